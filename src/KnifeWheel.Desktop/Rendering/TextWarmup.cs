using System.Diagnostics;
using FontStashSharp;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace KnifeWheel.Desktop.Rendering;

/// <summary>
/// Rasterises the glyphs of a scene's texts, hidden panels' too, in the frames after the scene loads, a little each
/// frame. A panel's first appearance (the revive countdown, the game-over panel) then draws from the glyph atlas
/// instead of filling it mid-level, which cost up to 24 KB of garbage and a slow frame.
/// </summary>
internal sealed class TextWarmup
{
    // Counters, scores and the revive countdown change their digits later.
    private const string Digits = "0123456789";
    private static readonly long Budget = Stopwatch.Frequency / 1000; // 1 ms a frame

    private readonly List<(Text Text, float PixelsPerUnit)> pending = new();
    private readonly HashSet<(string Value, int PixelSize)> done = new();
    private World? world;
    private bool due;
    private int next;

    /// <summary>Warms the next texts of the world's latest scene within this frame's budget.</summary>
    public void Step(SpriteBatch batch, World world, FontSystem fonts, ITextMeasurer measurer, float viewportHeight)
    {
        if (!ReferenceEquals(this.world, world)) Follow(world);
        if (due)
        {
            due = false;
            Collect(world, viewportHeight);
        }
        if (next >= pending.Count) return;
        long start = Stopwatch.GetTimestamp();
        while (next < pending.Count && Stopwatch.GetTimestamp() - start < Budget)
        {
            (Text text, float pixelsPerUnit) = pending[next++];
            // Texts that vanished with an object are skipped; values set since are warmed as they are now.
            if (!Component.Exists(text) || string.IsNullOrEmpty(text.Value) || text.FontSize <= 0) continue;
            // Its layout too: measuring meets the glyphs at the measuring size, and the layout is kept for the draw.
            text.Layout(measurer);
            int pixelSize = UiDrawer.PixelSize(text.FontSize, pixelsPerUnit);
            if (!done.Add((text.Value, pixelSize))) continue;
            SpriteFontBase font = fonts.GetFont(pixelSize);
            // Drawn clear and off every view: the glyphs go into the atlas, no pixel is touched.
            font.DrawText(batch, text.Value, SpriteBatchReserve.Away, XnaColor.Transparent);
            if (text.Value.AsSpan().IndexOfAnyInRange('0', '9') >= 0 && done.Add((Digits, pixelSize)))
            {
                // Measured as well as drawn: a new number is laid out before it is drawn.
                measurer.Measure(Digits, text.FontSize);
                font.DrawText(batch, Digits, SpriteBatchReserve.Away, XnaColor.Transparent);
            }
        }
        if (next >= pending.Count) pending.Clear();
    }

    private void Follow(World world)
    {
        if (this.world != null) this.world.Scenes.SceneLoaded -= OnSceneLoaded;
        this.world = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        due = true;
    }

    // Collected at the first draw after the load, once the scene's Start has filled in its texts.
    private void OnSceneLoaded(string name) => due = true;

    private void Collect(World world, float viewportHeight)
    {
        pending.Clear();
        // Each scene is warmed afresh: drawing a text whose glyphs are made costs next to nothing, and the set
        // does not grow with every number a long session shows.
        done.Clear();
        next = 0;
        UiHitTester? ui = world.GetService<UiHitTester>();
        if (ui == null) return;
        ScreenInfo screen = world.Screen;
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            Canvas canvas = canvases[c];
            // The drawer's own rule: a text at rest is rasterised at its size times the canvas's pixels per unit.
            Gather(canvas.GameObject, UiDrawer.PixelsPerUnit(canvas, viewportHeight, screen), isRoot: true);
        }
    }

    // Walked by index into the kept list: a scene load already makes its own garbage.
    private void Gather(GameObject go, float pixelsPerUnit, bool isRoot)
    {
        // A nested canvas is gathered with its own scale, as the drawer draws it.
        if (!isRoot && go.GetComponent<Canvas>() != null) return;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Text text) pending.Add((text, pixelsPerUnit));
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i].GameObject, pixelsPerUnit, isRoot: false);
    }
}

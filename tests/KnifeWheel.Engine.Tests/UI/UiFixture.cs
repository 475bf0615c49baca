using System.Numerics;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.UI;

namespace KnifeWheel.Engine.Tests.UI;

/// <summary>A headless world with a screen size and helpers to build UI trees and tap on them.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;

    public UiFixture(int width = 1080, int height = 1920)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public void Dispose() => Host.Dispose();

    public Canvas AddCanvas(string name = "canvas", int sortOrder = 0) =>
        World.CreateObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);

    public static RectTransform AddRect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        GameObject go = parent.CreateChild(name);
        return go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.AnchoredPosition = position;
            r.SizeDelta = sizeDelta;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        });
    }

    /// <summary>A centred square image with a button that counts its clicks into the returned list.</summary>
    public (Button Button, List<string> Clicks) AddButton(GameObject parent, string name, Vector2 position, float size = 200f, List<string>? clicks = null)
    {
        RectTransform rt = AddRect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        rt.GameObject.AddComponent<Image>();
        Button button = rt.GameObject.AddComponent<Button>();
        clicks ??= new List<string>();
        List<string> log = clicks;
        button.Clicked.Add(() => log.Add(name));
        return (button, clicks);
    }

    /// <summary>Screen point of a canvas position (canvas units equal pixels at 1080x1920).</summary>
    public Vector2 Centre(RectTransform rt) => rt.ScreenRect.Center;

    public void Press(Vector2 at)
    {
        World.Input.QueuePointerDown(at);
        Host.Step();
    }

    public void Release(Vector2 at)
    {
        World.Input.QueuePointerUp(at);
        Host.Step();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }
}

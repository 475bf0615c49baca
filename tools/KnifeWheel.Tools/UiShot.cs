/*
 * Renders one fixed sample scene through UiDrawer and saves it as a PNG, using a tiny game window
 * only to obtain a graphics device. Run reads the arguments and steps ShotGame, whose Draw does
 * the work once: it gathers fonts, attaches the drawer to a new world, has BuildSample fill that
 * world, runs two world frames, then draws into a render target and saves it. Succeeded and Report
 * carry the outcome back to Run. Rect and Label are the building blocks of the scene, RoundedPanel
 * makes its panel texture, and ExtractSystemCjkFont supplies an extra font when the system has
 * one.
 */
using KnifeWheel.Engine.Rendering;
using System.Numerics;
using KnifeWheel.Desktop.Rendering;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using Texture = KnifeWheel.Engine.Assets.Texture;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaGame = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace KnifeWheel.Tools;

/// <summary>
/// ui-shot [out.png] [width height]: draws a sample canvas (panels, buttons, Chinese and ASCII text at several
/// sizes, outline, shadow, rotation) through the desktop UI drawer into an off-screen target and saves it.
/// Needs an X display (xvfb-run -a). Chinese glyphs come from the system's WenQuanYi font when the game font
/// is not built yet.
/// </summary>
public static class UiShot
{
    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ui-shot needs an X display: run it under xvfb-run -a");
            return 1;
        }
        string output = args.Length > 0 ? args[0] : "ui-shot.png";
        // The size counts only when both numbers are given; a width alone is ignored and 540x960
        // is used.
        int width = args.Length > 2 ? int.Parse(args[1]) : 540;
        int height = args.Length > 2 ? int.Parse(args[2]) : 960;
        using var game = new ShotGame(output, width, height);
        game.RunOneFrame();
        // If the first frame already saved the picture, Draw returns at once here; otherwise this
        // is a second chance to draw.
        game.RunOneFrame();
        Console.WriteLine(game.Report);
        return game.Succeeded ? 0 : 1;
    }

    private sealed class ShotGame : XnaGame
    {
        private readonly string output;
        private readonly int width, height;

        public ShotGame(string output, int width, int height)
        {
            this.output = output;
            this.width = width;
            this.height = height;
            // The manager registers itself with the game, which is how GraphicsDevice comes to
            // exist, so the unused result is intended. The back buffer can stay at 64x64 because
            // the picture goes to a separate target.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        }

        public bool Succeeded { get; private set; }
        /// <summary>
        /// This text is what Run prints if Draw never reaches its end.
        /// </summary>
        public string Report { get; private set; } = "nothing drawn";

        protected override void Draw(GameTime gameTime)
        {
            if (Succeeded) return;
            var log = new Log();
            var world = new World(log) { RethrowExceptions = true };
            world.Screen.Width = width;
            world.Screen.Height = height;

            var fonts = new List<string>();
            string own = Path.Combine(AppContext.BaseDirectory, UiDrawer.FontRelativePath);
            // The list holds the game font or its fallback first, then the system Chinese font if
            // one was found.
            fonts.Add(File.Exists(own) ? own : UiDrawer.FallbackFontPath);
            string? cjk = ExtractSystemCjkFont();
            if (cjk != null) fonts.Add(cjk);

            using var drawer = new UiDrawer(GraphicsDevice, log, fonts);
            drawer.Attach(world);
            BuildSample(world);
            world.RunFrame(1f / 60f);
            // The point is the centre of the second button, measured from the bottom left. On a
            // 1080x1920 layout the button sits at x = 540 + 270 = 810, which is 0.75 of the width,
            // and 1160 down from the top. At 540x960 that gives (405, 380). Moving the button in
            // BuildSample means changing these fractions too.
            world.Input.QueuePointerDown(new Vector2(width * 0.75f, height * (1f - 1160f / 1920f))); // hold the "pressed" button
            world.RunFrame(1f / 60f);

            // The extra 40 px leave a 20 px bar on each side of the view, so anything drawn
            // outside the viewport shows up in the picture.
            using var target = new RenderTarget2D(GraphicsDevice, width + 40, height, false, SurfaceFormat.Color, DepthFormat.None);
            using var textures = new TextureCache(GraphicsDevice);
            using var batch = new SpriteBatch(GraphicsDevice);
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(new XnaColor(40, 10, 10)); // letterbox bars: the view sits 20 px in from each side
            var viewport = new XnaRectangle(20, 0, width, height);
            batch.Begin();
            // The background goes in its own batch, ended before the drawer runs, so it lies
            // beneath the UI.
            batch.Draw(WhitePixel(), viewport, new XnaColor(32, 36, 48));
            batch.End();
            drawer.Draw(batch, world, viewport, textures);
            // The target must be unbound before its pixels are read back for saving.
            GraphicsDevice.SetRenderTarget(null);
            using (FileStream file = File.Create(output)) target.SaveAsPng(file, target.Width, target.Height);
            // Set only after the file is written, so a failed save is not reported as success.
            Succeeded = true;
            Report = $"wrote {output} ({target.Width}x{target.Height}), fonts: {string.Join(", ", drawer.FontPaths)}";
        }

        private Texture2D? whitePixel;

        /// <summary>
        /// Creates the texture on first use and keeps it; stretched over a rectangle, the single
        /// pixel gives a solid fill.
        /// </summary>
        private Texture2D WhitePixel()
        {
            if (whitePixel != null) return whitePixel;
            whitePixel = new Texture2D(GraphicsDevice, 1, 1);
            whitePixel.SetData(new[] { XnaColor.White });
            return whitePixel;
        }
    }

    /// <summary>
    /// Positions and sizes are in canvas units laid out for 1080x1920 with y pointing up, not in
    /// pixels of the output picture.
    /// </summary>
    private static void BuildSample(World world)
    {
        Canvas canvas = world.CreateObject("canvas").AddComponent<Canvas>();
        GameObject root = canvas.GameObject;
        // The corner radius of 14 fits inside the 16-unit slice borders used below, so stretching
        // a panel leaves its corners undistorted. Of the 48 pixels, the middle 16 stretch.
        var panelSprite = new Sprite(RoundedPanel("panel", 48, 14, new Color4(0.95f, 0.95f, 0.95f), new Color4(0.2f, 0.55f, 0.95f)));
        var mid = new Vector2(0.5f, 0.5f);

        // top bar stretched across the width
        RectTransform bar = Rect(root, "bar", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(-40, 160), new Vector2(0.5f, 1));
        // With the pivot on the top edge, -20 puts the bar 20 below the top of the canvas; its
        // width delta of -40 leaves 20 free at each side.
        bar.AnchoredPosition = new Vector2(0, -20);
        bar.GameObject.AddComponent<Image>(i => { i.Sprite = panelSprite; i.Border = SliceBorder.All(16); i.Color = new Color4(0.3f, 0.3f, 0.35f, 0.9f); });
        Label(bar.GameObject, "关卡: 12", 64, HorizontalAlignment.Left, new Color4(1, 0.85f, 0.2f), TextEffect.Outline, inset: 30);
        Label(bar.GameObject, "1234", 64, HorizontalAlignment.Right, Color4.White, TextEffect.Shadow, inset: 30);

        // three buttons: normal, held, disabled
        string[] names = { "开始游戏", "Pressed", "解锁 300" };
        for (int i = 0; i < 3; i++)
        {
            // The lower two centres are 540 apart and the buttons 460 wide, which leaves a gap of
            // 80. The held button's position is tied to the pointer position in Draw.
            Vector2[] at = { new(0, 0), new(270, -200), new(-270, -200) };
            RectTransform b = Rect(root, names[i], mid, mid, at[i], new Vector2(460, 180));
            b.GameObject.AddComponent<Image>(img => { img.Sprite = panelSprite; img.Border = SliceBorder.All(16); });
            Button button = b.GameObject.AddComponent<Button>();
            if (i == 2) button.Interactable = false;
            Label(b.GameObject, names[i], 60, HorizontalAlignment.Center, new Color4(0.1f, 0.1f, 0.2f), TextEffect.None, 0);
        }

        // ASCII and Chinese at several sizes
        float y = 240;
        foreach (float size in new[] { 24f, 40f, 64f, 96f })
        {
            RectTransform line = Rect(root, $"size{size}", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, y), new Vector2(-80, size * 1.3f));
            Label(line.GameObject, $"Size {size} 飞刀大师 Knife", size, HorizontalAlignment.Left, Color4.White, TextEffect.None, 0);
            // The step grows with the font size: the line centres fall at 240, 273.6, 329.6 and
            // 419.2 above the middle.
            y += size * 1.4f;
        }

        // wrapped paragraph in a framed box, centred both ways
        RectTransform box = Rect(root, "box", mid, mid, new Vector2(0, -520), new Vector2(900, 300));
        box.GameObject.AddComponent<Image>(i => { i.Sprite = panelSprite; i.Border = SliceBorder.All(16); i.Color = new Color4(1, 1, 1, 0.35f); });
        Text para = Label(box.GameObject, "点击屏幕投掷飞刀, 不要碰到其他的刀! Tap to throw the knife and avoid the others.", 44, HorizontalAlignment.Center, Color4.White, TextEffect.Shadow, 24);
        // Label does not set wrapping, so it is switched on through the Text that Label returns.
        para.Wrap = true;

        // rotated knife icons in a row, a half-scaled and a faded solid square
        RectTransform row = Rect(root, "knives", new Vector2(0, 0), new Vector2(0, 0), new Vector2(40, 60), new Vector2(600, 120), Vector2.Zero);
        // The icons are all created at the same position, so spreading them out is left to this
        // layout. They need 6 * 30 + 5 * 20 + 2 * 10 = 300 of the 600 available.
        row.GameObject.AddComponent<StackLayout>(s => { s.Spacing = 20; s.Padding = 10; });
        for (int i = 0; i < 6; i++)
        {
            RectTransform icon = Rect(row.GameObject, $"icon{i}", mid, mid, Vector2.Zero, new Vector2(30, 100));
            icon.Rotation = 25f;
            // No sprite is set, so the image is a plain coloured block; the last two are faded to
            // test transparency.
            icon.GameObject.AddComponent<Image>(img => img.Color = i < 4 ? new Color4(1, 1, 1) : new Color4(1, 1, 1, 0.3f));
        }
        RectTransform half = Rect(root, "half", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-160, 160), new Vector2(200, 200));
        half.LocalScale = new Vector3(0.5f, 0.5f, 0f);
        half.Rotation = 45f;
        half.GameObject.AddComponent<Image>(i => i.Color = new Color4(0.9f, 0.2f, 0.2f));
        RectTransform tilted = Rect(root, "tilted", mid, mid, new Vector2(300, -700), new Vector2(300, 80));
        tilted.Rotation = 20f;
        tilted.LocalScale = new Vector3(0.7f, 0.7f, 0f); // mid-tween: the glyphs shrink with the element
        Label(tilted.GameObject, "BOSS 巨石", 56, HorizontalAlignment.Center, new Color4(1, 0.4f, 0.3f), TextEffect.Outline, 0);
        RectTransform fade = Rect(root, "fade", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-320, 160), new Vector2(120, 120));
        fade.GameObject.AddComponent<Image>(i => i.Color = new Color4(0.2f, 0.9f, 0.3f, 0.5f));
    }

    /// <summary>
    /// Where the anchors differ, size is added to the span between them, so a negative value
    /// shrinks the element; where they coincide, it is the size itself. An omitted pivot means the
    /// centre.
    /// </summary>
    private static RectTransform Rect(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        parent.CreateChild(name).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.AnchoredPosition = pos;
            r.SizeDelta = size;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        });

    private static Text Label(GameObject parent, string value, float size, HorizontalAlignment align, Color4 color, TextEffect effect, float inset)
    {
        // The label fills its parent less the inset on all four sides: an inset of 30 gives a size
        // delta of -60, or 30 per side.
        RectTransform rt = Rect(parent, "label", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.HorizontalAlignment = align;
            t.Color = color;
            t.Effect = effect;
        });
    }

    // A rounded rectangle with a coloured rim, premultiplied, for trying the 9-slice path.
    private static Texture RoundedPanel(string name, int size, int radius, Color4 fill, Color4 rim)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Finds the point nearest to the pixel centre in the inner square from 14 to 34.
                // The distance to it is zero inside, runs straight out along the sides and is
                // radial at the corners, which is what rounds them.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Fades the edge over one pixel: a distance of 13.5 is opaque, 14 is half covered
                // and 14.5 is clear.
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // Along a straight side this colours the outer five pixels, whose distances run
                // from 13.5 down to 9.5.
                Color4 c = d > radius - 5 ? rim : fill;
                int o = (y * size + x) * 4;
                // Colour is scaled by coverage to match premultiplied blending: a rim red of 0.2
                // at half coverage is stored as 25, not 51.
                pixels[o] = (byte)(c.R * alpha * 255);
                pixels[o + 1] = (byte)(c.G * alpha * 255);
                pixels[o + 2] = (byte)(c.B * alpha * 255);
                pixels[o + 3] = (byte)(alpha * 255);
            }
        }
        return new Texture(name, size, size, pixels);
    }

    // The font library cannot open .ttc collections: copy the first face of WenQuanYi out into a plain .ttf.
    private static string? ExtractSystemCjkFont()
    {
        const string source = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        if (!File.Exists(source)) return null;
        string target = Path.Combine(Path.GetTempPath(), "knifewheel-ui-shot-cjk.ttf");
        // A copy from an earlier run is reused as it is, without opening the collection again.
        if (File.Exists(target)) return target;
        byte[] ttc = File.ReadAllBytes(source);
        // Font files are big-endian. A top byte of 0x80 or more makes the int negative, and the
        // cast to uint restores the value.
        uint U32(int at) => (uint)(ttc[at] << 24 | ttc[at + 1] << 16 | ttc[at + 2] << 8 | ttc[at + 3]);
        if (U32(0) != 0x74746366) return null; // "ttcf"
        // The list of face offsets starts at byte 12 of the collection header, so this is where
        // the first face begins.
        int face = (int)U32(12);
        int tables = ttc[face + 4] << 8 | ttc[face + 5];
        // A face starts with 12 fixed bytes followed by 16 per table record, so 10 tables make a
        // header of 172 bytes.
        int headerLength = 12 + 16 * tables;
        using var result = new MemoryStream();
        result.Write(ttc, face, headerLength);
        byte[] header = result.ToArray();
        var body = new MemoryStream();
        for (int i = 0; i < tables; i++)
        {
            int record = face + 12 + 16 * i;
            // Table offsets in a collection count from the start of the whole file, not from the
            // face, so they index ttc directly.
            int offset = (int)U32(record + 8), length = (int)U32(record + 12);
            // Tables are packed right after the header and padded to 4 bytes. With a 172-byte
            // header and a first table of 54 bytes, the tables start at 172 and then 172 + 56 =
            // 228.
            uint newOffset = (uint)(headerLength + body.Length);
            // Only the offset field, 8 bytes into the record, is rewritten. Tag, checksum and
            // length still hold because the table bytes are copied unchanged.
            int at = 12 + 16 * i + 8;
            header[at] = (byte)(newOffset >> 24);
            header[at + 1] = (byte)(newOffset >> 16);
            header[at + 2] = (byte)(newOffset >> 8);
            header[at + 3] = (byte)newOffset;
            body.Write(ttc, offset, length);
            while (body.Length % 4 != 0) body.WriteByte(0);
        }
        using (FileStream file = File.Create(target))
        {
            file.Write(header);
            // CopyTo starts at the current position, which is the end after the writes above;
            // without the rewind no table data would be copied.
            body.Position = 0;
            body.CopyTo(file);
        }
        return target;
    }
}

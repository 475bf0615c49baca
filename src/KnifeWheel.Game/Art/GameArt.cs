using System.Numerics;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Art;

/// <summary>A cut-out piece of a bigger picture: its sprite (pivot at its own centre) and where that centre sits,
/// in world units from the whole picture's centre (y up), so the pieces can be laid back exactly.</summary>
public sealed record ArtPiece(Sprite Sprite, Vector2 Offset);

/// <summary>A sprite meant to be stretched as a nine-slice: the corners of Border pixels keep their size.</summary>
public sealed record SlicedSprite(Sprite Sprite, int Border);

/// <summary>Face colours of buttons.</summary>
public enum ButtonColor { Green, Orange, Blue, Grey, Red }

/// <summary>The vector icons of the screens, all drawn white (with a soft shadow) so they can be tinted.</summary>
public enum IconKind
{
    Play, Replay, Home, Leaderboard, Achievements, Knife, Settings, SoundOn, SoundOff, MusicOn, MusicOff,
    Close, Coin, Video, Lock, Check, Back, Gift, Star, Share, Warning, Games, Person,
}

/// <summary>Particle pictures for hits, coin bursts and explosions.</summary>
public enum ParticleKind { Glow, WoodChip, Spark, Star, Smoke, Ember }

/// <summary>
/// Every picture of the game, drawn by code. Each member is drawn the first time it is asked for and kept,
/// so start-up pays only for what the first screen shows. Drawing is deterministic, so with a content cache a
/// picture drawn by an earlier run of the same build is read back instead.
/// </summary>
public sealed class GameArt
{
    /// <summary>Texture pixels per world unit of every world sprite.</summary>
    public const float PixelsPerUnit = 128f;

    public const int BossCount = 20;
    public const int KnifeCount = 20;
    public const int BackgroundCount = 7;

    /// <summary>Radius of the wooden wheel's picture (its outer edge) in world units.</summary>
    public const float WheelRadius = WheelArt.Radius / PixelsPerUnit;

    /// <summary>Radius of every boss picture in world units.</summary>
    public const float BossRadius = BossArt.Radius / PixelsPerUnit;

    private static readonly Lazy<GameArt> shared = new(() => new GameArt());

    /// <summary>The process-wide set without a cache; textures are immutable once drawn, so one set serves every scene.</summary>
    public static GameArt Shared => shared.Value;

    /// <summary>The set a world's game draws with (registered with its scenes), else <see cref="Shared"/>.</summary>
    public static GameArt Of(World world) => world.GetService<GameArt>() ?? Shared;

    private readonly ContentCache? cache;

    private readonly Lazy<Sprite> wheel;
    private readonly Lazy<IReadOnlyList<ArtPiece>> wheelFragments;
    private readonly Lazy<Sprite>[] bosses = new Lazy<Sprite>[BossCount];
    private readonly Lazy<Sprite>[] bossParticles = new Lazy<Sprite>[BossCount];
    private readonly Lazy<Sprite>[] knives = new Lazy<Sprite>[KnifeCount];
    private readonly Lazy<Sprite>[] backgrounds = new Lazy<Sprite>[BackgroundCount];
    private readonly Lazy<Sprite> coin;
    private readonly Lazy<(ArtPiece Left, ArtPiece Right)> coinHalves;
    private readonly Lazy<Sprite> obstacle;
    private readonly Dictionary<ParticleKind, Lazy<Sprite>> particles = new();
    private readonly Dictionary<ButtonColor, Lazy<SlicedSprite>> buttons = new();
    private readonly Dictionary<ButtonColor, Lazy<Sprite>> roundButtons = new();
    private readonly Dictionary<IconKind, Lazy<Sprite>> icons = new();
    private readonly Lazy<SlicedSprite> panel, dialog, rewardTile;
    private readonly Lazy<Sprite> hudKnife, hudKnifeUsed, fadePixel, sunburst, title, titleName, adPoster;

    /// <param name="cache">Where pictures drawn once are kept for later runs; without one every run draws them.</param>
    public GameArt(ContentCache? cache = null)
    {
        this.cache = cache;
        wheel = new(() => Kept(WheelArt.DrawWheel()));
        wheelFragments = new(() => KeptPieces("wheel_fragments", () => WheelArt.CutFragments(Wheel.Texture)));
        coin = new(() => Kept(CoinArt.DrawCoin()));
        coinHalves = new(() =>
        {
            IReadOnlyList<ArtPiece> halves = KeptPieces("coin_halves", () =>
            {
                var (left, right) = CoinArt.CutHalves(Coin.Texture);
                return [left, right];
            });
            return (halves[0], halves[1]);
        });
        obstacle = new(() => Kept(CoinArt.DrawObstacle()));
        for (int i = 0; i < BossCount; i++)
        {
            int index = i + 1;
            bosses[i] = new(() => Kept(BossArt.DrawBoss(index)));
            bossParticles[i] = new(() => Kept(BossArt.DrawParticle(index)));
        }
        for (int i = 0; i < KnifeCount; i++)
        {
            int index = i;
            knives[i] = new(() => Kept(KnifeArt.DrawKnife(index)));
        }
        for (int i = 0; i < BackgroundCount; i++)
        {
            int index = i + 1;
            backgrounds[i] = new(() => Kept(BackgroundArt.Draw(index)));
        }
        foreach (var kind in Enum.GetValues<ParticleKind>())
            particles[kind] = new(() => Kept(ParticleArt.Draw(kind)));
        foreach (var color in Enum.GetValues<ButtonColor>())
        {
            buttons[color] = new(() => new SlicedSprite(Kept(UiArt.DrawButton(color)), UiArt.ButtonBorder));
            roundButtons[color] = new(() => Kept(UiArt.DrawRoundButton(color)));
        }
        foreach (var kind in Enum.GetValues<IconKind>())
            icons[kind] = new(() => Kept(UiArt.DrawIcon(kind)));
        panel = new(() => new SlicedSprite(Kept(UiArt.DrawPanel()), UiArt.PanelBorder));
        dialog = new(() => new SlicedSprite(Kept(UiArt.DrawDialog()), UiArt.DialogBorder));
        rewardTile = new(() => new SlicedSprite(Kept(UiArt.DrawRewardTile()), UiArt.TileBorder));
        hudKnife = new(() => Kept(KnifeArt.DrawHudKnife(used: false)));
        hudKnifeUsed = new(() => Kept(KnifeArt.DrawHudKnife(used: true)));
        fadePixel = new(() => Kept(UiArt.DrawWhite()));
        sunburst = new(() => Kept(UiArt.DrawSunburst()));
        title = new(() => Kept(UiArt.DrawTitleEmblem(Wheel.Texture, Knife(0).Texture)));
        titleName = new(() => Kept(TitleArt.DrawTitle()));
        adPoster = new(() => Kept(PromoArt.DrawPoster(Wheel.Texture, Coin.Texture, i => Knife(i).Texture)));
    }

    /// <summary>The wooden wheel of normal levels, 448x448 px, pivot at its centre.</summary>
    public Sprite Wheel => wheel.Value;

    /// <summary>The wheel cut into a hub and eight jagged wedges that together are exactly the wheel picture.</summary>
    public IReadOnlyList<ArtPiece> WheelFragments => wheelFragments.Value;

    /// <summary>Boss wheel 1..20, 448x448 px, pivot at its centre.</summary>
    public Sprite Boss(int index) => bosses[CheckIndex(index, 1, BossCount)].Value;

    /// <summary>Explosion particle of boss 1..20 in that boss's colours, 64x64 px.</summary>
    public Sprite BossParticle(int index) => bossParticles[CheckIndex(index, 1, BossCount)].Value;

    /// <summary>Knife of character 0..19, 48x192 px, blade up, pivot at its centre.</summary>
    public Sprite Knife(int index) => knives[CheckIndex(index, 0, KnifeCount - 1)].Value;

    /// <summary>Level background 1..6, 540x960 px, to be stretched over the view.</summary>
    public Sprite Background(int index) => backgrounds[CheckIndex(index, 1, BackgroundCount)].Value;

    /// <summary>The gold coin, 64x64 px, pivot at its centre.</summary>
    public Sprite Coin => coin.Value;

    /// <summary>Left half of the coin, cut along a jagged crack.</summary>
    public ArtPiece CoinLeftHalf => coinHalves.Value.Left;

    /// <summary>Right half of the coin.</summary>
    public ArtPiece CoinRightHalf => coinHalves.Value.Right;

    /// <summary>The spiked steel mine that a throw must avoid, 80x80 px, pivot at its centre.</summary>
    public Sprite Obstacle => obstacle.Value;

    /// <summary>A particle picture (see ParticleKind for sizes).</summary>
    public Sprite Particle(ParticleKind kind) => particles[kind].Value;

    /// <summary>Rounded button face, 192x96 px, nine-slice.</summary>
    public SlicedSprite Button(ButtonColor color) => buttons[color].Value;

    /// <summary>Round button face for an icon, 128x128 px.</summary>
    public Sprite RoundButton(ButtonColor color) => roundButtons[color].Value;

    /// <summary>Semi-transparent dark panel, 128x128 px, nine-slice.</summary>
    public SlicedSprite Panel => panel.Value;

    /// <summary>Opaque dialog face, 128x128 px, nine-slice.</summary>
    public SlicedSprite Dialog => dialog.Value;

    /// <summary>A day tile of the reward calendar, 128x128 px, nine-slice.</summary>
    public SlicedSprite RewardTile => rewardTile.Value;

    /// <summary>An icon, 96x96 px.</summary>
    public Sprite Icon(IconKind kind) => icons[kind].Value;

    /// <summary>HUD knife counter icon for a knife still to throw, 32x96 px.</summary>
    public Sprite HudKnife => hudKnife.Value;

    /// <summary>HUD knife counter icon for a knife already thrown.</summary>
    public Sprite HudKnifeUsed => hudKnifeUsed.Value;

    /// <summary>A 4x4 white texture to tint for fades and flat fills.</summary>
    public Sprite FadePixel => fadePixel.Value;

    /// <summary>Golden rays behind the revive offer, 512x512 px.</summary>
    public Sprite Sunburst => sunburst.Value;

    /// <summary>Home title emblem: a wheel with two crossed knives, 384x384 px.</summary>
    public Sprite TitleEmblem => title.Value;

    /// <summary>The game's name as the home title, "KNIFE" over "WHEEL", 1024x500 px.</summary>
    public Sprite TitleName => titleName.Value;

    /// <summary>The poster of the game's own advertisement, 720x1080 px, no lettering.</summary>
    public Sprite AdPoster => adPoster.Value;

    /// <summary>Looks a sprite up by the name used in level tables ("background_N", "boss_N") or by "knife_N",
    /// "boss_particle_N", "wheel", "coin", "obstacle".</summary>
    public bool TryGet(string name, out Sprite sprite)
    {
        sprite = null!;
        switch (name)
        {
            case "wheel": sprite = Wheel; return true;
            case "coin": sprite = Coin; return true;
            case "obstacle": sprite = Obstacle; return true;
        }
        int cut = name.LastIndexOf('_');
        if (cut <= 0 || !int.TryParse(name.AsSpan(cut + 1), System.Globalization.NumberStyles.None, null, out int n))
            return false;
        switch (name[..cut])
        {
            case "background" when n is >= 1 and <= BackgroundCount: sprite = Background(n); return true;
            case "boss" when n is >= 1 and <= BossCount: sprite = Boss(n); return true;
            case "boss_particle" when n is >= 1 and <= BossCount: sprite = BossParticle(n); return true;
            case "knife" when n is >= 0 and < KnifeCount: sprite = Knife(n); return true;
            default: return false;
        }
    }

    /// <summary>Same as TryGet, but an unknown name is an authoring error.</summary>
    public Sprite Get(string name) =>
        TryGet(name, out var sprite) ? sprite : throw new KeyNotFoundException($"no art named '{name}'");

    /// <summary>Every texture, drawing whatever is not drawn yet (for the art dump and tests).</summary>
    public IEnumerable<Texture> AllTextures()
    {
        yield return Wheel.Texture;
        foreach (var f in WheelFragments) yield return f.Sprite.Texture;
        for (int i = 1; i <= BossCount; i++) yield return Boss(i).Texture;
        for (int i = 1; i <= BossCount; i++) yield return BossParticle(i).Texture;
        for (int i = 0; i < KnifeCount; i++) yield return Knife(i).Texture;
        yield return Coin.Texture;
        yield return CoinLeftHalf.Sprite.Texture;
        yield return CoinRightHalf.Sprite.Texture;
        yield return Obstacle.Texture;
        for (int i = 1; i <= BackgroundCount; i++) yield return Background(i).Texture;
        foreach (var kind in Enum.GetValues<ParticleKind>()) yield return Particle(kind).Texture;
        foreach (var color in Enum.GetValues<ButtonColor>()) yield return Button(color).Sprite.Texture;
        foreach (var color in Enum.GetValues<ButtonColor>()) yield return RoundButton(color).Texture;
        yield return Panel.Sprite.Texture;
        yield return Dialog.Sprite.Texture;
        yield return RewardTile.Sprite.Texture;
        foreach (var kind in Enum.GetValues<IconKind>()) yield return Icon(kind).Texture;
        yield return HudKnife.Texture;
        yield return HudKnifeUsed.Texture;
        yield return FadePixel.Texture;
        yield return Sunburst.Texture;
        yield return TitleEmblem.Texture;
        yield return TitleName.Texture;
        yield return AdPoster.Texture;
    }

    /// <summary>
    /// Draws a picture ahead of its first use, on the calling thread, unless the cache holds it: reading it when it
    /// is first shown is cheaper than keeping its bytes until then.
    /// </summary>
    public void Prepare(Texture texture)
    {
        if (cache != null && cache.Has(KeyOf(texture.Name, texture.Width, texture.Height))) return;
        texture.Prepare();
    }

    private static string KeyOf(string name, int width, int height) => $"{name}-{width}x{height}";

    // A picture drawn on its first read, or read from the cache when an earlier run drew it.
    private Sprite Kept(Texture drawn)
    {
        if (cache == null) return ArtCanvas.Sprite(drawn);
        string key = KeyOf(drawn.Name, drawn.Width, drawn.Height);
        // The drawn texture is only a way to draw: it lets go of the bytes it made, which the kept one holds.
        var kept = new Texture(drawn.Name, drawn.Width, drawn.Height, () => cache.ReadOrMake(key, drawn.Width * drawn.Height * 4, () =>
        {
            byte[] pixels = drawn.ReadPixels();
            drawn.ReleasePixels();
            return pixels;
        }), cache.Stored(key, drawn.Width * drawn.Height * 4));
        return ArtCanvas.Sprite(kept);
    }

    // Pieces cut from a picture: their sizes and offsets are kept with their pixels, so a later run lays them out
    // without cutting (or even drawing) the whole, and reads each piece's pixels when it is first shown.
    private IReadOnlyList<ArtPiece> KeptPieces(string key, Func<IReadOnlyList<ArtPiece>> cut)
    {
        if (cache == null) return cut();
        if (cache.TryRead(key, length: null, out byte[] layout) && ReadLayout(layout, out var pieces)
            && pieces.TrueForAll(p => cache.Has(KeyOf(p.Name, p.Width, p.Height))))
        {
            // Should an entry go missing after all, the whole is cut again for that piece.
            var again = new Lazy<IReadOnlyList<ArtPiece>>(cut);
            return pieces.Select((p, i) =>
            {
                string pieceKey = KeyOf(p.Name, p.Width, p.Height);
                var texture = new Texture(p.Name, p.Width, p.Height, () => cache.ReadOrMake(pieceKey, p.Width * p.Height * 4,
                    () => again.Value[i].Sprite.Texture.ReadPixels()), cache.Stored(pieceKey, p.Width * p.Height * 4));
                return new ArtPiece(ArtCanvas.Sprite(texture), p.Offset);
            }).ToArray();
        }
        IReadOnlyList<ArtPiece> made = cut();
        foreach (ArtPiece piece in made)
        {
            Texture t = piece.Sprite.Texture;
            cache.WriteLater(KeyOf(t.Name, t.Width, t.Height), t.Pixels);
        }
        cache.WriteLater(key, WriteLayout(made));
        return made;
    }

    private readonly record struct PieceLayout(string Name, int Width, int Height, Vector2 Offset);

    private static byte[] WriteLayout(IReadOnlyList<ArtPiece> pieces)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(pieces.Count);
            foreach (ArtPiece piece in pieces)
            {
                Texture t = piece.Sprite.Texture;
                writer.Write(t.Name);
                writer.Write(t.Width);
                writer.Write(t.Height);
                writer.Write(piece.Offset.X);
                writer.Write(piece.Offset.Y);
            }
        }
        return stream.ToArray();
    }

    private static bool ReadLayout(byte[] layout, out List<PieceLayout> pieces)
    {
        pieces = new List<PieceLayout>();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(layout));
            int count = reader.ReadInt32();
            if (count is <= 0 or > 64) return false;
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                int width = reader.ReadInt32(), height = reader.ReadInt32();
                var offset = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                if (!ContentCache.IsKey(KeyOf(name, width, height)) || width is <= 0 or > 4096 || height is <= 0 or > 4096) return false;
                pieces.Add(new PieceLayout(name, width, height, offset));
            }
            return reader.BaseStream.Position == layout.Length;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            return false;
        }
    }

    private static int CheckIndex(int index, int min, int max) =>
        index >= min && index <= max ? index - min : throw new ArgumentOutOfRangeException(nameof(index), index, $"expected {min}..{max}");
}

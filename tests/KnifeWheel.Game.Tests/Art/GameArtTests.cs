/*
 * Checks the drawn game art by its pixels, since no reference pictures are compared. Reassemble
 * lays the wheel fragments or coin halves back by their offsets, and AssertReassembles compares
 * the summed alpha with the whole picture. Other tests use Hash to tell textures apart or prove
 * that drawing repeats exactly, and CountOpaque to measure covered area. The rest check name
 * lookup, premultiplied colour and sizes in world units.
 */
using System.Security.Cryptography;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Game.Art;

namespace KnifeWheel.Game.Tests.Art;

public sealed class GameArtTests
{
    // Drawing everything takes a few seconds; one set serves every check here.
    private static readonly GameArt art = new();

    /// <summary>Lays the pieces back on a canvas the size of the whole picture, using only their offsets,
    /// and sums their alpha; also counts pixels covered by more than one piece.</summary>
    private static (int[] Alpha, int Overlaps) Reassemble(Texture whole, IEnumerable<ArtPiece> pieces)
    {
        // Row by row, index y * Width + x. Integers are used because overlapping pieces can add up
        // to more than 255.
        var sum = new int[whole.Width * whole.Height];
        var covered = new int[whole.Width * whole.Height];
        foreach (var piece in pieces)
        {
            var t = piece.Sprite.Texture;
            // The placement below treats the offset as the piece's centre, which holds only for a
            // centred pivot.
            Assert.Equal(0.5f, piece.Sprite.Pivot.X);
            Assert.Equal(0.5f, piece.Sprite.Pivot.Y);
            // Offsets are in world units from the centre of the whole. With a whole 200 wide, 100
            // pixels per unit, offset 0.25 and a piece 50 wide, cx is 125 and x0 is 100.
            double cx = whole.Width / 2.0 + piece.Offset.X * piece.Sprite.PixelsPerUnit;
            // Subtracted because world Y points up while pixel rows count downwards.
            double cy = whole.Height / 2.0 - piece.Offset.Y * piece.Sprite.PixelsPerUnit;
            int x0 = (int)Math.Round(cx - t.Width / 2.0), y0 = (int)Math.Round(cy - t.Height / 2.0);
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                {
                    int a = t.AlphaAt(x, y);
                    // Empty pixels are skipped, so the rectangles of neighbouring pieces may
                    // overlap or reach past the edge; only drawn pixels must stay inside and
                    // apart.
                    if (a == 0) continue;
                    int wx = x0 + x, wy = y0 + y;
                    Assert.InRange(wx, 0, whole.Width - 1);
                    Assert.InRange(wy, 0, whole.Height - 1);
                    sum[wy * whole.Width + wx] += a;
                    covered[wy * whole.Width + wx]++;
                }
        }
        // Counts pixels, not layers: a pixel under three pieces still counts once.
        return (sum, covered.Count(c => c > 1));
    }

    private static void AssertReassembles(Texture whole, IReadOnlyList<ArtPiece> pieces)
    {
        var (sum, overlaps) = Reassemble(whole, pieces);
        int opaque = 0, wrong = 0;
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                int a = whole.AlphaAt(x, y);
                if (a > 0) opaque++;
                // A difference of up to 8 in alpha is accepted per pixel.
                if (Math.Abs(sum[y * whole.Width + x] - a) > 8) wrong++;
            }
        // Without this, a blank picture with blank pieces would pass.
        Assert.True(opaque > 0);
        // Integer division: 80,000 drawn pixels allow 80 wrong ones, and fewer than 1,000 allow
        // none. Here a pixel counts as drawn with any alpha above zero, unlike in CountOpaque.
        Assert.True(wrong <= opaque / 1000, $"{wrong} of {opaque} pixels differ from the whole picture");
        Assert.True(overlaps <= opaque / 1000, $"{overlaps} pixels are covered twice");
    }

    [Fact]
    public void WheelFragmentsTogetherAreExactlyTheWheel()
    {
        Assert.InRange(art.WheelFragments.Count, 6, 10);
        AssertReassembles(art.Wheel.Texture, art.WheelFragments);
        // The pieces must fly apart visibly: none may hold most of the wheel.
        int total = CountOpaque(art.Wheel.Texture);
        Assert.All(art.WheelFragments, f => Assert.True(CountOpaque(f.Sprite.Texture) < total / 4));
    }

    [Fact]
    public void CoinHalvesTogetherAreExactlyTheCoin()
    {
        AssertReassembles(art.Coin.Texture, [art.CoinLeftHalf, art.CoinRightHalf]);
        // The sum alone would not notice the halves being given under each other's names; the
        // signs of the offsets do.
        Assert.True(art.CoinLeftHalf.Offset.X < 0 && art.CoinRightHalf.Offset.X > 0);
    }

    [Fact]
    public void BossesAndKnivesAreDistinctAndNotBlank()
    {
        // Bosses and their particles are numbered from 1, knives from 0.
        var bosses = Enumerable.Range(1, GameArt.BossCount).Select(i => art.Boss(i).Texture).ToList();
        var particles = Enumerable.Range(1, GameArt.BossCount).Select(i => art.BossParticle(i).Texture).ToList();
        var knives = Enumerable.Range(0, GameArt.KnifeCount).Select(i => art.Knife(i).Texture).ToList();
        foreach (var set in new[] { bosses, particles, knives })
        {
            // Equal counts mean no two pictures in the set share the same pixels.
            Assert.Equal(set.Count, set.Select(Hash).Distinct().Count());
            Assert.Single(set.Select(t => (t.Width, t.Height)).Distinct());
        }
        foreach (var boss in bosses)
        {
            // Same round silhouette for every boss: solid centre, empty corners, area of the circle.
            Assert.Equal(255, boss.AlphaAt(boss.Width / 2, boss.Height / 2));
            Assert.Equal(0, boss.AlphaAt(2, 2));
            double circle = Math.PI * BossRadiusPixels * BossRadiusPixels;
            // The 3 percent either way leaves room for the soft edge, where whole pixels are
            // counted in or out.
            Assert.InRange(CountOpaque(boss), circle * 0.97, circle * 1.03);
        }
        foreach (var knife in knives)
            Assert.True(CountOpaque(knife) > knife.Width * knife.Height / 5, $"{knife.Name} is nearly empty");
    }

    /// <summary>
    /// Turns the radius from world units into texture pixels, to compare with pixel counts.
    /// </summary>
    private const double BossRadiusPixels = GameArt.BossRadius * GameArt.PixelsPerUnit;

    [Fact]
    public void DrawingIsDeterministic()
    {
        // A second, separate set is drawn, because comparing the shared one with itself would
        // prove nothing.
        var again = new GameArt();
        Assert.Equal(art.Wheel.Texture.Pixels, again.Wheel.Texture.Pixels);
        Assert.Equal(art.WheelFragments.Select(f => Hash(f.Sprite.Texture)), again.WheelFragments.Select(f => Hash(f.Sprite.Texture)));
        Assert.Equal(art.WheelFragments.Select(f => f.Offset), again.WheelFragments.Select(f => f.Offset));
        Assert.Equal(Hash(art.Boss(7).Texture), Hash(again.Boss(7).Texture));
        Assert.Equal(Hash(art.Knife(11).Texture), Hash(again.Knife(11).Texture));
        Assert.Equal(Hash(art.Background(4).Texture), Hash(again.Background(4).Texture));
    }

    [Fact]
    public void EveryTextureIsPremultipliedAndNamedOnce()
    {
        var all = art.AllTextures().ToList();
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct().Count());
        foreach (var t in all)
        {
            var p = t.Pixels;
            // Four bytes per pixel with alpha last. In premultiplied colour no channel can exceed
            // alpha, so red 200 with alpha 128 would fail.
            for (int i = 0; i < p.Length; i += 4)
                if (p[i] > p[i + 3] || p[i + 1] > p[i + 3] || p[i + 2] > p[i + 3])
                    Assert.Fail($"{t.Name}: pixel {i / 4} has a colour channel above its alpha");
        }
    }

    [Fact]
    public void LevelTableNamesResolve()
    {
        // Same, not Equal: the name must lead to the very sprite the numbered method returns, not
        // to a second drawing of it.
        for (int i = 1; i <= GameArt.BackgroundCount; i++) Assert.Same(art.Background(i), art.Get($"background_{i}"));
        for (int i = 1; i <= GameArt.BossCount; i++) Assert.Same(art.Boss(i), art.Get($"boss_{i}"));
        Assert.Same(art.Knife(0), art.Get("knife_0"));
        // Covers numbers outside the range on both sides, a missing number, a negative one, an
        // empty name and an unknown kind.
        foreach (var bad in new[] { "boss_0", "boss_21", "background_8", "background_", "boss_-1", "knife_20", "", "dragon_1" })
            Assert.False(art.TryGet(bad, out _), bad);
        // The same bad name gives false from TryGet but throws from Get; a bad number throws a
        // different exception.
        Assert.Throws<KeyNotFoundException>(() => art.Get("boss_21"));
        Assert.Throws<ArgumentOutOfRangeException>(() => art.Boss(0));
    }

    [Fact]
    public void WorldSizesMatchTheGameScale()
    {
        Assert.InRange(GameArt.WheelRadius * 2, 3.3f, 3.5f);
        Assert.InRange(GameArt.BossRadius * 2, 3.4f, 3.6f);
        var knife = art.Knife(0).WorldSize;
        Assert.InRange(knife.Y, 1.4f, 1.55f);
        Assert.InRange(knife.X, 0.3f, 0.45f);
        Assert.InRange(art.Coin.WorldSize.X, 0.45f, 0.55f);
    }

    private static int CountOpaque(Texture t)
    {
        int n = 0;
        // Starts at the first alpha byte and moves a pixel at a time. The threshold of 128 counts
        // edge pixels that are at least about half covered, which keeps the total close to the
        // true area of a shape.
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] >= 128) n++;
        return n;
    }

    /// <summary>
    /// Covers only the pixel bytes, so two textures with different names but the same picture hash
    /// alike.
    /// </summary>
    private static string Hash(Texture t) => Convert.ToHexString(SHA256.HashData(t.Pixels));
}

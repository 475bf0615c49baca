/*
 * Checks the coin shower of the home screen: how a reward splits into a part paid at once and
 * coins tossed one per frame, how coins and burst effects are pooled, and what becomes of unpaid
 * coins when the shower is cut off. The constructor loads Home, and most tests then start a shower
 * through RunShower or CreateRewardedCoins and look at the coins after each step. The save
 * recorded in CoinSaves marks the end of a shower. The stored total holds the whole reward from
 * the start, while the wallet total rises as coins are launched.
 */
using System.Numerics;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Tests.Persistence;
using KnifeWheel.Game.Tests.Screens;
using KnifeWheel.Game.Services;
using KnifeWheel.Game.Tests.Target;

namespace KnifeWheel.Game.Tests.Economy;

public class CoinShowerTests : IDisposable
{
    private readonly ScreensFixture f = new();

    public CoinShowerTests()
    {
        f.Load("Home");
        f.Step();
    }

    public void Dispose() => f.Dispose();

    private HomeManager Home => HomeManager.Instance!;
    private IReadOnlyList<CoinRewardController> Coins => Home.listCoinCoinRewardController;
    private float BottomY => Camera.Main(f.World).ViewportToWorldPoint(0f, 0f).Y;

    /// <summary>Frames until the shower has saved, with the coins that became active in each of them.</summary>
    private List<List<CoinRewardController>> RunShower(int number, Action? eachFrame = null)
    {
        // The loop below ends as soon as a save is recorded, so one left from an earlier shower
        // must be forgotten before this one starts.
        CoinSaves.Forget();
        var launches = new List<List<CoinRewardController>>();
        // Coins still flying from an earlier shower are noted before the call, so that they are
        // not counted as launches of this one.
        var active = new HashSet<CoinRewardController>(Coins.Where(c => c.GameObject.ActiveInHierarchy));
        Home.CreateRewardedCoins(number);
        for (int i = 0; CoinSaves.Last == null; i++)
        {
            Assert.True(i < 20_000, "the shower never ended");
            f.Step();
            var now = Coins.Where(c => c.GameObject.ActiveInHierarchy).ToList();
            // A launch is a coin that is active now and was not a frame ago, so a pooled coin that
            // went off and is handed out again counts anew.
            launches.Add(now.Where(c => !active.Contains(c)).ToList());
            active = now.ToHashSet();
            eachFrame?.Invoke();
        }
        return launches;
    }

    /// <summary>
    /// The rows sit on both sides of the limits 100, 150, 2000 and 9000. Up to 100 each coin is
    /// shown, then a half, a fifth, a tenth and a twentieth, rounded down: 151 / 5 shows 30 and
    /// pays 121 at once, and 9001 / 20 shows 450 and pays 8551.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0)]
    [InlineData(101, 50, 51)]
    [InlineData(150, 75, 75)]
    [InlineData(151, 30, 121)]
    [InlineData(2000, 400, 1600)]
    [InlineData(2001, 200, 1801)]
    [InlineData(9000, 900, 8100)]
    [InlineData(9001, 450, 8551)]
    [InlineData(10000, 500, 9500)]
    public void AShowerGrantsExactlyTheRewardPartAtOnceAndOneCoinPerCoinShown(int number, int shown, int atOnce)
    {
        int start = f.Wallet.TotalCoins;
        // Starts from the total after the part paid at once, so the per-frame check sees only the
        // raises made by launched coins. With 101 coins that is start + 51, followed by 50 raises
        // of one.
        int previous = start + atOnce;
        int raised = 0;
        var launches = RunShower(number, () =>
        {
            int total = f.Wallet.TotalCoins;
            Assert.InRange(total - previous, 0, 1);
            raised += total - previous;
            previous = total;
        });
        // The part given at once arrived with the call, before any frame ran.
        Assert.Equal(start + atOnce, f.CoinEvents[^(shown + 1)]);

        int launched = launches.Sum(l => l.Count);
        Assert.Equal(shown, launched);
        Assert.Equal(shown, raised);
        Assert.Equal(start + number, f.Wallet.TotalCoins);
        Assert.Equal((start + number).ToString(), f.StoredCoins);
        Assert.Equal(start + number, CoinSaves.Last);
    }

    [Fact]
    public void CoinsStartAQuarterSecondLaterOnePerFrameEachAddingOneAndTheShowerSavesHalfASecondAfterTheLast()
    {
        int start = f.Wallet.TotalCoins;
        var launches = RunShower(12);

        // launches[0] is the first frame after the call, so a first launch at index 14 falls in
        // the 15th frame.
        int first = launches.FindIndex(l => l.Count > 0);
        Assert.Equal(15, first + 1); // 0.25 s at 60 frames per second
        for (int i = 0; i < launches.Count; i++)
            Assert.Equal(i >= first && i < first + 12 ? 1 : 0, launches[i].Count);
        // The save came in the frame 0.5 s after the last coin's frame: the last coin's wait is the frame after it.
        Assert.InRange(launches.Count - (first + 12), 30, 31);
        Assert.Equal(start + 12, f.Wallet.TotalCoins);
    }

    [Fact]
    public void EachCoinIsLaunchedFromTheBottomEdgeWithinItsBandAndAddsOneCoinThere()
    {
        Camera view = Camera.Main(f.World);
        // The launch band runs from 0.4 to 0.9 of the view's width, turned into world positions
        // here.
        float left = view.ViewportToWorldPoint(0.4f, 0f).X, right = view.ViewportToWorldPoint(0.9f, 0f).X;
        Home.CreateRewardedCoins(40);
        int before = f.Wallet.TotalCoins;
        var seen = new HashSet<CoinRewardController>();
        for (int frame = 0; frame < 80; frame++)
        {
            f.Step();
            // seen.Add is true only the first time a coin is met, so each coin is checked in the
            // frame of its launch. The query is lazy, so seen.Count already includes this coin,
            // but none after it, when the wallet is compared.
            foreach (CoinRewardController coin in Coins.Where(c => c.GameObject.ActiveInHierarchy && seen.Add(c)))
            {
                Vector3 p = coin.Transform.Position;
                // One physics step after the toss: barely off the bottom edge and rising.
                Assert.InRange(p.Y - BottomY, 0f, 8f / 60f + 1e-3f);
                Assert.InRange(p.X, left, right);
                // The toss is between 6 and 8 upwards. One step of gravity has already slowed the
                // coin, hence the slack of 0.1 at the lower end only.
                Assert.InRange(coin.rigid2D!.Velocity.Y, 6f - 0.1f, 8f);
                Assert.Null(coin.Transform.Parent);
                Assert.Equal(before + seen.Count, f.Wallet.TotalCoins);
            }
        }
        Assert.Equal(40, seen.Count);
    }

    [Fact]
    public void EveryCoinBurstsAtTheTopOfItsFlightInTheUpperHalfOfTheView()
    {
        var hitCoin = ServicesManager.Instance!.SoundManager.hitCoin;
        var rising = new Dictionary<CoinRewardController, List<float>>();
        var burst = new Dictionary<CoinRewardController, (List<float> Vy, Vector3 At)>();
        Camera view = Camera.Main(f.World);
        int soundsBefore = hitCoin.simultaneousPlayCount;

        // Follows each coin once from launch to burst. While its sprite is visible the vertical
        // speed is collected; the first frame with the sprite hidden and the object still active
        // counts as the burst. A coin already in burst is skipped, so sixty entries at the end
        // mean sixty different coins.
        void Check()
        {
            foreach (CoinRewardController coin in Coins)
            {
                if (burst.ContainsKey(coin) || !coin.GameObject.ActiveInHierarchy) continue;
                if (!rising.TryGetValue(coin, out List<float>? vys)) rising[coin] = vys = new List<float>();
                if (coin.spriteRenderer!.Visible)
                {
                    vys.Add(coin.rigid2D!.Velocity.Y);
                    continue;
                }
                Vector3 at = coin.Transform.Position;
                if (burst.Count == 0) Assert.True(hitCoin.simultaneousPlayCount > soundsBefore);
                burst[coin] = (vys, at);
                // A frame lasts about 0.017 s, so a time under 0.02 means that the effect began
                // with this burst and is not one left running near the same place.
                Assert.Contains(Home.listHitCoinEffect, e => e.GameObject.ActiveInHierarchy && e.IsPlaying && e.Time < 0.02f
                    && Vector2.Distance(new Vector2(e.Transform.Position.X, e.Transform.Position.Y), new Vector2(at.X, at.Y)) < 0.1f);

                // The halves fly apart on their own: detached and active, each straight away from the coin's centre.
                foreach (var piece in coin.coinPieces)
                {
                    Assert.True(piece.GameObject.ActiveInHierarchy && piece.Transform.Parent == null);
                    Vector2 outward = Vector2.Normalize(new Vector2(piece.Transform.Position.X - at.X, piece.Transform.Position.Y - at.Y));
                    // The dot product with the unit vector gives the speed straight away from the
                    // centre; a piece flying sideways would score too low.
                    Assert.InRange(Vector2.Dot(piece.Velocity, outward), 3.5f, 4.2f);
                }
            }
        }

        RunShower(60, Check);
        Assert.True(burst.Count < 60, "the shower is meant to end while coins still fly");
        // The shower saves before its last coins have burst, so two more seconds are stepped with
        // the same check.
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            Check();
        }

        Assert.Equal(60, burst.Count);
        foreach (var (vys, at) in burst.Values)
        {
            // The coin decides on the velocity left by the step before its frame: that one was the first
            // not above 0, and every one before it was rising.
            Assert.True(vys.Count >= 2);
            Assert.True(vys[^1] <= 0f, $"burst on the way up ({vys[^1]})");
            Assert.All(vys.Take(vys.Count - 1), vy => Assert.True(vy > 0f));
            // The flight tops out in the upper half of the view, below the top bar.
            Assert.InRange(view.WorldToViewportPoint(at).Y, 0.5f, 0.91f);
        }
    }

    [Fact]
    public void AFinishedCoinGoesBackWholeAndIsHandedOutAgainBeforeANewOneIsMade()
    {
        RunShower(3);
        // Four seconds are enough for the last coin to burst and for its halves to be put back
        // before the pool is inspected.
        f.Step(240);
        Assert.Equal(3, Coins.Count);
        CoinRewardController template = Home.coinCoinRewardControllerTemplate!;
        foreach (CoinRewardController coin in Coins)
        {
            Assert.False(coin.GameObject.ActiveSelf);
            Assert.True(coin.spriteRenderer!.Visible);
            for (int i = 0; i < 2; i++)
            {
                var piece = coin.coinPieces[i];
                Assert.False(piece.GameObject.ActiveSelf);
                // The halves were detached when they burst. Parent, position and angles must all
                // match the template again, or the next toss would show a broken coin.
                Assert.Same(coin.Transform, piece.Transform.Parent);
                Assert.Equal(template.coinPieces[i].Transform.LocalPosition, piece.Transform.LocalPosition);
                Assert.Equal(template.coinPieces[i].Transform.LocalEulerAngles, piece.Transform.LocalEulerAngles);
            }
        }

        // A second, smaller shower takes the earliest coins again: whole, and with the halves put away.
        var first = Coins.ToList();
        var launches = RunShower(2, () =>
        {
            foreach (CoinRewardController coin in Coins.Where(c => c.GameObject.ActiveInHierarchy && c.spriteRenderer!.Visible))
                Assert.All(coin.coinPieces, p => Assert.False(p.GameObject.ActiveSelf));
        });
        // Free coins are taken in list order, so the two launches are the first two coins and the
        // pool stays at three.
        Assert.Equal(new[] { first[0], first[1] }, launches.SelectMany(l => l));
        Assert.Equal(3, Coins.Count);

        // While the second shower's two coins still fly, a third of four takes the one free coin and makes three.
        var third = RunShower(4).SelectMany(l => l).ToList();
        Assert.Same(first[2], third[0]);
        Assert.Equal(6, Coins.Count);
        Assert.Equal(Coins.Skip(3), third.Skip(1));
    }

    /// <summary>
    /// Counts coins that are active now, not launches so far, so it works only while no coin of the
    /// shower has finished. With the first toss in frame 15 and one per frame after it, 22 coins
    /// need 36 frames, well within the limit of 60.
    /// </summary>
    private void StepUntilLaunched(int coins)
    {
        for (int i = 0; Coins.Count(c => c.GameObject.ActiveInHierarchy) < coins; i++)
        {
            Assert.True(i < 60, "the coins were not tossed");
            f.Step();
        }
    }

    [Fact]
    public void LeavingHomeDuringAShowerKeepsEveryCoinOfIt()
    {
        int start = f.Wallet.TotalCoins;
        Home.CreateRewardedCoins(100);
        Assert.Equal((start + 100).ToString(), f.StoredCoins); // a quit from here on loses nothing
        StepUntilLaunched(22);
        // The store already holds all 100, but the wallet shows only the 22 launched so far. The
        // other 78 have to be added when Home is left.
        Assert.Equal(start + 22, f.Wallet.TotalCoins);
        // Forgetting here means that the save checked below can only come from leaving the scene.
        CoinSaves.Forget();

        f.World.Scenes.LoadScene("Other");
        f.Step();
        Assert.Equal("Other", f.Scene);
        Assert.Equal(start + 100, f.Wallet.TotalCoins);
        Assert.Equal(start + 100, f.CoinEvents[^1]);
        Assert.Equal(start + 100, CoinSaves.Last); // and the cloud copy has them too
        // Another second in the new scene shows that the coins settled on leaving are not added a
        // second time.
        f.Step(60);
        Assert.Equal(start + 100, f.Wallet.TotalCoins);
        Assert.Equal((start + 100).ToString(), f.StoredCoins);
    }

    [Fact]
    public void QuittingDuringAShowerKeepsEveryCoinOfIt()
    {
        int start = f.Wallet.TotalCoins;
        Home.CreateRewardedCoins(100);
        StepUntilLaunched(22);
        f.World.DestroyAll(); // what the host does on quitting
        Assert.Equal((start + 100).ToString(), f.StoredCoins);
    }

    [Fact]
    public void ATotalSetDuringAShowerStaysThatTotal()
    {
        Home.CreateRewardedCoins(2000); // 1600 at once, 400 shown
        StepUntilLaunched(22);
        // At this point 1600 + 22 coins have been added and 378 are still to come. Setting the
        // total must cancel those, in the wallet as well as in the store.
        f.Wallet.SetTotalCoins(42);
        // 500 frames outlast the 378 launches still due, so a coin that still paid would show.
        // Loading Home again then checks that nothing was kept back to be paid there.
        f.Step(500);
        Assert.Equal(42, f.Wallet.TotalCoins);
        Assert.Equal("42", f.StoredCoins);
        f.Load("Home");
        f.Step();
        Assert.Equal(42, f.Wallet.TotalCoins);
        Assert.Equal("42", f.StoredCoins);
    }

    [Fact]
    public void TheBurstEffectIsReusedOnceItsLastParticleHasDied()
    {
        Home.CreateHitCoinEffect(new Vector2(1f, 2f));
        Home.CreateHitCoinEffect(new Vector2(-1f, 0.5f));
        Assert.Equal(2, Home.listHitCoinEffect.Count);
        ParticleEffect a = Home.listHitCoinEffect[0], b = Home.listHitCoinEffect[1];
        Assert.Equal(new Vector3(1f, 2f, 0f), a.Transform.Position);
        Assert.True(a.IsPlaying && a.GameObject.ActiveInHierarchy);
        float lifetime = Home.hitCoinEffectTemplate!.StartLifetime;

        // The watch must start before the frames in which effects end, since it reports how many
        // were switched off and which of them were cut short.
        ParticleWatch watch = ParticleWatch.Start(f.World, () => Home.listHitCoinEffect);

        // Stops at least one frame short of the particle lifetime, when both effects must still be
        // on and neither can be reused.
        f.Step((int)MathF.Floor(lifetime * 60f) - 1);
        Assert.True(a.GameObject.ActiveSelf);
        // A burst while both still run makes a third.
        Home.CreateHitCoinEffect(Vector2.Zero);
        Assert.Equal(3, Home.listHitCoinEffect.Count);

        // Each goes off once its last particle, of the later burst too, has died.
        f.Step(15);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        // Only the first two effects have ended; the third began later and still runs. The next
        // burst therefore takes the first free one, a, and leaves b off.
        Assert.Equal(2, watch.SwitchedOff);
        Assert.Empty(watch.CutShort);
        Home.CreateHitCoinEffect(new Vector2(0.5f, 3f));
        Assert.Equal(3, Home.listHitCoinEffect.Count);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f, 3f, 0f), a.Transform.Position);
        Assert.True(a.IsPlaying);
        Assert.False(b.GameObject.ActiveSelf);
    }

    /// <summary>
    /// int.MinValue is included because negating it overflows back to itself, so code that flips
    /// the sign of a reward would still hold a negative number.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-500)]
    [InlineData(int.MinValue)]
    public void ARewardOfNothingOrLessAddsNothingButStillEndsTheShower(int number)
    {
        int start = f.Wallet.TotalCoins;
        f.CoinEvents.Clear();
        var launches = RunShower(number); // ends with the save that follows the sub-view's close
        Assert.Equal(start, f.Wallet.TotalCoins);
        Assert.Empty(f.CoinEvents);
        Assert.Empty(launches.SelectMany(l => l));
        Assert.Equal(start, CoinSaves.Last);
    }
}

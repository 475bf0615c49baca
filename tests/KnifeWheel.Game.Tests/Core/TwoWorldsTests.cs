/*
 * Runs two game fixtures side by side and checks that static entry points, such as the Instance
 * properties, CoinsUpdated, CloudVariables and SceneLoader, answer for the current world. The
 * constructor stores a level for each game, hooks one coin list to each world, then starts both
 * and steps them in turn through the fade. The tests pick a world with In before a static access.
 * Stepping a world makes it current too, so the world last selected or stepped is the one that
 * answers.
 */
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Screens;
using KnifeWheel.Game.Target;
using KnifeWheel.Game.Tests.Ingame;

namespace KnifeWheel.Game.Tests.Core;

/// <summary>Two games in one process, stepped in turn, as two devices of one test would be.</summary>
public class TwoWorldsTests : IDisposable
{
    private readonly IngameFixture a = new(seed: 1);
    private readonly IngameFixture b = new(seed: 2);
    private readonly List<int> coinsA = new(), coinsB = new();

    public TwoWorldsTests()
    {
        // The levels must be stored before Start. Level 2 has a target and level 5 is a boss
        // level, so each world ends up with a controller that the other lacks.
        a.Test.Prefs.SetString(PrefKeys.NormalLevel, "2");
        b.Test.Prefs.SetString(PrefKeys.NormalLevel, "5");
        In(a);
        // The handler joins the world that is current at this moment, so In has to come directly
        // before each subscription.
        CoinManager.CoinsUpdated += coinsA.Add;
        In(b);
        CoinManager.CoinsUpdated += coinsB.Add;
        a.Start();
        b.Start();
        for (int i = 0; i < IngameFixture.FadeFrames; i++)
        {
            a.Test.Step();
            b.Test.Step();
        }
    }

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
    }

    /// <summary>
    /// Returns the fixture it was given, so that selecting the world and reading from it fit in one
    /// expression, as in In(a).Manager.
    /// </summary>
    private static IngameFixture In(IngameFixture game)
    {
        game.World.MakeCurrent();
        return game;
    }

    [Fact]
    public void EachWorldSeesOnlyItsOwnInstances()
    {
        Assert.Same(b.World, World.Current); // the world stepped last

        IngameManager managerA = In(a).Manager;
        Assert.Same(a.World, managerA.World);
        Assert.Equal(2, managerA.CurrentLevel);
        Assert.Equal(IngameState.Playing, managerA.IngameState);
        Assert.Same(a.World, TargetController.Instance!.World);
        Assert.Null(BossController.Instance);
        Assert.Same(a.World, PoolManager.Instance!.World);
        Assert.Same(a.World, ViewManager.Instance!.World);

        IngameManager managerB = In(b).Manager;
        Assert.Same(b.World, managerB.World);
        Assert.Equal(5, managerB.CurrentLevel);
        Assert.Equal(LevelType.BOSS_LEVEL, managerB.LevelType);
        Assert.Null(TargetController.Instance);
        Assert.Same(b.World, BossController.Instance!.World);
        Assert.Same(b.World, PoolManager.Instance!.World);

        // Stepping a world makes it the one the static lookups read.
        b.Test.Step();
        // World a is stepped last, so the lookup below must give its manager; with the two steps
        // swapped it would give b's.
        a.Test.Step();
        Assert.Same(managerA, IngameManager.Instance);
    }

    [Fact]
    public void EventsReachOnlyTheHandlersOfTheirOwnWorld()
    {
        Assert.Equal(new[] { IngameState.Prepare, IngameState.Playing }, a.States);
        Assert.Equal(new[] { IngameState.Prepare, IngameState.Playing }, b.States);
        Assert.Equal(new[] { 2 }, a.Levels);
        Assert.Equal(new[] { 5 }, b.Levels);
        // One 500 in each list: if the event crossed worlds, a list would hold the other game's
        // 500 as well.
        Assert.Equal(new[] { 500 }, coinsA);
        Assert.Equal(new[] { 500 }, coinsB);

        // Only a is changed, yet both worlds are stepped for 30 frames, so that a leak into b has
        // time to show. In a, 500 + 7 gives 507.
        In(a).Manager.CompletedLevel();
        In(a).Wallet.AddTotalCoins(7);
        for (int i = 0; i < 30; i++)
        {
            a.Test.Step();
            b.Test.Step();
        }

        Assert.Equal(IngameState.CompletedLevel, a.States[^1]);
        Assert.Equal(new[] { IngameState.Prepare, IngameState.Playing }, b.States);
        Assert.Equal(new[] { 500, 507 }, coinsA);
        Assert.Equal(new[] { 500 }, coinsB);
        Assert.Equal("507", a.Test.Prefs.GetString(PrefKeys.TotalCoins, ""));
        Assert.Equal("500", b.Test.Prefs.GetString(PrefKeys.TotalCoins, ""));
        Assert.Equal(500, In(b).Wallet.TotalCoins);
        Assert.Equal(IngameState.Playing, b.Manager.IngameState);
    }

    [Fact]
    public void MirroredValuesAndTheSceneTargetBelongToOneWorld()
    {
        In(a);
        CloudVariables.coins = 11;
        CloudVariables.DayTime_Day4 = "2025:1:2:3:4:5";
        SceneLoader.SetTargetScene("Home");

        In(b);
        Assert.Equal(0, CloudVariables.coins);
        Assert.Equal("", CloudVariables.DayTime_Day4);
        Assert.Equal("", SceneLoader.targetScene);
        CloudVariables.coins = 22;

        // Going back to a after b wrote 22 shows that the write did not replace a's 11.
        In(a);
        Assert.Equal(11, CloudVariables.coins);
        Assert.Equal("2025:1:2:3:4:5", CloudVariables.DayTime_Day4);
        Assert.Equal("Home", SceneLoader.targetScene);
        In(b);
        Assert.Equal(22, CloudVariables.coins);
    }

    [Fact]
    public void AComponentRegistersInItsOwnWorldWhicheverWorldIsCurrent()
    {
        // Both managers are fetched before the new one exists, since it will take a's slot. The
        // second In also leaves b current, which the next step depends on.
        EffectManager earlierA = In(a).World.Registry.Get<EffectManager>()!;
        EffectManager earlierB = In(b).World.Registry.Get<EffectManager>()!;

        // b is current while a new effect manager is made in a: newest wins in a, b keeps its own.
        EffectManager newer = a.World.CreateObject("Effects").AddComponent<EffectManager>();

        Assert.Same(earlierB, EffectManager.Instance);
        Assert.True(Component.Exists(earlierB));
        Assert.Same(newer, In(a).World.Registry.Get<EffectManager>());
        Assert.Same(newer, EffectManager.Instance);
        Assert.False(Component.Exists(earlierA));
    }
}

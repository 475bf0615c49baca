/*
 * Pins the numeric values of the game's enumerations, the defaults of freshly made configuration
 * records, and the set-and-read behaviour of the level data records. Each test stands alone and
 * builds its own objects, so a failure points straight at the changed member or default.
 */
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public class CoreRecordsTests
{
    [Fact]
    public void Enumerations_keep_their_values()
    {
        // GetValues returns members in ascending order, so comparing with the full list catches an
        // added, removed or renumbered member. It says nothing about which name has which number;
        // the single checks beside it pin some of those.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<IngameState>().Select(v => (int)v));
        Assert.Equal(4, (int)IngameState.CompletedLevel);
        Assert.Equal((0, 1), ((int)LevelType.NORMAL_LEVEL, (int)LevelType.BOSS_LEVEL));
        Assert.Equal(Enumerable.Range(0, 16), Enum.GetValues<LerpType>().Select(v => (int)v));
        Assert.Equal((9, 15), ((int)LerpType.EaseInOutQuart, (int)LerpType.EaseInOutElastic));
        // This one starts at 1, so a default value of 0 matches no member.
        Assert.Equal(new[] { 1, 2, 3, 4 }, Enum.GetValues<ViewType>().Select(v => (int)v));
        Assert.Equal(Enumerable.Range(0, 9), Enum.GetValues<DayItem>().Select(v => (int)v));
        // The names count from 1 and the values from 0, so DAY_9 is 8.
        Assert.Equal("DAY_9", ((DayItem)8).ToString());
    }

    [Fact]
    public void New_configuration_records_hold_the_defaults()
    {
        // Nothing is set after construction, so the values below are the defaults a level gets for
        // settings left out.
        var n = new NormalLevelConfiguration();
        Assert.Equal((1, 5), (n.MinLevel, n.MaxLevel));
        Assert.Null(n.BackgroundSprite);
        Assert.Null(n.LerpTypes);
        Assert.Equal((1, 1, 20, 20, 50, 300), (n.MinKnifeAmount, n.MaxKnifeAmount, n.MinTargetRotatingSpeed, n.MaxTargetRotatingSpeed, n.MinTargetRotatingAmount, n.MaxTargetRotatingAmount));
        Assert.Equal((0.1f, 1, 1), (n.CoinFrequency, n.MinCoinAmount, n.MaxCoinAmount));
        Assert.Equal((0.1f, 1, 1), (n.StaticKnifeFrequency, n.MinStaticKnifeAmount, n.MaxStaticKnifeAmount));
        Assert.Equal((0.1f, 1, 1), (n.ObstacleFrequency, n.MinObstacleAmount, n.MaxObstacleAmount));

        var b = new BossLevelConfiguration();
        Assert.Null(b.BossSprite);
        Assert.Null(b.BackgroundSprite);
        Assert.Null(b.LerpTypes);
        // Names default to an empty string, whereas sprites and curve lists default to null and
        // need a check before use.
        Assert.Equal("", b.BossName);
        Assert.Equal((0, 0), (b.TargetNormalLevel, b.KnifeAmount));
        Assert.Equal((50, 100, 50, 300), (b.MinRotatingSpeed, b.MaxRotatingSpeed, b.MinRotatingAmount, b.MaxRotatingAmount));
        Assert.Equal((0, 0, 0), (b.CoinAmount, b.StaticKnifeAmount, b.ObstacleAmount));

        var s = new SpriteAndName();
        Assert.Equal("", s.spritename);
        Assert.Equal("", new SpecialSpriteAndName().spritename);
    }

    [Fact]
    public void Level_data_records_start_empty_and_keep_what_is_set()
    {
        var objects = new TargetObjectData();
        Assert.Equal((0, 0, 0), (objects.CoinNumber, objects.StaticKnifeNumber, objects.ObstacleNumber));
        // Three different numbers, so a setter writing to the wrong property would show.
        objects.SetCoinNumber(3);
        objects.SetStaticKnifeNumber(2);
        objects.SetObstacleNumber(1);
        Assert.Equal((3, 2, 1), (objects.CoinNumber, objects.StaticKnifeNumber, objects.ObstacleNumber));

        var parameters = new TargetParameterData();
        Assert.Equal((0, 0, 0, 0), (parameters.MinRotatingSpeed, parameters.MaxRotatingSpeed, parameters.MinRotatingAngle, parameters.MaxRotatingAngle));
        Assert.Null(parameters.LerpTypes);
        // The same array instance must come back, so a later change to an element is seen by every
        // holder of the array.
        var curves = new[] { LerpType.EaseInQuad };
        parameters.SetMinRotatingSpeed(30);
        parameters.SetMaxRotatingSpeed(31);
        parameters.SetMinRotatingAngle(90);
        parameters.SetMaxRotatingAngle(91);
        parameters.SetLerpTypes(curves);
        Assert.Equal((30, 31, 90, 91), (parameters.MinRotatingSpeed, parameters.MaxRotatingSpeed, parameters.MinRotatingAngle, parameters.MaxRotatingAngle));
        // Shared with the configuration record, not copied.
        Assert.Same(curves, parameters.LerpTypes);
    }
}

/*
 * Checks by reflection that the static properties of CloudVariables are the expected integers and
 * texts, and that their values belong to the current World and not to the process. Both tests go
 * through Properties(), so a new public static property breaks the count until the name lists are
 * extended.
 */
using System.Reflection;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Tests.Persistence;

public class CloudVariablesTests
{
    private static readonly string[] IntegerNames =
        new[] { "coins", "selectedChar", "music", "sound" }.Concat(Enumerable.Range(1, 9).Select(n => $"isClaimed_Day{n}")).ToArray();

    private static readonly string[] TextNames = Enumerable.Range(1, 9).Select(n => $"DayTime_Day{n}").ToArray();

    private static PropertyInfo[] Properties() =>
        typeof(CloudVariables).GetProperties(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void Exactly_the_22_mirrored_values_with_their_types()
    {
        // Four settings, nine claimed marks and nine day times make the 22. The count catches an
        // extra property, the lookups by name a missing one.
        var properties = Properties().ToDictionary(p => p.Name);
        Assert.Equal(22, properties.Count);
        foreach (var name in IntegerNames) Assert.Equal(typeof(int), properties[name].PropertyType);
        foreach (var name in TextNames) Assert.Equal(typeof(string), properties[name].PropertyType);
        Assert.All(properties.Values, p => Assert.True(p.CanRead && p.CanWrite && p.SetMethod!.IsPublic, p.Name));
    }

    [Fact]
    public void Values_hold_what_is_written_and_every_world_starts_from_zero_and_empty()
    {
        var first = new World();
        CloudVariables.coins = 1234;
        CloudVariables.isClaimed_Day7 = 1;
        CloudVariables.DayTime_Day3 = "2024:5:7:9:3:0";
        Assert.Equal(1234, CloudVariables.coins);
        Assert.Equal(1, CloudVariables.isClaimed_Day7);
        Assert.Equal(0, CloudVariables.isClaimed_Day6);
        Assert.Equal("2024:5:7:9:3:0", CloudVariables.DayTime_Day3);

        // Fills every property with a value unlike its default, so that anything leaking into the
        // next world shows.
        foreach (var p in Properties())
            p.SetValue(null, p.PropertyType == typeof(int) ? 9 : "x");

        // Constructing a World also makes it the current one, which redirects the static
        // properties.
        var second = new World();
        Assert.Same(second, World.Current);
        foreach (var p in Properties())
            Assert.Equal(p.PropertyType == typeof(int) ? 0 : "", p.GetValue(null));

        // Going back must bring the 9s and "x" back: the second world got its own values, it did
        // not reset shared ones.
        first.MakeCurrent();
        foreach (var p in Properties())
            Assert.Equal(p.PropertyType == typeof(int) ? 9 : "x", p.GetValue(null));
    }
}

/*
 * Pins the names, kinds, defaults and creation order of the preference keys, first on bare stores
 * and then on a started game. The FreshInstall table serves both classes: PrefKeysTests compares
 * its names with PrefKeys.All, and FreshInstallTests checks each row against the running game, so
 * a new key needs a row there. Starting the game is slow, so the rows share one StartedGame
 * through xUnit's class fixture and must only read from its store.
 */
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Tests.Persistence;

public class PrefKeysTests
{
    /// <summary>
    /// The order counts, because the list is compared as a sequence. It holds 5 single flags, then
    /// 9 for claimed days and 9 for day times, 23 in all.
    /// </summary>
    private static readonly string[] FirstTimeFlagsInOrder =
    {
        "IsFirstTimeC", "IsFirstTimeSelectedChar", "IsFirstTimeUC", "IsFirstTimeMSC", "IsFirstTimeSND",
        "IsFirstTimeICD1", "IsFirstTimeICD2", "IsFirstTimeICD3", "IsFirstTimeICD4", "IsFirstTimeICD5",
        "IsFirstTimeICD6", "IsFirstTimeICD7", "IsFirstTimeICD8", "IsFirstTimeICD9",
        "IsFirstTimeDTD1", "IsFirstTimeDTD2", "IsFirstTimeDTD3", "IsFirstTimeDTD4", "IsFirstTimeDTD5",
        "IsFirstTimeDTD6", "IsFirstTimeDTD7", "IsFirstTimeDTD8", "IsFirstTimeDTD9",
    };

    // What a fresh install reads once the game has started: (key, kind, text or integer, present). "CHR0" is
    // written by the character screen, which is not part of the game yet.
    public static TheoryData<string, PrefKind, string?, int?> FreshInstall()
    {
        // A text row fills the third column and an integer row the fourth. An integer row with
        // both null, as for "FirstLaunch", asks for presence without a value.
        var data = new TheoryData<string, PrefKind, string?, int?>
        {
            { "NORMAL_LEVEL_SAVE_KEY", PrefKind.Text, "1", null },
            { "TOTAL_COINS_SAVE_KEY", PrefKind.Text, "500", null },
            { "SELECTED_CHARACTER_SAVE_KEY", PrefKind.Text, "0", null },
            { "SOUND_SAVE_KEY", PrefKind.Text, "0", null },
            { "MUSIC_SAVE_KEY", PrefKind.Text, "0", null },
            { "FirstLaunch", PrefKind.Integer, null, null },
        };
        // Adds 18 rows, a claimed mark and a time for each of the nine days.
        for (int n = 1; n <= 9; n++)
        {
            data.Add($"DAY_{n}_CLAIMED", PrefKind.Text, "0", null);
            data.Add($"DAY_{n}_TIME", PrefKind.Text, "0001:01:01:00:00:00", null);
        }
        foreach (var flag in FirstTimeFlagsInOrder) data.Add(flag, PrefKind.Integer, null, 1);
        return data;
    }

    [Fact]
    public void The_key_list_is_complete_and_has_no_repeats()
    {
        // The first character's key has no row in the table, so it is added by hand to make the
        // two lists comparable.
        var expected = FreshInstall().Select(row => row.Data.Item1).Append(PrefKeys.FirstCharacter).ToHashSet();
        var listed = PrefKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(expected.Order(), listed.Order());
        // 5 text settings, 18 day keys, the first launch and first character keys, and 23 flags:
        // 48 keys.
        Assert.Equal(5 + 18 + 2 + 23, listed.Count);
    }

    [Fact]
    public void Readers_of_absent_keys_use_the_documented_defaults()
    {
        using var temp = new TempPreferenceStore();
        var store = temp.Store;
        Assert.Equal("1", PrefKeys.Get(PrefKeys.NormalLevel).ReadText(store));
        Assert.Equal("500", PrefKeys.Get(PrefKeys.TotalCoins).ReadText(store));
        // The empty text differs from the "0" a fresh install reads, so that "0" has to be stored
        // during startup and cannot come from this default.
        Assert.Equal("", PrefKeys.Get(PrefKeys.SelectedCharacter).ReadText(store));
        Assert.Equal("0", PrefKeys.Get(PrefKeys.Sound).ReadText(store));
        Assert.Equal("0", PrefKeys.Get("DAY_4_CLAIMED").ReadText(store));
        Assert.Equal("0001:01:01:00:00:00", PrefKeys.Get("DAY_4_TIME").ReadText(store));
        Assert.Equal("0", PrefKeys.Get(PrefKeys.FirstCharacter).ReadText(store));
        Assert.Equal(0, PrefKeys.Get("IsFirstTimeDTD9").ReadInteger(store));
        // Reading a default must not store it, or a later creation pass would take the key as
        // present.
        Assert.All(PrefKeys.All, k => Assert.False(store.HasKey(k.Name)));
    }

    [Fact]
    public void Creation_fills_only_missing_keys()
    {
        using var temp = new TempPreferenceStore();
        var store = temp.Store;
        // Each value differs from the one creation would write ("1", "0" and 1), so an overwrite
        // would show.
        store.SetString(PrefKeys.NormalLevel, "37");
        store.SetString(PrefKeys.Sound, "1");
        store.SetInt("IsFirstTimeC", 0);

        // CreateIfMissing returns whether it wrote the key. Where is lazy, so ToList is what runs
        // the creation before the assertions below.
        var written = PrefKeys.All.Where(k => k.CreateIfMissing(store)).Select(k => k.Name).ToList();

        Assert.Equal("37", store.GetString(PrefKeys.NormalLevel));
        Assert.Equal("1", store.GetString(PrefKeys.Sound));
        Assert.Equal(0, store.GetInt("IsFirstTimeC"));
        Assert.DoesNotContain(PrefKeys.NormalLevel, written);
        Assert.Contains(PrefKeys.TotalCoins, written);
        // These two keys were missing as well and still are not created: absence alone does not
        // make a key eligible.
        Assert.DoesNotContain(PrefKeys.FirstLaunch, written);
        Assert.DoesNotContain("DAY_1_CLAIMED", written);
        // Integer keys are written as integers, text keys as text.
        Assert.Equal(1, store.GetInt("IsFirstTimeUC", -1));
        // Asking for the other kind yields the caller's default, "" here and -1 for the coins
        // below, which proves the kind each key was stored with.
        Assert.Equal("", store.GetString("IsFirstTimeUC"));
        Assert.Equal("500", store.GetString(PrefKeys.TotalCoins));
        Assert.Equal(-1, store.GetInt(PrefKeys.TotalCoins, -1));
    }

    [Fact]
    public void First_time_flags_are_listed_in_creation_order()
    {
        Assert.Equal(FirstTimeFlagsInOrder, PrefKeys.FirstTimeFlags);
        Assert.Equal(PrefKeys.FirstTimeFlagCount, PrefKeys.FirstTimeFlags.Count);
        // PrefKeys.All has to keep the flags in the same relative order as FirstTimeFlags,
        // whatever other keys stand between them.
        Assert.Equal(FirstTimeFlagsInOrder, PrefKeys.All.Where(k => k.Name.StartsWith("IsFirstTime", StringComparison.Ordinal)).Select(k => k.Name));
    }

    /// <summary>
    /// The first, a middle and the last day stand for the nine.
    /// </summary>
    [Theory]
    [InlineData(DayItem.DAY_1, "DAY_1_CLAIMED", "DAY_1_TIME", "IsFirstTimeICD1", "IsFirstTimeDTD1")]
    [InlineData(DayItem.DAY_5, "DAY_5_CLAIMED", "DAY_5_TIME", "IsFirstTimeICD5", "IsFirstTimeDTD5")]
    [InlineData(DayItem.DAY_9, "DAY_9_CLAIMED", "DAY_9_TIME", "IsFirstTimeICD9", "IsFirstTimeDTD9")]
    public void Day_keys_are_formed_from_the_day_name(DayItem day, string claimed, string time, string claimedFlag, string timeFlag)
    {
        Assert.Equal(claimed, PrefKeys.DayClaimedKey(day));
        Assert.Equal(time, PrefKeys.DayTimeKey(day));
        Assert.Equal(claimedFlag, PrefKeys.IsFirstTimeClaimedKey(day));
        Assert.Equal(timeFlag, PrefKeys.IsFirstTimeDayTimeKey(day));
    }
}

/// <summary>A fresh install started the way the executable starts the game: its registered scenes, its first scene.</summary>
public sealed class FreshInstallTests : IClassFixture<FreshInstallTests.StartedGame>
{
    private readonly StartedGame game;

    public FreshInstallTests(StartedGame game) => this.game = game;

    /// <summary>The game run on an empty store as the executable starts it: home first, then play until the first level runs.</summary>
    public sealed class StartedGame : IDisposable
    {
        internal GameTestHost Test { get; } = new();

        public bool FirstLaunchBeforeHome { get; }

        public StartedGame()
        {
            // Has to be read before any scene starts; afterwards the key is there and its earlier
            // absence can no longer be shown.
            FirstLaunchBeforeHome = Test.Prefs.HasKey(PrefKeys.FirstLaunch);
            GameScenes.Register(Test.World);
            Test.Host.Start(GameScenes.FirstScene);
            Assert.Equal(SceneNames.Home, Test.World.Scenes.ActiveSceneName);
            // The view manager and its controls may not exist yet, and a null anywhere in the
            // chain just compares as not true, so stepping goes on. The button must also be active
            // in the hierarchy, since an interactable button can sit on a hidden view.
            Test.Host.StepUntil("the play button usable", () => ViewManager.Instance?.homeViewControl?.playBtn?.Interactable == true
                && ViewManager.Instance.homeViewControl.playBtn.GameObject.ActiveInHierarchy, 240);
            Test.Step(60);
            ViewManager.Instance!.homeViewControl!.PlayBtn();
            // Rows are checked after a level has begun, so the table describes the store after
            // home and the first level's start, not right after launch.
            Test.Host.StepUntil("the first level playing", () => IngameManager.Instance?.IngameState == IngameState.Playing, 600);
        }

        public void Dispose() => Test.Dispose();
    }

    [Theory]
    [MemberData(nameof(PrefKeysTests.FreshInstall), MemberType = typeof(PrefKeysTests))]
    public void Fresh_install_reads_the_first_launch_defaults(string name, PrefKind kind, string? text, int? integer)
    {
        var key = PrefKeys.Get(name);
        var store = game.Test.Prefs;
        Assert.Equal(kind, key.Kind);
        if (kind == PrefKind.Text)
        {
            // ReadText falls back on the key's default, so this row also passes for a key that was
            // not written, as long as the default is the expected text.
            Assert.Equal(text, key.ReadText(store));
        }
        else if (integer is int value)
        {
            // ReadInteger answers for an absent key too, so presence is asserted on its own.
            Assert.True(store.HasKey(name));
            Assert.Equal(value, key.ReadInteger(store));
        }
        else
        {
            // "FirstLaunch" only exists once home has opened.
            Assert.False(game.FirstLaunchBeforeHome);
            Assert.True(store.HasKey(name));
        }
    }
}

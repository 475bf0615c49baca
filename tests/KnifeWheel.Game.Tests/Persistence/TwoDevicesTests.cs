using System.Globalization;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Platform;
using KnifeWheel.Services;

namespace KnifeWheel.Game.Tests.Persistence;

/// <summary>Two games in one process over one services folder: two devices of the same player.</summary>
public class TwoDevicesTests : IDisposable
{
    private readonly CloudStore cloud = new();

    public void Dispose() => cloud.Dispose();

    // What a player does on a device, through the game's own owners and facades.
    private static void Play(CloudDevice device)
    {
        device.In();
        SavedGameManager saves = SavedGameManager.Instance!;
        UIController services = UIController.Instance!;
        device.Wallet.AddTotalCoins(37);
        saves.SaveTotalCoins();
        for (int level = 1; level <= 2; level++)
        {
            device.Prefs.SetString(PrefKeys.NormalLevel, (level + 1).ToString(CultureInfo.InvariantCulture));
            services.PostToLeaderboard(level);
        }
        device.Characters.SetSelectedCharacterIndex(4);
        saves.SaveSelectedChar();
        device.Prefs.SetString(CloudStore.Achievements[3], PrefKeys.CharacterUnlocked);
        services.UnlockAchievement(CloudStore.Achievements[3]);
        device.Prefs.SetString(PrefKeys.DayClaimedKey(DayItem.DAY_1), PrefKeys.DayClaimed);
        device.Prefs.SetString(PrefKeys.DayTimeKey(DayItem.DAY_1), "2024:5:7:9:3:0");
        saves.SaveIsClaimed();
        saves.SaveSavedDayTime();
        device.Prefs.SetString(PrefKeys.Music, PrefKeys.MuteOn);
        saves.SaveMusic();
    }

    private static readonly string[] Compared =
    {
        PrefKeys.NormalLevel, PrefKeys.TotalCoins, PrefKeys.SelectedCharacter, PrefKeys.Music, PrefKeys.Sound,
        PrefKeys.DayClaimedKey(DayItem.DAY_1), PrefKeys.DayTimeKey(DayItem.DAY_1), PrefKeys.DayClaimedKey(DayItem.DAY_2), CloudStore.Achievements[3],
    };

    [Fact]
    public void ASecondDeviceStartsWithWhatTheFirstOnePlayed()
    {
        using var a = new CloudDevice(cloud.Folder);
        a.Settle();
        Play(a);
        a.Settle();

        // The first device keeps running while the second one starts from nothing.
        using var b = new CloudDevice(cloud.Folder);
        b.Settle();
        a.Settle();

        foreach (string key in Compared) Assert.True(a.Stored(key) == b.Stored(key), $"{key}: {a.Stored(key)} on the first device, {b.Stored(key)} on the second");
        Assert.Equal(("3", "537", "4"), (b.Stored(PrefKeys.NormalLevel), b.Stored(PrefKeys.TotalCoins), b.Stored(PrefKeys.SelectedCharacter)));
        Assert.Equal(537, b.Wallet.TotalCoins);
        Assert.Equal(4, b.Characters.SelectedCharacterIndex);
        Assert.Equal(2, cloud.Score);
        // The first device's wallet is its own: nothing the second did came back to it.
        Assert.Equal(537, a.Wallet.TotalCoins);
    }
}

using KnifeWheel.Engine.Logging;
using KnifeWheel.Game.Tests.Screens;
using KnifeWheel.Game.Services;

namespace KnifeWheel.Game.Tests.Economy;

public class CharacterContainerTests : IDisposable
{
    private readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(null, 0, "0", false)] // first start: the first knife, stored
    [InlineData("3", 3, "3", false)]  // the knife chosen in an earlier run
    [InlineData("3x", 0, "3x", true)] // not written by the game: the first knife, the text left alone
    public void TheSelectedKnifeIsReadAtCreation(string? stored, int index, string storedAfter, bool warns)
    {
        if (stored != null) f.Test.Prefs.SetString("SELECTED_CHARACTER_SAVE_KEY", stored);
        f.BuildPersistent();
        Assert.Equal(index, ServicesManager.Instance!.CharacterContainer.SelectedCharacterIndex);
        Assert.Equal(storedAfter, f.Test.Prefs.GetString("SELECTED_CHARACTER_SAVE_KEY"));
        Assert.Equal(warns, f.World.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("selected knife character")));
    }
}

using KnifeWheel.Game.Core;
using KnifeWheel.Game.Ingame;
using KnifeWheel.Game.Persistence;
using KnifeWheel.Game.Scenes;
using KnifeWheel.Game.Screens;

namespace KnifeWheel.Game.Tests.Scenes;

/// <summary>A fresh install started the way the executable starts it: the game's registered scenes and its first scene in a headless host.</summary>
public class FirstStartTests
{
    [Fact]
    public void AFreshInstallOpensAtHomeAndEveryOwnerInTheGameCreatesItsKeys()
    {
        using var test = new GameTestHost();
        GameScenes.Register(test.World);
        test.Host.Start(GameScenes.FirstScene);
        test.Host.StepUntil("the home screen", () => ViewManager.Instance?.ActiveViewType == ViewType.HOME_VIEW, 10);
        Assert.Equal(SceneNames.Home, test.World.Scenes.ActiveSceneName);
        var prefs = test.Prefs;
        Assert.Equal(1, prefs.GetInt(PrefKeys.FirstLaunch));
        Assert.Equal("0", prefs.GetString(PrefKeys.SelectedCharacter));
        Assert.Equal("关卡: 1", ViewManager.Instance!.HomeViewController.currentLevelTxt!.Value);

        // Play takes the player to the first level, whose controller creates the level key.
        ViewManager.Instance.HomeViewController.PlayBtn();
        test.Host.StepUntil("the first level playing", () => IngameManager.Instance?.IngameState == IngameState.Playing, 240);

        // The character screen ("CHR0") and the cloud controller (the first-time flags) are not part of the game yet.
        var owned = PrefKeys.All.Where(k => k.IsCreatedWhenMissing && k.Name != PrefKeys.FirstCharacter && !PrefKeys.FirstTimeFlags.Contains(k.Name)).ToList();
        Assert.Equal(new[] { PrefKeys.NormalLevel, PrefKeys.TotalCoins, PrefKeys.SelectedCharacter, PrefKeys.Sound, PrefKeys.Music }, owned.Select(k => k.Name));
        foreach (PrefKeyInfo key in owned)
        {
            Assert.True(prefs.HasKey(key.Name), key.Name + " was not created");
            Assert.Equal(key.CreatedText, prefs.GetString(key.Name));
        }
        Assert.Equal(1, prefs.GetInt(PrefKeys.FirstLaunch));
    }
}

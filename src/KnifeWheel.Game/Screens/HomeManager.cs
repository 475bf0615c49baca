using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Rendering;
using KnifeWheel.Game.Core;
using KnifeWheel.Game.Economy;

namespace KnifeWheel.Game.Screens;

/// <summary>The "Home" scene's controller: shows the home view and keeps the decoration behind it turning.</summary>
public sealed class HomeManager : Component
{
    public const float TurnSpeed = 50f;

    public Transform? targetTrans;
    public SpriteRenderer[] knivesRenders = Array.Empty<SpriteRenderer>();

    protected override void Start()
    {
        World.Clock.TargetFrameRate = 60;
        ViewManager.Instance?.OnShowView(ViewType.HOME_VIEW);
        ShowSelectedKnife();
        // Level music stops when the player comes home.
        ServicesManager.Instance?.soundManager?.StopMusic(0.5f);
    }

    protected override void Update()
    {
        if (targetTrans == null) return;
        targetTrans.LocalEulerAngles = targetTrans.LocalEulerAngles with { Z = targetTrans.LocalEulerAngles.Z + TurnSpeed * World.Clock.DeltaTime };
    }

    private void ShowSelectedKnife()
    {
        CharacterContainer? characters = ServicesManager.Instance?.characterContainer;
        if (characters == null) return;
        CharacterInforController[] list = characters.CharacterInforControllers;
        int index = characters.SelectedCharacterIndex;
        if (index < 0 || index >= list.Length) return;
        foreach (SpriteRenderer knife in knivesRenders) knife.Sprite = list[index].Sprite;
    }
}

using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;

namespace KnifeWheel.Game.Economy;

/// <summary>Every knife character in carousel order and the selected one.</summary>
public sealed class CharacterContainer : Component
{
    public int SelectedCharacterIndex;
    public CharacterInforController[] characterInforControllers = Array.Empty<CharacterInforController>();

    public CharacterInforController[] CharacterInforControllers => characterInforControllers;
}

/// <summary>One knife character.</summary>
public sealed class CharacterInforController : Component
{
    public Sprite? sprite;

    public Sprite? Sprite => sprite;
}

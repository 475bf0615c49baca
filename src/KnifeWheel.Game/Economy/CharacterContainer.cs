using System.Globalization;
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Economy;

/// <summary>Every knife character in carousel order and the selected one.</summary>
public sealed class CharacterContainer : Component, ICloudCharacters
{
    public int SelectedCharacterIndex;
    public CharacterInforController[] characterInforControllers = Array.Empty<CharacterInforController>();

    public CharacterInforController[] CharacterInforControllers => characterInforControllers;

    int ICloudCharacters.SelectedCharacterIndex
    {
        get => SelectedCharacterIndex;
        set => SelectedCharacterIndex = value;
    }

    int ICloudCharacters.CharacterCount => characterInforControllers.Length;

    // The knife chosen in an earlier run; a first start selects the first one and stores that.
    protected override void Awake()
    {
        if (!World.Prefs.HasKey(PrefKeys.SelectedCharacter))
        {
            SetSelectedCharacterIndex(PrefKeys.InitialSelectedCharacter);
            return;
        }
        string stored = World.Prefs.GetString(PrefKeys.SelectedCharacter, PrefKeys.InitialSelectedCharacterText);
        if (StoredNumber.TryParse(stored, out int index)) SelectedCharacterIndex = index;
        else World.Log.Warning($"stored selected character \"{stored}\" is not a number; using the first knife");
    }

    /// <summary>Selects a character and writes the choice to disk at once.</summary>
    public void SetSelectedCharacterIndex(int index)
    {
        SelectedCharacterIndex = index;
        World.Prefs.SetString(PrefKeys.SelectedCharacter, index.ToString(CultureInfo.InvariantCulture));
        World.Prefs.Flush();
    }
}

/// <summary>One knife character.</summary>
public sealed class CharacterInforController : Component
{
    public Sprite? sprite;

    public Sprite? Sprite => sprite;
}

using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Game.Economy;

/// <summary>
/// Every knife character in carousel order and the selected one, whose index it stores. Whoever shows the
/// selected character (the pools, the home screen, the carousel) reads it through <see cref="SelectedIndex"/>
/// or <see cref="SelectedCharacter"/>, which keep an altered or restored index inside the list.
/// </summary>
public sealed class CharacterContainer : Component, ICloudCharacters
{
    public int SelectedCharacterIndex = PrefKeys.InitialSelectedCharacter;

    /// <summary>The characters' templates, which the carousel clones.</summary>
    public CharacterInforController[] characterInforControllers = Array.Empty<CharacterInforController>();

    // The out-of-range index last reported, so a bad value is warned about once and not by every reader.
    private int? warnedIndex;

    public CharacterInforController[] CharacterInforControllers => characterInforControllers;

    /// <summary>The selected index, clamped to the list; 0 when the list is empty.</summary>
    public int SelectedIndex
    {
        get
        {
            int last = characterInforControllers.Length - 1;
            if (last < 0) return 0;
            int index = Math.Clamp(SelectedCharacterIndex, 0, last);
            if (index != SelectedCharacterIndex && warnedIndex != SelectedCharacterIndex)
            {
                warnedIndex = SelectedCharacterIndex;
                World.Log.Warning($"selected knife character {SelectedCharacterIndex} does not exist; showing character {index}");
            }
            return index;
        }
    }

    /// <summary>The selected character's template, or null when there are no characters.</summary>
    public CharacterInforController? SelectedCharacter =>
        characterInforControllers.Length == 0 ? null : characterInforControllers[SelectedIndex];

    int ICloudCharacters.SelectedCharacterIndex
    {
        get => SelectedCharacterIndex;
        set => SelectedCharacterIndex = value;
    }

    int ICloudCharacters.CharacterCount => characterInforControllers.Length;

    protected override void Awake()
    {
        // The characters reach the wallet, the counter and the sounds beside this container.
        foreach (CharacterInforController character in characterInforControllers) character.characterContainer = this;

        if (!World.Prefs.HasKey(PrefKeys.SelectedCharacter))
        {
            SetSelectedCharacterIndex(PrefKeys.InitialSelectedCharacter);
            return;
        }
        string stored = World.Prefs.GetString(PrefKeys.SelectedCharacter);
        if (StoredNumber.TryParse(stored, out int index))
        {
            SelectedCharacterIndex = index;
            return;
        }
        // Never written by the game; the next selection overwrites it.
        World.Log.Warning($"stored selected knife character \"{stored}\" is not a number; showing character {PrefKeys.InitialSelectedCharacter}");
        SelectedCharacterIndex = PrefKeys.InitialSelectedCharacter;
    }

    public void SetSelectedCharacterIndex(int index)
    {
        SelectedCharacterIndex = index;
        World.Prefs.SetString(PrefKeys.SelectedCharacter, index.ToString(CultureInfo.InvariantCulture));
        World.Prefs.Flush();
    }
}

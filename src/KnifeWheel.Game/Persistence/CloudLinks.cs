namespace KnifeWheel.Game.Persistence;

/// <summary>The live coin wallet, as a cloud restore sets it.</summary>
public interface ICloudWallet
{
    /// <summary>The balance the preference store holds (running counts included).</summary>
    int StoredTotalCoins { get; }

    /// <summary>Makes the balance exactly the amount and stores it.</summary>
    void SetTotalCoins(int amount);
}

/// <summary>The selected knife character, as a cloud restore sets it.</summary>
public interface ICloudCharacters
{
    /// <summary>The selected index as held, without storing it.</summary>
    int SelectedCharacterIndex { get; set; }

    /// <summary>How many characters there are; a restored index must be below it.</summary>
    int CharacterCount { get; }

    /// <summary>Selects a character, stores the choice and flushes the store.</summary>
    void SetSelectedCharacterIndex(int index);
}

namespace KnifeWheel.Game.Core;

/// <summary>
/// A text made from one number (a level's label, its "saved level" line), kept for that number: made ahead as a
/// level is built, it is handed back without being made again when the level shows or saves it.
/// </summary>
public struct NumberedText
{
    private int number;
    private string? text;

    /// <summary>The text of the number: the one made last when it is the same number, else a new one from <paramref name="make"/>.</summary>
    public string Of(int forNumber, Func<int, string> make)
    {
        if (text == null || number != forNumber)
        {
            number = forNumber;
            text = make(forNumber);
        }
        return text;
    }
}

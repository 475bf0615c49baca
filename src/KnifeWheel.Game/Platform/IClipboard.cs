namespace KnifeWheel.Game.Platform;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the clipboard cannot be reached.</summary>
    bool TrySetText(string text);
}

/// <summary>Where there is no clipboard (headless runs): every copy fails, so nothing claims it was copied.</summary>
public sealed class NoClipboard : IClipboard
{
    public bool TrySetText(string text) => false;
}

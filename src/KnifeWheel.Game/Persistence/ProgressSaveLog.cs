using System.Globalization;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Persistence;

/// <summary>
/// Logs "saved level N" once a completed level's next level is on disk, so the log proves what a killed game
/// kept. A level the disk refused is logged as held, and as saved when the store lands it.
/// </summary>
public sealed class ProgressSaveLog : Component
{
    private IPreferenceStore? prefs;
    private int? heldLevel;

    public static ProgressSaveLog? Instance => SingleInstance.Live<ProgressSaveLog>();

    protected override void Awake()
    {
        SingleInstance.RegisterFirstWins(this);
        prefs = World.Prefs;
        prefs.PendingWritesChanged += PreferenceStore_PendingWritesChanged;
    }

    protected override void OnDestroy()
    {
        if (prefs != null) prefs.PendingWritesChanged -= PreferenceStore_PendingWritesChanged;
        SingleInstance.Clear(this);
    }

    /// <summary>The level has just been written to the store: logs it as saved, or as held until the disk takes it.</summary>
    public void LevelWritten(int level)
    {
        if (World.Prefs.HasPendingWrites)
        {
            heldLevel = level;
            World.Log.Warning($"level {Num(level)} is held in memory until the disk takes it");
            return;
        }
        heldLevel = null;
        World.Log.Info(SavedLine(level));
    }

    /// <summary>Makes the line of a level a win will save, while the level before it is built, so winning makes no text.</summary>
    public void PrepareSavedLine(int level) => SavedLine(level);

    private NumberedText savedLine;

    private string SavedLine(int level) => savedLine.Of(level, static n => $"saved level {Num(n)}");

    // Raised on the main thread when the store has landed everything it held.
    private void PreferenceStore_PendingWritesChanged(bool pending)
    {
        if (pending || heldLevel is not int level) return;
        heldLevel = null;
        World.Log.Info(SavedLine(level));
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}

using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Prefs;

namespace KnifeWheel.Game.Screens;

/// <summary>
/// Shows the "进度暂时无法保存" notice while the preference store holds writes the disk has refused, and hides it
/// once they are all saved. Lives on the views' canvas, so it stays up across scene changes.
/// </summary>
public sealed class SaveNoticeController : Component
{
    public const string NoticeText = "进度暂时无法保存";

    public GameObject? noticePanel;

    private IPreferenceStore? prefs;

    protected override void Awake()
    {
        prefs = World.Prefs;
        prefs.PendingWritesChanged += PreferenceStore_PendingWritesChanged;
        // Writes refused before this notice existed (the first scene's own) show at once.
        noticePanel?.SetActive(prefs.HasPendingWrites);
    }

    protected override void OnDestroy()
    {
        if (prefs != null) prefs.PendingWritesChanged -= PreferenceStore_PendingWritesChanged;
    }

    // Raised on the main thread when values start being held and when they have all landed.
    private void PreferenceStore_PendingWritesChanged(bool pending) => noticePanel?.SetActive(pending);
}

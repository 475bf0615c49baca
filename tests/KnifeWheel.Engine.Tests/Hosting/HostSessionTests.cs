/*
 * Tests the session that drives a world from start to shutdown: its steps around each frame, the
 * ways a run stops, its exit code, and its ownership of the preference store and the log. Some
 * tests go through HeadlessHost, which steps a session for them; others build a HostSession
 * directly to control its settings, presentation or shutdown. A session is started, stepped and
 * shut down, in that order. Tests that touch the disk work in a temporary folder, or in one whose
 * writes can be refused on demand.
 */
using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;
using KnifeWheel.Engine.Core;
using KnifeWheel.Engine.Hosting;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Engine.Tests.Prefs;

namespace KnifeWheel.Engine.Tests.Hosting;

public class HostSessionTests
{
    [Fact]
    public void TheHeadlessHostRunsTheWindowsFrameStepsInOrder()
    {
        using var host = new HeadlessHost();
        var backend = (SilentAudioBackend)AudioChannels.Of(host.World).Backend;
        var seen = new List<string>();
        // The clock has not moved on yet when this step runs, so the frame about to begin is the
        // count plus one. In the step after the frame the count is already right.
        host.Session.BeforeFrame(() => seen.Add($"before frame {host.World.Clock.FrameCount + 1}"));
        host.Session.AfterFrame(() => seen.Add($"after frame {host.World.Clock.FrameCount}, clip left {backend.OneShotTimesLeft[0]:0.000}"));
        // 1000 samples at 1000 per second last one second. After one frame of 1/60 s 0.983 s are
        // left, after two 0.967 s.
        AudioChannels.Of(host.World).Effects.PlayOneShot(new AudioClip("one second", 1000, 1, new float[1000]));

        host.StepFrames(2);

        // Nothing asked the channels anything: the session's own audio sync ran after each frame, before the host's step.
        Assert.Equal(new[]
        {
            "before frame 1", "after frame 1, clip left 0.983",
            "before frame 2", "after frame 2, clip left 0.967",
        }, seen);
    }

    /// <summary>
    /// In the first case the quit in frame 3 ends a run without a limit. In the second the limit of
    /// 5 comes long before the quit planned for frame 99.
    /// </summary>
    [Theory]
    [InlineData(null, 3, "quit requested")]
    [InlineData(5, 99, "frame limit of 5 reached")]
    public void ARunStopsOnAQuitOrAtItsFrameLimitAndRunsNoFurtherFrame(int? maxFrames, int quitAtFrame, string reason)
    {
        using var host = new HeadlessHost(new HostSettings { LogToConsole = false, MaxFrames = maxFrames });
        int stopped = 0, afterFrames = 0;
        host.Session.Stopped += () => stopped++;
        host.Session.AfterFrame(() => afterFrames++);
        host.World.CreateObject("quitter").AddComponent<QuitAtFrame>(q => q.Frame = quitAtFrame);

        host.StepFrames(10);

        // The earlier of the two ends wins; no limit counts as the largest int. The cases give 3
        // and 5.
        int last = Math.Min(quitAtFrame, maxFrames ?? int.MaxValue);
        Assert.Equal(last, host.World.Clock.FrameCount);
        // the frame that asked to quit still finished with its steps
        Assert.Equal(last, afterFrames);
        Assert.True(host.Session.IsStopped);
        Assert.Equal(reason, host.Session.StopReason);
        // The event is raised once, although ten frames were asked for and QuitAtFrame calls Quit
        // twice.
        Assert.Equal(1, stopped);

        // On a stopped run the wait fails at once with 0 frames waited, instead of counting down
        // its 60, and the message gives the reason for the stop.
        var e = Assert.Throws<StepTimeoutException>(() => host.StepUntil("anything at all", () => false, 60));
        Assert.Equal(0, e.FramesWaited);
        Assert.Contains($"the run stopped ({reason})", e.Message);
    }

    [Fact]
    public void AHostThatPresentsFramesStopsAtTheLimitOnlyOnceTheLastFrameIsShown()
    {
        // A window may run catch-up frames before its first draw: the limit must not end the run unshown.
        using var session = new HostSession(new HostSettings { LogToConsole = false, MaxFrames = 2 }) { PresentsFrames = true };
        session.Start();
        Assert.True(session.Step(1 / 60f));
        Assert.True(session.Step(1 / 60f));
        Assert.False(session.Step(1 / 60f)); // a third catch-up frame does not run...
        Assert.False(session.IsStopped); // ...and the run waits for frame 2 to be shown

        // This call, and not another Step, ends the run; the frame count is still 2.
        session.FramePresented();

        Assert.Equal((2, true, "frame limit of 2 reached"), (session.World.Clock.FrameCount, session.IsStopped, session.StopReason));
    }

    /// <summary>
    /// Asks to quit in its chosen frame, first with its own code and then with none. The test that
    /// reads the exit code relies on the first request being kept.
    /// </summary>
    private sealed class QuitAtFrame : Component
    {
        public int Frame;
        public int ExitCode;

        protected internal override void Update()
        {
            if (World.Clock.FrameCount == Frame) World.Quit(ExitCode);
            // A later quit (a window closing on the way out) does not change the code asked for first.
            if (World.Clock.FrameCount == Frame) World.Quit();
        }
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 5)]
    public void TheRunsExitCodeIsTheOneItsFirstQuitAskedFor(int? quitAtFrame, int exitCode)
    {
        using var host = new HeadlessHost(new HostSettings { LogToConsole = false, MaxFrames = 10 });
        // Without a frame number no quitter is added, and the run ends at its limit of 10 with
        // exit code 0.
        if (quitAtFrame is int frame) host.World.CreateObject("quitter").AddComponent<QuitAtFrame>(q => (q.Frame, q.ExitCode) = (frame, exitCode));

        host.StepFrames(20);

        Assert.True(host.Session.IsStopped);
        Assert.Equal(exitCode, host.Session.ExitCode);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WritesTheDiskRefusedLandThroughTheFrameTickWithNoFurtherWrite(string kind)
    {
        // Declared before the session, so it is disposed after it: the session lets go of the
        // folder before the refusal is cleaned up.
        using var refusal = Refusal.Make(kind);
        using var session = new HostSession(new HostSettings { DataFolder = refusal.Path, LogToConsole = false });
        session.Start();
        IPreferenceStore store = session.World.Prefs;
        store.SetString("NORMAL_LEVEL_SAVE_KEY", "6");
        refusal.Start();
        // The new value cannot reach the disk while writes are refused, so the store keeps it as
        // pending.
        store.SetString("NORMAL_LEVEL_SAVE_KEY", "7");
        Assert.True(store.HasPendingWrites);
        // Two seconds of frames with the refusal still in place; the write must stay pending and
        // not be dropped.
        for (int i = 0; i < 120; i++) session.Step(1f / 60f);
        Assert.True(store.HasPendingWrites);

        refusal.Lift();
        int frames = 0;
        // The longest wait between two retries, and a second to spare.
        while (store.HasPendingWrites && frames < 60 * 9)
        {
            session.Step(1f / 60f);
            frames++;
        }

        Assert.False(store.HasPendingWrites, "the held write never landed");
        // Read from the disk, so it shows that the newer value replaced the 6 written before the
        // refusal.
        Assert.Equal("7", refusal.OnDisk("NORMAL_LEVEL_SAVE_KEY"));
    }

    public static TheoryData<string> Refusals => new() { Refusal.Locked, Refusal.DiskFull };

    [Fact]
    public void AStoreThatCannotBeUsedStopsTheStartWithItsOwnMessage()
    {
        using var folder = new TempFolder();
        // Puts a folder where the store expects its file, which makes the store impossible to
        // open.
        Directory.CreateDirectory(folder.File(SqlitePreferenceStore.FileName));
        using var session = new HostSession(new HostSettings { DataFolder = folder.Path, FirstScene = "Any", LogToConsole = false });

        var e = Assert.Throws<PreferenceStoreUnavailableException>(() => session.Start());

        Assert.Equal(PreferenceStoreFault.Unusable, e.Fault);
        Assert.Equal($"the preference store {folder.File(SqlitePreferenceStore.FileName)} cannot be used: it is a folder, not a file", e.Message);
        // Shutting down after a failed start has to work as well; an exception here would fail the
        // test.
        session.Shutdown();
    }

    [Fact]
    public void StepUntilReturnsTheFramesItRanOrNamesWhatItWaitedFor()
    {
        using var host = new HeadlessHost();
        // The count starts at 0, so the condition first holds after 4 frames. The failed wait
        // below adds its 30, which explains the 34 in its message.
        Assert.Equal(4, host.StepUntil("frame 4 begun", () => host.World.Clock.FrameCount == 4, 10));

        var e = Assert.Throws<StepTimeoutException>(() => host.StepUntil("knife ready to shoot", () => false, 30));
        Assert.Equal("\"knife ready to shoot\" did not happen within 30 frames (frame count reached 34)", e.Message);
    }

    [Fact]
    public void ASessionOverADataFolderOwnsItsStoreAndLogAndClosesThemAfterTheLastObject()
    {
        using var folder = new TempFolder();
        // No using here, because Shutdown is called by hand with a callback that looks at the
        // state halfway through.
        var session = new HostSession(new HostSettings { DataFolder = folder.Path, FirstScene = "Missing", LogToConsole = false });
        var destroyed = new List<string>();
        session.World.CreateObject("left behind").AddComponent<DestroyNote>(d => d.Into = destroyed);
        session.Start();
        // A first scene that is not registered is logged as an error; Start itself goes on.
        Assert.True(session.World.Log.Contains(LogLevel.Error, "scene \"Missing\" is not registered"));
        IPreferenceStore store = session.World.Prefs;
        store.SetString("key", "kept");

        session.Shutdown(() =>
        {
            // backends are released after every OnDestroy and while the store is still open
            Assert.Equal(new[] { "left behind" }, destroyed);
            Assert.Empty(session.World.Roots);
            Assert.Equal("kept", store.GetString("key"));
        });

        // A closed store answers with the fallback it is given, so getting "closed" back shows
        // that Shutdown closed it.
        Assert.Equal("closed", store.GetString("key", "closed"));
        // A second store over the same folder shows that the value reached the disk and was not
        // just held in memory.
        using (var reopened = new SqlitePreferenceStore(folder.Path, new Log { WriteToConsole = false }))
            Assert.Equal("kept", reopened.GetString("key"));
        string logged = File.ReadAllText(folder.File(HostSession.LogFileName));
        Assert.Contains("scene \"Missing\" is not registered", logged);
    }

    [Fact]
    public void AGivenStoreIsClosedOnlyWhenTheSessionIsToldItOwnsIt()
    {
        using var folder = new TempFolder();
        foreach (bool owns in new[] { false, true })
        {
            var store = new SqlitePreferenceStore(folder.Path, new Log { WriteToConsole = false });
            store.SetString("key", "set");
            new HostSession(new HostSettings { Prefs = store, OwnsPrefs = owns, LogToConsole = false }).Dispose();
            // An owned store was closed with the session and returns the fallback; one that was
            // merely lent still returns its value.
            Assert.Equal(owns ? "closed" : "set", store.GetString("key", "closed"));
            // Closes the lent store before the next pass opens the same folder. In the owned pass
            // this is a second close, which must not throw.
            store.Dispose();
        }
    }

    private sealed class DestroyNote : Component
    {
        public List<string> Into = null!;

        /// <summary>
        /// The object's name must still be readable during OnDestroy.
        /// </summary>
        protected internal override void OnDestroy() => Into.Add(GameObject.Name);
    }
}

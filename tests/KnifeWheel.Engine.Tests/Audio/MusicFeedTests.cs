using KnifeWheel.Engine.Assets;
using KnifeWheel.Engine.Audio;

namespace KnifeWheel.Engine.Tests.Audio;

public class MusicFeedTests
{
    // At 20 frames a second a buffer is 10 frames: 20 bytes mono, 40 stereo.
    private const int Rate = 20;

    /// <summary>A voice that keeps a copy of what it is given and plays it out when told to.</summary>
    private sealed class RecordingVoice : IMusicVoice
    {
        private readonly Queue<byte[]> queued = new();

        public List<byte> Heard { get; } = new();

        public int PendingBuffers => queued.Count;

        public void Submit(byte[] buffer, int count) => queued.Enqueue(buffer[..count]);

        public void PlayBuffers(int count)
        {
            for (int i = 0; i < count && queued.Count > 0; i++) Heard.AddRange(queued.Dequeue());
        }

        public void Clear()
        {
            queued.Clear();
            Heard.Clear();
        }

        public byte[] PlayAll()
        {
            PlayBuffers(int.MaxValue);
            return Heard.ToArray();
        }
    }

    // Each 16-bit sample is its own index, so any byte out of order shows.
    private static byte[] Numbered(int samples) =>
        AudioClip.ToPcm16(Enumerable.Range(0, samples).Select(i => (i + 1) / 32767f).ToArray());

    private static AudioClip Clip(int frames, int channels = 1) =>
        new("music", Rate, channels, frames, () => Numbered(frames * channels));

    private static byte[] Repeated(byte[] bytes, int totalBytes) =>
        Enumerable.Range(0, totalBytes).Select(i => bytes[i % bytes.Length]).ToArray();

    public static TheoryData<int, int> LoopShapes => new()
    {
        { 37, 1 }, // wraps inside a buffer after a few whole ones
        { 30, 2 }, // ends exactly where a buffer does
        { 4, 2 }, // shorter than a buffer: wraps several times within one
    };

    [Theory]
    [MemberData(nameof(LoopShapes))]
    public void ALoopIsGivenByteForByteWithItsFirstFrameRightAfterItsLast(int frames, int channels)
    {
        AudioClip clip = Clip(frames, channels);
        var voice = new RecordingVoice();
        var feed = new MusicFeed(clip, voice, loop: true);

        feed.TopUp();
        Assert.Equal(MusicFeed.QueuedBuffers, voice.PendingBuffers);
        // Played a little each frame, as a real voice does, for several turns of the loop.
        for (int frame = 0; frame < 40; frame++)
        {
            voice.PlayBuffers(frame % 3);
            feed.TopUp();
            Assert.Equal(MusicFeed.QueuedBuffers, voice.PendingBuffers);
        }
        byte[] heard = voice.PlayAll();
        Assert.Equal(0, heard.Length % (10 * channels * 2));
        Assert.Equal(Repeated(clip.Pcm16, heard.Length), heard);
        Assert.False(feed.Finished);
    }

    [Fact]
    public void APieceThatDoesNotLoopIsGivenOnceAndEndsOnAShortLastBuffer()
    {
        AudioClip clip = Clip(25);
        var voice = new RecordingVoice();
        var feed = new MusicFeed(clip, voice, loop: false);

        feed.TopUp();
        Assert.True(feed.Finished);
        Assert.Equal(3, voice.PendingBuffers);
        voice.PlayBuffers(3);
        feed.TopUp();
        Assert.Equal(0, voice.PendingBuffers);
        Assert.Equal(clip.Pcm16, voice.Heard.ToArray());
    }

    [Fact]
    public void AQueueHeldOrRunDryIsFilledOnFromWhereItWas()
    {
        AudioClip clip = Clip(100);
        var voice = new RecordingVoice();
        var feed = new MusicFeed(clip, voice, loop: true);
        feed.TopUp();

        // Held (paused): nothing is played, so nothing more is given however often it is topped up.
        for (int frame = 0; frame < 10; frame++) feed.TopUp();
        Assert.Equal(MusicFeed.QueuedBuffers, voice.PendingBuffers);

        // A stall longer than the queue: every buffer played, then a whole queue given at once, in order.
        voice.PlayBuffers(MusicFeed.QueuedBuffers);
        Assert.Equal(0, voice.PendingBuffers);
        feed.TopUp();
        Assert.Equal(MusicFeed.QueuedBuffers, voice.PendingBuffers);
        voice.PlayBuffers(MusicFeed.QueuedBuffers);
        feed.TopUp();
        Assert.Equal(Repeated(clip.Pcm16, 3 * MusicFeed.QueuedBuffers * 20), voice.PlayAll());
    }

    [Fact]
    public void ALoopTurnedOffEndsAtTheClipsEndAndAStoreThatFailsGivesSilence()
    {
        AudioClip clip = Clip(12);
        var voice = new RecordingVoice();
        var feed = new MusicFeed(clip, voice, loop: true);
        feed.TopUp(); // 30 frames given: two turns and 6 frames into the third
        feed.Loop = false;
        voice.PlayBuffers(MusicFeed.QueuedBuffers);
        feed.TopUp();
        Assert.True(feed.Finished);
        Assert.Equal(Repeated(clip.Pcm16, 36 * 2), voice.PlayAll());

        var broken = new AudioClip("music", Rate, 1, 15, () => throw new InvalidOperationException("not rendered"), new FailingStore());
        broken.Prepare();
        var silent = new RecordingVoice();
        new MusicFeed(broken, silent, loop: false).TopUp();
        Assert.Equal(new byte[30], silent.PlayAll());
    }

    [Fact]
    public void ARestartedFeedGivesTheNewClipFromItsFirstFrame()
    {
        AudioClip first = Clip(37);
        var voice = new RecordingVoice();
        var feed = new MusicFeed(first, voice, loop: true);
        feed.TopUp();
        voice.PlayBuffers(1);
        feed.TopUp(); // stopped in the middle of its second turn

        voice.Clear(); // a stopped voice drops what it had queued; only what comes after is listened to
        AudioClip second = Clip(25, channels: 2);
        feed.Restart(second, loop: false);
        feed.TopUp();
        Assert.True(feed.Finished);
        Assert.Equal(second.Pcm16, voice.PlayAll());
    }

    [Fact]
    public void AFeedMadeAheadGivesNothingUntilItsFirstClipAndThenThatClipWhole()
    {
        var voice = new RecordingVoice();
        var feed = new MusicFeed(voice, Rate, channels: 2);
        feed.TopUp();
        Assert.Equal(0, voice.PendingBuffers);

        AudioClip clip = Clip(25, channels: 2);
        feed.Restart(clip, loop: false);
        feed.TopUp();
        Assert.True(feed.Finished);
        Assert.Equal(clip.Pcm16, voice.PlayAll());
    }

    private sealed class FailingStore : IStoredSamples
    {
        public bool Open() => true;

        public bool ReadAt(long offset, Span<byte> destination)
        {
            destination.Fill(0x55);
            return false;
        }
    }
}

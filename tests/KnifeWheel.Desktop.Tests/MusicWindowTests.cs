using System.Buffers.Binary;
using System.Numerics;
using KnifeWheel.Engine.Logging;
using KnifeWheel.Engine.Prefs;
using KnifeWheel.Game.Audio.Synth;
using KnifeWheel.Game.Persistence;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The level music as OpenAL really mixes it, recorded by its wave driver.</summary>
public sealed class MusicWindowTests : WindowTest
{
    // Loudness is compared over 20 ms windows: fine enough to show a gap or a piece out of place.
    private const double Window = 0.02;
    // A window louder than this holds sound: the loop's quietest window at 0.3 is 0.0038, and nothing playing mixes to zeros.
    private const double Audible = 0.003;

    public MusicWindowTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void TheLevelMusicSoundsAsRenderedOnTheFirstStartAndFromTheCacheAcrossItsLoop()
    {
        Display.Require();
        double[] expected = RenderedLoop(out double loopSeconds);

        // The first start renders the music and plays it from memory, and leaves it in the cache...
        float[] first = Record("first", 300);
        Assert.Contains("music_background.bin", Directory.GetFiles(Path.Combine(dataDir, "cache"), "*.bin", SearchOption.AllDirectories).Select(Path.GetFileName));
        CheckHeard(Envelope(first, 48000), expected, loopSeconds, playedFor: 2.5);

        // ...from where the next start plays it, past the end of the loop and into the next turn.
        float[] next = Record("next", (int)((loopSeconds + 4) * 60));
        CheckHeard(Envelope(next, 48000), expected, loopSeconds, playedFor: loopSeconds + 1.5);
    }

    [Fact]
    public void TheMusicPausesUnderTheReviveOfferStopsAtGameOverAndTheReplayStartsItFromTheTop()
    {
        Display.Require();
        double[] expected = RenderedLoop(out double loopSeconds);
        // Sound effects off, so that only the music is in the mix.
        Directory.CreateDirectory(dataDir);
        using (var prefs = new SqlitePreferenceStore(dataDir, new Log { WriteToConsole = false })) prefs.SetString(PrefKeys.Sound, "1");

        Dictionary<string, string> environment = Recording("revive", out string wave);
        DateTime revive, gameOver, replayed;
        using (var game = new WindowProcess(dataDir, environment, "--scene", "Ingame", "--level", "1001", "--seed", "3", "--ads", "fill",
            "--max-frames", "3600", "--capture-dir", Path.Combine(dataDir, "captures"), "--capture-frames", "every:10"))
        {
            var session = new Session(game, output);
            Assert.Contains("audio openal", game.Output);
            // Three seconds of the music's first turn, then knives thrown fast until one meets another.
            session.SettleAfter(Line("Playing"), 1, 240);
            string window = Xdo.FindWindow(Patience, game);
            for (int i = 0; i < 100 && !game.Output.Contains("level 1001: Revive"); i++)
            {
                Xdo.Click(output, window, 270, 720);
                Thread.Sleep(100);
            }
            revive = Stamp(session.WaitFor(Line("Revive")));
            // The offer's close button has grown two seconds in: declining is a game over.
            string offer = session.SettleAfter(Line("Revive"), 1, 140);
            session.Tap(CloseOffer);
            gameOver = Stamp(session.WaitFor(Line("GameOver")));
            string over = session.SettleAfter(Line("GameOver"), 1, 90);
            session.Tap(Replay);
            replayed = Stamp(session.WaitFor(Line("Playing"), 2));
            // the replay's music, faded in, and two seconds of it
            session.SettleAfter(Line("Playing"), 2, 240);
            output.WriteLine($"offer {offer}, game over {over}");
            game.Signal("TERM");
            Assert.True(game.WaitForExit(Patience), game.Output);
            Assert.Equal(0, game.ExitCode);
        }

        double[] heard = Envelope(ReadWave(File.ReadAllBytes(wave)), 48000);
        // The first turn sounds as rendered, at the music's level.
        CheckHeard(heard, expected, loopSeconds, playedFor: 2.5);
        // The replay's music is what sounds last, after a second or more of silence; it starts from the loop's first frame.
        int quiet = (int)(1 / Window);
        int replayOnset = Enumerable.Range(quiet, heard.Length - quiet).Last(i => heard[i] > Audible && heard.AsSpan(i - quiet, quiet).ToArray().All(e => e <= Audible));
        int replayStart = CheckHeard(heard, expected, loopSeconds, playedFor: 2.5, start: replayOnset);

        // Log lines to the recording: both run on the wall clock, and the replay's music starts half a second of
        // frames after its "Playing", where the loop's first frame was found.
        int At(DateTime logged, double after) => replayStart + (int)Math.Round(((logged - replayed).TotalSeconds - 0.5 + after) / Window);
        output.WriteLine($"revive at {At(revive, 0) * Window:0.00} s, game over at {At(gameOver, 0) * Window:0.00} s, replay's music at {replayStart * Window:0.00} s");
        // The level goes on sounding for the half second the game waits before it pauses the music...
        Assert.True(Enumerable.Range(At(revive, -0.5), (int)(0.9 / Window)).All(i => heard[i] > Audible), "the music was silent before the pause was due");
        // ...and from then on is silent: paused under the offer, stopped at the game over, until the replay plays it.
        int loud = Enumerable.Range(At(revive, 0.6), At(replayed, 0.4) - At(revive, 0.6)).FirstOrDefault(i => heard[i] > Audible, -1);
        Assert.True(loud < 0, $"music at {loud * Window:0.00} s, between the pause and the replay's music");
    }

    // Where the revive offer's "no, thanks" and the game-over screen's replay button sit on the canvas.
    private static Layout CloseOffer => new(new Vector2(540f, 960f - 470f), new Vector2(400f, 100f));

    private static Layout Replay => new(new Vector2(540f, 960f + 60f), new Vector2(560f, 190f));

    private static string Line(string state) => $@"(?m)^(\S+ [\d:.]+) \[info\] level 1001: {state}\r?$";

    // The wall-clock time a log line was written.
    private static DateTime Stamp(System.Text.RegularExpressions.Match line) =>
        DateTime.ParseExact(line.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    // The mix of one run of the ingame scene, as left and right interleaved at 48 kHz.
    private float[] Record(string name, int frames)
    {
        Dictionary<string, string> environment = Recording(name, out string wave);
        using (var game = new WindowProcess(dataDir, environment, "--scene", "Ingame", "--level", "1001", "--seed", "3", "--max-frames", frames.ToString()))
        {
            Assert.True(game.WaitForExit(Patience + TimeSpan.FromSeconds(frames / 60.0)), game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("audio openal", game.Output);
        }
        return ReadWave(File.ReadAllBytes(wave));
    }

    // The environment of a run whose mix OpenAL's wave driver writes to the returned file, with a cache of its own.
    private Dictionary<string, string> Recording(string name, out string wave)
    {
        Directory.CreateDirectory(dataDir);
        wave = Path.Combine(dataDir, name + ".wav");
        string config = Path.Combine(dataDir, name + ".conf");
        File.WriteAllText(config, $"[wave]\nfile = {wave}\n");
        return new Dictionary<string, string>
        {
            ["ALSOFT_DRIVERS"] = "wave",
            ["ALSOFT_CONF"] = config,
            ["XDG_CACHE_HOME"] = Path.Combine(dataDir, "cache"),
        };
    }

    // The loudness of the music as the game renders it, window by window, and the loop's length.
    private static double[] RenderedLoop(out double loopSeconds)
    {
        float[] rendered = SoundLibrary.Synthesise(SoundLibrary.BackgroundName).Samples;
        loopSeconds = rendered.Length / 2.0 / SoundLibrary.SampleRate;
        return Envelope(rendered, SoundLibrary.SampleRate);
    }

    // The wave driver writes 32-bit float stereo at 48 kHz.
    private static float[] ReadWave(byte[] file)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        int at = 12;
        while (at + 8 <= file.Length)
        {
            string chunk = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            if (chunk == "fmt ")
            {
                Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 10)));
                Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 12)));
                Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 22)));
            }
            if (chunk == "data")
            {
                // A driver stopped by the game's exit may leave the size unwritten: then the data runs to the end.
                int length = size <= 0 || at + 8 + size > file.Length ? file.Length - at - 8 : size;
                return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(file.AsSpan(at + 8, length / 4 * 4)).ToArray();
            }
            at += 8 + size;
        }
        throw new InvalidOperationException("no data in the recording");
    }

    // Loudness of the left and right mixed, window by window.
    private static double[] Envelope(float[] stereo, int rate)
    {
        int window = (int)(rate * Window);
        var envelope = new double[stereo.Length / 2 / window];
        for (int w = 0; w < envelope.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                double m = (stereo[2 * i] + stereo[2 * i + 1]) / 2.0;
                sum += m * m;
            }
            envelope[w] = Math.Sqrt(sum / window);
        }
        return envelope;
    }

    // The recording follows the rendered loop's loudness, turn after turn, at the music's volume, from the first
    // sound at or after window start on. Returns the window where the loop's first frame sounds.
    private int CheckHeard(double[] heard, double[] expected, double loopSeconds, double playedFor, int start = 0)
    {
        int onset = Array.FindIndex(heard, start, e => e > Audible);
        Assert.True(onset >= 0, $"the recording is silent from {start * Window:0.0} s on");
        int blocks = (int)(playedFor / 2);
        Assert.True(onset + (int)((1 + 2 * blocks) / Window) <= heard.Length, $"recorded {heard.Length * Window:0.0} s, music from {onset * Window:0.0} s");

        // Where the music's first frame sounds: the best match near the onset.
        int lag = Enumerable.Range(Math.Max(0, onset - 10), 20).MaxBy(l => Correlation(heard, expected, l, l + 50, l))!;
        int first = lag;
        // After the fade-in, two seconds at a time; each may sit a little later than the last after a stall.
        for (int b = 0; b < blocks; b++)
        {
            int from = lag + (int)((1 + 2 * b) / Window), to = from + (int)(2 / Window);
            int at = lag;
            lag = Enumerable.Range(at, 10).MaxBy(l => Correlation(heard, expected, from, to, l))!;
            double r = Correlation(heard, expected, from, to, lag);
            double level = Enumerable.Range(from, to - from).Sum(i => heard[i]) / Enumerable.Range(from, to - from).Sum(i => expected[(i - lag) % expected.Length]);
            output.WriteLine($"{from * Window:0.0}-{to * Window:0.0} s (loop {(from - lag) * Window % loopSeconds:0.0} s on): correlation {r:0.000}, level {level:0.000}");
            Assert.True(r > 0.9, $"the music at {from * Window:0.0} s does not follow the loop (correlation {r:0.000})");
            // The game plays its music at 0.3.
            Assert.InRange(level, 0.25, 0.35);
        }
        return first;
    }

    // Pearson correlation of the recording's windows [from, to) with the loop's, the loop starting at window lag.
    private static double Correlation(double[] heard, double[] loop, int from, int to, int lag)
    {
        int n = to - from;
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        for (int i = from; i < to; i++)
        {
            double x = heard[i], y = loop[((i - lag) % loop.Length + loop.Length) % loop.Length];
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y;
        }
        double cov = sxy - sx * sy / n, vx = sxx - sx * sx / n, vy = syy - sy * sy / n;
        return vx <= 0 || vy <= 0 ? 0 : cov / Math.Sqrt(vx * vy);
    }
}

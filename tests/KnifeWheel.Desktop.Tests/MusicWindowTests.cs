using System.Buffers.Binary;
using KnifeWheel.Game.Audio.Synth;

namespace KnifeWheel.Desktop.Tests;

/// <summary>The level music as OpenAL really mixes it, recorded by its wave driver.</summary>
public sealed class MusicWindowTests : WindowTest
{
    // Loudness is compared over 20 ms windows: fine enough to show a gap or a piece out of place.
    private const double Window = 0.02;

    public MusicWindowTests(ITestOutputHelper output) : base(output)
    {
    }

    [Fact]
    public void TheLevelMusicSoundsAsRenderedOnTheFirstStartAndFromTheCacheAcrossItsLoop()
    {
        Display.Require();
        float[] rendered = SoundLibrary.Synthesise(SoundLibrary.BackgroundName).Samples;
        double loopSeconds = rendered.Length / 2.0 / SoundLibrary.SampleRate;
        double[] expected = Envelope(rendered, SoundLibrary.SampleRate);

        // The first start renders the music and plays it from memory, and leaves it in the cache...
        float[] first = Record("first", 300);
        Assert.Contains("music_background.bin", Directory.GetFiles(Path.Combine(dataDir, "cache"), "*.bin", SearchOption.AllDirectories).Select(Path.GetFileName));
        CheckHeard(first, expected, loopSeconds, playedFor: 2.5);

        // ...from where the next start plays it, past the end of the loop and into the next turn.
        float[] next = Record("next", (int)((loopSeconds + 4) * 60));
        CheckHeard(next, expected, loopSeconds, playedFor: loopSeconds + 1.5);
    }

    // The mix of one run of the ingame scene, as left and right interleaved at 48 kHz.
    private float[] Record(string name, int frames)
    {
        Directory.CreateDirectory(dataDir);
        string wave = Path.Combine(dataDir, name + ".wav");
        string config = Path.Combine(dataDir, name + ".conf");
        File.WriteAllText(config, $"[wave]\nfile = {wave}\n");
        var environment = new Dictionary<string, string>
        {
            ["ALSOFT_DRIVERS"] = "wave",
            ["ALSOFT_CONF"] = config,
            ["XDG_CACHE_HOME"] = Path.Combine(dataDir, "cache"),
        };
        using (var game = new WindowProcess(dataDir, environment, "--scene", "Ingame", "--level", "1001", "--seed", "3", "--max-frames", frames.ToString()))
        {
            Assert.True(game.WaitForExit(Patience + TimeSpan.FromSeconds(frames / 60.0)), game.Output);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("audio openal", game.Output);
        }
        return ReadWave(File.ReadAllBytes(wave));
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

    // The recording follows the rendered loop's loudness, turn after turn, at the music's volume.
    private void CheckHeard(float[] recording, double[] expected, double loopSeconds, double playedFor)
    {
        double[] heard = Envelope(recording, 48000);
        int onset = Array.FindIndex(heard, e => e > 0.003);
        Assert.True(onset >= 0, "the recording is silent");
        int blocks = (int)(playedFor / 2);
        Assert.True(onset + (int)((1 + 2 * blocks) / Window) <= heard.Length, $"recorded {heard.Length * Window:0.0} s, music from {onset * Window:0.0} s");

        // Where the music's first frame sounds: the best match near the onset.
        int lag = Enumerable.Range(Math.Max(0, onset - 10), 20).MaxBy(l => Correlation(heard, expected, l, l + 50, l))!;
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

using System.Runtime.InteropServices;

namespace KnifeWheel.Desktop.Audio;

/// <summary>
/// The few OpenAL calls the music's voice makes. "openal" is the name MonoGame's own imports use, so the runtime
/// resolves it to the same libopenal.so MonoGame ships and opened, and the calls land in its current context.
/// No call suppresses the GC transition: every one takes OpenAL's locks, and a frame makes only a handful.
/// </summary>
internal static unsafe partial class OpenAL
{
    private const string Library = "openal";

    public const int NoError = 0;
    public const int SourceRelative = 0x202;
    public const int Pitch = 0x1003;
    public const int Position = 0x1004;
    public const int Looping = 0x1007;
    public const int Buffer = 0x1009;
    public const int Gain = 0x100A;
    public const int SourceState = 0x1010;
    public const int Stopped = 0x1014;
    public const int BuffersQueued = 0x1015;
    public const int BuffersProcessed = 0x1016;
    public const int FormatMono16 = 0x1101;
    public const int FormatStereo16 = 0x1103;

    [LibraryImport(Library)]
    public static partial int alGetError();

    [LibraryImport(Library)]
    public static partial byte alIsSource(int source);

    [LibraryImport(Library)]
    public static partial void alGenBuffers(int count, int* buffers);

    [LibraryImport(Library)]
    public static partial void alDeleteBuffers(int count, int* buffers);

    [LibraryImport(Library)]
    public static partial void alBufferData(int buffer, int format, void* data, int size, int frequency);

    [LibraryImport(Library)]
    public static partial void alSourcei(int source, int parameter, int value);

    [LibraryImport(Library)]
    public static partial void alSourcef(int source, int parameter, float value);

    [LibraryImport(Library)]
    public static partial void alSource3f(int source, int parameter, float x, float y, float z);

    [LibraryImport(Library)]
    public static partial void alGetSourcei(int source, int parameter, out int value);

    [LibraryImport(Library)]
    public static partial void alGetSourcef(int source, int parameter, out float value);

    [LibraryImport(Library)]
    public static partial void alSourcePlay(int source);

    [LibraryImport(Library)]
    public static partial void alSourcePause(int source);

    [LibraryImport(Library)]
    public static partial void alSourceStop(int source);

    [LibraryImport(Library)]
    public static partial void alSourceRewind(int source);

    [LibraryImport(Library)]
    public static partial void alSourceQueueBuffers(int source, int count, int* buffers);

    [LibraryImport(Library)]
    public static partial void alSourceUnqueueBuffers(int source, int count, int* buffers);
}

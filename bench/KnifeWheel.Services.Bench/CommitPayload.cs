using System.Buffers.Binary;

namespace KnifeWheel.Services.Bench;

/// <summary>One commit of one device: the device's number and its count of commits so far.</summary>
public readonly record struct CommitId(int Device, long Sequence)
{
    public override string ToString() => $"device {Device} commit {Sequence}";
}

/// <summary>
/// Saved-game bytes that check themselves: a header naming the player, the saved game and the commit,
/// then bytes that follow from the header, so a mix of two commits or a cut one cannot pass.
/// </summary>
public static class CommitPayload
{
    private const int HeaderBytes = 24;
    public const int MinBytes = HeaderBytes + 8;

    public static byte[] Make(int player, int game, CommitId id, int length)
    {
        length = Math.Max(length, MinBytes);
        var data = new byte[length];
        WriteHeader(data, player, game, id);
        Fill(data, player, game, id);
        return data;
    }

    /// <summary>The commit whose whole payload these bytes are, for that player and saved game; null otherwise.</summary>
    public static CommitId? Read(byte[] data, int player, int game)
    {
        if (data.Length < MinBytes) return null;
        var span = data.AsSpan();
        var id = new CommitId(BinaryPrimitives.ReadInt32LittleEndian(span[8..]), BinaryPrimitives.ReadInt64LittleEndian(span[12..]));
        if (BinaryPrimitives.ReadInt32LittleEndian(span) != player || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != game
            || BinaryPrimitives.ReadInt32LittleEndian(span[20..]) != data.Length)
        {
            return null;
        }
        var expected = new byte[data.Length];
        WriteHeader(expected, player, game, id);
        Fill(expected, player, game, id);
        return span.SequenceEqual(expected) ? id : null;
    }

    private static void WriteHeader(byte[] data, int player, int game, CommitId id)
    {
        var span = data.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, player);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], game);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], id.Device);
        BinaryPrimitives.WriteInt64LittleEndian(span[12..], id.Sequence);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], data.Length);
    }

    private static void Fill(byte[] data, int player, int game, CommitId id)
    {
        // xorshift64 from the header: cheap, and different for every commit.
        ulong state = 0x9E3779B97F4A7C15UL ^ (ulong)player * 0x100000001B3UL ^ (ulong)game << 56 ^ (ulong)id.Device << 40 ^ (ulong)id.Sequence;
        if (state == 0) state = 1;
        for (int i = HeaderBytes; i < data.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            data[i] = (byte)state;
        }
    }
}

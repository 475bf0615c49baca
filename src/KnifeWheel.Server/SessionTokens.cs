using System.Buffers.Text;
using System.Security.Cryptography;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Server;

/// <summary>
/// Bearer tokens: 256 random bits handed to the client once; the storage keeps only their SHA-256
/// hash and an expiry, so a copy of the database signs nobody in.
/// </summary>
public sealed class SessionTokens(IServicesStorage storage, TimeProvider clock, TimeSpan lifetime)
{
    private const int TokenBytes = 32;

    public string Issue(long playerId)
    {
        DateTimeOffset now = clock.GetUtcNow();
        storage.RemoveExpiredSessions(now);
        byte[] token = RandomNumberGenerator.GetBytes(TokenBytes);
        storage.AddSession(SHA256.HashData(token), playerId, now + lifetime);
        return Base64Url.EncodeToString(token);
    }

    /// <summary>The player a token signs in, or null for a malformed, unknown or expired token.</summary>
    public long? PlayerOf(string token)
    {
        byte[] raw = new byte[TokenBytes];
        if (token.Length != Base64Url.GetEncodedLength(TokenBytes)
            || !Base64Url.TryDecodeFromChars(token, raw, out int written) || written != TokenBytes)
        {
            return null;
        }
        SessionRecord? session = storage.FindSession(SHA256.HashData(raw));
        if (session is null || session.ExpiresAt <= clock.GetUtcNow()) return null;
        return session.PlayerId;
    }
}

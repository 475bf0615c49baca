using System.Security.Cryptography;
using System.Text;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Server;

/// <summary>
/// PBKDF2 with SHA-256 over a random salt per account; the work factor is kept with each hash. At most
/// half the cores hash at once, so a wave of sign-ins queues behind itself instead of starving play.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly SemaphoreSlim gate = new(Math.Max(1, Environment.ProcessorCount / 2));

    public int Iterations { get; } = iterations;

    public async Task<PasswordRecord> Hash(string password, CancellationToken cancel)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordRecord(await Derive(password, salt, Iterations, cancel), salt, Iterations);
    }

    public async Task<bool> Verify(string password, PasswordRecord stored, CancellationToken cancel) =>
        CryptographicOperations.FixedTimeEquals(await Derive(password, stored.Salt, stored.Iterations, cancel), stored.Hash);

    private async Task<byte[]> Derive(string password, byte[] salt, int iterations, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        }
        finally
        {
            gate.Release();
        }
    }
}

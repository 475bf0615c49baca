using System.Security.Cryptography;
using System.Text;
using KnifeWheel.Services.Storage;

namespace KnifeWheel.Server;

/// <summary>PBKDF2 with SHA-256 over a random salt per account; the work factor is kept with each hash.</summary>
public sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations;

    public PasswordRecord Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordRecord(Derive(password, salt, Iterations), salt, Iterations);
    }

    public static bool Verify(string password, PasswordRecord stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

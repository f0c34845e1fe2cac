using System.Security.Cryptography;
using System.Text;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>
/// A player's secret token as the server keeps it: PBKDF2 (SHA-256) with a salt of its own, never
/// the token itself, and compared in constant time.
/// </summary>
public readonly record struct TokenHash(byte[] Hash, byte[] Salt, int Iterations)
{
    public const int DefaultIterations = 100_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static TokenHash Make(string token, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new TokenHash(Derive(token, salt, iterations), salt, iterations);
    }

    /// <summary>True when <paramref name="token"/> is the one this hash was made from.</summary>
    public bool Matches(string token) =>
        Iterations > 0 && CryptographicOperations.FixedTimeEquals(Derive(token, Salt, Iterations), Hash);

    private static byte[] Derive(string token, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

using System.Security.Cryptography;
using System.Text;

namespace Chainfall.Server.Auth;

/// <summary>
/// Player secrets are 256 random bits made by the server, so one SHA-256 is enough to keep them
/// unreadable at rest; a slow password hash would only protect guessable secrets.
/// </summary>
public static class SecretHasher
{
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool Matches(string secret, string storedHash)
    {
        var actual = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        byte[] expected;
        try
        {
            expected = Convert.FromHexString(storedHash);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

using System.Security.Cryptography;
using System.Text;

namespace DoodleRelay.Server.Clients;

/// <summary>
/// Gives each new client a user id and a token that proves it. The key is made at start, so a
/// restarted service hands out new identities (a cluster's nodes share the one its store keeps); nothing
/// secret lives in code or settings.
/// </summary>
public sealed class IdentityIssuer(byte[] key)
{
    public IdentityIssuer()
        : this(RandomNumberGenerator.GetBytes(32))
    {
    }

    public (string UserId, string Token) Issue()
    {
        var userId = "u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        return (userId, Sign(userId));
    }

    public bool Verify(string? userId, string? token)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token) || userId.Length > 64 || token.Length > 128)
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Sign(userId));
        var given = Encoding.ASCII.GetBytes(token);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private string Sign(string userId) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(userId))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

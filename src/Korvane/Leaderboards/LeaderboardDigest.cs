using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvane.Leaderboards;

/// <summary>
/// The keyed digest that lets the leaderboard service recognise this application's submissions:
/// MD5 of the UTF-16 little-endian bytes of the score in decimal, the device id, the user name
/// and the shared key, as 32 lower-case hexadecimal digits. Client and service compute it alike.
/// </summary>
public static class LeaderboardDigest
{
    public static string Compute(int score, string deviceId, string userName, string key)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(key);
        var text = score.ToString(CultureInfo.InvariantCulture) + deviceId + userName + key;
#pragma warning disable CA5351 // the service's protocol fixes MD5; it recognises genuine clients, it protects no secret
        return Convert.ToHexStringLower(MD5.HashData(Encoding.Unicode.GetBytes(text)));
#pragma warning restore CA5351
    }

    /// <summary>Whether <paramref name="hash"/> is the digest of the item, compared in constant time.</summary>
    public static bool Verify(int score, string deviceId, string userName, string key, string? hash)
    {
        if (hash is null || hash.Length != 32)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(score, deviceId, userName, key));
        var given = Encoding.ASCII.GetBytes(hash.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}

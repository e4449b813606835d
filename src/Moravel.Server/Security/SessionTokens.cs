using System.Security.Cryptography;
using System.Text;

namespace Moravel.Server.Security;

/// <summary>Makes session tickets and entity tokens (256 random bits from the cryptographic generator) and the hashes under which they are stored.</summary>
public static class SessionTokens
{
    /// <summary>A new token: 32 random bytes in URL-safe Base64 without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The stored form of a token: its SHA-256, so a copy of the database holds no usable ticket.</summary>
    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A random identifier of 16 upper-case hexadecimal digits (64 bits), the form of player and entity ids.</summary>
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

using Microsoft.AspNetCore.Identity;

namespace Moravel.Server.Security;

/// <summary>Salted slow password hashes (ASP.NET Core Identity's hasher: PBKDF2 with HMAC-SHA512, 100,000 iterations, random salt, constant-time check).</summary>
public static class PasswordHashing
{
    private static readonly PasswordHasher<object> Hasher = new();
    private static readonly object User = new();
    private static readonly Lazy<string> DummyHash = new(() => Hasher.HashPassword(User, "not-a-password"));

    /// <summary>Hashes a password for storage.</summary>
    public static string Hash(string password) => Hasher.HashPassword(User, password);

    /// <summary>Checks a password against a stored hash.</summary>
    public static bool Verify(string hash, string password) =>
        Hasher.VerifyHashedPassword(User, hash, password) != PasswordVerificationResult.Failed;

    /// <summary>Spends the time of one check without a stored hash, so that an unknown address answers as slowly as a wrong password; always false.</summary>
    public static bool VerifyNothing(string password)
    {
        Verify(DummyHash.Value, password);
        return false;
    }
}

using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Moravel.Game.Core.Storage;

/// <summary>
/// The local save's cipher text: Base64 of a 32-byte salt, a 32-byte initialisation vector and the
/// Rijndael cipher text (256-bit block, 256-bit key from PBKDF2-HMAC-SHA1, CBC, PKCS #7 padding).
/// </summary>
public static class EncryptionUtil
{
    /// <summary>Block size in bits, and the key length (32 bytes).</summary>
    public const int Keysize = 256;

    /// <summary>PBKDF2 iterations for the key.</summary>
    public const int DerivationIterations = 1000;

    private const int BlockBytes = Keysize / 8;

    /// <summary>The pass phrase the local save is kept under (a build setting, see <see cref="SaveCipherSettings"/>).</summary>
    internal static string kp => SaveCipherSettings.PassPhrase;

    /// <summary>Encrypts <paramref name="plainText"/> under <paramref name="passPhrase"/> with a fresh salt and vector.</summary>
    public static string Encrypt(string plainText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        var salt = Generate256BitsOfRandomEntropy();
        var iv = Generate256BitsOfRandomEntropy();
        var plain = Encoding.UTF8.GetBytes(plainText);
        var cipher = Process(forEncryption: true, DeriveKey(passPhrase, salt), iv, plain, 0, plain.Length);
        var all = new byte[salt.Length + iv.Length + cipher.Length];
        salt.CopyTo(all, 0);
        iv.CopyTo(all, BlockBytes);
        cipher.CopyTo(all, 2 * BlockBytes);
        return Convert.ToBase64String(all);
    }

    /// <summary>
    /// Decrypts a text made by <see cref="Encrypt"/>. Throws <see cref="FormatException"/> for text that is
    /// not Base64 or too short, and <see cref="CryptographicException"/> for a wrong pass phrase or damaged text.
    /// </summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(passPhrase);
        var bytes = Convert.FromBase64String(cipherText);
        if (bytes.Length < 3 * BlockBytes || (bytes.Length - 2 * BlockBytes) % BlockBytes != 0)
            throw new FormatException("Encrypted text is too short or not a whole number of blocks.");
        var salt = bytes.AsSpan(0, BlockBytes).ToArray();
        var iv = bytes.AsSpan(BlockBytes, BlockBytes).ToArray();
        byte[] plain;
        try
        {
            plain = Process(forEncryption: false, DeriveKey(passPhrase, salt), iv, bytes, 2 * BlockBytes, bytes.Length - 2 * BlockBytes);
        }
        catch (InvalidCipherTextException e)
        {
            throw new CryptographicException("Encrypted text could not be decrypted (wrong pass phrase or damaged text).", e);
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            // Without authentication a wrong key still ends in valid-looking padding now and then; the bytes it
            // leaves are rarely UTF-8, and that is the same damage as a padding failure.
            throw new CryptographicException("Encrypted text could not be decrypted (wrong pass phrase or damaged text).", e);
        }
    }

    /// <summary>32 bytes from the cryptographic random generator.</summary>
    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(BlockBytes);

    private static byte[] DeriveKey(string passPhrase, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, DerivationIterations, HashAlgorithmName.SHA1, BlockBytes);

    private static byte[] Process(bool forEncryption, byte[] key, byte[] iv, byte[] input, int offset, int length)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(forEncryption, new ParametersWithIV(new KeyParameter(key), iv));
        var output = new byte[cipher.GetOutputSize(length)];
        var n = cipher.ProcessBytes(input, offset, length, output, 0);
        n += cipher.DoFinal(output, n);
        return n == output.Length ? output : output.AsSpan(0, n).ToArray();
    }
}

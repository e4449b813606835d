using System.Security.Cryptography;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Core.Storage;

public class EncryptionUtilTests
{
    private const string Phrase = "Test-Phrase-0001";

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("{\"gameStateVersion\":23}")]
    [InlineData("exactly thirty-two bytes long!!!")]
    [InlineData("ünïcödé ✍ ∞ 日本")]
    public void Round_trips_and_differs_each_time(string text)
    {
        var a = EncryptionUtil.Encrypt(text, Phrase);
        var b = EncryptionUtil.Encrypt(text, Phrase);
        Assert.NotEqual(a, b);
        Assert.Equal(text, EncryptionUtil.Decrypt(a, Phrase));
        Assert.Equal(text, EncryptionUtil.Decrypt(b, Phrase));
    }

    [Theory]
    [InlineData("", 96)]
    [InlineData("exactly thirty-two bytes long!!!", 128)] // a whole block of text takes a whole block of padding
    [InlineData("x", 96)]
    public void Layout_is_salt_vector_and_padded_blocks(string text, int bytes)
    {
        var raw = Convert.FromBase64String(EncryptionUtil.Encrypt(text, Phrase));
        Assert.Equal(bytes, raw.Length);
        Assert.Equal((bytes + 2) / 3 * 4, EncryptionUtil.Encrypt(text, Phrase).Length);
    }

    [Fact]
    public void Matches_an_independent_decryption_with_the_same_parameters()
    {
        // Re-derive the key and decrypt with a separately built cipher to pin the byte layout.
        var raw = Convert.FromBase64String(EncryptionUtil.Encrypt("hello", Phrase));
        var key = Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(Phrase), raw[..32], 1000, HashAlgorithmName.SHA1, 32);
        var engine = new Org.BouncyCastle.Crypto.Engines.RijndaelEngine(256);
        var cbc = new Org.BouncyCastle.Crypto.Modes.CbcBlockCipher(engine);
        cbc.Init(false, new Org.BouncyCastle.Crypto.Parameters.ParametersWithIV(new Org.BouncyCastle.Crypto.Parameters.KeyParameter(key), raw[32..64]));
        var block = new byte[32];
        cbc.ProcessBlock(raw, 64, block, 0);
        Assert.Equal("hello"u8.ToArray(), block[..5]);
        Assert.All(block[5..], b => Assert.Equal(27, b)); // PKCS #7: 27 bytes of value 27
    }

    [Fact]
    public void Wrong_phrase_or_damage_is_a_clear_error()
    {
        // The cipher has no authentication: with a random salt and IV, a wrong key or a damaged last block still ends
        // in valid-looking padding about once in 256 tries. What must hold is that the plain text never comes back and
        // that the failure is the documented one; the many tries meet the valid-looking padding a few times.
        const string plain = "{\"a\":1}";
        var good = EncryptionUtil.Encrypt(plain, Phrase);
        for (var i = 0; i < 1000; i++)
        {
            var sample = EncryptionUtil.Encrypt(plain, Phrase);
            AssertRefusedOrGarbled(() => EncryptionUtil.Decrypt(sample, "Other-Phrase-002"));
        }
        var raw = Convert.FromBase64String(good);
        raw[^1] ^= 0x55;
        AssertRefusedOrGarbled(() => EncryptionUtil.Decrypt(Convert.ToBase64String(raw), Phrase));
        Assert.Throws<FormatException>(() => EncryptionUtil.Decrypt("not base64!", Phrase));
        Assert.Throws<FormatException>(() => EncryptionUtil.Decrypt(Convert.ToBase64String(new byte[64]), Phrase));
    }

    private static void AssertRefusedOrGarbled(Func<string> decrypt)
    {
        try
        {
            Assert.NotEqual("{\"a\":1}", decrypt());
        }
        catch (CryptographicException)
        {
        }
    }

    [Fact]
    public void Build_pass_phrase_is_sixteen_ascii_characters()
    {
        var kp = EncryptionUtil.kp;
        Assert.Equal(16, kp.Length);
        Assert.All(kp, c => Assert.True(c < 128));
    }

    [Fact]
    public void Random_and_truncated_input_always_ends_in_a_clear_error()
    {
        var rng = new Random(1234);
        var sample = Convert.FromBase64String(EncryptionUtil.Encrypt("{\"soldiers\":[1,2,3]}", Phrase));
        for (var i = 0; i < 300; i++)
        {
            byte[] input;
            if (i % 2 == 0)
            {
                input = new byte[rng.Next(0, 200)];
                rng.NextBytes(input);
            }
            else
            {
                input = sample[..rng.Next(0, sample.Length)];
            }
            var text = i % 7 == 0 ? "%%" + Convert.ToBase64String(input) : Convert.ToBase64String(input);
            var ex = Record.Exception(() => EncryptionUtil.Decrypt(text, Phrase));
            Assert.True(ex is FormatException or CryptographicException or System.Text.DecoderFallbackException,
                $"case {i}: {ex?.GetType().Name ?? "no error"}");
        }
    }
}

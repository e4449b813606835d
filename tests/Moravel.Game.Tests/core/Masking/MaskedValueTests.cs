/*
 * Checks that the masked number and text types give back what they were built from while storing
 * something else, and that they pass through JSON as plain values. The number tests compare
 * against the shared offsets in MaskOffsets, which are added on the way in and taken off on the
 * way out. SafeString shifts its UTF-16 code units instead. The remaining tests pin down the state
 * after Dispose and which JSON tokens SafeInt accepts or refuses.
 */
using System.Text.Json;
using Moravel.Game.Core.Masking;

namespace Moravel.Game.Tests.Core.Masking;

public class MaskedValueTests
{
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(0)]
    [InlineData(-250)]
    public void SafeInt_reads_back_every_value(int value)
    {
        var safe = new SafeInt(value);
        Assert.Equal(value, safe.GetValue());
        Assert.Equal(value.ToString(), safe.ToString());
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(1_700_000_000L)]
    public void SafeLong_reads_back_every_value(long value) => Assert.Equal(value, new SafeLong(value).GetValue());

    [Fact]
    public void Offsets_lie_in_range_are_fixed_per_kind_and_mask_the_value()
    {
        foreach (int offset in new[] { MaskOffsets.Int, MaskOffsets.Long, MaskOffsets.Float })
        {
            // The range is -1000 to 999 with both ends allowed, and zero is ruled out because it
            // would store the plain value unchanged.
            Assert.InRange(offset, -1000, 999);
            Assert.NotEqual(0, offset);
        }
        // The stored field never holds the plain value.
        var field = typeof(SafeInt).GetField("value", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Reads the private field by its name "value", so renaming that field breaks this test
        // even if the masking still works.
        Assert.Equal(250 + MaskOffsets.Int, (int)field.GetValue(new SafeInt(250))!);
        // Two separate instances of 7 store the same number, which shows that the offset belongs
        // to the kind and not to the instance.
        Assert.Equal((int)field.GetValue(new SafeInt(7))!, (int)field.GetValue(new SafeInt(7))!);
    }

    [Fact]
    public void SafeFloat_reads_back_through_one_single_precision_addition()
    {
        float offset = MaskOffsets.Float;
        // Adding a much larger offset rounds away low bits of 0.1f, so the expected value goes
        // through the same addition and subtraction.
        Assert.Equal((0.1f + offset) - offset, new SafeFloat(0.1f).GetValue());
        Assert.Equal(12f, new SafeFloat(12f).GetValue());
    }

    [Theory]
    [InlineData("")]
    [InlineData("Moravel")]
    [InlineData("\uFFFF\uFC18\u0000\u03E7")]
    public void SafeString_round_trips_across_the_16_bit_wrap(string text)
    {
        SafeString safe = text;
        string back = safe;
        Assert.Equal(text, back);
        Assert.Equal(text, SafeString.UnSecureText(SafeString.SecureText(text, 999), 999));
        Assert.Equal(text, SafeString.UnSecureText(SafeString.SecureText(text, -1000), -1000));
    }

    [Fact]
    public void SecureText_shifts_each_code_unit_modulo_65536()
    {
        // 0xFFFF + 2 is 65537, which wraps to 1, while 'A' + 2 is 'C' without a wrap.
        Assert.Equal("\u0001C", SafeString.SecureText("\uFFFFA", 2));
        Assert.Equal("\uFFFF", SafeString.SecureText("\u0000", -1));
        Assert.Throws<ArgumentNullException>(() => new SafeString(null!));
    }

    [Fact]
    public void Dispose_clears_every_kind()
    {
        var i = new SafeInt(5);
        var l = new SafeLong(5);
        var f = new SafeFloat(5);
        var s = new SafeString("secret");
        i.Dispose();
        l.Dispose();
        f.Dispose();
        s.Dispose();
        Assert.Equal(0, i.GetValue());
        Assert.Equal(0, l.GetValue());
        Assert.Equal(0f, f.GetValue());
        Assert.Equal("", s.GetValue());
        // A default struct never ran a constructor, yet it has to read as empty text.
        Assert.Equal("", default(SafeString).GetValue());
    }

    private sealed class Holder
    {
        public SafeInt a;
    }

    /// <summary>
    /// Holder exposes a field and not a property, and System.Text.Json skips fields unless
    /// IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions _fields = new() { IncludeFields = true };

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -7.5 gives -8. Null reads
    /// as 0 and true as 1.
    /// </summary>
    [Theory]
    [InlineData("""{"a":250}""", 250)]
    [InlineData("""{"a":null}""", 0)]
    [InlineData("""{"a":2.5}""", 2)]
    [InlineData("""{"a":3.5}""", 4)]
    [InlineData("""{"a":-7.5}""", -8)]
    [InlineData("""{"a":"42"}""", 42)]
    [InlineData("""{"a":true}""", 1)]
    [InlineData("""{"a":2147483647}""", int.MaxValue)]
    [InlineData("""{"a":-2147483648}""", int.MinValue)]
    public void SafeInt_reads_from_json_as_a_plain_integer(string json, int expected) =>
        Assert.Equal(expected, JsonSerializer.Deserialize<Holder>(json, _fields)!.a.GetValue());

    /// <summary>
    /// The first two cases lie just one past int.MaxValue and int.MinValue, so an overflow has to
    /// be refused and not wrapped.
    /// </summary>
    [Theory]
    [InlineData("""{"a":2147483648}""")]
    [InlineData("""{"a":-2147483649}""")]
    [InlineData("""{"a":1e40}""")]
    [InlineData("""{"a":"12x"}""")]
    [InlineData("""{"a":[1]}""")]
    [InlineData("""{"a":{}}""")]
    public void SafeInt_refuses_json_that_is_no_32_bit_integer(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Holder>(json, _fields));

    [Fact]
    public void Masked_values_write_their_plain_values()
    {
        Assert.Equal("""{"a":250}""", JsonSerializer.Serialize(new Holder { a = new SafeInt(250) }, _fields));
        Assert.Equal("-9000000000", JsonSerializer.Serialize(new SafeLong(-9_000_000_000)));
        Assert.Equal("1.5", JsonSerializer.Serialize(new SafeFloat(1.5f)));
        Assert.Equal("\"pa\\u0022ss\"", JsonSerializer.Serialize(new SafeString("pa\"ss")));
        Assert.Equal(9_000_000_000L, JsonSerializer.Deserialize<SafeLong>("9000000000").GetValue());
        Assert.Equal(1.5f, JsonSerializer.Deserialize<SafeFloat>("1.5").GetValue());
        Assert.Equal("x", JsonSerializer.Deserialize<SafeString>("\"x\"").GetValue());
    }
}

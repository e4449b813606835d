using System.Text.Json.Serialization;

namespace Moravel.Game.Core.Masking;

/// <summary>A text kept in memory with each UTF-16 code unit shifted by an offset of its own.</summary>
/// <remarks>Converts to and from <see cref="string"/> implicitly; written to JSON as the plain text.</remarks>
[JsonConverter(typeof(SafeStringConverter))]
public struct SafeString
{
    private string str;
    private readonly int offset;

    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    public SafeString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        str = string.Empty;
        offset = MaskOffsets.NextTextOffset();
        str = SecureText(value, offset);
    }

    /// <summary>The real text (the empty text for a default or disposed value).</summary>
    public readonly string GetValue() => UnSecureText(str ?? string.Empty, offset);

    public override readonly string ToString() => GetValue();

    /// <summary>Clears the text, which reads empty afterwards; the offset stays.</summary>
    public void Dispose() => str = string.Empty;

    public static implicit operator string(SafeString value) => value.GetValue();

    public static implicit operator SafeString(string value) => new(value);

    /// <summary>Adds <paramref name="offset"/> to every code unit, modulo 65536.</summary>
    public static string SecureText(string str, int offset) => Shift(str, offset);

    /// <summary>Subtracts <paramref name="offset"/> from every code unit, modulo 65536.</summary>
    public static string UnSecureText(string str, int offset) => Shift(str, unchecked(-offset));

    private static string Shift(string text, int delta)
    {
        if (text.Length == 0) return string.Empty;
        return string.Create(text.Length, (text, delta), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = unchecked((char)(state.text[i] + state.delta));
        });
    }
}

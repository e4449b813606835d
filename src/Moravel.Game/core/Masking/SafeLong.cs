using System.Text.Json.Serialization;

namespace Moravel.Game.Core.Masking;

/// <summary>A 64-bit integer kept in memory shifted by an offset; read it with <see cref="GetValue"/>.</summary>
/// <remarks>Carries no arithmetic; written to JSON as the plain integer.</remarks>
[JsonConverter(typeof(SafeLongConverter))]
public struct SafeLong
{
    private long offset;
    private long value;

    public SafeLong(long value)
    {
        offset = MaskOffsets.Long;
        this.value = unchecked(value + offset);
    }

    /// <summary>The real value.</summary>
    public readonly long GetValue() => unchecked(value - offset);

    /// <summary>The decimal text of the real value.</summary>
    public override readonly string ToString() => GetValue().ToString();

    /// <summary>Clears the value, which reads 0 afterwards.</summary>
    public void Dispose()
    {
        offset = 0;
        value = 0;
    }
}

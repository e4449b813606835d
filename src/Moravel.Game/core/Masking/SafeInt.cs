using System.Text.Json.Serialization;

namespace Moravel.Game.Core.Masking;

/// <summary>A 32-bit integer kept in memory shifted by an offset; read it with <see cref="GetValue"/>.</summary>
/// <remarks>Carries no arithmetic: to change one, compute on <see cref="GetValue"/> and make a new value.
/// Written to JSON as the plain integer (<see cref="SafeIntConverter"/>).</remarks>
[JsonConverter(typeof(SafeIntConverter))]
public struct SafeInt
{
    private int offset;
    private int value;

    public SafeInt(int value)
    {
        offset = MaskOffsets.Int;
        this.value = unchecked(value + offset);
    }

    /// <summary>The real value.</summary>
    public readonly int GetValue() => unchecked(value - offset);

    /// <summary>The decimal text of the real value.</summary>
    public override readonly string ToString() => GetValue().ToString();

    /// <summary>Clears the value, which reads 0 afterwards.</summary>
    public void Dispose()
    {
        offset = 0;
        value = 0;
    }
}

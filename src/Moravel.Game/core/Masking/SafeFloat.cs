using System.Text.Json.Serialization;

namespace Moravel.Game.Core.Masking;

/// <summary>A single-precision number kept in memory shifted by an offset; read it with <see cref="GetValue"/>.</summary>
/// <remarks>The shift is one single-precision addition, so a fraction may not read back exactly
/// (0.1 comes back as (0.1 + offset) − offset); small whole numbers do. Written to JSON as the plain number.</remarks>
[JsonConverter(typeof(SafeFloatConverter))]
public struct SafeFloat
{
    private float offset;
    private float value;

    public SafeFloat(float value)
    {
        offset = MaskOffsets.Float;
        this.value = offset + value;
    }

    /// <summary>The real value (one single-precision subtraction).</summary>
    public readonly float GetValue() => value - offset;

    /// <summary>Clears the value, which reads 0 afterwards.</summary>
    public void Dispose()
    {
        offset = 0f;
        value = 0f;
    }
}

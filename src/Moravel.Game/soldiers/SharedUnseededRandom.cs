/*
 * Forwards both Range forms to one shared generator, so results can't be replayed from a seed.
 */
namespace Moravel.Game.Soldiers;

/// <summary>Unseeded random numbers from the class library's shared generator.</summary>
public sealed class SharedUnseededRandom : IUnseededRandom
{
    public static readonly SharedUnseededRandom Instance = new();

    /// <summary>
    /// An empty or reversed range, such as 5 to 5, gives low without a draw.
    /// </summary>
    public int Range(int low, int highExclusive) => highExclusive <= low ? low : Moravel.Engine.EngineRandom.Shared.Next(low, highExclusive);

    public float Range(float low, float high) => low + (float)Moravel.Engine.EngineRandom.Shared.NextDouble() * (high - low);
}

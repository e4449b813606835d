namespace Moravel.Game.Soldiers;

/// <summary>The engine's unseeded random numbers (new-game seeds, shuffles that need not repeat, battle draws).</summary>
public interface IUnseededRandom
{
    /// <summary>An integer from <paramref name="low"/> up to <paramref name="highExclusive"/> - 1.</summary>
    int Range(int low, int highExclusive);

    /// <summary>A float between the bounds.</summary>
    float Range(float low, float high);
}

/// <summary>Unseeded random numbers from the class library's shared generator.</summary>
public sealed class SharedUnseededRandom : IUnseededRandom
{
    public static readonly SharedUnseededRandom Instance = new();

    public int Range(int low, int highExclusive) => highExclusive <= low ? low : Random.Shared.Next(low, highExclusive);

    public float Range(float low, float high) => low + (float)Random.Shared.NextDouble() * (high - low);
}

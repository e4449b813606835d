namespace Moravel.Game.Soldiers;

/// <summary>Unseeded random numbers from the class library's shared generator.</summary>
public sealed class SharedUnseededRandom : IUnseededRandom
{
    public static readonly SharedUnseededRandom Instance = new();

    public int Range(int low, int highExclusive) => highExclusive <= low ? low : Random.Shared.Next(low, highExclusive);

    public float Range(float low, float high) => low + (float)Random.Shared.NextDouble() * (high - low);
}

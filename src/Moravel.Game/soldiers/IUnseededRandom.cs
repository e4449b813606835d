namespace Moravel.Game.Soldiers;

/// <summary>The engine's unseeded random numbers (new-game seeds, shuffles that need not repeat, battle draws).</summary>
public interface IUnseededRandom
{
    /// <summary>An integer from <paramref name="low"/> up to <paramref name="highExclusive"/> - 1.</summary>
    int Range(int low, int highExclusive);

    /// <summary>A float between the bounds.</summary>
    float Range(float low, float high);
}

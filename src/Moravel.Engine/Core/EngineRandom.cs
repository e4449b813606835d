namespace Moravel.Engine;

/// <summary>
/// The engine-wide generator for draws that need no seed of their own: decorations, grass, stones, particles,
/// spawn jitter, critical hits. Unseeded by default; a scripted run (a fixed number of frames on a fixed clock)
/// calls <see cref="UseSeed"/> before the first scene, so the same run gives the same picture every time.
/// Safe from any thread.
/// </summary>
public static class EngineRandom
{
    private static LockedRandom _shared = new(new Random());

    /// <summary>The generator every unseeded draw takes its numbers from.</summary>
    public static Random Shared => _shared;

    /// <summary>From now on the draws follow <paramref name="seed"/>.</summary>
    public static void UseSeed(int seed) => _shared = new LockedRandom(new Random(seed));

    /// <summary>A generator that serialises every draw on one lock, so threads can share it.</summary>
    private sealed class LockedRandom(Random inner) : Random
    {
        private readonly Lock _gate = new();

        public override int Next()
        {
            lock (_gate) return inner.Next();
        }

        public override int Next(int maxValue)
        {
            lock (_gate) return inner.Next(maxValue);
        }

        public override int Next(int minValue, int maxValue)
        {
            lock (_gate) return inner.Next(minValue, maxValue);
        }

        public override long NextInt64()
        {
            lock (_gate) return inner.NextInt64();
        }

        public override long NextInt64(long maxValue)
        {
            lock (_gate) return inner.NextInt64(maxValue);
        }

        public override long NextInt64(long minValue, long maxValue)
        {
            lock (_gate) return inner.NextInt64(minValue, maxValue);
        }

        public override double NextDouble()
        {
            lock (_gate) return inner.NextDouble();
        }

        public override float NextSingle()
        {
            lock (_gate) return inner.NextSingle();
        }

        public override void NextBytes(byte[] buffer)
        {
            lock (_gate) inner.NextBytes(buffer);
        }

        public override void NextBytes(Span<byte> buffer)
        {
            lock (_gate) inner.NextBytes(buffer);
        }

        protected override double Sample()
        {
            lock (_gate) return inner.NextDouble();
        }
    }
}

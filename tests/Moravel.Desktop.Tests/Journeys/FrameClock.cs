namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// The journey's time as its embedded service sees it: the moment the journey began plus one sixtieth of a second for
/// every frame the driver has run since (over every start of the game on the journey's folder). The game's own clock
/// is the fixed 60-per-second one, so the service counts the same seconds the game played, however fast or slowly this
/// machine draws: what the service bounds by the time passed (an endless battle's score, say) holds as it does for a
/// player. Read from the service's threads while the window thread counts.
/// </summary>
public sealed class FrameClock(DateTimeOffset start, double frameSeconds) : TimeProvider
{
    private long _frames;

    /// <summary>Frames counted so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>One frame more has run.</summary>
    public void Tick() => Interlocked.Increment(ref _frames);

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Frames * frameSeconds);
}

using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;

namespace Moravel.Game.Core;

/// <summary>
/// Closes the application in a fixed sequence when it is created: a short pause, analytics shut down, unused
/// resources unloaded, another pause, then quit. Placed on a scene object by whoever wants the game to end.
/// </summary>
public sealed class QuitFlow : Component
{
    /// <summary>Seconds between the steps.</summary>
    public const double StepPause = 0.01;

    protected override void OnCreated() => StartRoutine(QuitSequence(), "QuitSequence");

    private IEnumerator QuitSequence()
    {
        yield return Wait.Seconds(StepPause);
        // Analytics and crash reporting would stop here; no such service runs in this build.
        yield return Wait.Seconds(StepPause);
        yield return Wait.ForTask(Engine.Resources.ReleaseUnused());
        yield return Wait.Seconds(StepPause);
        Engine.Application.Quit();
    }
}

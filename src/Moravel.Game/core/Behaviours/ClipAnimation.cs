using Moravel.Engine;

namespace Moravel.Game.Core.Behaviours;

/// <summary>
/// A minimal clip animation: one default clip, a function that poses the object at a time in seconds, played
/// forward while <see cref="IsPlaying"/>. The engine has no animation component of its own yet.
/// </summary>
public sealed class ClipAnimation : Component
{
    /// <summary>Poses the object at the given clip time; null for an empty clip.</summary>
    public Action<SceneObject, float>? clip;

    /// <summary>Length of the clip in seconds.</summary>
    public float length = 1f;

    /// <summary>The clip starts again at its end.</summary>
    public bool loop;

    /// <summary>Current clip time in seconds.</summary>
    public float time;

    public bool IsPlaying { get; private set; }

    /// <summary>Poses the object at <paramref name="at"/> seconds without playing.</summary>
    public void Sample(float at)
    {
        time = at;
        clip?.Invoke(SceneObject, at);
    }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        time += Engine.Time.DeltaTime;
        if (time >= length)
        {
            if (loop && length > 0) time %= length;
            else
            {
                time = length;
                IsPlaying = false;
            }
        }
        clip?.Invoke(SceneObject, time);
    }
}

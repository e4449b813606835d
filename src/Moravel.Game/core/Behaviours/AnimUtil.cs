namespace Moravel.Game.Core.Behaviours;

/// <summary>Rewind-and-play and stop-and-rewind for a <see cref="ClipAnimation"/>.</summary>
public static class AnimUtil
{
    /// <summary>On an active object whose animation is not playing: restart the component, show frame 0, play.</summary>
    public static void RewindAndPlay(ClipAnimation animation)
    {
        if (!animation.SceneObject.ActiveInHierarchy || animation.IsPlaying) return;
        animation.Enabled = false;
        animation.Enabled = true;
        animation.Sample(0);
        animation.Play();
    }

    /// <summary>On an active object whose animation is playing: show frame 0 and stop.</summary>
    public static void StopAndRewind(ClipAnimation animation)
    {
        if (!animation.SceneObject.ActiveInHierarchy || !animation.IsPlaying) return;
        animation.Sample(0);
        animation.Stop();
    }
}

namespace Moravel.Engine.Rendering;

/// <summary>
/// A short widening of a camera's field of view that eases out and back (a kick when guns fire). The pulse runs from
/// progress 0 to 1 at <see cref="Rate"/> per second of physics time; the view is <see cref="BaseFieldOfView"/> plus
/// <see cref="Amplitude"/> × sin(π × progress). <see cref="Kick"/> restarts it without a jump.
/// </summary>
public sealed class CameraFovPulse : Component
{
    public float BaseFieldOfView { get; set; } = 60f;

    /// <summary>Most degrees the view widens by.</summary>
    public float Amplitude { get; set; } = 0.5f;

    /// <summary>Progress per second.</summary>
    public float Rate { get; set; } = 3f;

    /// <summary>0 to 1; 1 when at rest.</summary>
    public float Progress { get; set; } = 1f;

    /// <summary>The camera it drives; the one on the same object when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The field of view for the current progress.</summary>
    public float FieldOfView => BaseFieldOfView + Amplitude * MathF.Sin(MathF.PI * Math.Clamp(Progress, 0f, 1f));

    /// <summary>
    /// Restarts the pulse so it stays smooth: a finished pulse starts from 0, one past its peak mirrors back to the
    /// same height on the rising side (1 − progress), one still rising goes on.
    /// </summary>
    public void Kick()
    {
        if (Progress >= 1f) Progress = 0f;
        else if (Progress >= 0.5f) Progress = 1f - Progress;
    }

    /// <summary>Advances the pulse by <paramref name="seconds"/> and applies it to the camera.</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) Progress = Math.Clamp(Progress + Rate * seconds, 0f, 1f);
        var camera = Camera ??= GetComponent<Camera>();
        if (camera != null) camera.FieldOfView = FieldOfView;
    }

    protected internal override void OnPhysicsStep() => Advance(Engine.Time.FixedDeltaTime);
}

using Moravel.Engine.Audio;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private AudioService? _audio;

    /// <summary>Sound output (silent until a host sets a device).</summary>
    public AudioService Audio => _audio ??= new AudioService(this);
}

using Moravel.Engine;

namespace Moravel.Game.Core.Ui.Loading;

/// <summary>Keeps the first object that carries it alive across scene restarts; every later one is destroyed at creation.</summary>
public sealed class OnlyOneInstanceSingleton : Component
{
    /// <summary>Set once the first carrier was created; shared by every carrier.</summary>
    public static bool AlreadyCreated { get; internal set; }

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossReloads();
        if (AlreadyCreated) SceneObject.Destroy();
        AlreadyCreated = true;
    }
}

using Moravel.Engine;

namespace Moravel.Game.Core.Startup;

/// <summary>Makes the splash layer: the start-up picture with the game's name, under the overlay.</summary>
public static class SplashLayer
{
    public const string Name = "Splash";

    public static SceneObject Create(SceneObject parent)
    {
        var splash = parent.World.CreateObject(Name, parent);
        splash.AddComponent<SplashScreen>();
        splash.AddComponent<SplashVC>();
        return splash;
    }
}

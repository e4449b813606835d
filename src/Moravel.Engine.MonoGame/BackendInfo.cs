namespace Moravel.Engine.MonoGame;

/// <summary>The MonoGame rendering backend of the engine.</summary>
public static class BackendInfo
{
    public const string Name = "MonoGame DesktopGL";
}

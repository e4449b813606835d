namespace Moravel.Game.Core.Behaviours;

/// <summary>Two tests of the screen's shape.</summary>
public static class ScreenUtil
{
    /// <summary>Width at least the height (a square screen counts as landscape).</summary>
    public static bool IsLandscape(int width, int height) => width >= height;

    /// <summary>Height × 0.66 at most the width.</summary>
    public static bool IsLandscapeOrWidePortrait(int width, int height) => height * 0.66 <= width;

    public static bool IsLandscape(Moravel.Engine.Engine engine) =>
        IsLandscape(engine.Application.ScreenWidth, engine.Application.ScreenHeight);

    public static bool IsLandscapeOrWidePortrait(Moravel.Engine.Engine engine) =>
        IsLandscapeOrWidePortrait(engine.Application.ScreenWidth, engine.Application.ScreenHeight);
}

using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Challenges;

namespace Moravel.Game.Map;

/// <summary>
/// How a running live event dresses the map: the materials of the tiles built while it runs, and the model lists the
/// decorations draw from. Themes that allow the regular look leave the map as it is; the map controller's own lists
/// are never changed.
/// </summary>
public static class LiveEventMapLook
{
    /// <summary>Whether tiles built now take the theme's materials.</summary>
    public static bool DressesTiles(LiveEventTheme? theme) => theme is { allowRegularMapMaterials: false };

    /// <summary>The material of one tile layer: the theme's under the event look (when it has one), else the map's own.</summary>
    public static Material Pick(LiveEventTheme? theme, Material regular, Func<LiveEventTheme, Material?> themed) =>
        DressesTiles(theme) && themed(theme!) is { } m ? m : regular;

    /// <summary>
    /// The model paths a decoration draws from: the regular list without an event; during one, the regular list followed
    /// by the theme's when the theme allows regular assets, else the theme's alone (a missing theme list adds nothing).
    /// </summary>
    public static IReadOnlyList<string> Candidates(IReadOnlyList<string> regular, LiveEventTheme? theme, Func<LiveEventTheme, List<string>?> themed)
    {
        if (theme == null) return regular;
        var own = themed(theme);
        if (!theme.allowRegularAssets) return own ?? (IReadOnlyList<string>)[];
        if (own == null || own.Count == 0) return regular;
        var both = new List<string>(regular.Count + own.Count);
        both.AddRange(regular);
        both.AddRange(own);
        return both;
    }

    /// <summary>Gives the built-in themes their map look: snow for the winter ones, a dusk for Halloween, greener parks for St Patrick's day.</summary>
    public static LiveEventTheme Dress(LiveEventTheme theme)
    {
        switch (theme.liveEventThemeType)
        {
            case LiveEventsController.LiveEventThemeType.Halloween:
                theme.allowRegularMapMaterials = false;
                theme.backgroundMaterial = Tinted("halloween ground", new Color(0.62f, 0.52f, 0.66f), default);
                theme.landuseMaterial = Tinted("halloween landuse", new Color(0.55f, 0.5f, 0.5f), default);
                theme.waterOutlineMaterial = Tinted("halloween water edge", new Color(1f, 0.6f, 0.25f), new Color(0.35f, 0.14f, 0f));
                theme.mapDecorationPaths = [DecorationModels.Pumpkin, DecorationModels.Pumpkin];
                theme.mapSmallDecorationPaths = [DecorationModels.SmallPumpkin];
                break;
            case LiveEventsController.LiveEventThemeType.Christmas:
            case LiveEventsController.LiveEventThemeType.Winter:
                theme.allowRegularMapMaterials = false;
                theme.backgroundMaterial = Tinted("snow ground", new Color(0.92f, 0.95f, 1f), new Color(0.34f, 0.36f, 0.4f));
                theme.landuseMaterial = Tinted("snow landuse", new Color(0.12f, 0.12f, 0.13f), new Color(0.86f, 0.89f, 0.92f));
                theme.waterOutlineMaterial = Tinted("ice edge", new Color(0.9f, 0.97f, 1f), new Color(0.35f, 0.4f, 0.45f));
                theme.mapDecorationPaths = theme.liveEventThemeType == LiveEventsController.LiveEventThemeType.Christmas
                    ? [DecorationModels.Snowman, DecorationModels.Present, DecorationModels.Pine]
                    : [DecorationModels.Snowman, DecorationModels.Pine];
                theme.mapSmallDecorationPaths = theme.liveEventThemeType == LiveEventsController.LiveEventThemeType.Christmas
                    ? [DecorationModels.Present, DecorationModels.Stone]
                    : [DecorationModels.Stone];
                theme.allowRegularAssets = false;
                break;
            case LiveEventsController.LiveEventThemeType.StPatricks:
                theme.allowRegularMapMaterials = false;
                theme.landuseMaterial = Tinted("clover landuse", new Color(0.75f, 1f, 0.7f), new Color(0f, 0.08f, 0f));
                break;
        }
        return theme;
    }

    private static Material Tinted(string name, Color color, Color emission)
    {
        var m = new Material(name) { Color = color };
        if (emission != default) m.SetColor(Material.EmissionProperty, emission);
        return m;
    }
}

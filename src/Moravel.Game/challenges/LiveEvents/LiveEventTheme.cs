using Moravel.Engine.Rendering;
using Moravel.Game.Battle;

namespace Moravel.Game.Challenges;

/// <summary>
/// The look a live event lends the game: its icon, its own zombie kind, decorations and extra battle backgrounds.
/// </summary>
public sealed class LiveEventTheme
{
    public LiveEventsController.LiveEventThemeType liveEventThemeType;

    private Sprite? _mainEventIconSprite;
    private Func<Sprite?>? _drawIcon;

    /// <summary>The event icon: overlay, shop, encounter screen, rewards screen and marked points of interest.</summary>
    public Sprite? mainEventIconSprite
    {
        get
        {
            if (_drawIcon is { } draw)
            {
                _mainEventIconSprite = draw();
                _drawIcon = null;
            }
            return _mainEventIconSprite;
        }
        set
        {
            _mainEventIconSprite = value;
            _drawIcon = null;
        }
    }

    /// <summary>Draws the icon the first time it is asked for: every theme is set up at start, few are ever shown.</summary>
    public Func<Sprite?> mainEventIconDrawnOnFirstUse
    {
        init => _drawIcon = value;
    }

    /// <summary>The resource folder of the event's own zombie models; empty when the theme has none.</summary>
    public string specialZombiePath = "";

    /// <summary>False: the map shows the theme's decorations instead of the regular ones.</summary>
    public bool allowRegularAssets = true;

    public List<string>? mapDecorationPaths;
    public List<string>? mapSmallDecorationPaths;

    /// <summary>A decoration strung across the battle ground; empty for none.</summary>
    public string battleStringDecorationPath = "";

    /// <summary>Battle backgrounds added while the event runs.</summary>
    public List<BattleBg> additionalBattleBgConfigs = [];

    /// <summary>False: tiles built during the event take the theme's materials below.</summary>
    public bool allowRegularMapMaterials = true;

    public Material? backgroundMaterial;
    public Material? landuseMaterial;
    public Material? waterOutlineMaterial;
    public Material? battleBackgroundMaterial;

    /// <summary>What a screen shows for an event whose theme is missing: a plain event icon and no zombie kind of its own.</summary>
    public static LiveEventTheme Fallback(LiveEventsController.LiveEventThemeType type) => new()
    {
        liveEventThemeType = type,
        mainEventIconSprite = LiveEventArt.GenericIcon,
    };
}

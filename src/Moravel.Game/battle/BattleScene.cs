using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// A battle on its own, without the start-up and the map: the battle world of a point type by day or night, its
/// overlay on a canvas, set up and waiting for the first tap, and at its end the rewards screen. For looking at
/// battles and for screenshots.
/// </summary>
public static class BattleScene
{
    /// <summary>The point types that open a battle.</summary>
    public static bool IsBattleType(PoiType type) =>
        type is not (PoiType.Trader or PoiType.Box or PoiType.RadioTower or PoiType.Bunker or PoiType.WatchTower
            or PoiType.FishingLocation or PoiType.Trash) && Enum.IsDefined(type);

    public static StandaloneBattle Build(Scene scene, PoiType type, bool night, Soldiers.IUnseededRandom? random = null,
        POIHordeConfig? horde = null, bool fight = false, Challenges.LiveEventTheme? liveEvent = null)
    {
        var resources = scene.Engine.Resources;
        if (!resources.Contains(ScreenTemplates.PathFor<GeneralDialogVC>())) ScreenTemplates.RegisterSharedDialogs(resources);
        scene.Engine.Rendering.FogEnabled = false;
        var overlay = scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        UiKit.ScreenCanvas(overlay);
        var hud = BattleHudScreen.Create(overlay, null);
        var battle = StandaloneBattle.Build(scene, type, horde: horde, day: !night, hud: hud, random: random);
        BattleSceneRewards.Attach(scene, overlay, battle);
        battle.Game.LiveEventTheme = liveEvent;
        battle.Game.LiveEventZombiePath = liveEvent?.specialZombiePath;
        battle.Start();
        battle.Root.SetActive(true);
        if (fight) battle.Controller.state = BattleState.Fighting;
        return battle;
    }
}

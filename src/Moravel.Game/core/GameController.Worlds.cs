using Moravel.Game.Battle;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Map;

namespace Moravel.Game.Core;

public sealed partial class GameController
{
    /// <summary>Fog density of the battle world (the map keeps it after the first battle).</summary>
    public const float BattleFogDensity = 0.0003f;

    /// <summary>Fades from the map world into a battle at <paramref name="poi"/> with its bonus goals.</summary>
    public void SwitchToFightMode(POI? poi, List<BattleChallenge>? bonusGoals)
    {
        var rendering = Engine.Rendering;
        rendering.FogDensity = BattleFogDensity;
        if (hudVC == null) return;
        hudVC.StartFade((halfway, _) =>
        {
            if (!halfway) return;
            mapController?.poiRootPool?.Clear();
            mapController?.decorationModelsPool?.Clear();
            rendering.FogEnabled = false;
            // The battle world and its overlay are on before the set-up: its wave routine and the overlay's
            // animations start there, and routines of a switched-off object never run.
            mapNode?.SetActive(false);
            battleNode?.SetActive(true);
            hudVC.battleNode?.SetActive(true);
            hudVC.mapNode?.SetActive(false);
            battleController?.Setup(poi, bonusGoals);
            sfxController?.StartBgLoop(SfxController.BgLoop.Battle);
            weatherController?.UpdateSky();
        });
    }

    /// <summary>Fades from the battle world back to the map world.</summary>
    public void SwitchToMap()
    {
        if (hudVC == null) return;
        hudVC.StartFade((halfway, _) =>
        {
            if (!halfway) return;
            battleController?.Cleanup(true);
            Engine.Rendering.FogEnabled = true;
            mapNode?.SetActive(true);
            battleNode?.SetActive(false);
            // The battle's length is never regenerated: the clocks start again from now.
            soldiersController?.RestampRegeneration();
            hudVC.battleNode?.SetActive(false);
            hudVC.mapNode?.SetActive(true);
            sfxController?.StartBgLoop(SfxController.BgLoop.Main);
            weatherController?.UpdateSky();
        });
    }
}

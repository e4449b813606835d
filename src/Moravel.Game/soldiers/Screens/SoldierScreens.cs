using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// The soldier and outpost screens' resources (their templates and the portraits) and the entries that the
/// overlay's buttons call to open them.
/// </summary>
public static class SoldierScreens
{
    /// <summary>Registers every soldier and outpost screen and every portrait; a second call changes nothing.</summary>
    public static void Register(ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<SoldiersOverviewVC>())) return;
        SoldierPortraits.Register(resources);
        ScreenTemplates.Register<SoldiersOverviewVC>(resources);
        ScreenTemplates.Register<SoldierDetailsVC>(resources);
        ScreenTemplates.Register<SelectSquadVC>(resources);
        ScreenTemplates.Register<SoldiersOverviewFiltersVC>(resources);
        ScreenTemplates.Register<SoldierAllTimeRecordsVC>(resources);
        ScreenTemplates.Register<InfoVC>(resources);
        ScreenTemplates.Register<MemorialVC>(resources);
        ScreenTemplates.Register<MedbayVC>(resources);
        ScreenTemplates.Register<TrainingRoomVC>(resources);
        ScreenTemplates.Register<RecruitementVC>(resources);
        ScreenTemplates.Register<OutpostVC>(resources);
        ScreenTemplates.Register<BarracksVC>(resources);
        ScreenTemplates.Register<BarVC>(resources);
        ScreenTemplates.Register<StorageRoomVC>(resources);
        ScreenTemplates.Register<TreasureRoomVC>(resources);
        ScreenTemplates.Register<GarageVC>(resources);
        ScreenTemplates.Register<GarageShopVC>(resources);
        ScreenTemplates.Register<VehicleDetailsVC>(resources);
    }

    /// <summary>The soldiers button: the plain roster, presented with animation.</summary>
    public static SoldiersOverviewVC? OpenRoster(IScreenHost host) => ResourcesUtil.PresentGUI<SoldiersOverviewVC>(host, vc => vc.Setup());

    /// <summary>The outpost button: the outpost's rooms, presented with animation.</summary>
    public static OutpostVC? OpenOutpost(IScreenHost host) => ResourcesUtil.PresentGUI<OutpostVC>(host);
}

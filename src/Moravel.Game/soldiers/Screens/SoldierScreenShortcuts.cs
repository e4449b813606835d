using Moravel.Engine;
using Moravel.Engine.Input;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// Keys that open the soldier and outpost screens on the map until the overlay carries their buttons: R the
/// roster, O the outpost. They work only while no screen is open.
/// </summary>
public sealed class SoldierScreenShortcuts : Component
{
    public IScreenHost? host;

    protected override void OnFrame()
    {
        if (host?.NavigationController is not { } navigation || navigation.GetStackCount() > 0) return;
        if ((host as ISoldierScreensHost)?.SoldierScreens == null) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.R)) SoldierScreens.OpenRoster(host);
        else if (input.GetKeyDown(Key.O)) SoldierScreens.OpenOutpost(host);
    }
}

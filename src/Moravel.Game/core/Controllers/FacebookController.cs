using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// Where the game would start a social network's SDK and report the app's activation. This build carries no such
/// SDK and sends nothing to a social network; the controller stands in the scene for the hub and says so once.
/// </summary>
public sealed class FacebookController : Component
{
    /// <summary>Whether an SDK reported the app's activation (never in this build).</summary>
    public bool activationReported;

    protected override void OnCreated() => Log.Info("[FacebookController] No social-network SDK in this build; the app's activation is not reported.");
}

namespace Moravel.Game.Core.Config;

/// <summary>The ad network the ad controller uses.</summary>
public enum AdNetwork
{
    None = 0,
    IronSource = 1,
    Admob = 2,
}

namespace Moravel.Game.Core;

/// <summary>What an account reset carries into the new game: the premium end time and the Diamonds balance.</summary>
public sealed class ResetMaintainInfo
{
    /// <summary>Server Unix seconds at which the player's premium time ends.</summary>
    public long premiumExpiringTime;

    /// <summary>The Diamonds balance at the reset.</summary>
    public int gems;
}

using Moravel.Game.Core.Util;
namespace Moravel.Game.Soldiers;

/// <summary>A host whose values are set by hand: the default before the hub wires the real services, and for tests.</summary>
public sealed class SimpleSoldierHost : ISoldierHost
{
    public IServerClock Clock { get; set; } = new ManualServerClock();

    public int PlayerLevel { get; set; } = 1;

    public bool RegenNotAllowed { get; set; }

    public bool IsLoadingScreenShown { get; set; }

    /// <summary>Number of save requests seen.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Called on every save request.</summary>
    public Action<bool>? OnSave { get; set; }

    public void Save(bool async)
    {
        SaveCount++;
        OnSave?.Invoke(async);
    }
}

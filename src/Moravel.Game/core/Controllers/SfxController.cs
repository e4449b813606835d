using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// Sounds and music. For now it holds the least the game's spine needs: which music loop runs and whether music is on.
/// </summary>
public sealed class SfxController : Component
{
    /// <summary>The music loops.</summary>
    public enum BgLoop
    {
        Main = 0,
        Battle = 1,
    }

    /// <summary>The loop last started.</summary>
    public BgLoop? currentLoop;

    /// <summary>Music is switched on.</summary>
    public bool bgLoopEnabled;

    /// <summary>Starts the music loop <paramref name="loop"/>.</summary>
    public void StartBgLoop(BgLoop loop) => currentLoop = loop;

    /// <summary>Switches music on or off.</summary>
    public void SetBgLoop(bool enabled) => bgLoopEnabled = enabled;

    /// <summary>The click of every button.</summary>
    public void PlayClick()
    {
    }

    /// <summary>The chime of collected rewards.</summary>
    public void PlayCollect()
    {
    }

    /// <summary>The crowbar of a supply box.</summary>
    public void PlayBoxOpen()
    {
    }

    /// <summary>A catch at a fishing spot.</summary>
    public void PlayFishingCatch()
    {
    }

    /// <summary>The crackle of a radio tower.</summary>
    public void PlayRadioTower()
    {
    }

    /// <summary>A bunker's door.</summary>
    public void PlayBunker()
    {
    }

    /// <summary>A building put up on the map.</summary>
    public void PlayOutpostBuild()
    {
    }

    /// <summary>A guild flare shot into the sky.</summary>
    public void PlayFlareShot()
    {
    }

    /// <summary>A travel through a tower or a flare.</summary>
    public void PlayFlareUse()
    {
    }
}

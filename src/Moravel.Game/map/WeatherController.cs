using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Map;

/// <summary>The weather and sky. For now it holds the least the game's spine needs: its save record and the sky refresh.</summary>
public sealed class WeatherController : SavedStateController<WeatherControllerSaveData>
{
    /// <summary>Number of sky refreshes (one after every world switch).</summary>
    public int skyUpdates;

    /// <summary>Whether it is day at the player's place (the battle's light and sky follow it).</summary>
    public bool isDay = true;

    /// <summary>Recomputes the sky for the current weather and daylight.</summary>
    public void UpdateSky() => skyUpdates++;

    /// <summary>Without a record the weather is not valid.</summary>
    public override void LoadSaveGame(WeatherControllerSaveData? data)
    {
        base.LoadSaveGame(data);
        if (data == null) State = new WeatherControllerSaveData { hasValidData = false };
    }
}

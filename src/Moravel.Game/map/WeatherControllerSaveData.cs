namespace Moravel.Game.Map;

/// <summary>The last weather received.</summary>
public class WeatherControllerSaveData
{
    public long lastReceivedUpdate;
    public bool hasValidData;
    public long sunrise;
    public long sunset;

    /// <summary>The weather condition code.</summary>
    public int id;
}

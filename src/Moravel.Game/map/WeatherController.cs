using System.Collections;
using System.Globalization;
using System.Text.Json;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Rendering;
using Moravel.Engine.Timing;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// The weather and the sky: at most once an hour of server time it asks the weather service for the weather at
/// the player's position, keeps the condition code and the sun's rise and set, and picks the sky: night outside
/// daylight, semi-cloudy for light rain and light clouds, cloudy for everything else. A failed request is tried
/// again 300 s later and leaves the sky as it is. The last answer is kept in the saved game.
/// </summary>
public sealed class WeatherController : HubLinkedController
{
    /// <summary>Seconds between requests.</summary>
    public static int RetryDelay = 3600;

    /// <summary>Seconds after a failed request before the next one.</summary>
    public const int FailureRetrySeconds = 300;

    /// <summary>The sky's material, whose main texture is switched.</summary>
    public Material? skyMaterial;
    public Texture semiCloudySkyMaterial { get => _semiCloudy ??= SkyTextures.SemiCloudy; set => _semiCloudy = value; }
    public Texture cloudySkyMaterial { get => _cloudy ??= SkyTextures.Cloudy; set => _cloudy = value; }
    public Texture nightSkyMaterial { get => _night ??= SkyTextures.Night; set => _night = value; }

    // The skies are made on first use: only the one the weather picks is needed to start.
    private Texture? _semiCloudy, _cloudy, _night;

    public bool updatesAllowed;
    public long lastReceivedUpdate;
    public bool hasValidData;
    public bool isDay = true;
    public long sunrise;
    public long sunset;
    public WeatherId id = WeatherId.Unknown;

    /// <summary>Where the weather comes from; the in-process stand-in unless set.</summary>
    public IWeatherService? Service { get; set; }

    /// <summary>The server clock; the hub's backend clock unless set.</summary>
    public IServerClock? Clock { get; set; }

    /// <summary>Whether the remote configuration allows the weather; the hub's flag unless set.</summary>
    public Func<bool>? FeatureEnabled { get; set; }

    /// <summary>The player's position; the hub's location manager unless set.</summary>
    public Func<GeoCoordinate?>? Location { get; set; }

    /// <summary>The device's clock in Unix seconds (day and night follow it, not the server's).</summary>
    public Func<long> DeviceUnixTime { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Sky refreshes so far (one after every answer and world switch).</summary>
    public int skyUpdates;

    /// <summary>Requests started.</summary>
    public int RequestsStarted { get; private set; }

    private bool _requesting;

    private IServerClock? ServerClock => Clock ?? gameController?.playfabController;

    /// <summary>Lets requests start; the loading screen calls it when it enables the location service.</summary>
    public void StartUpdates() => updatesAllowed = true;

    protected override void OnFrame() => Tick();

    /// <summary>The hourly schedule (each frame).</summary>
    public void Tick()
    {
        if (!updatesAllowed || _requesting) return;
        if (!(FeatureEnabled?.Invoke() ?? gameController?.configController?.featureWeatherEnabled ?? true)) return;
        if (ServerClock is not { } clock) return;
        long now = TimeUtil.GetServerUnixTime(clock);
        if (now < lastReceivedUpdate) lastReceivedUpdate = now;
        if (now - lastReceivedUpdate < RetryDelay) return;
        // Before the first position there is nothing to ask about: the request goes once one is known, not 300 s later.
        if ((Location != null ? Location() : gameController?.locationManager?.CurrentLocation) is not { } at) return;
        lastReceivedUpdate = now;
        StartRoutine(Request(now, at), "WeatherRequest");
    }

    private IEnumerator Request(long now, GeoCoordinate at)
    {
        _requesting = true;
        RequestsStarted++;
        var ci = CultureInfo.InvariantCulture;
        var query = new List<KeyValuePair<string, string>>
        {
            new("lat", at.Latitude.ToString("R", ci)),
            new("lon", at.Longitude.ToString("R", ci)),
        };
        Task<WeatherReply> task;
        try
        {
            task = (Service ??= MapWorldSettings.WeatherService(ServerClock!)).Get(LocalWeatherService.Path, query);
        }
        catch (Exception e)
        {
            task = Task.FromException<WeatherReply>(e);
        }
        yield return Wait.ForTask(task);
        _requesting = false;
        var reply = task.IsCompletedSuccessfully ? task.Result : new WeatherReply(0, "");
        Apply(reply, now);
    }

    /// <summary>Takes an answer: valid data and a new sky, or the failure's log line and a retry in 300 s.</summary>
    public void Apply(WeatherReply reply, long requestTime)
    {
        if (reply.Status == 200)
        {
            var data = Parse(reply.Body);
            if (data?.weather is { Count: > 0 } list && list[0] is { } first && data.sys is { } sys)
            {
                hasValidData = true;
                sunrise = sys.sunrise;
                sunset = sys.sunset;
                id = (WeatherId)first.id;
                Log.Info("[WeatherController] Request succeeded! Current weather id: " + id);
                UpdateSky();
                return;
            }
            Log.Error("[WeatherController] Request succeeded, parse failed");
        }
        else
        {
            Log.Error("[WeatherController] Request failed, code: " + reply.Status.ToString(CultureInfo.InvariantCulture));
        }
        hasValidData = false;
        lastReceivedUpdate = requestTime - (RetryDelay - FailureRetrySeconds);
    }

    private static WeatherResponseData? Parse(string body)
    {
        try
        {
            return JsonSerializer.Deserialize(body, WeatherJsonContext.Default.WeatherResponseData);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Day or night by the device clock, and the sky's texture for it and the weather.</summary>
    public void UpdateSky()
    {
        skyUpdates++;
        ApplySky();
    }

    /// <summary>The sky refresh itself, without counting it (for a newly built sky).</summary>
    public void ApplySky()
    {
        long t = DeviceUnixTime();
        isDay = sunrise <= t && t <= sunset;
        var texture = SkyTextureFor(isDay, hasValidData, (int)id);
        if (skyMaterial != null) skyMaterial.MainTexture = texture;
    }

    /// <summary>The sky of a moment: night, semi-cloudy (valid 300 to 500 or 801 to 802), else cloudy.</summary>
    public Texture SkyTextureFor(bool day, bool valid, int code)
    {
        if (!day) return nightSkyMaterial;
        return valid && (code is >= 300 and <= 500 or >= 801 and <= 802) ? semiCloudySkyMaterial : cloudySkyMaterial;
    }

    private bool In(int lo, int hi) => hasValidData && (int)id >= lo && (int)id <= hi;

    public bool IsRaining() => In(300, 500);
    public bool IsRainingHeavy() => In(200, 232) || In(501, 531);
    public bool IsSnowing() => In(600, 601);
    public bool IsSnowingHeavy() => In(602, 622);
    public bool IsCloudy() => In(801, 802);
    public bool IsCloudyHeavy() => In(701, 781) || In(803, 804);

    public WeatherControllerSaveData GetSaveData() => new()
    {
        lastReceivedUpdate = lastReceivedUpdate,
        hasValidData = hasValidData,
        sunrise = sunrise,
        sunset = sunset,
        id = (int)id,
    };

    /// <summary>Copies the saved weather back; without a record only the data's validity is cleared.</summary>
    public void LoadSaveGame(WeatherControllerSaveData? data)
    {
        if (data == null)
        {
            hasValidData = false;
            return;
        }
        lastReceivedUpdate = data.lastReceivedUpdate;
        hasValidData = data.hasValidData;
        sunrise = data.sunrise;
        sunset = data.sunset;
        id = (WeatherId)data.id;
    }
}

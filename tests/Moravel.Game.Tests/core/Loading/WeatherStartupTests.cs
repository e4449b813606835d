/*
 * Starts a served game with the weather feature on and the weather source set to 503, then checks
 * when the next request is due. Instead of waiting for it, the test moves the controller's last
 * update back by the retry time.
 */
using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>The weather's failure path in the real start-up: the service answers 503.</summary>
[Collection(StartupCollection.Name)]
public sealed class WeatherStartupTests
{
    [Fact]
    public async Task A_failing_weather_service_is_asked_during_the_start_up_and_again_300_seconds_after_the_failure()
    {
        var before = MapWorldSettings.Weather;
        MapWorldSettings.Weather = "503";
        try
        {
            await using var game = await ServedGame.StartAsync(new Dictionary<string, string>
            {
                ["ingameDialogEnabled"] = "false",
                ["featureWeatherEnabled"] = "true",
            });
            WeatherController? weather = null;
            long Now() => TimeUtil.GetServerUnixTime(game.Hub.playfabController!);
            // The next request is due at lastReceivedUpdate + RetryDelay. The failure counts as
            // recorded only once that is at most FailureRetrySeconds away; a started request alone
            // is not enough.
            bool Failed() => (weather = game.Hub.weatherController) is { RequestsStarted: > 0, hasValidData: false } w
                && w.lastReceivedUpdate + WeatherController.RetryDelay - Now() <= WeatherController.FailureRetrySeconds;
            Assert.True(game.RunUntil(Failed, 15), $"requests {game.Hub.weatherController?.RequestsStarted}");
            Assert.InRange(weather!.lastReceivedUpdate + WeatherController.RetryDelay - Now(), WeatherController.FailureRetrySeconds - 10,
                WeatherController.FailureRetrySeconds);
            Assert.Equal(1, weather.RequestsStarted);

            // 300 seconds on, the next request goes.
            weather.lastReceivedUpdate -= WeatherController.FailureRetrySeconds;
            // The due time lay 290 to 300 seconds ahead, so after the shift it is no later than
            // now and the request can go.
            Assert.True(game.RunUntil(() => weather.RequestsStarted == 2, 5));
        }
        finally
        {
            MapWorldSettings.Weather = before;
        }
    }
}

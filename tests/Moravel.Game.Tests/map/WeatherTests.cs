/*
 * Checks when WeatherController asks for weather, which sky it shows, and what SunTimes and
 * LocalWeatherService calculate. The controller tests start from Stage, which ties the controller,
 * its service and its device time to one Clock that the test sets by hand. The request tests then
 * call StartUpdates, move Clock.Now and step the host, because the controller does its work during
 * those steps; service.Requests shows what went out. The sun and weather-code tests call static
 * methods and need no host.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

public class WeatherTests
{
    private sealed class Clock : Moravel.Game.Core.Util.IServerClock
    {
        /// <summary>
        /// Both timestamps below and the controller's device time read this field, so time stands
        /// still while the host steps and moves when a test assigns it.
        /// </summary>
        public long Now;
        public long LastReceivedServerTimestamp => Now;
        public double RealtimeReceivedServerTimestamp => Now;
    }

    /// <summary>
    /// Leaves StartUpdates uncalled, so a test can first load a save, replace Location or set a sky
    /// material before requests may begin.
    /// </summary>
    private static (HeadlessHost Host, WeatherController Weather, Clock Clock, LocalWeatherService Service) Stage(bool enabled = true)
    {
        var host = new HeadlessHost();
        var clock = new Clock { Now = 1_767_000_000 };
        var service = new LocalWeatherService(clock);
        var w = host.Scene.CreateObject("Weather").AddComponent<WeatherController>();
        w.Clock = clock;
        w.Service = service;
        w.FeatureEnabled = () => enabled;
        w.Location = () => new GeoCoordinate(37.7749, -122.4194);
        w.DeviceUnixTime = () => clock.Now;
        return (host, w, clock, service);
    }

    [Fact]
    public void Requests_wait_for_start_then_come_hourly_and_a_failure_retries_300_seconds_later()
    {
        var (host, w, clock, service) = Stage();
        host.Step(3);
        Assert.Equal(0, service.Requests);
        w.StartUpdates();
        // Three steps yield one request, since the clock does not move between them and the hour
        // counts from the answer just received.
        host.Step(3);
        Assert.Equal(1, service.Requests);
        Assert.True(w.hasValidData);
        // At 3599 seconds the next request is one second short; the added second below makes 3600,
        // and the request is due at exactly that age.
        clock.Now += 3599;
        host.Step(3);
        Assert.Equal(1, service.Requests);
        clock.Now += 1;
        // Has to be set before the host steps, because the request now due is answered in the mode
        // that holds at that moment.
        service.Mode = WeatherStandInMode.ServerError;
        host.Step(3);
        long failedAt = clock.Now;
        Assert.Equal(2, service.Requests);
        Assert.False(w.hasValidData);
        // After a failure the wait is 300 seconds instead of 3600: at 299 the count stays 2, at
        // 300 it becomes 3. The mode is still ServerError, so Requests counts failed attempts too.
        clock.Now = failedAt + 299;
        host.Step(3);
        Assert.Equal(2, service.Requests);
        clock.Now = failedAt + 300;
        host.Step(3);
        Assert.Equal(3, service.Requests);
    }

    [Fact]
    public void Before_the_first_position_nothing_is_asked_and_the_request_goes_the_frame_one_is_known()
    {
        var (host, w, clock, service) = Stage();
        GeoCoordinate? at = null;
        // The lambda captures the variable and not its value, so assigning it further down gives
        // the controller a position without touching the controller again.
        w.Location = () => at;
        w.StartUpdates();
        host.Step(3);
        Assert.Equal(0, service.Requests);
        at = new GeoCoordinate(37.7749, -122.4194);
        host.Step(3);
        Assert.Equal(1, service.Requests);
        Assert.True(w.hasValidData);
    }

    [Fact]
    public void With_the_feature_off_no_request_is_ever_sent()
    {
        var (host, w, clock, service) = Stage(enabled: false);
        w.StartUpdates();
        // Over 27 hours pass, far beyond both the hourly wait and the retry wait, so a zero count
        // cannot come from a request that was merely not due yet.
        clock.Now += 100000;
        host.Step(5);
        Assert.Equal(0, service.Requests);
    }

    [Fact]
    public void A_save_half_an_hour_old_asks_again_half_an_hour_later()
    {
        var (host, w, clock, service) = Stage();
        // The saved answer is 1800 seconds old, so the first steps send nothing; 1800 more make
        // 3600 and the request goes. The save is loaded before StartUpdates so that its time is in
        // place when updates begin.
        w.LoadSaveGame(new WeatherControllerSaveData { lastReceivedUpdate = clock.Now - 1800, hasValidData = true, id = 800 });
        w.StartUpdates();
        host.Step(2);
        Assert.Equal(0, service.Requests);
        clock.Now += 1800;
        host.Step(2);
        Assert.Equal(1, service.Requests);
    }

    [Theory]
    [InlineData(WeatherStandInMode.NoConnection)]
    [InlineData(WeatherStandInMode.ServerError)]
    [InlineData(WeatherStandInMode.EmptyWeather)]
    [InlineData(WeatherStandInMode.InvalidJson)]
    public void Every_failure_clears_the_data_keeps_the_sky_and_retries_in_300_seconds(WeatherStandInMode failure)
    {
        var (host, w, clock, service) = Stage();
        w.StartUpdates();
        host.Step(2);
        // One good answer has arrived by now, so there is valid data for the failure to clear.
        // Drawing the sky here gives a texture to compare with after it.
        var sky = w.skyMaterial = new Moravel.Engine.Rendering.Material("sky");
        w.UpdateSky();
        var texture = sky.MainTexture;
        service.Mode = failure;
        clock.Now += 3600;
        host.Step(2);
        Assert.False(w.hasValidData);
        Assert.Same(texture, sky.MainTexture);
        // A failure back-dates the last update instead of keeping a separate retry time:
        // RetryDelay minus 300 seconds count as already waited, which leaves 300.
        Assert.Equal(clock.Now - (WeatherController.RetryDelay - 300), w.lastReceivedUpdate);
    }

    /// <summary>
    /// Night wins over the code, and by day invalid data gives cloudy even for 301, which is semi
    /// when valid. Neighbouring codes part ways (500 semi, 501 cloudy; 800 cloudy, 801 semi), so
    /// rounding codes into hundreds would break these rows.
    /// </summary>
    [Theory]
    [InlineData(true, true, 800, "cloudy")]
    [InlineData(true, true, 301, "semi")]
    [InlineData(true, true, 500, "semi")]
    [InlineData(true, true, 801, "semi")]
    [InlineData(true, true, 501, "cloudy")]
    [InlineData(true, false, 301, "cloudy")]
    [InlineData(false, true, 301, "night")]
    [InlineData(false, true, 800, "night")]
    public void The_sky_is_night_semi_cloudy_or_cloudy(bool day, bool valid, int code, string sky)
    {
        var (_, w, _, _) = Stage();
        var expected = sky switch { "night" => w.nightSkyMaterial, "semi" => w.semiCloudySkyMaterial, _ => w.cloudySkyMaterial };
        Assert.Same(expected, w.SkyTextureFor(day, valid, code));
    }

    [Fact]
    public void Without_a_record_before_the_first_answer_the_sky_is_night()
    {
        var (_, w, _, _) = Stage();
        w.LoadSaveGame(null);
        w.skyMaterial = new Moravel.Engine.Rendering.Material("sky");
        w.UpdateSky();
        Assert.False(w.isDay);
        Assert.Same(w.nightSkyMaterial, w.skyMaterial.MainTexture);
    }

    /// <summary>
    /// Expected times are UTC. San Francisco's sunset falls on the next UTC day, which is why 03:35
    /// is smaller than the sunrise; the comparison uses the minute of the day and ignores the date.
    /// </summary>
    [Theory]
    // Published times (to the minute) for these places and dates.
    [InlineData(2024, 6, 21, 37.7749, -122.4194, "12:48", "03:35")] // San Francisco, 05:48 and 20:35 PDT
    [InlineData(2024, 12, 21, 51.5074, -0.1278, "08:04", "15:53")] // London
    [InlineData(2024, 3, 20, 0.0, 0.0, "06:04", "18:11")] // the equator at the equinox
    public void Sunrise_and_sunset_match_the_published_times(int y, int m, int d, double lat, double lon, string rise, string set)
    {
        var (r, s) = SunTimes.ForDay(new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc), lat, lon);
        // Up to 3 minutes of difference pass. The subtraction does not wrap at midnight, so 23:59
        // against 00:01 would count as 1438 minutes; a new row needs times away from midnight.
        Assert.InRange(Math.Abs(MinuteOfDay(r) - Minutes(rise)), 0, 3);
        Assert.InRange(Math.Abs(MinuteOfDay(s) - Minutes(set)), 0, 3);
    }

    [Fact]
    public void In_a_polar_night_the_sun_never_rises_and_in_a_polar_day_it_never_sets()
    {
        var night = SunTimes.ForDay(new DateTime(2024, 12, 21, 0, 0, 0, DateTimeKind.Utc), 78.22, 15.65);
        // At 78.22 degrees north both special cases keep the usual pair of times: equal values
        // mean no daylight, and a span of 86400 seconds means a whole day of it.
        Assert.Equal(night.Sunrise, night.Sunset);
        var day = SunTimes.ForDay(new DateTime(2024, 6, 21, 0, 0, 0, DateTimeKind.Utc), 78.22, 15.65);
        Assert.Equal(86400, day.Sunset - day.Sunrise);
    }

    [Fact]
    public void The_stand_in_answers_the_same_weather_to_everyone_nearby_in_an_hour()
    {
        // This time lies 1200 seconds into its UTC hour, so adding 10 seconds stays within the
        // same hour. A start close to the end of an hour could make the equality fail.
        long t = 1_767_000_000;
        Assert.Equal(LocalWeatherService.CodeFor(37.70, -122.40, t), LocalWeatherService.CodeFor(37.95, -122.10, t + 10));
        var codes = Enumerable.Range(0, 48).Select(h => LocalWeatherService.CodeFor(37.7, -122.4, t + h * 3600L)).Distinct().Count();
        Assert.True(codes > 2, "the weather changes over two days");
    }

    /// <summary>
    /// Whole minutes since the epoch modulo 1440 give the UTC minute of the day; seconds are cut
    /// off, not rounded.
    /// </summary>
    private static int MinuteOfDay(long unix) => (int)(unix / 60 % 1440);

    /// <summary>
    /// Needs two-digit hours, since the colon is skipped by position: "03:35" gives 3 * 60 + 35 =
    /// 215.
    /// </summary>
    private static int Minutes(string hhmm) => int.Parse(hhmm[..2]) * 60 + int.Parse(hhmm[3..]);
}

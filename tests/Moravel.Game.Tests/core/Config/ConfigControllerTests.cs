/*
 * Tests how ConfigController turns the server's title data, a map of text values, into feature
 * switches and dialogs. Make places the controller in a headless scene with a FakeBackend; a test
 * then either passes a map to Apply directly or scripts answers and calls RetrieveRemoteConfig. An
 * applied map replaces the switches as a whole, so a key it lacks doesn't keep its earlier value,
 * whereas a failed fetch leaves everything as it was. The refresh test counts backend calls while
 * it steps through simulated seconds.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Config;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Core.Config;

/// <summary>Title-data parsing, the fetch outcomes and the background refresh.</summary>
public sealed class ConfigControllerTests
{
    /// <summary>
    /// Each frame lasts one second, so host.Step(600) stands for ten minutes. The maximum delta
    /// time is set above that length to keep the long frames from being cut short.
    /// </summary>
    private static (ConfigController Config, FakeBackend Backend, HeadlessHost Host) Make()
    {
        var host = new HeadlessHost(frameSeconds: 1);
        host.Engine.Time.MaximumDeltaTime = 10f;
        var backend = new FakeBackend();
        var config = host.Scene.CreateObject("Config").AddComponent<ConfigController>();
        config.Backend = backend;
        return (config, backend, host);
    }

    /// <summary>
    /// Surrounding white space and letter case are ignored. The out value tells a real "false" from
    /// unreadable text, since both return false.
    /// </summary>
    [Theory]
    [InlineData("true", true, true)]
    [InlineData("TRUE", true, true)]
    [InlineData(" true ", true, true)]
    [InlineData("False", false, true)]
    [InlineData("\tfalse\n", false, true)]
    [InlineData("yes", false, false)]
    [InlineData("1", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void A_flag_reads_true_or_false_in_any_case_and_anything_else_as_off(string? text, bool value, bool valid)
    {
        Assert.Equal(value, ConfigController.ParseFlag(text, out var ok));
        Assert.Equal(valid, ok);
    }

    /// <summary>
    /// Weather has no key in the map and chat has an unreadable value; both go from on to off. Only
    /// guilds, with a proper true, stays on.
    /// </summary>
    [Fact]
    public void Before_the_first_answer_most_features_are_on_and_a_missing_key_then_switches_its_feature_off()
    {
        var (config, _, _) = Make();
        Assert.True(config.featureWeatherEnabled && config.featureGuildsEnabled && config.featureChatEnabled && config.isFlagEnabled);
        Assert.False(config.featureBannersEnabled || config.featureRegionsEnabled || config.launchDialogEnabled);

        config.Apply(new Dictionary<string, string> { ["featureGuildsEnabled"] = " TRUE ", ["featureChatEnabled"] = "maybe" });

        Assert.False(config.featureWeatherEnabled);
        Assert.False(config.featureChatEnabled);
        Assert.True(config.featureGuildsEnabled);
        Assert.False(config.isFlagEnabled);
    }

    /// <summary>
    /// This key works the other way round from the feature flags: missing or unreadable text
    /// changes nothing, and only a readable false overrules the five features. Weather isn't one of
    /// them and keeps its own value.
    /// </summary>
    [Theory]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("true", true)]
    [InlineData(null, true)]
    [InlineData("junk", true)]
    public void Only_a_false_platformAzureEnabled_switches_the_second_backend_features_off(string? azure, bool on)
    {
        var (config, _, _) = Make();
        var data = new Dictionary<string, string>
        {
            ["featureGuildsEnabled"] = "true", ["featureChatEnabled"] = "true", ["featureFriendsEnabled"] = "true",
            ["featurePubSubEnabled"] = "true", ["featureSoldierSquadsEnabled"] = "true", ["featureWeatherEnabled"] = "true",
        };
        if (azure != null) data["platformAzureEnabled"] = azure;
        config.Apply(data);
        Assert.Equal([on, on, on, on, on], [config.featureGuildsEnabled, config.featureChatEnabled, config.featureFriendsEnabled,
            config.featurePubSubEnabled, config.featureSoldierSquadsEnabled]);
        Assert.True(config.featureWeatherEnabled);
    }

    [Theory]
    [InlineData(true, true, true, "true", true)]
    [InlineData(true, true, false, "true", false)]  // no message: off
    [InlineData(false, true, true, "true", false)]  // no enabled key: the blocking key alone does nothing
    [InlineData(true, true, true, "no", false)]
    public void The_launch_dialog_needs_all_three_keys_and_a_true_switch(bool enabledKey, bool titleKey, bool messageKey, string enabled, bool shown)
    {
        var (config, _, _) = Make();
        var data = new Dictionary<string, string> { ["launchDialogIsBlocking"] = "true" };
        if (enabledKey) data["launchDialogEnabled"] = enabled;
        if (titleKey) data["launchDialogTitle"] = "T";
        if (messageKey) data["launchDialogMessage"] = "M";
        config.Apply(data);
        Assert.Equal(shown, config.launchDialogEnabled);
        // The blocking key is true in each row, yet it takes effect only together with a dialog
        // that is shown.
        Assert.Equal(shown, config.launchDialogIsBlocking);
        Assert.Equal(shown ? "T" : "", config.launchDialogTitle);
    }

    [Fact]
    public void The_in_game_dialog_keeps_its_old_texts_when_switched_off()
    {
        var (config, _, _) = Make();
        config.Apply(new Dictionary<string, string> { ["ingameDialogEnabled"] = "true", ["ingameDialogTitle"] = "T", ["ingameDialogMessage"] = "M", ["minAppVersion"] = "1.2.3" });
        Assert.True(config.ingameDialogEnabled);
        // The second map lacks the texts as well as minAppVersion. The dialog texts survive, but
        // the minimum version is cleared, so the two are treated differently.
        config.Apply(new Dictionary<string, string> { ["ingameDialogEnabled"] = "false" });
        Assert.False(config.ingameDialogEnabled);
        Assert.Equal(("T", "M", ""), (config.ingameDialogTitle, config.ingameDialogMessage, config.minAppVersion));
    }

    [Fact]
    public void A_failed_refresh_keeps_the_last_values_and_an_answer_without_a_data_map_is_a_failure()
    {
        var (config, backend, _) = Make();
        // The scripted answers are used up in order, one for each call: a success, a service error
        // and a reply without "Data".
        backend.Script("Client/GetTitleData", _ => """{"Data":{"featureWeatherEnabled":"true"}}""");
        backend.Script("Client/GetTitleData", _ => FakeBackend.Error(PlayFabErrorCode.ServiceUnavailable));
        backend.Script("Client/GetTitleData", _ => """{"NoData":1}""");

        config.RetrieveRemoteConfig(false);
        Assert.True(config.featureWeatherEnabled);
        // Guilds are on by default, so this is the line that proves the first answer was applied;
        // weather would be on either way.
        Assert.False(config.featureGuildsEnabled);
        config.RetrieveRemoteConfig(false);
        config.RetrieveRemoteConfig(false);
        // Had the third reply been taken for an empty map, weather would now be off, because a
        // missing key switches its feature off.
        Assert.True(config.featureWeatherEnabled);
    }

    /// <summary>
    /// The second scheduling comes after 600 seconds. At 899 seconds more, 1499 have passed since
    /// the first one, and still nothing was fetched, so the old countdown is gone. Two seconds
    /// later the count reaches 901 and the first fetch has run; 900 more bring the second, so the
    /// refresh repeats without being scheduled again.
    /// </summary>
    [Fact]
    public void The_refresh_runs_every_900_seconds_and_rescheduling_restarts_the_count()
    {
        var (config, backend, host) = Make();
        host.Step();
        config.ScheduleAutoUpdate();
        host.Step(600);
        config.ScheduleAutoUpdate();
        host.Step(899);
        Assert.Equal(0, backend.Count("Client/GetTitleData"));
        host.Step(2);
        Assert.Equal(1, backend.Count("Client/GetTitleData"));
        host.Step(900);
        Assert.Equal(2, backend.Count("Client/GetTitleData"));
    }
}

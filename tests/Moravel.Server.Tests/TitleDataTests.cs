/*
 * Checks how the service serves title data from titledata.json in its data folder: it creates the
 * file with defaults when there is none, follows edits while running and keeps its last good
 * values when the file cannot be read as an object. Each test starts a separate service, changes
 * the file on disk where needed and reads the result back through GetTitleData as a logged-in
 * player.
 */
using System.Net;

namespace Moravel.Server.Tests;

public sealed class TitleDataTests
{
    /// <summary>
    /// One row per key, so a wrong default fails under its own name. Switches are the strings
    /// "true" and "false", not JSON booleans.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { "featureLiveEventsEnabled", "true" },
        { "featureFriendsEnabled", "true" },
        { "featurePubSubEnabled", "true" },
        { "featureSoldierSquadsEnabled", "true" },
        { "featureWeatherEnabled", "true" },
        { "featureDyPriceEnabled", "true" },
        { "featureGuildsEnabled", "true" },
        { "featureSeasonRewardsEnabled", "true" },
        { "featureBannersEnabled", "true" },
        { "featureOfferwallEnabled", "true" },
        { "featureRegionsEnabled", "true" },
        { "featureChatEnabled", "true" },
        { "platformAzureEnabled", "true" },
        { "offerwallIS", "true" },
        { "offerwallRU", "true" },
        { "launchDialogEnabled", "false" },
        { "ingameDialogEnabled", "false" },
        { "minAppVersion", "" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public async Task A_new_data_folder_serves_defaults_with_every_feature_on(string key, string expected)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // An empty request names no keys and therefore gets the full set.
        var reply = await service.PostAsync("/Client/GetTitleData", "{}", player.Ticket);

        Assert.Equal(expected, reply.Data.GetProperty("Data").GetProperty(key).GetString());
        // The defaults are also written to disk, where the operator can edit them.
        Assert.True(File.Exists(Path.Combine(service.DataDir, "titledata.json")));
    }

    [Fact]
    public async Task Edits_to_the_file_are_served_at_once_and_the_key_filter_returns_only_known_named_keys()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        var path = Path.Combine(service.DataDir, "titledata.json");

        await File.WriteAllTextAsync(path, """{ "featureGuildsEnabled": "false", "minAppVersion": "1.2.0", "maxLevel": 50, "nested": {"a": [1]} }""");
        // Moves the write time forward so that it differs from that of the file created at start,
        // even if both writes fall close together.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(1));
        var all = (await service.PostAsync("/Client/GetTitleData", "{}", player.Ticket)).Data.GetProperty("Data");
        var some = (await service.PostAsync("/Client/GetTitleData", new { Keys = new[] { "minAppVersion", "missingKey" } }, player.Ticket)).Data.GetProperty("Data");

        Assert.Equal("false", all.GetProperty("featureGuildsEnabled").GetString());
        // Values that are not strings are served as their JSON text: 50 becomes "50", and the
        // nested object keeps its spacing from the file.
        Assert.Equal("50", all.GetProperty("maxLevel").GetString());
        Assert.Equal("""{"a": [1]}""", all.GetProperty("nested").GetString());
        // The file replaces the defaults instead of being merged with them, so a key left out of
        // it is gone.
        Assert.False(all.TryGetProperty("featureChatEnabled", out _));
        // An unknown key is left out of the answer, not returned empty.
        Assert.Equal(["minAppVersion"], some.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The rows are a truncated object, valid JSON that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"featureGuildsEnabled\": ")]
    [InlineData("[\"featureGuildsEnabled\"]")]
    [InlineData("")]
    public async Task A_broken_file_keeps_the_last_good_values_and_is_left_as_the_operator_wrote_it(string broken)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        var path = Path.Combine(service.DataDir, "titledata.json");
        await File.WriteAllTextAsync(path, """{ "featureGuildsEnabled": "false" }""");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(1));
        // This read makes the service take in the good file before it is broken. The reply itself
        // is not needed.
        await service.PostAsync("/Client/GetTitleData", "{}", player.Ticket);

        await File.WriteAllTextAsync(path, broken);
        // Two seconds ahead, to differ from the one second set above.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(2));
        var reply = await service.PostAsync("/Client/GetTitleData", "{}", player.Ticket);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The value must be "false": "true" would mean a fall back to the defaults.
        Assert.Equal("false", reply.Data.GetProperty("Data").GetProperty("featureGuildsEnabled").GetString());
        Assert.Equal(broken, await File.ReadAllTextAsync(path));
    }

    [Fact]
    public async Task An_existing_file_is_never_replaced_by_the_defaults_at_start()
    {
        await using var service = await ServiceFixture.StartAsync();
        var path = Path.Combine(service.DataDir, "titledata.json");
        await File.WriteAllTextAsync(path, """{ "only": "this" }""");

        // The restart keeps the data folder, so the service starts with the file already there.
        await service.RestartAsync();
        var player = await service.LoginAsync("dev-1");
        var data = (await service.PostAsync("/Client/GetTitleData", "{}", player.Ticket)).Data.GetProperty("Data");

        // Comparing the complete key list also catches defaults added beside the existing key.
        Assert.Equal(["only"], data.EnumerateObject().Select(p => p.Name));
    }
}

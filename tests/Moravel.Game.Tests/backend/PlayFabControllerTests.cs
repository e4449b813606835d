/*
 * Tests PlayFabController without a network. A Rig puts a fresh controller on a headless engine
 * with a FakeBackend, which answers inside the call itself, so a test can assert straight after
 * sending. Simulated time advances as a test steps or runs the host, which lets hours of polling
 * pass quickly and land on exact seconds. FakePlayFabHost stands on the other side and records
 * what the controller passes to the game. The clock arithmetic, the reply parsing and the mail
 * subject are static and are called without a rig.
 */
using System.Text.Json;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;

namespace Moravel.Game.Tests.Backend;

/// <summary>The backend client's clock, its poll timing, the login reply and the device identifier, on a scripted backend.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class PlayFabControllerTests
{
    /// <summary>
    /// The operation under which polls reach the backend; counting its calls counts the polls.
    /// </summary>
    private const string Script = "CloudScript/ExecuteEntityCloudScript";

    private sealed class Rig
    {
        public Rig(double frameSeconds = 1.0 / 60)
        {
            // The singleton is static and outlives a test, so a controller left by an earlier one
            // has to be forgotten before a new one is made.
            PlayFabController.Singleton.Clear();
            Host = new HeadlessHost(frameSeconds: frameSeconds);
            // Lets a single frame count for up to ten seconds, so that rigs with one-second frames
            // advance by the full second per step.
            Host.Engine.Time.MaximumDeltaTime = 10f;
            PlayFab = Host.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
            // Property initializers run before the constructor body, so Backend already exists
            // here.
            PlayFab.Backend = Backend;
        }

        public HeadlessHost Host { get; }
        public FakeBackend Backend { get; } = new();
        public PlayFabController PlayFab { get; }

        /// <summary>Steps whole seconds and returns the times (seconds since start) at which a poll went out.</summary>
        public List<int> PollTimes(int seconds)
        {
            var times = new List<int>();
            // One step is one frame, so t equals seconds only in a rig built with frameSeconds 1.
            // It restarts at 1 on each call, while the engine's own time runs on.
            for (var t = 1; t <= seconds; t++)
            {
                var before = Backend.Count(Script);
                Host.Step();
                if (Backend.Count(Script) > before) times.Add(t);
            }
            return times;
        }
    }

    /// <summary>
    /// The result is running + frame, held between last and last + 3600. With last 1000 the ceiling
    /// is 4600: 4599.8 + 0.5 = 4600.3 is cut to 4600, while 2000 - 5000 = -3000 is lifted to 1000.
    /// In the last case 1500.25 lies between 900 and 4500 and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 0.5, 1000.5)]       // runs with the frame time
    [InlineData(0, 1000, 0.5, 1000)]            // a clock behind the last server time catches up
    [InlineData(4600, 1000, 0.5, 4600)]         // never more than an hour past the last server time
    [InlineData(4599.8, 1000, 0.5, 4600)]
    [InlineData(2000, 1000, -5000, 1000)]       // never behind it
    [InlineData(1500, 900, 0.25, 1500.25)]
    public void The_running_clock_advances_by_the_frame_time_within_one_hour_of_the_last_server_time(double running, long last, double frame, double expected) =>
        Assert.Equal(expected, PlayFabController.AdvanceClock(running, last, frame), 6);

    [Fact]
    public void Without_replies_for_two_hours_the_clock_stops_an_hour_past_the_last_time_and_a_smaller_ts_sets_it_back()
    {
        var rig = new Rig(frameSeconds: 1);
        rig.PlayFab.SetServerTime(1_700_000_000);
        // 7200 one-second frames without a reply; the clock follows the first 3600 and then stays
        // at 1,700,000,000 + 3600.
        rig.Host.Step(7200);
        Assert.Equal(1_700_003_600, rig.PlayFab.realtimeReceivedServerTimestamp);

        // This time is below both the running clock and the last server time. The server's word
        // wins over the clock already shown, so both values drop to it instead of keeping the
        // larger one.
        rig.Backend.Script(Script, _ => FakeBackend.SyncUpdate(1_699_999_000));
        rig.PlayFab.SendPoll();
        Assert.Equal(1_699_999_000, rig.PlayFab.lastReceivedServerTimestamp);
        Assert.Equal(1_699_999_000, rig.PlayFab.realtimeReceivedServerTimestamp);
    }

    [Fact]
    public void The_automatic_poll_runs_every_900_seconds_and_a_failure_brings_the_next_one_14_seconds_earlier()
    {
        var rig = new Rig(frameSeconds: 1);
        // The timer poll needs an entity id; without one no automatic poll goes out.
        rig.PlayFab.entityUid = "E1";
        rig.PlayFab.lastPollUpdate = 99; // the timer poll goes out at 1000 s
        rig.Backend.Default = (_, _) => FakeBackend.SyncUpdate(1_700_000_000);
        // Scripted replies are used before the default, so the first poll fails and the later ones
        // succeed.
        rig.Backend.Script(Script, _ => FakeBackend.Error());

        var times = rig.PollTimes(2800);

        // A poll is due once more than 900 s have passed since lastPollUpdate: 99 + 901 = 1000.
        // The failure there counts as a poll at 1000 - 14 = 986, so the next is due at 986 + 901 =
        // 1887. That one succeeds, and 1887 + 901 = 2788.
        Assert.Equal([1000, 1887, 2788], times);
    }

    [Fact]
    public void No_automatic_poll_is_sent_before_login_or_while_the_loading_screen_exists()
    {
        var rig = new Rig(frameSeconds: 1);
        // No entity id is set yet, which stands for the time before login.
        Assert.Empty(rig.PollTimes(1000));

        var loading = rig.Host.Scene.CreateObject("Loading").AddComponent<LoadingScreenVC>();
        rig.PlayFab.Host = new FakePlayFabHost { LoadingScreen = loading };
        // From here the id is present, so the loading screen alone holds the poll back.
        rig.PlayFab.entityUid = "E1";
        Assert.Empty(rig.PollTimes(1000));
        loading.SceneObject.Destroy();
        ((FakePlayFabHost)rig.PlayFab.Host).LoadingScreen = null;
        // The wait went on during the blocked time, so a poll is already overdue and goes out
        // within a few frames. It restarts the interval, hence exactly one.
        Assert.Single(rig.PollTimes(5));
    }

    /// <summary>
    /// Received needs FunctionResult to be an object; a fraction in ts is dropped, and a missing ts
    /// falls back to the running clock. A result that is null, absent or of another kind gives
    /// NoResult. A ts that is text, negative or too large for a long gives Failed, and so does a
    /// reported Error, even though its null result alone would give NoResult.
    /// </summary>
    [Theory]
    [InlineData("""{"FunctionResult":{"ts":1700000123}}""", PlayFabController.ServerTimeOutcome.Received, 1700000123L)]
    [InlineData("""{"FunctionResult":{"ts":1700000123.9}}""", PlayFabController.ServerTimeOutcome.Received, 1700000123L)]
    [InlineData("""{"FunctionResult":{}}""", PlayFabController.ServerTimeOutcome.Received, 42L)] // no ts: the running clock
    [InlineData("""{"FunctionResult":null}""", PlayFabController.ServerTimeOutcome.NoResult, 0L)]
    [InlineData("""{"FunctionResult":[1]}""", PlayFabController.ServerTimeOutcome.NoResult, 0L)]
    [InlineData("""{}""", PlayFabController.ServerTimeOutcome.NoResult, 0L)]
    [InlineData("""{"FunctionResult":{"ts":"x"}}""", PlayFabController.ServerTimeOutcome.Failed, 0L)]
    [InlineData("""{"FunctionResult":{"ts":-5}}""", PlayFabController.ServerTimeOutcome.Failed, 0L)]
    [InlineData("""{"FunctionResult":{"ts":1e30}}""", PlayFabController.ServerTimeOutcome.Failed, 0L)]
    [InlineData("""{"FunctionResult":null,"Error":{"Error":"ScriptError","Message":"boom"}}""", PlayFabController.ServerTimeOutcome.Failed, 0L)]
    public void A_syncUpdate_reply_is_read_strictly(string json, PlayFabController.ServerTimeOutcome outcome, long ts)
    {
        using var doc = JsonDocument.Parse(json);
        // 42 is the running clock handed in, which makes the fallback case recognizable.
        var (got, time, _) = PlayFabController.ReadServerTime(doc.RootElement, 42);
        Assert.Equal(outcome, got);
        Assert.Equal(ts, time);
    }

    [Fact]
    public void A_poll_whose_result_is_not_an_object_changes_nothing_and_calls_no_handler()
    {
        var rig = new Rig();
        rig.PlayFab.SetServerTime(1_700_000_000);
        rig.Backend.Script(Script, _ => """{"FunctionResult":"nope"}""");
        var answers = new List<bool>();
        rig.PlayFab.SendPoll(answers.Add);
        // The handler is not even called with false, so a caller of SendPoll cannot count on an
        // answer for each poll.
        Assert.Empty(answers);
        Assert.Equal(1_700_000_000, rig.PlayFab.lastReceivedServerTimestamp);
    }

    [Fact]
    public void Regaining_focus_polls_and_checks_coupons_only_once_a_server_time_arrived()
    {
        var rig = new Rig();
        var host = new FakePlayFabHost();
        rig.PlayFab.Host = host;
        rig.Host.Step();
        // Focus comes back before any server time is known, so nothing is sent.
        rig.Host.Engine.RaiseAppFocusChanged(true);
        Assert.Equal(0, rig.Backend.Count(Script));

        rig.PlayFab.SetServerTime(1_700_000_000);
        rig.Host.Engine.RaiseAppFocusChanged(false);
        rig.Host.Engine.RaiseAppFocusChanged(true);
        // One poll for the pair of events: losing focus sends nothing. No entity id is set in this
        // test, so the focus poll, unlike the timer poll, does not wait for one.
        Assert.Equal(1, rig.Backend.Count(Script));
        Assert.Equal(1, host.CouponChecks);
    }

    [Fact]
    public void The_login_reply_sets_ids_name_paying_flag_and_email_link()
    {
        var rig = new Rig();
        var host = new FakePlayFabHost();
        rig.PlayFab.Host = host;
        using var doc = JsonDocument.Parse("""
            {"PlayFabId":"P1","EntityToken":{"Entity":{"Id":"E1","Type":"title_player_account"}},
             "InfoResultPayload":{"PlayerProfile":{"DisplayName":"Ana","Created":"2024-03-01T10:00:00.000Z",
               "Locations":[{"ContinentCode":"SA"}],"LinkedAccounts":[{"Platform":"AndroidDevice"},{"Platform":"PlayFab"}],
               "TotalValueToDateInUSD":499}}}
            """);

        rig.PlayFab.OnReturningUserNativeLoginSuccess(doc.RootElement);

        Assert.Equal(("P1", "E1"), (rig.PlayFab.uid, rig.PlayFab.entityUid));
        Assert.Equal("Ana", host.PlayerName);
        Assert.Equal("Ana", rig.PlayFab.playerName);
        Assert.True(host.Paying);
        // Set from the continent code SA; the EU location in the next test leaves it false.
        Assert.True(host.Region);
        Assert.Equal((true, ""), host.EmailLink); // linked by e-mail login, but no contact address
        // Converted to UTC so that the comparison holds in whatever time zone the test runs.
        Assert.Equal(new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc), rig.PlayFab.dateCreated.ToUniversalTime());
        Assert.Equal("P1", host.AdUserId);
    }

    [Fact]
    public void A_login_reply_without_a_profile_keeps_asking_for_one_every_3_seconds_until_a_location_arrives()
    {
        var rig = new Rig(frameSeconds: 0.5);
        var host = new FakePlayFabHost();
        rig.PlayFab.Host = host;
        const string profile = "Client/GetPlayerProfile";
        // An error and an empty location list both lead to another request; the third reply
        // carries a location and ends the asking, so the count stays at 3.
        rig.Backend.Script(profile, _ => FakeBackend.Error());
        rig.Backend.Script(profile, _ => """{"PlayerProfile":{"Locations":[]}}""");
        rig.Backend.Script(profile, _ => """{"PlayerProfile":{"Locations":[{"ContinentCode":"EU"}]}}""");
        using var doc = JsonDocument.Parse("""{"PlayFabId":"P1","EntityToken":{"Entity":{"Id":"E1"}}}""");

        rig.PlayFab.OnReturningUserNativeLoginSuccess(doc.RootElement);
        rig.Host.Run(20);

        // The host starts with "unset", so the empty text shows that the missing name was passed
        // on, not skipped.
        Assert.Equal("", host.PlayerName);
        Assert.Equal(3, rig.Backend.Count(profile));
        Assert.False(host.Region);
    }

    [Fact]
    public void A_login_reply_without_ids_is_a_failure_not_a_login()
    {
        var rig = new Rig();
        using var doc = JsonDocument.Parse("""{"SessionTicket":"t"}""");
        // The reply has a session ticket but neither id; the handler must return without throwing
        // and leave uid empty.
        rig.PlayFab.OnReturningUserNativeLoginSuccess(doc.RootElement);
        Assert.Equal("", rig.PlayFab.uid);
    }

    [Fact]
    public void The_device_identifier_is_stored_once_and_wiping_the_settings_gives_a_new_one()
    {
        var rig = new Rig();
        var first = rig.PlayFab.GetDeviceIdentifier();
        Assert.Equal(first, rig.PlayFab.GetDeviceIdentifier());
        // The identifier is the device id, a dash and a number of one to five digits.
        Assert.Matches("^.+-[0-9]{1,5}$", first);
        Assert.StartsWith(rig.Host.App.DeviceId + "-", first, StringComparison.Ordinal);

        rig.Host.Engine.Settings.DeleteAll();
        // The number can repeat by chance, so five identifiers are drawn and only two different
        // ones are required.
        var ids = Enumerable.Range(0, 5).Select(_ =>
        {
            // Without this wipe the stored identifier would come back on each read.
            rig.Host.Engine.Settings.DeleteAll();
            return rig.PlayFab.GetDeviceIdentifier();
        }).ToHashSet();
        Assert.True(ids.Count > 1);
    }

    /// <summary>
    /// The platform is written in capitals and followed by the player id; with an empty id both are
    /// left out and only the bare prefix remains.
    /// </summary>
    [Theory]
    [InlineData("google", "P1", "Account disabled (MV-GOOGLE:P1)")]
    [InlineData("ios", "", "Account disabled (MV-)")]
    public void The_banned_mail_subject_names_platform_and_player_only_with_an_id(string platform, string id, string subject) =>
        Assert.Equal(subject, PlayFabController.BannedMailSubject(platform, id));

    [Fact]
    public void A_second_instance_destroys_itself_and_the_survivor_hands_its_name_to_the_new_host()
    {
        var rig = new Rig();
        var first = rig.PlayFab;
        Assert.True(first.SetupSingleton(new FakePlayFabHost()));
        first.playerName = "Ana";
        var second = rig.Host.Scene.CreateObject("PlayFab2").AddComponent<PlayFabController>();
        var newHost = new FakePlayFabHost();

        // False tells the caller that another instance already holds the singleton, and this one
        // marks itself for destruction. The holder gets true when it is set up again, and takes
        // over the new host.
        Assert.False(second.SetupSingleton(newHost));
        Assert.True(first.SetupSingleton(newHost));
        // The destruction is checked only after a frame has run.
        rig.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Equal("Ana", newHost.PlayerName);
        Assert.Same(newHost, first.Host);
    }

    [Fact]
    public void A_second_backend_reply_sets_the_clock_and_the_guild_season()
    {
        var rig = new Rig();
        var host = new FakePlayFabHost();
        rig.PlayFab.Host = host;
        // The same rule as for a poll applies: ts becomes both the last server time and the
        // running clock.
        rig.PlayFab.UpdateStateParameters(new DefaultResponse { ts = 1_700_000_500, seasonId = 7, seasonEndTs = 1_700_100_000 });
        Assert.Equal(1_700_000_500, rig.PlayFab.lastReceivedServerTimestamp);
        Assert.Equal(1_700_000_500, rig.PlayFab.realtimeReceivedServerTimestamp);
        Assert.Equal((7, 1_700_100_000L), host.Season);
    }
}

/// <summary>A game-controller stand-in for the backend client that records what it is told.</summary>
public sealed class FakePlayFabHost : IPlayFabHost
{
    /// <summary>
    /// While this holds a loading screen, the controller sends no automatic polls.
    /// </summary>
    public LoadingScreenVC? LoadingScreen { get; set; }
    public Moravel.Game.Core.Ui.Screens.IScreenHost? Screens => null;
    public string Platform => "google";
    /// <summary>
    /// The starting value differs from the empty name, so a test can tell an empty name from no
    /// call at all.
    /// </summary>
    public string PlayerName { get; set; } = "unset";
    public (bool, string) EmailLink;
    public bool Paying;
    public bool Region;
    public string? AdUserId;
    public (int, long) Season;
    /// <summary>
    /// A counter rather than a flag, so that a repeated check would show.
    /// </summary>
    public int CouponChecks;

    public void SetEmailLink(bool emailLinked, string linkedEmail) => EmailLink = (emailLinked, linkedEmail);
    public void MarkPayingUser() => Paying = true;
    public void SetRegion(bool region) => Region = region;
    public void SetAdUserId(string uid) => AdUserId = uid;
    public void SetGuildSeason(int seasonIdx, long seasonEndTs) => Season = (seasonIdx, seasonEndTs);
    public void CheckForRedeemableCoupons() => CouponChecks++;
}

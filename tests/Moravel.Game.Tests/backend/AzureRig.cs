/*
 * Supports tests of AzureController without a network: a headless scene holds the config, PlayFab
 * and Azure controllers, and the rig itself plays the host. Function calls leave through the
 * PlayFab component's backend, by default a FakeBackend, as ExecuteFunction requests. Tests script
 * the replies by function name with Answer, shape them with Ok and Reply, and read the sent
 * arguments back with Sent. What the controller asks of its host ends in counters and lists, while
 * the season book holds the guild season values. The PlayFab singleton is shared by the whole
 * process, so building a rig clears it first.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Backend;

/// <summary>A guild season book kept in memory.</summary>
public sealed class SeasonBook : IGuildSeasonState
{
    public int currentSeasonIdx { get; set; }
    public int activeGuildSeasonIdx { get; set; }
    public int activeGuildJoinedBoardIdx { get; set; } = -1;
    public int lastSeasonBoardIdx { get; set; }
    public int ClaimsCleared { get; private set; }

    /// <summary>
    /// Counts the calls only; no claims are held here, so a test compares the count with what it
    /// expects.
    /// </summary>
    public void ClearBoardClaims() => ClaimsCleared++;

    /// <summary>The boards seen first after a join.</summary>
    public List<int> FirstBoards { get; } = [];

    /// <summary>
    /// Keeps the index and not the board, so later changes to the board object can't alter what was
    /// recorded.
    /// </summary>
    public void OnFirstBoardSeen(Moravel.Game.Backend.Functions.GuildChallenges board) => FirstBoards.Add(board.boardIdx);
}

/// <summary>The second backend's client on a headless engine with a stand-in host that records what it is asked.</summary>
public sealed class AzureRig : IAzureHost
{
    /// <summary>
    /// Fixed service time for scripted envelopes, which keeps them independent of the clock. Ok
    /// derives the season end from it: 1,780,000,000 + 1000 = 1,780,001,000.
    /// </summary>
    public const long Now = 1_780_000_000;

    /// <summary>
    /// The factory receives the finished host and may supply another backend; without one, or if it
    /// returns null, the FakeBackend is used. Answer and Sent work on the FakeBackend in either
    /// case.
    /// </summary>
    public AzureRig(Func<HeadlessHost, Moravel.Game.Backend.Client.IGameBackend>? backend = null)
    {
        // The singleton outlives a single test, so it is emptied before a new controller is added
        // to the scene.
        PlayFabController.Singleton.Clear();
        Host = new HeadlessHost();
        Config = Host.Scene.CreateObject("Config").AddComponent<ConfigController>();
        PlayFabComponent = Host.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        PlayFabComponent.Backend = backend?.Invoke(Host) ?? Backend;
        PlayFabComponent.uid = "P1";
        PlayFabComponent.entityUid = "E1";
        Azure = Host.Scene.CreateObject("Azure").AddComponent<AzureController>();
        Azure.Host = this;
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// Property initializers run before the constructor body, so this backend already exists when
    /// the constructor hands it over.
    /// </summary>
    public FakeBackend Backend { get; } = new();
    public PlayFabController PlayFabComponent { get; }
    public AzureController Azure { get; }
    public SeasonBook Book { get; } = new();

    public ConfigController? Config { get; }
    public PlayFabController? PlayFab => PlayFabComponent;
    public Uri? ServiceAddress { get; set; } = new("http://127.0.0.1:5080/");
    public string ActiveGuildId { get; set; } = "G1";
    public string ActiveGuildName => "Night Watch";
    public string PlayerName => "Marta";
    public IGuildSeasonState? Season => Book;
    public bool LoadingScreenShown { get; set; }
    public string LocalChatLanguageCode { get; set; } = "de";
    public bool LanguageIsEnglish { get; set; }
    public bool DeveloperMode => false;
    public int Saves { get; private set; }
    public int Restarts { get; private set; }
    public List<int> PortalRedraws { get; } = new();
    public int? GuildScreenTab => null;
    public string? GlobalChatScreenChannel => null;
    public List<GuildChallenges> RewardRows { get; } = new();

    public void Save() => Saves++;
    public void RestartForNewSession() => Restarts++;
    /// <summary>
    /// Adds one entry per redraw holding the portal count, so a test sees both how often and with
    /// how many portals it was asked.
    /// </summary>
    public void UpdateGuildPortals(IReadOnlyList<Moravel.Game.Backend.Functions.GuildPortal> portals) => PortalRedraws.Add(portals.Count);
    public void OnPlayerProfileUpdated()
    {
    }

    public void ReloadGuildScreenChat()
    {
    }

    public void RefreshGuildScreen()
    {
    }

    public void ReloadGlobalChatScreen()
    {
    }

    public bool ShowGuildPlayerChallengeUpdates(GuildChallenges additions)
    {
        RewardRows.Add(additions);
        return true;
    }

    /// <summary>The ExecuteFunction reply carrying <paramref name="envelope"/> (compressed unless told otherwise).</summary>
    public static string Reply(object envelope, bool compressed = true)
    {
        // A string is taken as finished envelope text. Serializing it again would wrap it in
        // quotes, and a test could not send text of its own choosing.
        var text = envelope as string ?? JsonSerializer.Serialize(envelope);
        return new JsonObject { ["FunctionResult"] = compressed ? CompressUtil.CompressString(text) : text }.ToJsonString();
    }

    /// <summary>A successful envelope at <see cref="Now"/> with the given items.</summary>
    public static object Ok(params object[] items) => new { success = true, ts = Now, seasonId = 3, seasonEndTs = Now + 1000, items };

    /// <summary>Answers function <paramref name="name"/> with the next of these replies.</summary>
    public void Answer(string name, Func<JsonObject, object> reply)
    {
        // The old handler is captured before it is replaced; reading Backend.Default inside the
        // lambda would call itself without end. Calls for other functions fall through to it, so
        // answering "A" and then "B" serves both, and a second answer for "A" hides the first.
        var previous = Backend.Default;
        Backend.Default = (operation, request) =>
            operation == AzureController.ExecuteFunctionRoute && request["FunctionName"]?.GetValue<string>() == name ? reply(request) : previous(operation, request);
    }

    /// <summary>The argument objects sent to function <paramref name="name"/>.</summary>
    public List<JsonObject> Sent(string name) => Backend.Calls
        .Where(c => c.Operation == AzureController.ExecuteFunctionRoute && c.Request["FunctionName"]?.GetValue<string>() == name)
        .Select(c => c.Request["FunctionParameter"]!.AsObject()).ToList();

    /// <summary>A board with challenges (type, kind, goal, amount).</summary>
    public static GuildChallenges Board(int version, params (int Type, int Kind, int Goal, int Amount)[] challenges) => new()
    {
        version = version,
        boardIdx = 4,
        challenges = challenges.Select(c => new GuildChallenge { type = c.Type, kind = c.Kind, goal = c.Goal, amount = c.Amount }).ToList(),
    };
}

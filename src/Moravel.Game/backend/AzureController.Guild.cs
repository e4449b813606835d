using Moravel.Engine;
using System.Text.Json.Nodes;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Backend;

/// <summary>The guild caches: general data, portals with their expiry, the challenge board with its season bookkeeping, and the player profile.</summary>
public sealed partial class AzureController
{
    /// <summary>Seconds between two unforced profile requests.</summary>
    public const float ProfileRefreshInterval = 60f;

    /// <summary>Data version of the guild data last received; -1 when unknown.</summary>
    public int latestReceivedDataVersion = -1;

    /// <summary>Bought extra member slots of the guild.</summary>
    public int latestReceivedExtraMemberSlots;

    /// <summary>The guild's open portals (flares).</summary>
    public List<Functions.GuildPortal> latestReceivedPortals = new();

    /// <summary>The guild's challenge board, or null.</summary>
    public GuildChallenges? latestReceivedChallengeData;

    /// <summary>The player's profile document, or null before the first one.</summary>
    public Player? player;

    /// <summary>Real seconds of the last player-profile request; 0 until the first (also the start gate of the per-frame work).</summary>
    public float lastPlayerProfileUpdate;

    /// <summary>Real seconds of the last portal-expiry check.</summary>
    public float latestExpiredPortalsCheck;

    public void ReloadGeneral(SendReloadGeneralEventHandler? handler)
    {
        if (!Flags.Guilds) return;
        CallGuild("GetGuildGeneralData", new JsonObject { ["GuildId"] = GuildId }, response =>
        {
            var general = response.GetFirstItem()?.guildGeneral;
            if (general != null) latestReceivedDataVersion = general.version;
            latestReceivedExtraMemberSlots = general?.extraMemberSlots ?? 0;
        }, ok => handler?.Invoke(ok));
    }

    /// <summary>Asks the service for member slots: <paramref name="amount"/> is the total wanted; the service decides what the purchase allows.</summary>
    public void UpdateGuildExtraMemberSlots(int amount, bool syncOnly, UpdateGuildExtraMemberSlotsEventHandler? handler)
    {
        if (!Flags.Guilds) return;
        var arguments = new JsonObject { ["ExtraMemberSlots"] = amount, ["GuildId"] = GuildId, ["SyncOnly"] = syncOnly };
        CallGuild("UpdateGuildExtraMemberSlots", arguments,
            response => latestReceivedExtraMemberSlots = response.GetFirstItem()?.guildGeneral?.extraMemberSlots ?? 0,
            ok => handler?.Invoke(ok));
    }

    /// <summary>What the service said about a member-slot request.</summary>
    public enum SlotsOutcome
    {
        /// <summary>The service took the new total (or, for a sync, answered the stored one).</summary>
        Confirmed,

        /// <summary>The service refused; the cached slots are the stored ones it answered.</summary>
        Refused,

        /// <summary>No answer could be read: whether the service took it is unknown.</summary>
        Unknown,
    }

    /// <summary>
    /// As <see cref="UpdateGuildExtraMemberSlots"/>, telling a refusal from a lost answer: a purchase whose answer was
    /// lost is settled by a sync before anything is given back.
    /// </summary>
    public void RequestGuildExtraMemberSlots(int total, bool syncOnly, Action<SlotsOutcome> done)
    {
        if (!Flags.Guilds)
        {
            done(SlotsOutcome.Unknown);
            return;
        }
        var guildId = GuildId;
        var arguments = new JsonObject { ["ExtraMemberSlots"] = total, ["GuildId"] = guildId, ["SyncOnly"] = syncOnly };
        CallFunction("UpdateGuildExtraMemberSlots", arguments, compressed: true, (outcome, response, problem) =>
        {
            if (GuildId != guildId || response == null)
            {
                if (outcome == CallOutcome.Error) Log.Error(problem);
                done(SlotsOutcome.Unknown);
                return;
            }
            if (response.GetFirstItem()?.guildGeneral is { } general) latestReceivedExtraMemberSlots = general.extraMemberSlots;
            if (outcome == CallOutcome.Success)
            {
                Host?.PlayFab?.UpdateStateParameters(response);
                done(SlotsOutcome.Confirmed);
                return;
            }
            done(response.success ? SlotsOutcome.Unknown : SlotsOutcome.Refused);
        });
    }

    public void ReloadPortals(SendReloadPortalsEventHandler? handler)
    {
        if (!Flags.Guilds)
        {
            handler?.Invoke(false);
            return;
        }
        CallGuild("GetGuildPortalsData", new JsonObject { ["GuildId"] = GuildId },
            response => HandleReloadPortalsResult(response.GetFirstItem()?.guildPortals), ok => handler?.Invoke(ok));
    }

    /// <summary>Opens a portal; the service makes the player its owner whatever is sent.</summary>
    public void AddNewGuildPortal(string streetName, double lat, double lon, AddNewGuildPortalEventHandler? handler)
    {
        if (!Flags.Guilds)
        {
            handler?.Invoke(false);
            return;
        }
        var arguments = new JsonObject
        {
            ["GuildId"] = GuildId,
            ["OwnerId"] = PlayerId,
            ["OwnerName"] = PlayerName,
            ["GuildName"] = Host?.ActiveGuildName ?? "",
            ["StreetName"] = streetName,
            ["Lat"] = lat,
            ["Lon"] = lon,
        };
        CallGuild("AddGuildPortal", arguments, response =>
        {
            latestReceivedPortals = response.GetFirstItem()?.guildPortals?.activePortals ?? new List<Functions.GuildPortal>();
            Host?.UpdateGuildPortals(latestReceivedPortals);
        }, ok => handler?.Invoke(ok));
    }

    public void ExtendGuildPortal(string ownerId, string uuid, ExtendGuildPortalEventHandler? handler)
    {
        if (!Flags.Guilds)
        {
            handler?.Invoke(false);
            return;
        }
        CallGuild("ExtendGuildPortal", new JsonObject { ["GuildId"] = GuildId, ["uuid"] = uuid, ["OwnerId"] = ownerId },
            response => latestReceivedPortals = response.GetFirstItem()?.guildPortals?.activePortals ?? new List<Functions.GuildPortal>(),
            ok => handler?.Invoke(ok));
    }

    public void RenameGuildPortal(string ownerId, string uuid, string name, RenameGuildPortalEventHandler? handler)
    {
        if (!Flags.Guilds)
        {
            handler?.Invoke(false);
            return;
        }
        CallGuild("RenameGuildPortal", new JsonObject { ["GuildId"] = GuildId, ["uuid"] = uuid, ["OwnerId"] = ownerId, ["Name"] = name },
            response => latestReceivedPortals = response.GetFirstItem()?.guildPortals?.activePortals ?? new List<Functions.GuildPortal>(),
            ok => handler?.Invoke(ok));
    }

    /// <summary>The cached portals not opened by the player, in cache order.</summary>
    public List<Functions.GuildPortal> GetAllNonOwnedGuildPortals() => latestReceivedPortals.Where(p => p.ownerId != PlayerId).ToList();

    /// <summary>Takes a portal list (of a reload or a pushed message) as the cache and redraws the markers.</summary>
    public void HandleReloadPortalsResult(GuildPortals? guildPortalsData)
    {
        if (guildPortalsData != null) latestReceivedDataVersion = guildPortalsData.version;
        latestReceivedPortals = guildPortalsData?.activePortals ?? new List<Functions.GuildPortal>();
        Host?.UpdateGuildPortals(latestReceivedPortals);
    }

    /// <summary>Drops expired portals, at most once a second; redraws the markers when one went.</summary>
    public void UpdateGuilds()
    {
        var now = (float)Realtime;
        if (now - latestExpiredPortalsCheck <= 1f) return;
        latestExpiredPortalsCheck = now;
        var clock = Host?.PlayFab?.realtimeReceivedServerTimestamp ?? 0;
        if (latestReceivedPortals.RemoveAll(p => p.expireTs < clock) > 0) Host?.UpdateGuildPortals(latestReceivedPortals);
    }

    public void ReloadGuildChallenges(SendReloadGuildChallangesEventHandler? handler)
    {
        if (!Flags.Guilds) return;
        CallGuild("GetGuildChallengesData", new JsonObject { ["GuildId"] = GuildId },
            response => HandleReloadChallengesResult(response.GetFirstItem()?.guildChallenges), ok => handler?.Invoke(ok));
    }

    /// <summary>Takes a board (of a reload or a pushed message): its version, the joined board of a new member, the end of a season, then the cache.</summary>
    public void HandleReloadChallengesResult(GuildChallenges? guildChallengesData)
    {
        var season = Host?.Season;
        if (guildChallengesData != null)
        {
            latestReceivedDataVersion = guildChallengesData.version;
            if (season != null && season.activeGuildJoinedBoardIdx <= 0)
            {
                season.activeGuildJoinedBoardIdx = guildChallengesData.boardIdx;
                season.activeGuildSeasonIdx = season.currentSeasonIdx;
                season.lastSeasonBoardIdx = 0;
                season.OnFirstBoardSeen(guildChallengesData);
            }
        }
        CheckForEndOfSeason(guildChallengesData);
        latestReceivedChallengeData = guildChallengesData;
    }

    /// <summary>When a season has ended since the player's bookkeeping began: the joined board becomes 1 and the claims start anew.</summary>
    public void CheckForEndOfSeason(GuildChallenges? guildChallenges)
    {
        var season = Host?.Season;
        if (guildChallenges == null || season == null || season.activeGuildSeasonIdx >= season.currentSeasonIdx) return;
        season.activeGuildJoinedBoardIdx = 1;
        season.activeGuildSeasonIdx = season.currentSeasonIdx;
        season.lastSeasonBoardIdx = guildChallenges.lastSeasonBoardIdx;
        season.ClearBoardClaims();
    }

    /// <summary>Asks for the player profile (with friends' gifts); unforced requests wait 60 seconds after the last.</summary>
    public void RefreshPlayerProfile(bool forceUpdate)
    {
        if (!Flags.Friends) return;
        var now = (float)Realtime;
        if (!forceUpdate && now - lastPlayerProfileUpdate < ProfileRefreshInterval) return;
        lastPlayerProfileUpdate = Math.Max(now, float.Epsilon);
        Log.Info("[Azure] Refreshing player profile");
        CallFunction("GetPlayerProfile", new JsonObject(), compressed: false, (outcome, response, problem) =>
        {
            if (outcome == CallOutcome.Error) Log.Error(problem);
            if (outcome != CallOutcome.Success || response!.GetFirstItem()?.player is not { } profile) return;
            if (profile.pendingGifts != null)
            {
                var seen = new HashSet<(string?, long)>();
                profile.pendingGifts = profile.pendingGifts.Where(g => g != null && seen.Add((g.senderId, g.ts))).ToList();
            }
            player = profile;
            Host?.OnPlayerProfileUpdated();
        });
    }

    /// <summary>Forgets the guild's cached data (a new, left or lost guild).</summary>
    public void ClearCachedData()
    {
        latestReceivedDataVersion = -1;
        ClearCachedChatData();
        ClearCachedPortalsData();
        latestReceivedChallengeData = null;
        latestReceivedExtraMemberSlots = 0;
    }

    public void ClearCachedPortalsData() => latestReceivedPortals = new List<Functions.GuildPortal>();

    public void ClearCachedChallengeData() => latestReceivedChallengeData = null;
}

/*
 * Checks the cache of other players' squads: how it is saved and loaded, refreshed from a backend,
 * cleaned of bad data and read for a point on the map. The refresh tests use a fake Host that
 * stores the callback of a request until the test calls Answer, so each test decides when and how
 * the backend replies. Time comes from a manual clock, and periodic work happens only when
 * InvokeFrame is called.
 */
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Soldiers;

public class SoldierSquadsControllerTests
{
    [Fact]
    public void The_raider_cache_loads_from_its_record_or_starts_empty()
    {
        var controller = new SoldierSquadsController();
        controller.LoadSaveGame(new SoldierSquadsControllerSaveData
        {
            lastRefresh = 77,
            cachedSoldierSquads = [new SoldierSquadInfoSaveData { owner = "Ann", ownerUid = "u1", canSpawn = true }],
        });
        var saved = controller.GetSaveData();
        Assert.Equal(77, saved.lastRefresh);
        Assert.Equal("Ann", Assert.Single(saved.cachedSoldierSquads!).owner);
        // Clearing the returned list must not touch the controller, so GetSaveData has to hand out
        // a list of its own.
        saved.cachedSoldierSquads!.Clear();
        Assert.Single(controller.cachedSoldierSquads);

        // A record without a list and a missing record both end in an empty, non-null cache; the
        // missing record also puts lastRefresh back to 0.
        controller.LoadSaveGame(new SoldierSquadsControllerSaveData { lastRefresh = 5 });
        Assert.Empty(controller.GetSaveData().cachedSoldierSquads!);
        controller.LoadSaveGame(null);
        Assert.Equal(0, controller.lastRefresh);
        Assert.NotNull(controller.GetSaveData().cachedSoldierSquads);
    }
}

/// <summary>The refresh of the raider cache against a hand-driven backend.</summary>
public class RaiderSquadRefreshTests
{
    /// <summary>
    /// Holds one open request at a time. A further request would overwrite Pending, so a test
    /// answers each one before provoking the next.
    /// </summary>
    private sealed class Host : IRaiderSquadHost
    {
        public ManualServerClock ManualClock { get; } = new(1_700_000_000);
        public IServerClock Clock => ManualClock;
        public bool SquadsEnabled { get; set; } = true;
        public bool LoggedIn { get; set; } = true;
        public string OwnUid { get; set; } = "me";
        public int Requests;
        public Action<bool, Moravel.Game.Backend.Functions.DefaultResponse?>? Pending;

        public void RetrieveRandomSoldierSquads(Action<bool, Moravel.Game.Backend.Functions.DefaultResponse?> done)
        {
            Requests++;
            Pending = done;
        }

        /// <summary>
        /// Clears Pending before calling back, so a request started inside the callback is not
        /// wiped out. Calling this with no open request throws.
        /// </summary>
        public void Answer(bool ok, Moravel.Game.Backend.Functions.DefaultResponse? reply)
        {
            var p = Pending!;
            Pending = null;
            p(ok, reply);
        }
    }

    /// <summary>
    /// The numbers become skill types in the given order, which matters because the roster check
    /// looks at the first one. With no numbers the skill list is empty, and health and morale are
    /// left unset.
    /// </summary>
    private static SoldierSaveData Soldier(int id, params int[] skills) => new()
    {
        uniqueSoldierId = id, name = "S" + id, level = 3, weaponId = 1, rarity = 2, age = 30, photoSetIdx = 4,
        skills = [.. skills.Select(k => new SoldierSkillSaveData { type = k, level = 2 })],
        attributes = [new SoldierAttributeSaveData { type = 0, value = 0.8f }],
    };

    private static Moravel.Game.Backend.Functions.CosmosItem Item(string uid, string name, params SoldierSaveData[] soldiers) => new()
    {
        id = uid,
        player = new Moravel.Game.Backend.Functions.Player { name = name, soldiersInfo = new SoldiersControllerSaveData { soldiers = [.. soldiers] } },
    };

    private static Moravel.Game.Backend.Functions.DefaultResponse Reply(params Moravel.Game.Backend.Functions.CosmosItem[] items) =>
        new() { success = true, items = [.. items] };

    private static (SoldierSquadsController Controller, Host Host) Make()
    {
        var host = new Host();
        return (new SoldierSquadsController { host = host }, host);
    }

    [Fact]
    public void A_reply_replaces_the_cache_without_the_player_himself_and_with_one_entry_per_owner()
    {
        var (c, host) = Make();
        c.cachedSoldierSquads.Add(new SoldierSquadInfoSaveData { ownerUid = "old" });
        c.Refresh(false, null);
        host.Answer(true, Reply(Item("me", "Me", Soldier(1, 0)), Item("a", "Ann", Soldier(2, 0)), Item("b", "Bo", Soldier(3, 1)),
            Item("a", "Ann again", Soldier(4, 2))));
        // The player's own entry is gone, and so is the old cache content. Of two entries with the
        // same owner the later one wins and takes the later place, which puts "b" before "a".
        Assert.Equal(["b", "a"], c.cachedSoldierSquads.Select(s => s.ownerUid));
        Assert.Equal("Ann again", c.cachedSoldierSquads[1].owner);
        Assert.True(c.autoRefreshEnabled);
        Assert.Equal(host.ManualClock.GetServerUnixTime(), c.lastRefresh);

        // One second short of RefreshDelay no request goes out; at exactly RefreshDelay one does.
        host.ManualClock.Advance(SoldierSquadsController.RefreshDelay - 1);
        c.Refresh(false, null);
        Assert.Equal(1, host.Requests);
        host.ManualClock.Advance(1);
        c.Refresh(false, null);
        // A successful reply without items is still a valid answer and empties the cache, unlike a
        // failed one.
        host.Answer(true, Reply());
        Assert.Empty(c.cachedSoldierSquads);
    }

    [Fact]
    public void Rosters_from_outside_are_checked_before_they_are_kept()
    {
        var tooMany = Enumerable.Range(1, 6).Select(i => Soldier(i, 0)).ToArray();
        var bad = Soldier(20, 0);
        bad.weaponId = 99;
        bad.rarity = -4;
        bad.level = 5000;
        bad.photoSetIdx = -3;
        bad.name = "<color=red>Evil\u0000Name</color>   with a much too long tail";
        bad.skills![0].level = 900;
        bad.attributes = [new SoldierAttributeSaveData { type = 42, value = 3 }, new SoldierAttributeSaveData { type = 1, value = float.NaN }];
        var noSkills = Soldier(21);
        // The first skill is of type 12, and that alone gets this soldier dropped, as an empty
        // skill list does for the one before.
        var passiveFirst = Soldier(22, 12, 0);
        var squad = RaiderSquadCheck.Squad(Item("x", "Big", tooMany), "me")!;
        // Six soldiers were sent and four are kept.
        Assert.Equal(4, squad.data!.soldiers!.Count);

        var mended = RaiderSquadCheck.Squad(Item("y", "  Odd\tOwner ", bad, noSkills, passiveFirst), "me")!;
        // Only the bad soldier survives, because its values can be mended: weapon 99, rarity -4
        // and photo set -3 become 0, level 5000 becomes 100 and skill level 900 becomes 20.
        var s = Assert.Single(mended.data!.soldiers!);
        Assert.Equal((0, 0, 100, 0, 20), (s.weaponId, s.rarity, s.level, s.photoSetIdx, s.skills![0].level));
        Assert.DoesNotContain('<', s.name!);
        Assert.True(s.name!.Length <= RaiderSquadCheck.MaxNameLength);
        // The attribute of unknown type 42 is removed, while the NaN value of a known type is kept
        // as 0.
        Assert.Equal((1, 0f), (Assert.Single(s.attributes!).type, s.attributes![0].value));
        Assert.Equal("Odd Owner", mended.owner);

        // A squad is refused outright when no usable soldier remains, when the owner id is empty
        // or when the item has no player.
        Assert.Null(RaiderSquadCheck.Squad(Item("z", "Empty", noSkills), "me"));
        Assert.Null(RaiderSquadCheck.Squad(Item("", "No id", Soldier(1, 0)), "me"));
        Assert.Null(RaiderSquadCheck.Squad(new Moravel.Game.Backend.Functions.CosmosItem { id = "p" }, "me"));
    }

    [Fact]
    public void Failed_replies_keep_the_cache_and_the_periodic_refresh_backs_off()
    {
        var (c, host) = Make();
        c.cachedSoldierSquads.Add(new SoldierSquadInfoSaveData { ownerUid = "kept" });
        bool? told = null;
        c.Refresh(true, ok => told = ok);
        // The call itself succeeded, but the reply says success = false. That counts as a failure
        // too: the caller hears false and the cache stays.
        host.Answer(true, new Moravel.Game.Backend.Functions.DefaultResponse { success = false });
        Assert.False(told);
        Assert.Single(c.cachedSoldierSquads);
        Assert.True(c.RefreshDue, "the loading screen's retry may ask again at once");

        var waits = new List<int>();
        for (int round = 0; round < 6; round++)
        {
            int requests = host.Requests;
            int waited = 0;
            // The limit of 7200 seconds ends the loop if no request ever comes; the longest wait
            // expected is 3600.
            while (host.Requests == requests && waited < 7200)
            {
                host.ManualClock.Advance(10);
                waited += 10;
                InvokeFrame(c);
            }
            waits.Add(waited);
            host.Answer(false, null);
        }
        // The wait doubles with each failure from 300 seconds and stops at 3600, where the next
        // doubling would give 4800. The failed manual refresh above already counts, as the first
        // wait is 300 and not zero.
        Assert.Equal([300, 600, 1200, 2400, 3600, 3600], waits);
        InvokeFrame(c);
        Assert.Null(host.Pending);
    }

    [Fact]
    public void The_flag_off_or_a_fresh_cache_tells_the_loading_screen_success_without_a_request()
    {
        var (c, host) = Make();
        host.SquadsEnabled = false;
        bool? told = null;
        c.Refresh(true, ok => told = ok);
        Assert.Equal((true, 0), (told, host.Requests));
        host.SquadsEnabled = true;
        c.lastRefresh = host.ManualClock.GetServerUnixTime() - 100;
        // Reset so that the second check can only pass if the second call reports back itself.
        told = null;
        c.Refresh(true, ok => told = ok);
        Assert.Equal((true, 0), (told, host.Requests));
    }

    [Fact]
    public void A_point_shows_the_same_other_players_squad_while_the_cache_stays()
    {
        var (c, _) = Make();
        foreach (var uid in new[] { "a", "me", "b", "c" }) c.cachedSoldierSquads.Add(new SoldierSquadInfoSaveData { ownerUid = uid });
        var chosen = c.GetSoldierSquadForPoi(17)!;
        // The player's own squad is left out first, and the point's number then seeds the choice
        // among the remaining three. The same number gives the same squad only while the list
        // keeps its content and order.
        Assert.Equal(new[] { "a", "b", "c" }[new Random(17).Next(3)], chosen.ownerUid);
        Assert.Same(chosen, c.GetSoldierSquadForPoi(17));
        Assert.Empty(SoldierSquadsController.GetSoldierConfigs(null));
        var squad = RaiderSquadCheck.Squad(Item("a", "Ann", Soldier(1, 0), Soldier(2, 5)), "me");
        var configs = SoldierSquadsController.GetSoldierConfigs(squad);
        // The save data carries no health or morale, so the squad's soldiers start with 100 of
        // each.
        Assert.Equal([(100f, 100f), (100f, 100f)], configs.Select(s => (s.health, s.morale)));
        c.cachedSoldierSquads.Clear();
        Assert.Null(c.GetSoldierSquadForPoi(17));
    }

    /// <summary>
    /// Runs one frame by calling the non-public OnFrame through reflection. The name is a plain
    /// string, so renaming the method compiles but makes this call throw.
    /// </summary>
    private static void InvokeFrame(SoldierSquadsController c) =>
        typeof(SoldierSquadsController).GetMethod("OnFrame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(c, null);
}

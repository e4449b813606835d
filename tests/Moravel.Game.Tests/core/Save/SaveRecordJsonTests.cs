/*
 * Pins the JSON text that save records turn into and what reading that text gives back. Most cases
 * go through the Serialize helper, which uses the game's own GameJson options, so a changed
 * converter, member name or member order shows up as a text difference. The reading tests parse
 * whole SaveGameData documents, since absent lists, null entries and unknown members only matter
 * on that way. One further test runs the migration of the older guild and trade records, which
 * have a numbering of their own that ends at 15.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Save.Legacy;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Social;
using Moravel.Game.Social.Legacy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Core.Save;

public class SaveRecordJsonTests
{
    /// <summary>
    /// Null members and numbers or flags at their default are left out, while an empty string is
    /// kept. Empty lists differ by member: currencies, challenges and cooldowns vanish, but stats,
    /// rewards and cachedSoldierSquads are written as []. Dictionary keys become strings, so [12] =
    /// 3 gives {"12":3}, and a SafeInt of 250 is written as plain 250. The misspelled member names
    /// are the JSON keys themselves; correcting one changes the key, and since unknown members are
    /// skipped on reading, the values in existing saves would be lost without an error.
    /// </summary>
    public static TheoryData<string, object, string> Examples => new()
    {
        { "wallet without currencies", new WalletControllerSaveData { currencies = new() }, "{}" },
        { "coins leave out their id 0", new WalletControllerSaveData { currencies = new() { new() { id = 0, balance = 5 } } }, """{"currencies":[{"balance":5}]}""" },
        { "empty statistics list", new StatsControllerSaveData { stats = new() }, """{"stats":[]}""" },
        { "trader without purchases", new TraderCooldownSaveData { poiId = 5, endTime = 90, boughtItemAmounts = new() }, """{"poiId":5,"endTime":90}""" },
        { "trader with purchases", new TraderCooldownSaveData { poiId = 5, endTime = 90, boughtItemAmounts = new() { [12] = 3 } }, """{"poiId":5,"endTime":90,"boughtItemAmounts":{"12":3}}""" },
        { "map without cooldowns", new MapControllerSaveData { lowMapGraphics = true, poiCooldowns = new(), traderCooldowns = new() }, """{"lowMapGraphics":true}""" },
        { "soldier at level and age 0", new SoldierSaveData { uniqueSoldierId = 3, name = "", health = 50 }, """{"uniqueSoldierId":3,"name":"","health":50}""" },
        { "guild lists only when filled", new GuildControllerSaveData { activeGuildId = "g", activeGuildJoinedBoardIdx = -1, activeBoardContribution = new(), boardClaims = new() { new() { id = 1, claimed = true } } }, """{"activeGuildId":"g","activeGuildJoinedBoardIdx":-1,"boardClaims":[{"id":1,"claimed":true}]}""" },
        { "daily challenges without entries", new DailyChallengesControllerSaveData { currentDay = "20260101", challenges = new() }, """{"currentDay":"20260101"}""" },
        { "monthly reward lists stay when empty", new MonthlyChallengesControllerSaveData { challenges = new(), rewards = new(), premiumRewards = new() }, """{"rewards":[],"premiumRewards":[]}""" },
        { "raider cache written when empty", new SoldierSquadsControllerSaveData { cachedSoldierSquads = new() }, """{"cachedSoldierSquads":[]}""" },
        { "texts keep their characters", new CharacterControllerSaveData { playerName = "Jörg <b>&\"" }, """{"playerName":"Jörg <b>&\""}""" },
        { "misspelled member names", new SoldiersControllerSaveData { recruitementFilterOptions = new() { new() { category = 2, active = true } } }, """{"recruitementFilterOptions":[{"category":2,"active":true}]}""" },
        { "friend reward claim", new FriendRewardSaveData { type = 4, lastestClaim = 1_700_000_000 }, """{"type":4,"lastestClaim":1700000000}""" },
        { "old item", new ItemSaveData { id = 1, equiped = true, equipedOffhanded = true, perks = new() }, """{"id":1,"equiped":true,"equipedOffhanded":true}""" },
        { "masked amount as plain number", new TradeItemSaveData { i = 2, a = new SafeInt(250), q = 0.5f }, """{"i":2,"a":250,"q":0.5}""" },
        { "floats and doubles", new BuildingSaveData { lat = 52.520008, lon = -13.404954, lastClaim = -1 }, """{"lat":52.520008,"lon":-13.404954,"lastClaim":-1}""" },
        { "big unsigned", new ChallengesSaveGameData { z = ulong.MaxValue }, """{"z":18446744073709551615}""" },
        { "a record at defaults", new ProgressControllerSaveData(), "{}" },
        { "member order of the game record", new GameControllerSaveData { unitSystemOverride = 2, discordInviteShown = true, linkedEmail = "a@b.c", gameStateVersion = 23, lastSaveDate = "x" }, """{"lastSaveDate":"x","gameStateVersion":23,"linkedEmail":"a@b.c","discordInviteShown":true,"unitSystemOverride":2}""" },
    };

    /// <summary>
    /// The comparison is on exact text, so the order of members is part of the rule. In the game
    /// record row the initializer sets unitSystemOverride first, yet it is expected last.
    /// </summary>
    [Theory]
    [MemberData(nameof(Examples))]
    public void Records_are_written_in_the_file_form(string name, object record, string expected)
    {
        // Only labels the row in the test output.
        Assert.NotNull(name);
        Assert.Equal(expected, Serialize(record));
    }

    /// <summary>
    /// A list that was left out reads back as null, not as an empty list. An empty wallet therefore
    /// does not survive a round trip unchanged, and code that reads currencies has to handle null,
    /// while stats written as [] comes back empty.
    /// </summary>
    [Fact]
    public void Lists_left_out_read_back_as_absent_and_unknown_members_are_skipped()
    {
        // The unknown member holds an object with an array inside and stands between two known
        // ones, so the reader must skip the whole nested value and still pick up statsController
        // after it.
        var wallet = GameJson.Deserialize<SaveGameData>("""{"walletController":{},"future":{"x":[1,2]},"statsController":{"stats":[]}}""")!;
        Assert.Null(wallet.walletController!.currencies);
        Assert.Empty(wallet.statsController!.stats!);
    }

    /// <summary>
    /// Code that walks these lists can rely on entries not being null after a load. The nulls stand
    /// at the start and the end, around an object and after a string, so both kinds of list are
    /// covered.
    /// </summary>
    [Fact]
    public void Null_entries_of_lists_are_dropped_when_read()
    {
        var data = GameJson.Deserialize<SaveGameData>("""{"statsController":{"stats":[null,{"id":3},null]},"referralController":{"claimedReferralIds":["a",null]}}""")!;
        Assert.Equal(3, Assert.Single(data.statsController!.stats!).id);
        Assert.Equal(new[] { "a" }, data.referralController!.claimedReferralIds);
    }

    /// <summary>
    /// JSON has no literal for NaN, and System.Text.Json throws on it unless told otherwise. One
    /// broken attribute would then stop the whole save from being written, so the value goes out as
    /// the string "NaN".
    /// </summary>
    [Fact]
    public void Not_a_number_floats_do_not_stop_a_save()
    {
        string json = Serialize(new SoldierAttributeSaveData { type = 1, value = float.NaN });
        Assert.Equal("""{"type":1,"value":"NaN"}""", json);
        // The fragment written above is placed inside a full document, because reading starts at
        // SaveGameData. This shows that the string form turns back into a float.
        Assert.True(float.IsNaN(GameJson.Deserialize<SaveGameData>("""{"soldiersController":{"soldiers":[{"attributes":[""" + json + "]}]}}")!
            .soldiersController!.soldiers![0].attributes![0].value));
    }

    /// <summary>
    /// A filled challenge record climbs from 3 to 15, and its entry with 10 and 10 counts as
    /// completed afterwards. A trade record with nothing else set stays at 3, so code that looks at
    /// that number after a migration cannot assume it is 15.
    /// </summary>
    [Fact]
    public void Legacy_guild_records_migrate_to_version_15()
    {
        var challenges = new ChallengesSaveGameData { v = 3, c = new() { new() { g = 10, a = new SafeInt(10) } } };
        challenges.CheckForMigration();
        Assert.Equal(15, challenges.v);
        Assert.True(challenges.c[0].IsCompleted());

        var emptyTrade = new TradeSaveGameData { v = 3 };
        emptyTrade.CheckForMigration();
        Assert.Equal(3, emptyTrade.v);
        // The 15 expected above must match the version the client reports; when that rises, the
        // expected value above has to follow.
        Assert.Equal(15, GeneralSaveGameData.GetClientSaveGameVersion());
    }

    /// <summary>
    /// Looks up the type info by the runtime type. The examples are declared as object, and it is
    /// the concrete record type whose members must be written.
    /// </summary>
    private static string Serialize(object record) =>
        System.Text.Json.JsonSerializer.Serialize(record, GameJson.Options.GetTypeInfo(record.GetType()));
}

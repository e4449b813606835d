/*
 * Checks the upgrade chain that CheckForMigration runs on an old save document. A theory feeds
 * whole documents as JSON, migrates them and compares the serialized text with the expected text,
 * so a member that should have been left alone also shows up as a difference. The other tests
 * build or parse a document directly to pin the end version, the upper bound of the diamond gift
 * and the one-step rule of BumpGameStateVersion. The version lives in
 * gameController.gameStateVersion and decides where the chain starts.
 */
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Tests.Core.Save;

public class SaveGameMigrationTests
{
    /// <summary>
    /// Body shared by the rows that expect little or no change. Those rows cut off its opening
    /// brace with [1..] and put their own gameController in front. Its statistics list is present
    /// but empty, so an upgrade step that ran by mistake would add entries and break the text
    /// comparison.
    /// </summary>
    private const string Wallet21 = """{"walletController":{"currencies":[{"id":2,"balance":4}]},"statsController":{"stats":[]}}""";

    /// <summary>
    /// Rows hold a label, the document before and the document after. In the version 1 row the
    /// premium time is set, so currency 1 goes from 10 to 110 and statistic 10 from 20 to 120;
    /// without a premium time both gain 50. The balance 7 of currency 15 moves into the amount of
    /// statistic 16, and statistic 17 is cleared; without currency 15 both keep their amounts.
    /// Statistic 14 ends at 10, which equals 3 + 7 in the version 1 row and 4 + 6 in the version 20
    /// row. Absent statistics are appended, and zero amounts are not written.
    /// </summary>
    public static TheoryData<string, string, string> Upgrades => new()
    {
        {
            "version 1 runs every step",
            """{"gameController":{"gameStateVersion":1},"walletController":{"currencies":[{"balance":100},{"id":1,"balance":10},{"id":4,"balance":50},{"id":5,"balance":3},{"id":15,"balance":7}]},"progressController":{"premiumExpiringTime":1},"dailyChallengesController":{"challenges":[{"type":3}]},"monthlyChallengesController":{"challenges":[{"type":57,"amountRequired":5},{"type":8}]},"statsController":{"stats":[{"id":10,"amount":20},{"id":17,"amount":9,"floatAmount":1.5}]}}""",
            """{"gameController":{"gameStateVersion":23},"walletController":{"currencies":[{"balance":100},{"id":1,"balance":110},{"id":4,"balance":50},{"id":5,"balance":3},{"id":15,"balance":7}]},"progressController":{"premiumExpiringTime":1},"dailyChallengesController":{"challenges":[{"type":3,"amountRequired":1}]},"monthlyChallengesController":{"challenges":[{"type":57,"amountRequired":2},{"type":8,"amountRequired":1}]},"statsController":{"stats":[{"id":10,"amount":120},{"id":17},{"id":16,"amount":7},{"id":14,"amount":10},{"id":15},{"id":18},{"id":19}]}}"""
        },
        {
            "version 12 without statistics gets no gift",
            """{"gameController":{"gameStateVersion":12},"walletController":{"currencies":[{"id":1,"balance":10}]},"progressController":{"premiumExpiringTime":5}}""",
            """{"gameController":{"gameStateVersion":23},"walletController":{"currencies":[{"id":1,"balance":10}]},"progressController":{"premiumExpiringTime":5}}"""
        },
        {
            "version 12 without premium gets 50 diamonds",
            """{"gameController":{"gameStateVersion":12},"walletController":{"currencies":[{"id":1,"balance":10}]},"progressController":{},"statsController":{"stats":[{"id":10,"amount":1}]}}""",
            """{"gameController":{"gameStateVersion":23},"walletController":{"currencies":[{"id":1,"balance":60}]},"progressController":{},"statsController":{"stats":[{"id":10,"amount":51},{"id":14},{"id":15},{"id":18},{"id":19}]}}"""
        },
        {
            "version 20 without energy drinks keeps the drink statistics",
            """{"gameController":{"gameStateVersion":20},"walletController":{"currencies":[{"id":2,"balance":4},{"id":3,"balance":6}]},"statsController":{"stats":[{"id":16,"amount":8},{"id":17,"amount":2},{"id":14,"amount":99,"floatAmount":2.5},{"id":19,"amount":5}]}}""",
            """{"gameController":{"gameStateVersion":23},"walletController":{"currencies":[{"id":2,"balance":4},{"id":3,"balance":6}]},"statsController":{"stats":[{"id":16,"amount":8},{"id":17,"amount":2},{"id":14,"amount":10},{"id":19},{"id":15},{"id":18}]}}"""
        },
        {
            "version 14 without monthly challenges leaves the daily ones",
            """{"gameController":{"gameStateVersion":14},"dailyChallengesController":{"challenges":[{"type":3}]}}""",
            """{"gameController":{"gameStateVersion":23},"dailyChallengesController":{"challenges":[{"type":3}]}}"""
        },
        {
            "version 3 with a monthly record but no list",
            """{"gameController":{"gameStateVersion":3},"monthlyChallengesController":{"currentMonth":"202601"}}""",
            """{"gameController":{"gameStateVersion":23},"monthlyChallengesController":{"currentMonth":"202601"}}"""
        },
        { "version 21 stays as it is", """{"gameController":{"gameStateVersion":21},""" + Wallet21[1..], """{"gameController":{"gameStateVersion":21},""" + Wallet21[1..] },
        { "version 22 only changes its number", """{"gameController":{"gameStateVersion":22},""" + Wallet21[1..], """{"gameController":{"gameStateVersion":23},""" + Wallet21[1..] },
        { "version 23 passes untouched", """{"gameController":{"gameStateVersion":23},""" + Wallet21[1..], """{"gameController":{"gameStateVersion":23},""" + Wallet21[1..] },
        { "version 0 is left alone", """{"gameController":{},""" + Wallet21[1..], """{"gameController":{},""" + Wallet21[1..] },
        { "negative versions are left alone", """{"gameController":{"gameStateVersion":-4},""" + Wallet21[1..], """{"gameController":{"gameStateVersion":-4},""" + Wallet21[1..] },
        {
            "no game record, no upgrade",
            """{"walletController":{"currencies":[{"id":1,"balance":10}]},"progressController":{},"statsController":{"stats":[]}}""",
            """{"walletController":{"currencies":[{"id":1,"balance":10}]},"progressController":{},"statsController":{"stats":[]}}"""
        },
    };

    /// <summary>
    /// Compares serialized text, not objects, so member order, left-out defaults and list order
    /// count too. A step that needs a record the document lacks has to skip its work and still let
    /// the version move on, as the rows without statistics or monthly challenges show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Upgrades))]
    public void The_chain_upgrades_each_old_version_and_a_second_run_changes_nothing(string name, string before, string after)
    {
        // The label only identifies the row in the test output; this check says nothing about
        // migration.
        Assert.NotNull(name);
        var document = GameJson.Deserialize<SaveGameData>(before)!;
        document.CheckForMigration();
        Assert.Equal(after, SaveGameJson.Serialize(document));
        // Migration must be idempotent: if the gift were paid again on a second run, a balance of
        // 60 would become 110 here.
        document.CheckForMigration();
        Assert.Equal(after, SaveGameJson.Serialize(document));
    }

    /// <summary>
    /// Starts at versions the table above does not use. A document that begins at 21 stays there,
    /// yet one that begins lower must get past 21 and reach 23.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(15)]
    [InlineData(19)]
    public void Every_version_below_21_ends_at_23(int version)
    {
        // Only the game record exists, so the steps on the way meet null for the wallet, progress,
        // challenge and statistics records and must not throw.
        var document = new SaveGameData { gameController = new() { gameStateVersion = version } };
        document.CheckForMigration();
        Assert.Equal(23, document.gameController.gameStateVersion);
    }

    /// <summary>
    /// With no premium time the gift is 50, and 2147483600 + 50 is 3 more than int.MaxValue. Plain
    /// int addition would wrap to a negative balance, so the sum has to stop at 2147483647. The
    /// empty statistics list is needed, because a document without statistics gets no gift.
    /// </summary>
    [Fact]
    public void The_diamond_gift_does_not_wrap_a_full_balance()
    {
        var document = GameJson.Deserialize<SaveGameData>(
            """{"gameController":{"gameStateVersion":12},"walletController":{"currencies":[{"id":1,"balance":2147483600}]},"progressController":{},"statsController":{"stats":[]}}""")!;
        document.CheckForMigration();
        Assert.Equal(int.MaxValue, document.walletController!.currencies![0].balance);
    }

    /// <summary>
    /// A bump takes effect only when the target is the current version plus one. From 21 a request
    /// for 23 is ignored, while 22 is accepted, so a step cannot jump over the one before it.
    /// </summary>
    [Fact]
    public void Bump_moves_the_version_by_exactly_one()
    {
        var document = new SaveGameData { gameController = new() { gameStateVersion = 21 } };
        document.BumpGameStateVersion(23);
        Assert.Equal(21, document.gameController.gameStateVersion);
        document.BumpGameStateVersion(22);
        Assert.Equal(22, document.gameController.gameStateVersion);
        // Ties the number 23 written out in the rows above to the version the game itself reports.
        // A new migration step changes this value and the expected documents together.
        Assert.Equal(23, SaveGameData.GetMostRecentVersion());
    }
}

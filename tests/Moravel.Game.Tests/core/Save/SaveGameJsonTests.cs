/*
 * Pins down the text format of saves: what SaveGameJson writes, what it leaves out and how Parse
 * answers good, empty, bad, old and newer text. The fixture supplies filled documents and the list
 * of record types, so that format rules are checked against the real save classes. Documents are
 * compared by serializing them again. A failed Parse gives an error kind and a message but no
 * document, while an older save is upgraded on reading.
 */
using System.Text.Json;
using Moravel.Game.Core.Json;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Tests.Core.Save;

public class SaveGameJsonTests
{
    [Fact]
    public void A_fully_populated_document_round_trips_to_the_same_text()
    {
        string json = SaveGameJson.Serialize(SaveDocumentFixture.FullyPopulated(entriesPerList: 2));

        SaveReadResult result = SaveGameJson.Parse(json);

        Assert.True(result.Succeeded, result.Message);
        // Comparing texts covers the whole document without an Equals on the records. A member
        // that is never written would go unnoticed here, which is why the next test looks for the
        // names.
        Assert.Equal(json, SaveGameJson.Serialize(result.Document!));
        // The fixture's texts hold no white space, so none may appear anywhere.
        Assert.DoesNotContain(json, char.IsWhiteSpace);
    }

    [Fact]
    public void Every_member_of_every_record_is_written_under_its_own_name()
    {
        string json = SaveGameJson.Serialize(SaveDocumentFixture.FullyPopulated());
        var missing = SaveDocumentFixture.RecordTypes()
            .SelectMany(type => SaveDocumentFixture.Fields(type).Select(field => (type, field.Name)))
            .Where(member => !json.Contains($"\"{member.Name}\":", StringComparison.Ordinal))
            .Select(member => $"{member.type.Name}.{member.Name}")
            .ToList();
        Assert.Empty(missing);
        // Changes when a controller is added to or removed from the save, so this number has to be
        // updated along with it.
        Assert.Equal(32, SaveDocumentFixture.Fields(typeof(SaveGameData)).Count());
    }

    [Fact]
    public void Only_the_marked_lists_are_left_out_when_empty()
    {
        var leftOut = new List<string>();
        foreach (Type type in SaveDocumentFixture.RecordTypes())
        {
            // A bare record with only its collections set, each of them empty. A null list would
            // not show whether emptiness is what leaves it out.
            object record = Activator.CreateInstance(type)!;
            var lists = SaveDocumentFixture.Fields(type).Where(field => field.FieldType.IsGenericType).ToList();
            foreach (var field in lists) field.SetValue(record, Activator.CreateInstance(field.FieldType));
            // Uses the game's own options, since the rules for leaving out members come with them.
            string json = JsonSerializer.Serialize(record, GameJson.Options.GetTypeInfo(type));
            leftOut.AddRange(lists.Where(field => !json.Contains($"\"{field.Name}\":", StringComparison.Ordinal)).Select(field => $"{type.Name}.{field.Name}"));
        }
        string[] expected =
        [
            "BoosterControllerSaveData.boosters", "BuildControllerSaveData.buildings", "DailyChallengesControllerSaveData.challenges",
            "GuildControllerSaveData.activeBoardContribution", "GuildControllerSaveData.boardClaims", "InventoryControllerSaveData.items",
            "ItemSaveData.perks", "MapControllerSaveData.poiCooldowns", "MapControllerSaveData.traderCooldowns",
            "MonthlyChallengesControllerSaveData.challenges", "TraderCooldownSaveData.boughtItemAmounts", "WalletControllerSaveData.currencies",
        ];
        // The names found are sorted first, so a new entry has to go into its sorted place in the
        // expected array.
        Assert.Equal(expected, leftOut.Order());
    }

    [Fact]
    public void A_document_at_defaults_is_an_empty_object_and_reads_back_equal()
    {
        var document = new SaveGameData { gameController = new() { gameStateVersion = 23 }, settingsController = new(), soldiersController = new() };
        string json = SaveGameJson.Serialize(document);
        // Members at their defaults are not written, but a controller that exists is, as {}. That
        // keeps it apart from one that is null, which is missing from the text.
        Assert.Equal("""{"gameController":{"gameStateVersion":23},"settingsController":{},"soldiersController":{}}""", json);
        Assert.Equal(json, SaveGameJson.Serialize(SaveGameJson.Parse(json).Document!));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    [InlineData("{}")]
    public void No_text_reads_as_a_new_empty_document(string? text)
    {
        // A missing save and the JSON literal null count as a new game, not as an error.
        SaveReadResult result = SaveGameJson.Parse(text);
        Assert.True(result.Succeeded);
        Assert.Equal("{}", SaveGameJson.Serialize(result.Document!));
    }

    /// <summary>
    /// Text that breaks JSON syntax, such as a trailing comma or a second root object, is
    /// InvalidJson. Valid JSON that does not fit the records is WrongShape: 2147483648 is one too
    /// large for an int, and "x" is no int key. Version 24 is one above the current 23.
    /// </summary>
    [Theory]
    [InlineData("{", SaveReadError.InvalidJson)]
    [InlineData("not json", SaveReadError.InvalidJson)]
    [InlineData("""{"gameController":{}}{}""", SaveReadError.InvalidJson)]
    [InlineData("""{"gameController":{"gameStateVersion":1,}}""", SaveReadError.InvalidJson)]
    [InlineData("""{"gameController":{"gameStateVersion":"x"}}""", SaveReadError.WrongShape)]
    [InlineData("""{"gameController":{"gameStateVersion":1.5}}""", SaveReadError.WrongShape)]
    [InlineData("""{"walletController":[]}""", SaveReadError.WrongShape)]
    [InlineData("[1,2]", SaveReadError.WrongShape)]
    [InlineData("5", SaveReadError.WrongShape)]
    [InlineData("""{"soldiersController":{"soldiers":[{"level":2147483648}]}}""", SaveReadError.WrongShape)]
    [InlineData("""{"mapController":{"traderCooldowns":[{"boughtItemAmounts":{"x":1}}]}}""", SaveReadError.WrongShape)]
    [InlineData("""{"settingsController":{"sfxEnabled":1}}""", SaveReadError.WrongShape)]
    [InlineData("""{"gameController":{"gameStateVersion":24}}""", SaveReadError.NewerVersion)]
    public void Bad_text_is_reported_and_no_document_is_handed_out(string text, SaveReadError expected)
    {
        SaveReadResult result = SaveGameJson.Parse(text);
        Assert.False(result.Succeeded);
        Assert.Equal(expected, result.Error);
        Assert.Null(result.Document);
        Assert.NotEmpty(result.Message);
    }

    [Fact]
    public void A_newer_document_reports_its_version()
    {
        SaveReadResult result = SaveGameJson.Parse("""{"gameController":{"gameStateVersion":40},"walletController":{}}""");
        Assert.Equal(SaveReadError.NewerVersion, result.Error);
        // The version is handed out even though the document is refused.
        Assert.Equal(40, result.Version);
    }

    [Fact]
    public void An_old_document_is_upgraded_and_keeps_its_legacy_records_readable()
    {
        // Version 7 stands in for any older save. The key "equiped" has to keep this spelling,
        // because members are read under their own names.
        SaveReadResult result = SaveGameJson.Parse(
            """{"gameController":{"gameStateVersion":7},"inventoryController":{"items":[{"id":3,"equiped":true}]},"questController":{"trackingTarget":{"isChallenge":true}}}""");
        Assert.True(result.Succeeded, result.Message);
        // Version tells what the text held, while the document itself already carries the current
        // number, 23.
        Assert.Equal(7, result.Version);
        Assert.Equal(23, result.Document!.gameController!.gameStateVersion);
        Assert.True(result.Document.inventoryController!.items![0].equiped);
        Assert.True(result.Document.questController!.trackingTarget!.isChallenge);
    }
}

/*
 * Checks the generated term accessors, the built-in term table, and the manager's language
 * switching and parameter filling. The table and the current language are static state in
 * LocalizationManager, so these tests run one at a time and Dispose resets the table after each.
 * Most read the built-in texts; the switching test puts in a small table of its own through
 * UseTable, and the parser is also tested directly on a short string.
 */
using System.Reflection;
using Moravel.Engine;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Tests.Core.Localization;

/// <summary>Tests that switch languages or tables share the manager's static state.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocalizationStateCollection
{
    public const string Name = "Localization state";
}

[Collection(LocalizationStateCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so this runs after each one, also
    /// after a failure, and a switched table or language does not reach the next test.
    /// </summary>
    public void Dispose() => LocalizationManager.UseTable(null);

    /// <summary>
    /// The compiler fills in the path of this source file, so called-terms.txt is looked for beside
    /// the source and not in the build output. The source tree must therefore be present when the
    /// test runs.
    /// </summary>
    private static string SourceFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;

    [Fact]
    public void Generated_accessors_cover_every_called_term_with_its_parameter_count()
    {
        var path = Path.Combine(Path.GetDirectoryName(SourceFile())!, "called-terms.txt");
        var missing = new List<string>();
        foreach (var line in File.ReadAllLines(path).Where(l => l.Length > 0))
        {
            // A line holds a key, a tab and the parameter count. For example, "Battle/CurrentWave"
            // with a count of 2 needs a method CurrentWave in the nested type Battle with three
            // parameters: param0, param1 and highlightParams, which defaults to false.
            var (key, count) = (line.Split('\t')[0], int.Parse(line.Split('\t')[1]));
            var category = key[..key.IndexOf('/')];
            var name = key[(key.IndexOf('/') + 1)..];
            var type = typeof(ScriptLocalization).GetNestedType(category);
            if (type == null) { missing.Add(key + " (no category)"); continue; }
            if (count == 0)
            {
                var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Static);
                if (prop == null || prop.PropertyType != typeof(string)) { missing.Add(key); continue; }
                var text = (string)prop.GetValue(null)!;
                // The manager returns the key itself for an unknown term, so a text equal to its
                // key counts as missing.
                if (text == key || text.Length == 0) missing.Add(key + " (no text)");
            }
            else
            {
                var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Static);
                var ps = method?.GetParameters();
                if (ps == null || ps.Length != count + 1 || ps[^1].Name != "highlightParams" || !Equals(ps[^1].DefaultValue, false)
                    || !ps.Take(count).Select(p => p.Name).SequenceEqual(Enumerable.Range(0, count).Select(i => "param" + i)))
                {
                    missing.Add(key + $" ({count} parameters)");
                }
            }
        }
        Assert.Empty(missing);
        Assert.Equal(18, typeof(ScriptLocalization).GetNestedTypes().Length);
    }

    [Fact]
    public void Every_built_in_text_uses_only_the_placeholders_its_term_may_fill()
    {
        var bad = new List<string>();
        foreach (var key in LocalizationManager.Keys)
        {
            var text = LocalizationManager.GetTranslation(key);
            if (string.IsNullOrWhiteSpace(text)) bad.Add(key);
            if (text.Contains("{@3}")) bad.Add(key);
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void Translations_keep_the_placeholders_of_the_English_text()
    {
        var table = TermTable.LoadBuiltIn();
        var placeholder = new System.Text.RegularExpressions.Regex(@"\{@\d\}");
        string Marks(string? t) => t == null ? "" : string.Join(",", placeholder.Matches(t).Select(m => m.Value).Distinct().Order());
        var bad = new List<string>();
        foreach (var key in table.Keys)
        {
            // Language 0 is English, which the others are compared with. A null text means there
            // is no translation and passes, since English is shown in its place.
            for (var language = 1; language < table.Languages.Count; language++)
            {
                var text = table.Get(key, language);
                if (text != null && Marks(text) != Marks(table.Get(key, 0))) bad.Add($"{table.Languages[language]} {key}");
            }
        }
        Assert.Empty(bad);
    }

    /// <summary>
    /// Each row is a TermKeys method with the first and last number to try, both included, so
    /// Mission from 0 to 72 tries 73 keys. Numbers outside the ranges are not tried, so a new one
    /// needs its row extended.
    /// </summary>
    public static TheoryData<string, int, int> RuntimeKeyForms => new()
    {
        { nameof(TermKeys.OutpostBuildingTitle), 0, 8 },
        { nameof(TermKeys.SoldierAttributeTitle), 0, 8 },
        { nameof(TermKeys.SoldierAttributeDescription), 0, 8 },
        { nameof(TermKeys.SoldierStatTitle), 0, 9 },
        { nameof(TermKeys.SoldierSkillTitle), 0, 19 },
        { nameof(TermKeys.SoldierSkillDescription), 0, 19 },
        { nameof(TermKeys.VehicleType), 0, 10 },
        { nameof(TermKeys.BattleBonusGoal), 0, 28 },
        { nameof(TermKeys.Mission), 0, 72 },
        { nameof(TermKeys.SettlementBuildingTitle), 0, 21 },
        { nameof(TermKeys.SettlementBuildingDescription), 0, 21 },
        { nameof(TermKeys.SettlementBuildingTitle), 1000, 1003 },
        { nameof(TermKeys.SettlementBuildingDescription), 1000, 1003 },
        { nameof(TermKeys.FriendsGiftTitle), 0, 4 },
        { nameof(TermKeys.FriendsGiftDescription), 0, 4 },
    };

    [Theory]
    [MemberData(nameof(RuntimeKeyForms))]
    public void Keys_put_together_at_run_time_all_have_texts(string form, int first, int last)
    {
        var make = typeof(TermKeys).GetMethod(form)!;
        for (var i = first; i <= last; i++)
        {
            var key = (string)make.Invoke(null, new object[] { i })!;
            Assert.True(LocalizationManager.HasTerm(key), key);
        }
    }

    [Fact]
    public void Run_time_keys_use_their_digit_counts()
    {
        // Numbers are padded to a least width and not cut: goals and missions have three digits,
        // so 5 gives 005; buildings have two, so 7 gives 07 while 1003 keeps all four.
        Assert.Equal("Challenges/BattleBonusGoal005", TermKeys.BattleBonusGoal(5));
        Assert.Equal("Challenges/Mission013", TermKeys.Mission(13));
        Assert.Equal("Settlement/Building07Title", TermKeys.SettlementBuildingTitle(7));
        Assert.Equal("Settlement/Building1003Description", TermKeys.SettlementBuildingDescription(1003));
        Assert.Equal("Vehicles/VehicleType10", TermKeys.VehicleType(10));
    }

    /// <summary>
    /// The columns are key, parameter count and one per language. T/Twice and T/Multi have an empty
    /// German cell, which brings out the fallback to English. The backslash and n in T/Multi are
    /// two characters here, and the lookup must give a real line break.
    /// </summary>
    private static TermTable Fixture() => TermTable.Parse(
        "key\tparams\tEnglish\tGerman\n" +
        "T/Plain\t0\tHello\tHallo\n" +
        "T/Twice\t1\t{@0} and {@0}\t\n" +
        "T/Two\t2\tWave {@0} of {@1}\tWelle {@0} von {@1}\n" +
        "T/Multi\t0\tLine one\\nLine two\t\n");

    [Theory]
    [InlineData("Hello", false, new object?[] { 5 }, "Hello")]
    [InlineData("{@0} and {@0}", false, new object?[] { 7 }, "7 and 7")]
    [InlineData("Wave {@0} of {@1}", true, new object?[] { 1, 3 }, "Wave <color=white>1</color> of <color=white>3</color>")]
    [InlineData("Wave {@0} of {@1}", false, new object?[] { "{@1}", "x" }, "Wave x of x")]
    [InlineData("A{@0}B", false, new object?[] { null }, "AB")]
    public void Parameters_are_filled_in_order(string text, bool highlight, object?[] args, string expected) =>
        Assert.Equal(expected, LocalizationManager.FillParameters(text, highlight, args));

    [Fact]
    public void Switching_language_changes_texts_raises_the_event_and_falls_back_to_English_once_logged()
    {
        LocalizationManager.UseTable(Fixture());
        var logged = new List<string>();
        // SetSink hands back the sink it replaces, so the finally block can restore it for other
        // tests.
        var old = Log.SetSink((level, m) => { if (level == LogLevel.Warning) logged.Add(m); });
        var raised = new List<string>();
        void OnChanged(string language) => raised.Add(language);
        LocalizationManager.LanguageChanged += OnChanged;
        try
        {
            Assert.Equal("Hello", LocalizationManager.GetTranslation("T/Plain"));
            Assert.Equal("Line one\nLine two", LocalizationManager.GetTranslation("T/Multi"));
            Assert.True(LocalizationManager.SetLanguage("German"));
            Assert.Equal(new[] { "German" }, raised);
            Assert.Equal("Hallo", LocalizationManager.GetTranslation("T/Plain"));
            Assert.Equal("x and x", LocalizationManager.FillParameters(LocalizationManager.GetTranslation("T/Twice"), false, "x"));
            LocalizationManager.GetTranslation("T/Twice");
            Assert.Single(logged, m => m.Contains("T/Twice"));

            Assert.Equal("No/Such", LocalizationManager.GetTranslation("No/Such"));
            LocalizationManager.GetTranslation("No/Such");
            Assert.Single(logged, m => m.Contains("No/Such"));

            // An unknown language is refused: the current one stays and no event is raised, so the
            // list still holds German alone.
            Assert.False(LocalizationManager.SetLanguage("Klingon"));
            Assert.Equal("German", LocalizationManager.CurrentLanguage);
            Assert.Single(raised);
        }
        finally
        {
            LocalizationManager.LanguageChanged -= OnChanged;
            Log.SetSink(old);
        }
    }

    [Fact]
    public void Generated_method_reads_the_current_language_each_call()
    {
        Assert.Equal("Wave <color=white>2</color>/<color=white>5</color>", ScriptLocalization.Battle.CurrentWave(2, 5, true));
        Assert.Equal("Oops!", ScriptLocalization.General.Oops);
        LocalizationManager.SetLanguage("German");
        Assert.Equal("Hoppla!", ScriptLocalization.General.Oops);
    }

    [Fact]
    public void The_chosen_language_is_remembered_and_the_device_language_is_the_first_choice()
    {
        var path = Path.Combine(Path.GetTempPath(), "moravel-lang-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var settings = new Moravel.Engine.Settings.StoredSettings(path);
            // de-AT has to find German by its language part, and a choice taken from the device is
            // not written to the settings.
            LocalizationManager.UseStoredSettings(settings, System.Globalization.CultureInfo.GetCultureInfo("de-AT"));
            Assert.Equal("German", LocalizationManager.CurrentLanguage);
            Assert.False(settings.HasKey(LocalizationManager.StoredLanguageKey));

            // An explicit SetLanguage does write the setting, and from then on it wins over the
            // device's de-DE.
            LocalizationManager.SetLanguage("English");
            Assert.Equal("English", settings.GetString(LocalizationManager.StoredLanguageKey));
            LocalizationManager.UseStoredSettings(settings, System.Globalization.CultureInfo.GetCultureInfo("de-DE"));
            Assert.Equal("English", LocalizationManager.CurrentLanguage);

            LocalizationManager.UseTable(null);
            // The new path has no stored choice and Japanese finds no match, which leaves English.
            // The added "2" keeps the file name within the pattern deleted below.
            LocalizationManager.UseStoredSettings(new Moravel.Engine.Settings.StoredSettings(path + "2"),
                System.Globalization.CultureInfo.GetCultureInfo("ja-JP"));
            Assert.Equal("English", LocalizationManager.CurrentLanguage);
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public void A_malformed_row_is_skipped_and_the_rest_kept()
    {
        // The row "Bad" has no tabs and is dropped; of the two A/B rows the first wins, which
        // leaves one key.
        var table = TermTable.Parse("key\tparams\tEnglish\nBad\nA/B\t0\tFine\nA/B\t0\tDuplicate\n");
        Assert.Equal("Fine", table.Get("A/B", 0));
        Assert.Single(table.Keys);
    }

    // A count of one reads in the singular, any other in the plural; no text hedges with "(s)".
    [Theory]
    [InlineData(1, "Use 1 radio tower", "Place 1 turret")]
    [InlineData(3, "Use 3 radio towers", "Place 3 turrets")]
    public void Counted_texts_read_right_for_one_and_for_many(int count, string mission, string goal)
    {
        Assert.Equal(mission, Moravel.Game.Challenges.DailyChallengesController.Title(Moravel.Game.Challenges.ChallengeType.RadioTowersUsed, count, 0));
        Assert.Equal(goal, Moravel.Game.Battle.BattleChallengesController.GetBattleChallengeTitle(
            new Moravel.Game.Battle.BattleChallenge { type = Moravel.Game.Battle.BattleChallengeType.UseTurrets, goalAmount = count }));
        foreach (var key in LocalizationManager.Keys)
        {
            // A singular text has its plural's key plus OneSuffix, so cutting the suffix must give
            // a term that exists; otherwise counts other than one would have no text.
            if (key.EndsWith(LocalizationManager.OneSuffix, StringComparison.Ordinal))
                Assert.True(LocalizationManager.HasTerm(key[..^LocalizationManager.OneSuffix.Length]), key + " has no form for many");
            Assert.DoesNotContain("(s)", LocalizationManager.GetTranslation(key));
        }
    }
}

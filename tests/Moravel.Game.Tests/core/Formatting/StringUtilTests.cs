/*
 * Checks StringUtil's input filter, version gate, email check, language names and small text
 * helpers. The first class works on arguments alone, with a callback that collects the events the
 * version check reports. The language lookup that reads the current language has its own class in
 * the localization collection, because it switches static state and must reset it.
 */
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Tests.Core.Localization;

namespace Moravel.Game.Tests.Core.Formatting;

public sealed class StringUtilTests
{
    /// <summary>
    /// Letters, digits, punctuation, currency and maths signs stay. A combining accent is removed,
    /// not merged into its letter: "e" plus U+0301 becomes "e", while a precomposed "ë" survives.
    /// </summary>
    [Theory]
    [InlineData("Al😀ex", "Alex")]
    [InlineData("e\u0301", "e")]
    [InlineData("a^b`c°d®e↗f✂", "abcdef")]
    [InlineData("+<=>|~ $€£ ¥", "+<=>|~ $€£ ¥")]
    [InlineData("Zoë, 42! ¿Qué? Ünter_straße-7", "Zoë, 42! ¿Qué? Ünter_straße-7")]
    public void ValidateInput_removes_emoji_marks_and_symbols(string input, string expected) =>
        Assert.Equal(expected, StringUtil.ValidateInput(input));

    /// <summary>
    /// Parts compare as numbers, so 1.9.0 is below 1.10.0, where text order would say the opposite.
    /// Equal versions are not too low, and a two-part version is accepted.
    /// </summary>
    [Theory]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("1.10.0", "1.9.0", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("2.0", "1.0.0", false)]
    [InlineData("1.2.3", "1.2", false)]
    public void IsAppVersionToLow_compares_three_integer_parts(string app, string min, bool expected)
    {
        var events = new List<(string, string?)>();
        // The minimum goes first and the app's version second, the reverse of the theory's
        // columns.
        Assert.Equal(expected, StringUtil.IsAppVersionToLow(min, app, (n, v) => events.Add((n, v))));
        // Exactly one event, carrying the app version, also proves that no failure was reported.
        Assert.Equal(new[] { ("AppVersionCheck", (string?)app) }, events);
    }

    /// <summary>
    /// Unreadable or missing versions let the app through. Only the last event is checked, so an
    /// ordinary check event may precede the failure.
    /// </summary>
    [Theory]
    [InlineData("1.2.x", "1.2.3")]
    [InlineData(null, "1.2.3")]
    [InlineData("1.2.3", null)]
    public void IsAppVersionToLow_errors_answer_false(string? app, string? min)
    {
        var events = new List<string>();
        Assert.False(StringUtil.IsAppVersionToLow(min, app, (n, _) => events.Add(n)));
        Assert.Equal("AppVersionCheckFailed", events[^1]);
    }

    /// <summary>
    /// The domain needs a dot and the address a single @; blanks are refused, international domains
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("spieler@bücher.de", true)]
    [InlineData("a.b+c@sub.domain.org", true)]
    [InlineData("player@localhost", false)]
    [InlineData("a@b@c.com", false)]
    [InlineData("pla yer@example.com", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("noatsign.com", false)]
    public void IsValidEmail(string? email, bool expected) => Assert.Equal(expected, StringUtil.IsValidEmail(email));

    /// <summary>
    /// An unknown language yields an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("English", "English")]
    [InlineData("German", "Deutsch")]
    [InlineData("Chinese (Simplified)", "简体中文")]
    [InlineData("Klingon", "")]
    public void LanguageDisplayName(string language, string expected) => Assert.Equal(expected, StringUtil.LanguageDisplayName(language));

    [Fact]
    public void ReplaceTags_and_null_handling()
    {
        Assert.Equal("<color=orange>5</color> left", StringUtil.ReplaceTags("<c>5</c> left"));
        Assert.Throws<ArgumentNullException>(() => StringUtil.ReplaceTags(null!));
        Assert.Throws<ArgumentNullException>(() => StringUtil.ValidateInput(null!));
        Assert.True(StringUtil.IsNullOrEmpty(null));
        Assert.False(StringUtil.IsNullOrEmpty(" "));
    }
}

[Collection(LocalizationStateCollection.Name)]
public sealed class CurrentLanguageNameTests : IDisposable
{
    /// <summary>
    /// UseTable(null) also brings the language back to English, so the German choice does not leak
    /// into later tests.
    /// </summary>
    public void Dispose() => LocalizationManager.UseTable(null);

    [Fact]
    public void GetCurrentLanguageName_follows_the_language_switch()
    {
        LocalizationManager.UseTable(null);
        Assert.Equal("English", StringUtil.GetCurrentLanguageName());
        LocalizationManager.SetLanguage("German");
        Assert.Equal("Deutsch", StringUtil.GetCurrentLanguageName());
    }
}

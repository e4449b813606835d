/*
 * Covers the language screen and the text lines of the technical location readout. The language
 * tests open the screen on top of a started game, press a row and then close it, checking the
 * current language, the labels and the controller stack. The chosen language is static state in
 * LocalizationManager, so each of these tests puts English back in a finally block. The readout
 * test needs no screen, as TechInfoVC.Lines builds its text from the arguments alone.
 */
using Moravel.Engine.Maps.Location;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Settings;

/// <summary>
/// The collection keeps these tests from running in parallel with others in it, which could
/// otherwise see a language switched here.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class LanguageAndLocationScreenTests
{
    /// <summary>
    /// Sets English before the screen is loaded, so its labels and the language to return to start
    /// from a known value. The host step gives the presented screen one frame before a test uses
    /// it.
    /// </summary>
    private static (SpineGame Game, LanguageVC Screen) OpenLanguages(bool requiresRestart)
    {
        var game = new SpineGame().Start();
        LocalizationManager.SetLanguage("English");
        var vc = ResourcesUtil.LoadGUI<LanguageVC>(game.Game)!;
        vc.requiresRestart = requiresRestart;
        // The language that answering no in the restart dialog brings back.
        vc.cancelLanguageIdentifier = LocalizationManager.CurrentLanguage;
        game.Game.navigationController!.PresentViewController(vc, false, 0);
        game.Host.Step();
        return (game, vc);
    }

    /// <summary>
    /// Single also fails the test when a language has no row or more than one.
    /// </summary>
    private static void Choose(LanguageVC vc, string language) => vc.OnLanguageButtonPressed(vc.buttons.Single(b => b.identifier == language));

    [Fact]
    public void A_choice_switches_the_texts_at_once_and_marks_its_row()
    {
        var (_, vc) = OpenLanguages(true);
        try
        {
            // Compares in order, so the rows must follow the list of the manager.
            Assert.Equal(LocalizationManager.Languages, vc.buttons.Select(b => b.identifier));
            Choose(vc, "German");

            Assert.Equal("German", LocalizationManager.CurrentLanguage);
            Assert.Equal(["German"], vc.buttons.Where(b => b.check!.SceneObject.ActiveSelf).Select(b => b.identifier));
            // The expected title is looked up after the switch, so it is the German text; a label
            // that kept its English text would fail here.
            Assert.Equal(ScriptLocalization.Onboarding.LanguageTitle, vc.titleLabel!.Value);
            Assert.Equal("Deutsch", vc.buttons.Single(b => b.identifier == "German").title!.Value);
        }
        finally
        {
            LocalizationManager.SetLanguage("English");
        }
    }

    /// <summary>
    /// With the restart rule on, closing after a change does not close the screen but puts a dialog
    /// on top. Answering no undoes the change and takes down both dialog and screen, which is why
    /// the stack must be empty and not hold one entry.
    /// </summary>
    [Fact]
    public void Leaving_after_a_change_asks_to_restart_and_no_returns_to_the_old_language()
    {
        var (game, vc) = OpenLanguages(true);
        try
        {
            Choose(vc, "French");
            vc.OnCloseButtonPressed();
            var dialog = game.Game.navigationController!.GetTopMostViewController() as GeneralDialogVC;
            Assert.NotNull(dialog);
            Assert.Equal(ScriptLocalization.Settings.ChangeLanguageDescription, dialog.descriptionText!.Value);

            dialog.OnNoPressed();
            game.Host.Step();

            Assert.Equal("English", LocalizationManager.CurrentLanguage);
            Assert.Equal(0, game.Game.navigationController.GetStackCount());
        }
        finally
        {
            LocalizationManager.SetLanguage("English");
        }
    }

    /// <summary>
    /// Neither row meets both conditions for the question, which are the restart rule and a
    /// language other than the one at opening. In the second row Dutch must still be set after
    /// closing.
    /// </summary>
    [Theory]
    [InlineData(true, false)] // the language it started with: closes without a question
    [InlineData(false, true)] // opened without the restart rule: the change stays
    public void Leaving_without_the_question_closes_at_once(bool requiresRestart, bool change)
    {
        var (game, vc) = OpenLanguages(requiresRestart);
        try
        {
            if (change) Choose(vc, "Dutch");
            vc.OnCloseButtonPressed();
            game.Host.Step();

            Assert.Equal(0, game.Game.navigationController!.GetStackCount());
            Assert.Equal(change ? "Dutch" : "English", LocalizationManager.CurrentLanguage);
        }
        finally
        {
            LocalizationManager.SetLanguage("English");
        }
    }

    /// <summary>
    /// Lines returns six lines split by newlines, starting with status and permission. A failed
    /// status and a refused permission are red (#EF2100), and ordinary values use #DDC6AB.
    /// </summary>
    [Fact]
    public void The_location_lines_colour_bad_values_red_and_show_dashes_for_missing_ones()
    {
        var fix = new LocationFix(0, 13.4, 0, 5, 7, 1000);
        var lines = TechInfoVC.Lines(LocationServiceStatus.Failed, false, fix, 1, 1042).Split('\n');

        Assert.Equal(6, lines.Length);
        Assert.StartsWith("<color=orange>", lines[0]);
        Assert.Contains("<color=#EF2100>Failed", lines[0]);
        Assert.Contains("<color=#EF2100>" + ScriptLocalization.Settings.GpsNotGranted, lines[1]);
        Assert.Contains("<color=#DDC6AB>6", lines[2]);
        Assert.EndsWith("<color=#DDC6AB>-</color>", lines[3]); // latitude exactly 0
        // The decimal sign follows the culture of the machine, so a comma is turned into a point
        // before comparing.
        Assert.Contains("13.4", lines[4].Replace(',', '.'));
        Assert.EndsWith("</color>", lines[5]);

        var none = TechInfoVC.Lines(LocationServiceStatus.Running, true, null, 1, 1042).Split('\n');
        Assert.Contains("<color=#DDC6AB>Running", none[0]);
        // Without a fix the status and permission lines still carry values, while the lines from
        // the third on end in a dash.
        Assert.All(none.Skip(2), line => Assert.EndsWith(">-</color>", line));
    }
}

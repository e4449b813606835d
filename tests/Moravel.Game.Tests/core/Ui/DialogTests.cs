/*
 * Drives the general dialog, the text field dialog and the loading overlay through a ScreenFixture
 * that supplies screens, navigation and a host to step. A dialog is loaded with
 * ResourcesUtil.LoadGUI, filled by Setup, presented on the navigation stack and then operated
 * through its buttons; the tests read back the stack count, the clicks and the recorded handler
 * calls. Present and Open wrap the steps up to the presentation. LocalizationManager keeps its
 * table in static state, so the classes that clear it share a collection and don't run in
 * parallel.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Tests.Core.Localization;

namespace Moravel.Game.Tests.Core.Ui;

[Collection(LocalizationStateCollection.Name)]
public sealed class GeneralDialogTests
{
    private readonly ScreenFixture _f = new();

    /// <summary>
    /// Clears any table left by an earlier test, since the table outlives the test instance that
    /// set it.
    /// </summary>
    public GeneralDialogTests() => LocalizationManager.UseTable(null);

    /// <summary>
    /// Setup runs before the presentation, and Settle lets the animated presentation finish so that
    /// a test can press buttons straight away.
    /// </summary>
    private GeneralDialogVC Present(Action<GeneralDialogVC> setup)
    {
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(_f.Screens)!;
        setup(dialog);
        _f.Nav.PresentViewController(dialog, true, 0);
        _f.Settle();
        return dialog;
    }

    /// <summary>
    /// Only null asks for the single button. An empty text still counts as a second answer and
    /// keeps the yes and no pair.
    /// </summary>
    [Theory]
    [InlineData("No", true)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public void A_missing_no_text_gives_the_single_continue_button(string? no, bool pair)
    {
        var d = Present(d => d.Setup("Title", "Text", "Yes", no));
        Assert.Equal(pair, d.yesButton!.SceneObject.ActiveSelf);
        Assert.Equal(pair, d.noButton!.SceneObject.ActiveSelf);
        Assert.Equal(!pair, d.continueButton!.SceneObject.ActiveSelf);
        // The continue label receives the yes text in both layouts, even while its button is
        // hidden.
        Assert.Equal("Yes", d.continueText!.Value);
        Assert.False(d.closeButton!.SceneObject.ActiveSelf);
        Assert.False(d.iconImage!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Answer_buttons_pop_the_dialog_before_the_handler_runs(bool yes)
    {
        var below = _f.Load<RecordingVC>("Below");
        _f.Nav.PresentViewController(below, false, 0);
        var results = new List<(bool, int)>();
        var closes = 0;
        // The handler records the stack count at the moment it runs. A 1 means that only the
        // screen below is left, so the dialog was already popped; a handler may therefore present
        // another dialog without it being popped in place of this one.
        var d = Present(d => d.Setup("Title", "Text", "Yes", "No", r => results.Add((r, _f.Nav.GetStackCount())), true, () => closes++));
        (yes ? d.yesButton : d.noButton)!.Press();
        Assert.Equal(new[] { (yes, 1) }, results);
        Assert.Equal(0, closes);
        Assert.Equal(1, _f.Screens.Clicks);
        Assert.True(d.IsDestroyed);
    }

    [Fact]
    public void The_close_button_calls_only_the_close_handler()
    {
        var results = new List<bool>();
        var closes = 0;
        // Both handlers are registered, so the empty result list below proves that closing isn't
        // reported as a "no" answer.
        var d = Present(d => d.Setup("Title", "Text", "Yes", "No", results.Add, true, () => closes++));
        Assert.True(d.closeButton!.SceneObject.ActiveSelf);
        d.closeButton.Press();
        Assert.Empty(results);
        Assert.Equal(1, closes);
        Assert.Equal(0, _f.Nav.GetStackCount());
    }

    [Fact]
    public void Error_dialog_shows_oops_the_message_and_continue_and_closes_silently()
    {
        // ShowErrorDialog loads, fills and presents the dialog itself, which is why the Present
        // helper isn't used here.
        var d = GeneralDialogVC.ShowErrorDialog("The server is asleep.", _f.Screens)!;
        Assert.Same(d, _f.Nav.GetTopMostViewController());
        Assert.Equal(ScriptLocalization.General.Oops, d.headerText!.Value);
        Assert.Equal("The server is asleep.", d.descriptionText!.Value);
        Assert.Equal(ScriptLocalization.General.Continue, d.continueText!.Value);
        Assert.True(d.continueButton!.SceneObject.ActiveSelf);
        _f.Settle();
        d.continueButton.Press();
        Assert.Equal(0, _f.Nav.GetStackCount());
    }

    [Fact]
    public void Two_dialogs_keep_their_own_buttons_and_handlers()
    {
        var calls = new List<string>();
        var first = Present(d => d.Setup("First", "Text", "Yes", "No", r => calls.Add("first")));
        var second = Present(d => d.Setup("Second", "Text", "Yes", "No", r => calls.Add("second")));
        // Buttons must belong to the instance and not to the shared template, otherwise the second
        // Setup would rewire the first dialog too.
        Assert.NotSame(first.yesButton, second.yesButton);
        second.yesButton!.Press();
        Assert.Equal(new[] { "second" }, calls);
        Assert.Same(first, _f.Nav.GetTopMostViewController());
    }

    /// <summary>
    /// The sizes range from a tall 9:20 phone to a 3:4 tablet, the two extremes where a panel of
    /// fixed size would first run over an edge.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(720, 1600)]
    [InlineData(1536, 2048)]
    public void Dialogs_stay_on_screen_at_every_aspect_ratio(float width, float height)
    {
        var f = new ScreenFixture(width, height);
        var message = ResourcesUtil.LoadGUI<GeneralDialogVC>(f.Screens)!;
        message.Setup("Title", "Text", "Yes", "No", null, true);
        f.Nav.PresentViewController(message, false, 0);
        var input = ResourcesUtil.LoadGUI<TextFieldDialogVC>(f.Screens)!;
        input.Setup("Title", "Text", "OK", "Back", "Name", 12, "Too short", null);
        // Screen rectangles result from the layout pass, so it has to run before they are read
        // below.
        f.Engine.Ui.UpdateLayout();
        // The first child of each dialog is taken as its panel; a template that puts another child
        // in front would make this check the wrong object.
        foreach (var panel in new[] { message.SceneObject.Children[0], input.SceneObject.Children[0] })
        {
            var r = Moravel.Engine.UI.RectTransform.Of(panel).ScreenRect;
            Assert.InRange(r.X, 0, width);
            Assert.InRange(r.X + r.Width, 0, width);
            Assert.InRange(r.Y, 0, height);
            Assert.InRange(r.Y + r.Height, 0, height);
        }
    }

    [Fact]
    public void Icon_index_form_uses_the_registered_icons()
    {
        var f = new ScreenFixture();
        var icon = new Moravel.Engine.Rendering.Sprite(new Moravel.Engine.Rendering.Texture("no-signal", 8, 8));
        // One icon is registered, so index 0 is the only valid one. Index 5 must clear the sprite
        // that the earlier Setup left behind, not keep it or throw.
        ScreenTemplates.RegisterSharedDialogs(f.Engine.Resources, new[] { icon });
        var d = ResourcesUtil.LoadGUI<GeneralDialogVC>(f.Screens)!;
        d.Setup(0, "Map error", "Try again.", "Retry", "Clear cache");
        Assert.Same(icon, d.iconImage!.Sprite);
        d.Setup(5, "Map error", "Try again.", "Retry", "Clear cache");
        Assert.Null(d.iconImage.Sprite);
    }

    [Fact]
    public void Icon_forms_show_the_icon_and_keep_the_close_handler_of_an_earlier_setup()
    {
        var closes = 0;
        var d = ResourcesUtil.LoadGUI<GeneralDialogVC>(_f.Screens)!;
        d.Setup("T", "D", "Yes", null, null, true, () => closes++);
        // The icon forms take no close handler and leave the stored one alone, so the handler from
        // the first Setup must still fire at the end. A null icon still switches the image object
        // on.
        d.Setup(icon: null, "T", "D", "Yes", null, null, true);
        Assert.True(d.iconImage!.SceneObject.ActiveSelf);
        Assert.Equal(Moravel.Engine.Color.White, d.iconImage.Color);
        d.Setup(0, "T", "D", "Yes", null, null, true);
        // An icon chosen by index is tinted, while a sprite passed in directly is drawn in plain
        // white.
        Assert.Equal(GeneralDialogVC.IconIndexTint, d.iconImage.Color);
        _f.Nav.PresentViewController(d, false, 0);
        d.OnCloseButtonPressed();
        Assert.Equal(1, closes);
    }
}

[Collection(LocalizationStateCollection.Name)]
public sealed class TextFieldDialogTests
{
    private readonly ScreenFixture _f = new();
    /// <summary>
    /// Collects the arguments of each close callback in order: the result, the entered text and
    /// whether delete was pressed.
    /// </summary>
    private readonly List<(bool Result, string Text, bool Delete)> _closed = new();

    public TextFieldDialogTests() => LocalizationManager.UseTable(null);

    /// <summary>
    /// A price above 0 selects the Setup overload with a gem price; otherwise the plain OK form is
    /// used. The balance is set first, because the dialog judges whether the price is affordable
    /// against it.
    /// </summary>
    private TextFieldDialogVC Open(int price = 0, long balance = 0)
    {
        _f.Screens.GemBalance = balance;
        var d = ResourcesUtil.LoadGUI<TextFieldDialogVC>(_f.Screens)!;
        if (price > 0) d.Setup("Bravo", "Rename", price, "Back", "Name...", 12, "Too short", (r, t, del) => _closed.Add((r, t, del)));
        else d.Setup("Bravo", "Rename", "OK", "Back", "Name...", 12, "Too short", (r, t, del) => _closed.Add((r, t, del)));
        _f.Nav.PresentViewController(d, false, 0);
        return d;
    }

    /// <summary>
    /// Assigning Text notifies the dialog as typing would, which updates the confirm button and
    /// filters the input.
    /// </summary>
    private static void Type(TextFieldDialogVC d, string text)
    {
        d.inputField!.Text = text;
    }

    /// <summary>
    /// The title passed by Open is "Bravo". "Al" is one character short and "Bravo" is long enough
    /// but unchanged, so both leave the button disabled; "Bravo2" passes both conditions.
    /// </summary>
    [Theory]
    [InlineData("Al", false)]
    [InlineData("Ali", true)]
    [InlineData("Bravo", false)]
    [InlineData("Bravo2", true)]
    [InlineData("", false)]
    public void Confirm_is_enabled_for_three_characters_that_differ_from_the_title(string input, bool enabled)
    {
        var d = Open();
        Type(d, input);
        Assert.Equal(enabled, d.continueButton!.Interactable);
        Assert.Equal("Name...", ((Moravel.Engine.UI.Text)d.inputField!.Placeholder!).Value);
        Assert.Equal(12, d.inputField.CharacterLimit);
    }

    /// <summary>
    /// A balance equal to the price is enough. With 9 gems the valid name "Charlie" still can't
    /// enable the button.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Priced_form_needs_the_gems(long balance, bool affordable)
    {
        var d = Open(price: 10, balance: balance);
        Assert.False(d.continueButton!.SceneObject.ActiveSelf);
        Assert.True(d.continueCurrencyButton!.SceneObject.ActiveSelf);
        Assert.Equal("10", d.continueCurrencyButtonText!.Value);
        Assert.Equal(affordable ? ColorUtil.Green : ColorUtil.Red, d.continueCurrencyButtonText.Color);
        Type(d, "Charlie");
        Assert.Equal(affordable, d.continueCurrencyButton.Interactable);
    }

    [Fact]
    public void Emoji_and_symbols_vanish_from_the_input_at_once()
    {
        var d = Open();
        Type(d, "Ch😀ar®lie");
        Assert.Equal("Charlie", d.inputField!.Text);
        // Insert takes the path of typed characters at the caret, as opposed to assigning the
        // whole text above, so the filter is checked on both.
        d.inputField.ActivateInputField();
        d.inputField.Insert("✂x");
        Assert.Equal("Charliex", d.inputField.Text);
    }

    [Fact]
    public void Confirming_a_short_input_shows_the_error_over_the_dialog()
    {
        var d = Open();
        // Setting the text without notification skips the live check, and OnContinuePressed is
        // called directly. This shows that confirming validates the length again and doesn't rely
        // on the button being disabled.
        d.inputField!.SetTextWithoutNotify("Al");
        d.OnContinuePressed();
        var error = Assert.IsType<GeneralDialogVC>(_f.Nav.GetTopMostViewController());
        Assert.Equal("Too short", error.descriptionText!.Value);
        // The error lies on top and the input dialog stays beneath it, so the player can correct
        // the name; nothing has been reported yet.
        Assert.Equal(2, _f.Nav.GetStackCount());
        Assert.Empty(_closed);
        Assert.False(d.IsDestroyed);
    }

    [Fact]
    public void Buttons_close_the_dialog_and_report_once_after_the_pop()
    {
        var d = Open();
        Type(d, "Charlie");
        d.continueButton!.Press();
        Assert.Equal(new[] { (true, "Charlie", false) }, _closed);
        Assert.Equal(0, _f.Nav.GetStackCount());

        Open().backButton!.Press();
        var deletable = ResourcesUtil.LoadGUI<TextFieldDialogVC>(_f.Screens)!;
        deletable.Setup("Tower 1", "Rename", "OK", "Back", "Name...", 12, "Too short", (r, t, del) => _closed.Add((r, t, del)), allowDelete: true);
        _f.Nav.PresentViewController(deletable, false, 0);
        Assert.True(deletable.deleteButton!.SceneObject.ActiveSelf);
        // A second dialog opened without allowDelete hides its delete button. It is popped again
        // without a button press, which must not add an entry to the list, so that the deletable
        // one is on top when its button is pressed.
        Assert.False(Open().deleteButton!.SceneObject.ActiveSelf);
        _f.Nav.PopTopMostViewController();
        _f.Settle();
        deletable.deleteButton.Press();
        // Back and delete both report false with an empty text, and only the third value tells
        // them apart.
        Assert.Equal(new[] { (true, "Charlie", false), (false, "", false), (false, "", true) }, _closed);
        Assert.Equal(3, _f.Screens.Clicks);
    }
}

public sealed class SimpleLoadingScreenTests
{
    [Fact]
    public void One_hide_ends_any_number_of_shows()
    {
        // Shows aren't counted: two calls to Show need a single Hide. The overlay also stays off
        // the navigation stack, so it can't be popped like a dialog.
        var f = new ScreenFixture();
        var overlay = SimpleLoadingScreenVC.Create(f.Host.Scene.Roots[0]);
        Assert.False(overlay.SceneObject.ActiveSelf);
        overlay.Show();
        overlay.Show();
        f.Host.Step();
        overlay.Hide();
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(0, f.Nav.GetStackCount());
    }
}

[Collection(LocalizationStateCollection.Name)]
public sealed class CurrencyInfoTests
{
    [Fact]
    public void Currency_info_is_a_one_button_dialog_with_the_currency_icon()
    {
        // This class has no constructor to clear the table, so the test does it itself before any
        // text is set.
        LocalizationManager.UseTable(null);
        var f = new ScreenFixture();
        var icon = new Moravel.Engine.Rendering.Sprite(new Moravel.Engine.Rendering.Texture("gem", 8, 8));
        var d = Moravel.Game.Core.Ui.Screens.ViewController.OpenCurrencyInfoPopup(f.Screens, icon, "Diamonds", "A rare currency.")!;
        Assert.Same(d, f.Nav.GetTopMostViewController());
        Assert.Same(icon, d.iconImage!.Sprite);
        Assert.Equal("Diamonds", d.headerText!.Value);
        Assert.True(d.continueButton!.SceneObject.ActiveSelf);
        Assert.False(d.closeButton!.SceneObject.ActiveSelf);
    }
}

using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Settings;

/// <summary>One row of the language list: its language and the mark shown while it is the current one.</summary>
public sealed class LanguageScreenButton : Component
{
    public LanguageVC? languageVc;
    public Button? button;
    public Image? check;
    public Text? title;

    /// <summary>The term table's name of the language ("English", "German").</summary>
    public string identifier = "";

    public void OnButtonPressed() => languageVc?.OnLanguageButtonPressed(this);
}

/// <summary>
/// The language list. A choice switches every text at once; opened from the settings it asks, on leaving after a
/// change, whether to restart the game in the new language, or else returns to the language it started with.
/// </summary>
public sealed class LanguageVC : ViewController
{
    public Text? titleLabel;
    public List<LanguageScreenButton> buttons = new();
    public Button? closeButton;

    /// <summary>Leaving after a change asks to restart the game.</summary>
    public bool requiresRestart;

    /// <summary>The language to return to when the player does not restart.</summary>
    public string cancelLanguageIdentifier = "";

    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var languages = LocalizationManager.Languages;
        var height = UiKit.HeaderHeight + 60 + languages.Count * (SettingsRows.RowHeight + 12);
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, Math.Min(1500, height))).SceneObject;
        titleLabel = UiKit.Title(panel);
        closeButton = UiKit.IconButton(panel, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        var (_, list) = UiKit.ScrollList(panel, new Vector4(30, 30, 30, UiKit.HeaderHeight + 24), 12);
        foreach (var language in languages) buttons.Add(Row(list.SceneObject, language));
    }

    private LanguageScreenButton Row(SceneObject list, string language)
    {
        var (label, _, button) = SettingsRows.ButtonRow(list, language, () => { });
        label.Value = StringUtil.LanguageDisplayName(language) is { Length: > 0 } native ? native : language;
        label.RichText = false;
        var row = button.SceneObject;
        // The chevron gives way to the check mark of the current language.
        row.FindChild("Chevron")?.SetActive(false);
        var check = UiKit.Icon(row, "Check", new Vector2(56, 56), new Vector2(1, 0.5f), new Vector2(-56, 0));
        check.Sprite = UiSprites.Check;
        check.Color = ColorUtil.Green;
        var entry = row.AddComponent<LanguageScreenButton>();
        entry.languageVc = this;
        entry.button = button;
        entry.check = check;
        entry.title = label;
        entry.identifier = language;
        button.OnClick.AddListener(entry.OnButtonPressed);
        return entry;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (!newlyPresented) return;
        RefreshDisplay();
        Track("LanguageScreenOpened");
    }

    /// <summary>Marks the current language and sets the title in it.</summary>
    public void RefreshDisplay()
    {
        foreach (var row in buttons) row.check?.SceneObject.SetActive(row.identifier == LocalizationManager.CurrentLanguage);
        if (titleLabel != null) titleLabel.Value = ScriptLocalization.Onboarding.LanguageTitle;
    }

    public void OnLanguageButtonPressed(LanguageScreenButton row)
    {
        gameController?.PlayClick();
        Game?.analyticsController?.Track("LanguageScreenButtonPressed", Analytics.AnalyticsParameterName.tag, row.identifier);
        LocalizationManager.SetLanguage(row.identifier);
        RefreshDisplay();
    }

    public override void OnCloseButtonPressed()
    {
        Track("LanguageScreenClosePressed");
        gameController?.PlayClick();
        if (LocalizationManager.CurrentLanguage != cancelLanguageIdentifier && requiresRestart)
        {
            AskToRestart();
            return;
        }
        gameController?.NavigationController?.PopTopMostViewController();
    }

    private void AskToRestart()
    {
        if (gameController == null || ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController) is not { } dialog) return;
        dialog.Setup(ScriptLocalization.General.Confirm, ScriptLocalization.Settings.ChangeLanguageDescription, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, restart =>
            {
                if (restart)
                {
                    Game?.RestartGame(true, true);
                    return;
                }
                Game?.azureController?.OnLanguageChanged();
                LocalizationManager.SetLanguage(cancelLanguageIdentifier);
                gameController?.NavigationController?.PopTopMostViewController();
            });
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
    }

    private void Track(string name) => Game?.analyticsController?.Track(name);
}

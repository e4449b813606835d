/*
 * Offers a player without a character two ways on and animates an emblem above them. OnCreated
 * builds the panel and wires the buttons, and OnAppeared fills in the texts through SetTexts on a
 * new presentation. The start button marks the character as set up, applies the reset gift, saves
 * and closes the screen, in that order. The load button only opens the e-mail login on top,
 * leaving this screen in place. OnFrame derives the emblem's scale and position from the engine's
 * clock alone, so the animation keeps no state.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Backend.Accounts;

namespace Moravel.Game.Backend.Onboarding;

/// <summary>
/// The first screen of a player without a character: the story, a new game, or loading an existing account by
/// e-mail (the login screen opens over this one). Its header picture floats gently.
/// </summary>
public sealed class OnboardingVC : ViewController
{
    public Image? headerImage;
    public Text? headerLabel, storyLabel, startNewGameButtonLabel, loadGameButtonLabel;
    public Button? startNewGameButton, loadGameButton;

    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The header height is 0, so the offsets below count from the panel's top edge without
        // adding UiKit.HeaderHeight.
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1140), headerHeight: 0);
        var p = panel.SceneObject;
        var art = RectTransform.Create(p, "Header");
        art.AnchorMin = art.AnchorMax = new Vector2(0.5f, 1);
        art.SizeDelta = new Vector2(380, 380);
        art.AnchoredPosition = new Vector2(0, -230);
        var glow = art.SceneObject.AddComponent<Image>();
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.3f);
        glow.RaycastTarget = false;
        // The emblem is a child of the glow's object. OnFrame moves and scales only the emblem, so
        // the glow behind it stays still.
        headerImage = UiKit.Icon(art.SceneObject, "Emblem", new Vector2(250, 250), new Vector2(0.5f, 0.5f), Vector2.Zero);
        headerImage.Sprite = Moravel.Game.Soldiers.Screens.Art.SoldierIcons.Skull;
        headerLabel = UiKit.Label(p, "Title", 440, 90, UiKit.TitleSize, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        headerLabel.Font = UiKit.TitleFont;
        storyLabel = UiKit.Label(p, "Story", 545, 230, 38, ColorUtil.TextSecondary, TextAnchor.UpperCenter);
        (startNewGameButton, startNewGameButtonLabel) = UiKit.PillButton(p, "StartButton", ButtonStyle.Primary, new Vector2(0, 180), 520);
        (loadGameButton, loadGameButtonLabel) = UiKit.PillButton(p, "LoadButton", ButtonStyle.Secondary, new Vector2(0, 50), 520);
        startNewGameButton.OnClick.AddListener(OnStartNewGameButtonPressed);
        loadGameButton.OnClick.AddListener(OnLoadGameButtonPressed);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Texts are written only on a new presentation. After a language change while the screen
        // is open, SetTexts has to be called again.
        if (!newlyPresented) return;
        Game?.analyticsController?.Track("OnboardingOpened");
        SetTexts();
    }

    /// <summary>The texts in the current language.</summary>
    public void SetTexts()
    {
        if (headerLabel != null) headerLabel.Value = ScriptLocalization.Screens.OnboardingTitle;
        if (startNewGameButtonLabel != null) startNewGameButtonLabel.Value = ScriptLocalization.Screens.OnboardingStart;
        if (loadGameButtonLabel != null) loadGameButtonLabel.Value = ScriptLocalization.Screens.OnboardingLogin;
        if (storyLabel != null) storyLabel.Value = ScriptLocalization.Screens.OnboardingStory;
    }

    /// <summary>Starts a new game: the character counts as set up and is saved; an account reset's gift comes back.</summary>
    public void OnStartNewGameButtonPressed()
    {
        var game = Game;
        // The flag and the gift both come before Save, so that the save includes them.
        if (game?.characterController is { } character) character.wasCharacterSetup = true;
        // Apply clears the kept reset data, so a second call adds nothing. A balance of 250 before
        // the reset gives 150 Diamonds back, 100 gives none and 20,000 is capped at 10,000.
        ResetGift.Apply(game);
        game?.Save(true);
        gameController?.PlayClick();
        game?.analyticsController?.Track("OnboardingStartPressed");
        gameController?.NavigationController?.PopTopMostViewController();
        game?.localPushNotificationsController?.Initialize();
        game?.pushNotificationsController?.Initialize();
    }

    /// <summary>Opens the e-mail login over this screen, which stays below it.</summary>
    public void OnLoadGameButtonPressed()
    {
        Game?.analyticsController?.Track("OnboardingLoginPressed");
        gameController?.PlayClick();
        if (gameController != null) ResourcesUtil.PresentGUI<EmailLoginVC>(gameController);
    }

    /// <summary>The header floats: it breathes between 0.9 and 1.1 and sways 20 units either side.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (headerImage == null) return;
        var t = Engine.Time.Time;
        // The sine adds at most 0.1 either way, so the sum stays between 0.9 and 1.1. At t = 6.28
        // the sine's argument is about 1.57 and the scale peaks at 1.1.
        var s = MathF.Abs(MathF.Sin((float)t * 0.25f) * 0.1f + 1);
        var rt = headerImage.RectTransform;
        rt.LocalScale = new Vector3(s, s, s);
        // X is computed afresh from the clock rather than added to, so no drift builds up, and Y
        // is kept. At half the breathing's frequency, one full sway lasts two breaths.
        rt.AnchoredPosition = new Vector2(MathF.Sin((float)t * 0.125f) * 20, rt.AnchoredPosition.Y);
    }

    public override bool CanBeClosedByBackground() => false;
}

using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Tutorial;

/// <summary>Ties a tutorial identifier to its panel on the tutorial screen.</summary>
public sealed class TutorialScreenReference
{
    public TutorialId id;
    public SceneObject? dialogRoot;
}

/// <summary>One panel of the tutorial screen: its identifier and its two texts.</summary>
public sealed class TutorialScreen : Component
{
    public TutorialId tutorialId;
    public Text? titleLabel, descriptionLabel;
}

/// <summary>
/// The tutorial screen: a dimmed backdrop over everything and one panel per explained identifier, of which the
/// tutorial controller shows one. It is laid over the screen stack, not pushed on it; Continue takes it away.
/// </summary>
public sealed class TutorialVC : ViewController
{
    /// <summary>The identifiers that have a panel, with the term keys of its title and text.</summary>
    public static readonly IReadOnlyList<(TutorialId Id, Func<string> Title, Func<string> Description)> Panels =
    [
        (TutorialId.Welcome, () => ScriptLocalization.Tutorial.WelcomeTitle, () => ScriptLocalization.Tutorial.WelcomeDescription),
        (TutorialId.Map, () => ScriptLocalization.Tutorial.MapTitle, () => ScriptLocalization.Tutorial.MapDescription),
        (TutorialId.Battle, () => ScriptLocalization.Tutorial.BattleTitle, () => ScriptLocalization.Tutorial.BattleDescription),
        (TutorialId.Soldiers, () => ScriptLocalization.Tutorial.SoldiersTitle, () => ScriptLocalization.Tutorial.SoldiersDescription),
        (TutorialId.Outpost, () => ScriptLocalization.Tutorial.OutpostTitle, () => ScriptLocalization.Tutorial.OutpostDescription),
        (TutorialId.Missions, () => ScriptLocalization.Tutorial.MissionsTitle, () => ScriptLocalization.Tutorial.MissionsDescription),
        (TutorialId.Guilds, () => ScriptLocalization.Tutorial.GuildsTitle, () => ScriptLocalization.Tutorial.GuildsDescription),
        (TutorialId.LiveEvents, () => ScriptLocalization.Tutorial.LiveEventsTitle, () => ScriptLocalization.Tutorial.LiveEventsDescription),
    ];

    public List<TutorialScreenReference> tutorialScreenReferences = new();
    public List<Text> continueButtonLabels = new();

    /// <summary>The holder of every panel; it is what grows in.</summary>
    public SceneObject? tutorialDialogs;

    /// <summary>The controller that showed this screen; Continue reports to it.</summary>
    public TutorialController? tutorialController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var backdrop = RectTransform.Create(SceneObject, "Backdrop");
        backdrop.Stretch();
        // The backdrop takes every tap, so nothing under the tutorial reacts while it is shown.
        backdrop.SceneObject.AddComponent<Image>().Color = ColorUtil.Backdrop;

        var dialogs = RectTransform.Create(SceneObject, "TutorialDialogs");
        dialogs.Stretch();
        tutorialDialogs = dialogs.SceneObject;
        foreach (var (id, title, description) in Panels) AddPanel(id, title, description);
    }

    private void AddPanel(TutorialId id, Func<string> title, Func<string> description)
    {
        var holder = RectTransform.Create(tutorialDialogs!, "Tutorial" + id);
        holder.Stretch();
        var panel = UiKit.Panel(holder.SceneObject, new Vector2(UiKit.PanelWidth, 580)).SceneObject;
        var screen = holder.SceneObject.AddComponent<TutorialScreen>();
        screen.tutorialId = id;
        screen.titleLabel = UiKit.Title(panel);
        screen.titleLabel.Value = title();
        screen.descriptionLabel = UiKit.Label(panel, "Description", UiKit.HeaderHeight + 36, 240, UiKit.BodySize, ColorUtil.TextPrimary, TextAnchor.UpperCenter);
        screen.descriptionLabel.RichText = false;
        screen.descriptionLabel.Value = description();
        var (button, caption) = UiKit.PillButton(panel, "ContinueButton", ButtonStyle.Primary, new Vector2(0, 40), 420);
        caption.Value = ScriptLocalization.General.Continue;
        button.OnClick.AddListener(OnContinuePressed);
        continueButtonLabels.Add(caption);
        tutorialScreenReferences.Add(new TutorialScreenReference { id = id, dialogRoot = holder.SceneObject });
    }

    /// <summary>Keeps the screen filling its parent; the stack's easing does not apply to it.</summary>
    protected override void OnFrame()
    {
        var rt = RootRect;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        foreach (var label in continueButtonLabels) label.Value = ScriptLocalization.General.Continue;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) (gameController as GameController)?.analyticsController?.Track("TutorialOpened");
    }

    public override bool CanBeClosedByBackground() => false;

    public void OnContinuePressed()
    {
        gameController?.PlayClick();
        tutorialController?.OnTutorialDialogContinuePressed();
    }
}

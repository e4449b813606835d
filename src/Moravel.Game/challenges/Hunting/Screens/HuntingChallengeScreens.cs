using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Challenges.Screens;

/// <summary>What both hunt screens share: the panel, title, close and track buttons, and the line of time left.</summary>
public abstract class HuntingScreen : ViewController
{
    public Text? titleLabel, descriptionLabel, trackLabel;
    public Button? closeButton, trackButton;
    protected RectTransform? panel;

    protected GameController? Game => gameController as GameController;
    protected ChallengesController? Hunts => Game?.challengesController;

    protected abstract string OpenedEvent { get; }
    protected abstract string ClosedEvent { get; }
    protected abstract string TrackEvent { get; }
    protected abstract float Height { get; }
    protected abstract void BuildContent(SceneObject p);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    protected void EnsureView()
    {
        if (panel != null) return;
        panel = UiKit.Panel(SceneObject, new Vector2(720, Height));
        var p = panel.SceneObject;
        titleLabel = UiKit.Title(p);
        titleLabel.RichText = false;
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        BuildContent(p);
        (trackButton, trackLabel) = UiKit.PillButton(p, "TrackButton", ButtonStyle.Primary, new Vector2(0, 48), 420);
        trackButton.OnClick.AddListener(OnTrackButtonPressed);
    }

    /// <summary>"\n\n" and the time left until the hunt's expiry on the last server time received, in orange.</summary>
    protected string RemainingLine() =>
        "\n\n<color=orange>" + NumUtil.FormatRemainingTime(Hunts?.GetRemainingSeconds() ?? 0, true) + " " + ScriptLocalization.General.Remaining + "</color>";

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        trackLabel!.Value = ScriptLocalization.Challenges.HuntTrack;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track(OpenedEvent);
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track(ClosedEvent);
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public void OnTrackButtonPressed()
    {
        Game?.analyticsController?.Track(TrackEvent);
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        Game?.Save(true);
    }
}

/// <summary>A hunt for an enemy: what it pays and how long it runs.</summary>
public sealed class HuntingChallengeVC : HuntingScreen
{
    public Image? icon;

    protected override string OpenedEvent => "HuntingChallengeOpened";
    protected override string ClosedEvent => "HuntingChallengeClosed";
    protected override string TrackEvent => "HuntingChallengeTrackPressed";
    protected override float Height => 840;

    /// <summary>The description's own text, before the reward and time lines.</summary>
    public string templateDescription = "";

    protected override void BuildContent(SceneObject p)
    {
        icon = UiKit.Icon(p, "Icon", new Vector2(200, 200), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 150)));
        icon.Sprite = HuntArt.Hunt;
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 290, 300, 36, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (Hunts?.GetActiveChallengeType() is null or ChallengesController.ChallengeType.None) return;
        if (templateDescription.Length == 0) templateDescription = ScriptLocalization.Challenges.HuntDescription;
        titleLabel!.Value = ScriptLocalization.Challenges.HuntTitle;
        descriptionLabel!.Value = templateDescription + "\n\n<color=#DDC6AB>" + ScriptLocalization.Challenges.HuntRewardXP(Hunts!.activeChallengeRewardAmount + "x") + "</color>" + RemainingLine();
    }
}

/// <summary>A treasure hunt: the rendered map of the place, or a line that there is no map, and the time left.</summary>
public sealed class HuntingTreasureChallengeVC : HuntingScreen
{
    public Image? treasureImage;
    public Text? noMapLabel;

    protected override string OpenedEvent => "HuntingTreasureChallengeOpened";
    protected override string ClosedEvent => "HuntingTreasureChallengeClosed";
    protected override string TrackEvent => "HuntingTreasureChallengeTrackPressed";
    protected override float Height => 1160;

    protected override void BuildContent(SceneObject p)
    {
        var frame = RectTransform.Create(p, "MapFrame");
        frame.AnchorMin = frame.AnchorMax = new Vector2(0.5f, 1);
        frame.Pivot = new Vector2(0.5f, 1);
        frame.SizeDelta = new Vector2(536, 536);
        frame.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 28));
        UiKit.Inset(frame.SceneObject, ColorUtil.ColorFromHex("#E8D3A2", 1), 18);
        treasureImage = UiKit.Icon(frame.SceneObject, "Map", new Vector2(512, 512), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var cross = UiKit.Icon(treasureImage.SceneObject, "Cross", new Vector2(72, 72), new Vector2(0.5f, 0.5f), Vector2.Zero);
        cross.Sprite = HuntArt.Cross;
        noMapLabel = UiKit.Label(frame.SceneObject, "NoMap", 0, 536, 38, ColorUtil.DarkBrown, TextAnchor.MiddleCenter);
        noMapLabel.Font = UiKit.ButtonFont;
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 584, 250, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
    }

    /// <summary>True while the screen shows that the map is still being drawn.</summary>
    public bool showsDrawing;

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (Hunts is not { } hunts || hunts.GetActiveChallengeType() == ChallengesController.ChallengeType.None) return;
        titleLabel!.Value = ScriptLocalization.Challenges.HuntTreasureTitle;
        descriptionLabel!.Value = "<color=#DDC6AB>" + ScriptLocalization.Challenges.HuntTreasureDescription + "</color>" + RemainingLine();
        ShowMap(hunts);
    }

    // The map is drawn over a few frames: until it is in its file the screen says so, then shows it.
    protected override void OnFrame()
    {
        base.OnFrame();
        if (showsDrawing && Hunts is { IsRenderingTreasureMap: false } hunts) ShowMap(hunts);
    }

    private void ShowMap(ChallengesController hunts)
    {
        showsDrawing = hunts.IsRenderingTreasureMap;
        // A setting that names the place with a missing or unreadable file shows the no-map label, as no setting does.
        var picture = !showsDrawing && hunts.HasTreasureMapImage ? hunts.GetTreasureLocationImage() : null;
        treasureImage!.Sprite = picture != null ? new Sprite(picture) : null;
        treasureImage.SceneObject.SetActive(picture != null);
        noMapLabel!.SceneObject.SetActive(picture == null);
        noMapLabel.Value = showsDrawing ? ScriptLocalization.Challenges.HuntTreasureDrawing : ScriptLocalization.Challenges.HuntTreasureNoMap;
    }
}

/// <summary>The templates of the two hunt screens.</summary>
public static class HuntingScreens
{
    public static void Register(Moravel.Engine.Resources.ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<HuntingChallengeVC>())) return;
        ScreenTemplates.Register<HuntingChallengeVC>(resources);
        ScreenTemplates.Register<HuntingTreasureChallengeVC>(resources);
    }

    /// <summary>Opens the screen of the active hunt: the treasure screen for a treasure hunt, the hunt screen otherwise.</summary>
    public static HuntingScreen? Open(IScreenHost host, ChallengesController.ChallengeType type)
    {
        Register(host.Engine.Resources);
        HuntingScreen? vc = type == ChallengesController.ChallengeType.FindTreasure
            ? Core.Ui.Loading.ResourcesUtil.LoadGUI<HuntingTreasureChallengeVC>(host)
            : Core.Ui.Loading.ResourcesUtil.LoadGUI<HuntingChallengeVC>(host);
        if (vc != null) host.NavigationController?.PresentViewController(vc, true, 0);
        return vc;
    }
}

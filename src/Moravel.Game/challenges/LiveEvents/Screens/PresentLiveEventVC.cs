/*
 * Runs the claim screen of a present event, where points fill a bar towards the present of the
 * current round. OnWillAppear writes the fixed texts when the screen is newly presented, and
 * OnFrame keeps the claim button, round, countdown and bar in step with the event. A claim goes
 * through the controller's TryClaimPresent, and the bundle it returns is handed to Grant, which
 * puts the rewards screen in this one's place and saves.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The presents of a present event: round after round, each present needing more points than the last; a reached
/// present is claimed through the rewards screen, which takes this screen's place.
/// </summary>
public sealed class PresentLiveEventVC : LiveEventScreen
{
    public Text? statusLabel, progressLabel, claimLabel;
    public RectTransform? progressBarForeground;
    public Button? claimButton;
    public Image? presentImage;

    /// <summary>
    /// Together with _shownSeconds, the state last drawn. OnFrame skips the text work while all
    /// three values match, and -1 makes the first call draw at round 0 with no progress.
    /// </summary>
    private int _shownRound = -1, _shownProgress = -1;
    private long _shownSeconds = -1;

    protected override string OpenedEvent => "PresentLiveEventOpened";
    protected override string ClosedEvent => "PresentLiveEventClosed";
    protected override float Height => 1040;

    protected override void BuildContent(SceneObject p)
    {
        var glow = UiKit.Icon(p, "Glow", new Vector2(420, 420), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 250)));
        glow.Sprite = Core.Ui.Art.UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(Look.Highlight, 0.55f);
        presentImage = UiKit.Icon(p, "Present", new Vector2(280, 280), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 250)));
        presentImage.Sprite = Look.Icon;
        statusLabel = Body(p, "Status", UiKit.HeaderHeight + 410, 110, 38, ColorUtil.TextPrimary);
        statusLabel.Font = UiKit.ButtonFont;

        (progressBarForeground, progressLabel) = ProgressBar(p, UiKit.HeaderHeight + 545);

        (claimButton, claimLabel) = UiKit.PillButton(p, "ClaimButton", ButtonStyle.Primary, new Vector2(0, 60), 420);
        claimButton.OnClick.AddListener(OnClaimButtonPressed);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // When the screen is merely uncovered again, its fixed texts are still in place and
        // OnFrame refreshes the rest.
        if (!newlyPresented) return;
        titleLabel!.Value = GetLiveEventTitle(CurrentEvent?.themeType ?? LiveEventThemeType.Christmas);
        claimLabel!.Value = ScriptLocalization.Events.ClaimGiftRewards;
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (CloseWithoutEvent(CurrentEvent != null)) return;
        var e = CurrentEvent!;
        int target = LiveEvent.GetCurrentPresentTarget(e.currentPresentRound);
        // Set ahead of the early return below, so the button follows the target on every call;
        // reaching it exactly is enough.
        claimButton!.Interactable = e.currentPresentProgress >= target;
        long seconds = e.RemainingSeconds;
        // The seconds are part of the comparison because the status text holds the countdown,
        // which must move on even when no points come in.
        if (e.currentPresentRound == _shownRound && e.currentPresentProgress == _shownProgress && seconds == _shownSeconds) return;
        _shownRound = e.currentPresentRound;
        _shownProgress = e.currentPresentProgress;
        _shownSeconds = seconds;
        // Rounds count from 0 but are shown from 1, so round 0 reads as present 1.
        statusLabel!.Value = ScriptLocalization.Events.PresentIdentfierDescription(Look.Highlighted((e.currentPresentRound + 1).ToString(CultureInfo.InvariantCulture)))
            + "\n" + ScriptLocalization.Events.EventExpire(Look.Highlighted(e.GetRemainingTimeString()));
        progressLabel!.Value = ScriptLocalization.Events.TierProgressKills(NumUtil.Format(e.currentPresentProgress), NumUtil.Format(target));
        // The cast avoids integer division, which would leave the bar empty until the target is
        // met. With 30 of 40 points the share is 0.75 and the fill 297 of 396 wide; a surplus is
        // clamped to the full width.
        SetBarShare(progressBarForeground, e.currentPresentProgress / (float)target);
    }

    /// <summary>Claims the reached present: the next round begins, the present is paid in this screen's place and saved.</summary>
    public void OnClaimButtonPressed()
    {
        Game?.analyticsController?.Track("PresentLiveEventClaimPressed");
        Game?.sfxController?.PlayCollect();
        // A running event also proves that Events is set, since CurrentEvent is read through it;
        // the Events! below relies on that.
        if (CloseWithoutEvent(CurrentEvent != null)) return;
        // A null result means that nothing was claimed, and the screen then stays as it is.
        if (Events!.TryClaimPresent() is { } present) Grant(present, replaceThisScreen: true);
    }
}

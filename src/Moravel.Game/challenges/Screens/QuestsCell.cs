/*
 * Builds one challenge row and binds it to either a daily or a monthly challenge. Create makes the
 * child widgets and must come first, since the setup methods dereference them without checks. A
 * setup method then copies reward, title, progress and state into those widgets; later changes to
 * the challenge show up when setup runs again. A press on the claim button is passed to the owning
 * screen, which pays the reward and rebuilds its rows.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// One row of the missions screen: the reward (a currency or reward points), the mission text, its progress, and
/// a claim button, a check once claimed, or a lock while the challenge waits for its day.
/// </summary>
public sealed class QuestsCell : Component
{
    public GameController? gameController;
    public QuestsVC? vc;
    /// <summary>
    /// Each setup method fills one of the two challenge fields and clears the other, and the claim
    /// handler uses whichever is set to tell the two kinds of row apart.
    /// </summary>
    public DailyChallenge? dailyChallenge;
    public MonthlyChallenge? monthlyChallenge;
    /// <summary>
    /// Position in the sorted monthly list; daily setup leaves it untouched.
    /// </summary>
    public int cellIdx;

    public Image? rewardIcon, checkIcon, lockIcon;
    public Text? rewardAmountLabel, missionLabel, progressLabel, claimLabel;
    public ProgressBar? progressSlider;
    public Button? claimButton;

    public static QuestsCell Create(SceneObject list, float height)
    {
        var rt = RectTransform.Create(list, "QuestsCell");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 24);
        var cell = rt.SceneObject.AddComponent<QuestsCell>();
        var o = rt.SceneObject;

        var badge = UiKit.Icon(o, "RewardBadge", new Vector2(132, height - 32), new Vector2(0, 0.5f), new Vector2(16 + 66, 0));
        badge.Color = ColorUtil.PanelHeader;
        badge.CornerRadius = 20;
        cell.rewardIcon = UiKit.Icon(badge.SceneObject, "RewardIcon", new Vector2(76, 76), new Vector2(0.5f, 1), new Vector2(0, -50));
        cell.rewardAmountLabel = UiKit.Label(badge.SceneObject, "RewardAmount", height - 32 - 48, 44, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        cell.rewardAmountLabel.Font = UiKit.TitleFont;
        cell.rewardAmountLabel.RectTransform.SetLeft(4);
        cell.rewardAmountLabel.RectTransform.SetRight(4);

        const float left = 168, right = 200;
        cell.missionLabel = UiKit.Label(o, "Mission", 18, 84, 32, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.missionLabel.Font = UiKit.ButtonFont;
        cell.missionLabel.RectTransform.SetLeft(left);
        cell.missionLabel.RectTransform.SetRight(right);
        cell.missionLabel.AutoSize = true;
        cell.missionLabel.MinSize = 22;
        cell.missionLabel.MaxSize = 32;

        // In a row 176 high the bar starts 124 below the top and ends at 150, so it sits on the
        // line of the progress text.
        cell.progressSlider = ProgressBar.Create(o, new Vector2(300, 26), new Vector2(left, -(height - 52)));
        cell.progressLabel = UiKit.Label(o, "Progress", height - 62, 44, 28, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        cell.progressLabel.RectTransform.SetLeft(left);
        cell.progressLabel.RectTransform.SetRight(right);

        var (claim, caption) = UiKit.PillButton(o, "ClaimButton", ButtonStyle.Primary, Vector2.Zero, 170);
        var crt = RectTransform.Of(claim.SceneObject);
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(1, 0.5f);
        crt.SizeDelta = new Vector2(170, 92);
        crt.AnchoredPosition = new Vector2(-18, 0);
        caption.FontSize = 34;
        caption.MaxSize = 34;
        cell.claimButton = claim;
        cell.claimLabel = caption;
        // The handler reads the cell's fields when pressed, so it can be attached here, before any
        // challenge is bound.
        claim.OnClick.AddListener(cell.OnClaimButtonPressed);

        cell.checkIcon = UiKit.Icon(o, "CheckIcon", new Vector2(84, 84), new Vector2(1, 0.5f), new Vector2(-100, 0));
        cell.checkIcon.Sprite = RewardArt.Check;
        cell.checkIcon.Color = ColorUtil.Green;
        cell.lockIcon = UiKit.Icon(o, "LockIcon", new Vector2(76, 76), new Vector2(1, 0.5f), new Vector2(-100, 0));
        cell.lockIcon.Sprite = Map.HudArt.Lock;
        cell.lockIcon.Color = ColorUtil.TabDisabled;
        return cell;
    }

    protected override void OnStarted()
    {
        // The setup methods write the same caption, so the order in which they and this callback
        // run does not matter.
        if (claimLabel != null) claimLabel.Value = ScriptLocalization.General.Claim;
    }

    /// <summary>
    /// The state picks one widget for the right side or the progress line: Completed shows the
    /// button, Active the bar, Claimed the check. The progress text stays visible in these states,
    /// and the lock is hidden because daily rows have no locked look.
    /// </summary>
    public void SetupDailyChallenge(GameController? gc, DailyChallenge challenge, QuestsVC screen)
    {
        gameController = gc;
        vc = screen;
        dailyChallenge = challenge;
        monthlyChallenge = null;
        claimLabel!.Value = ScriptLocalization.General.Claim;
        rewardIcon!.Sprite = RewardArt.ForCurrency(challenge.rewardCurrencyId);
        rewardAmountLabel!.Value = NumUtil.Format(challenge.rewardCurrencyAmount);
        // Without a game or its daily controller the static title builder supplies the text, so
        // the row still has a mission name.
        missionLabel!.Value = gc?.dailyChallengesController?.GetDailyChallengeTitle(challenge.type, challenge.amountRequired)
            ?? DailyChallengesController.Title(challenge.type, challenge.amountRequired, 0);
        ShowProgress(challenge.amount.GetValue(), challenge.amountRequired);
        claimButton!.SceneObject.SetActive(challenge.state == DailyChallengeState.Completed);
        progressSlider!.SceneObject.SetActive(challenge.state == DailyChallengeState.Active);
        checkIcon!.SceneObject.SetActive(challenge.state == DailyChallengeState.Claimed);
        lockIcon!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Works like the daily setup, with a Locked state added. A locked row swaps its title for the
    /// time until unlock and is dimmed; any other state restores the normal colours, so a cell can
    /// be bound again after being locked.
    /// </summary>
    public void SetupMonthlyChallenge(GameController? gc, MonthlyChallenge challenge, QuestsVC screen, int index)
    {
        gameController = gc;
        vc = screen;
        cellIdx = index;
        monthlyChallenge = challenge;
        dailyChallenge = null;
        claimLabel!.Value = ScriptLocalization.General.Claim;
        rewardIcon!.Sprite = RewardArt.Star;
        rewardAmountLabel!.Value = NumUtil.Format(challenge.reward);
        ShowProgress(challenge.amount.GetValue(), challenge.amountRequired);
        var locked = challenge.state == MonthlyChallengeState.Locked;
        lockIcon!.SceneObject.SetActive(locked);
        claimButton!.SceneObject.SetActive(challenge.state == MonthlyChallengeState.Completed);
        progressSlider!.SceneObject.SetActive(challenge.state == MonthlyChallengeState.Active);
        checkIcon!.SceneObject.SetActive(challenge.state == MonthlyChallengeState.Claimed);
        if (!locked)
        {
            missionLabel!.Value = gc?.monthlyChallengesController?.GetMonthlyChallengeTitle(challenge)
                ?? DailyChallengesController.Title(challenge.type, challenge.amountRequired, 0);
            missionLabel.Color = ColorUtil.TextPrimary;
            rewardAmountLabel.Color = ColorUtil.TextPrimary;
            rewardIcon.Color = new Moravel.Engine.Color(1, 1, 1, 1);
            return;
        }
        var now = gc?.monthlyChallengesController?.ServerClock is { } clock ? (long)clock.RealtimeReceivedServerTimestamp : 0;
        // A challenge can still be marked Locked after its unlock moment; the wait then shows as 0
        // and not as a negative time. An unlockDate 600 behind the clock gives 0.
        var left = Math.Max(challenge.unlockDate - now, 0);
        missionLabel!.Value = ScriptLocalization.Challenges.MonthlyUnlocksInTime(NumUtil.FormatRemainingTimeRough(left, true));
        missionLabel.Color = ColorUtil.TabDisabled;
        rewardAmountLabel.Color = ColorUtil.TabDisabled;
        rewardIcon.Color = new Moravel.Engine.Color(1, 1, 1, 0.5f);
        // ShowProgress has already written the counter above, so it is blanked here; the bar is
        // hidden because the state is not Active.
        progressLabel!.Value = "";
    }

    /// <summary>
    /// The cast to float avoids integer division: 3 of 12 gives 0.25, not 0. A requirement of 0 or
    /// less counts as met and fills the bar, which also avoids dividing by zero. The text shows the
    /// amount unclamped, so it may read 15 / 12 while the bar stops at full.
    /// </summary>
    private void ShowProgress(int amount, int required)
    {
        progressLabel!.Value = NumUtil.Format(amount) + " / " + NumUtil.Format(required);
        progressSlider!.Value = required > 0 ? Math.Clamp(amount / (float)required, 0, 1) : 1;
    }

    public void OnClaimButtonPressed()
    {
        // The screen is unknown until a setup method has run, so an unbound cell ignores the
        // press.
        if (vc == null) return;
        if (dailyChallenge != null) vc.OnClaimQuestPressed(this);
        else if (monthlyChallenge != null) vc.OnClaimMonthlyChallengePressed(this);
    }
}

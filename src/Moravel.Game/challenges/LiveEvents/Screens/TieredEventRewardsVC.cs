/*
 * Lists the tiers of the running ladder with their rewards and ticks off the claimed ones.
 * BuildContent makes the status line and an empty scroll list, OnWillAppear writes the texts, and
 * OnAppeared fills the list through RefreshDisplay, which builds one TieredEventRewardCell per
 * tier. Each cell is made by Create and then filled by Setup, in that order, because Setup writes
 * to widgets that Create assigns. OnFrame only watches that the event and its ladder still exist.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Challenges.Screens;

/// <summary>Every tier of the running ladder with its rewards, and how many tiers were claimed.</summary>
public sealed class TieredEventRewardsVC : LiveEventScreen
{
    public Text? statusLabel;
    public ScrollRect? scrollView;
    public RectTransform? contentRoot;
    public readonly List<TieredEventRewardCell> rows = [];

    protected override string OpenedEvent => "TieredEventRewardsOpened";
    protected override string ClosedEvent => "TieredEventRewardsClosed";
    protected override float Height => 1200;

    protected override void BuildContent(SceneObject p)
    {
        statusLabel = Body(p, "Status", UiKit.HeaderHeight + 56, 64, 36, ColorUtil.TextPrimary);
        statusLabel.Font = UiKit.ButtonFont;
        (scrollView, contentRoot) = UiKit.ScrollList(p, new Vector4(28, 28, 28, UiKit.HeaderHeight + 132), 12);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        // Harmless before the view is built, as ScrollToTop checks for a missing list.
        ScrollToTop();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        ScrollToTop();
        // Leaves the texts unset when there is no ladder; closing is left to OnFrame.
        if (CurrentEvent == null || Events?.GetActiveTieredEventConfig() is not { } ladder) return;
        titleLabel!.Value = ScriptLocalization.General.Rewards;
        // The index of the current tier doubles as the number of tiers done: at index 2, tiers 0
        // and 1 are behind.
        statusLabel!.Value = ScriptLocalization.Events.TiersCompleted(Look.Highlighted(ladder.currentTier.ToString(CultureInfo.InvariantCulture)));
    }

    public override void OnAppeared(bool newlyPresented)
    {
        // The base call records the opening in analytics, so it has to stay.
        base.OnAppeared(newlyPresented);
        RefreshDisplay();
    }

    protected override void OnFrame()
    {
        // Without a running ladder the whole stack goes, not only this list.
        if (CurrentEvent != null && Events?.GetActiveTieredEventConfig() != null) return;
        gameController?.NavigationController?.PopAllViewController();
    }

    /// <summary>One row per tier, in order, with its rewards.</summary>
    public void RefreshDisplay()
    {
        // The rows are rebuilt from scratch, so a repeated call does not add them twice. The old
        // ones go before the ladder is checked, which leaves an empty list when none runs.
        foreach (var r in rows) r.SceneObject.Destroy();
        rows.Clear();
        if (Events?.GetActiveTieredEventConfig() is not { } ladder || contentRoot == null) return;
        for (int i = 0; i < ladder.tiers.Count; i++)
        {
            var cell = TieredEventRewardCell.Create(contentRoot.SceneObject, Look);
            // Tiers are numbered from 1 on screen, while the tick compares the index from 0: with
            // currentTier at 2, the rows numbered 1 and 2 carry it and row 3 does not.
            cell.Setup(Game, ladder.tiers[i].rewards, i + 1, i < ladder.currentTier, this);
            rows.Add(cell);
        }
        // Repeated here because the content has only now got its rows.
        ScrollToTop();
    }

    private void ScrollToTop()
    {
        // 1 is the top of the list and 0 its bottom.
        if (scrollView != null) scrollView.VerticalNormalizedPosition = 1;
    }
}

/// <summary>A tier's row: its number and one reward tile per entry of its bundle; a claimed tier carries a tick.</summary>
public sealed class TieredEventRewardCell : Component
{
    public const float RowHeight = 200;

    public Text? tierLabel;
    public RectTransform? stackRoot;
    public Image? completedMark;
    public Bundle? bundle;
    public TieredEventRewardsVC? overviewVC;
    public readonly List<RewardCell> tiles = [];

    /// <summary>
    /// Builds the row without data: a tier label on the left, the place for the tick, and an empty
    /// stack on the right that Setup fills with tiles.
    /// </summary>
    public static TieredEventRewardCell Create(SceneObject parent, LiveEventLook look)
    {
        var rt = RectTransform.Create(parent, "TieredEventRewardCell");
        // The row states its height through the layout element, for the scroll list that stacks
        // the rows.
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        look.Field(rt.SceneObject, 24);
        var cell = rt.SceneObject.AddComponent<TieredEventRewardCell>();
        cell.tierLabel = UiKit.Label(rt.SceneObject, "Tier", 0, RowHeight, 40, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.tierLabel.Font = UiKit.TitleFont;
        cell.tierLabel.RectTransform.SetLeft(30);
        cell.stackRoot = RectTransform.Create(rt.SceneObject, "Stack");
        cell.stackRoot.AnchorMin = cell.stackRoot.AnchorMax = new Vector2(1, 0.5f);
        cell.stackRoot.Pivot = new Vector2(1, 0.5f);
        cell.stackRoot.SizeDelta = new Vector2(430, RowHeight);
        cell.stackRoot.AnchoredPosition = new Vector2(-18, 0);
        cell.completedMark = UiKit.Icon(rt.SceneObject, "Completed", new Vector2(56, 56), new Vector2(0, 0.5f), new Vector2(200, 0));
        cell.completedMark.Sprite = RewardArt.Check;
        return cell;
    }

    /// <summary>
    /// Can be called again on the same row: the tiles of the previous bundle are destroyed before
    /// new ones are made. The tier is the number to display, counted from 1.
    /// </summary>
    public void Setup(GameController? gameController, Bundle rewards, int tier, bool completed, TieredEventRewardsVC overview)
    {
        bundle = rewards;
        overviewVC = overview;
        tierLabel!.Value = ScriptLocalization.Events.TierIdentfier(tier.ToString(CultureInfo.InvariantCulture));
        completedMark!.SceneObject.SetActive(completed);
        foreach (var t in tiles) t.SceneObject.Destroy();
        tiles.Clear();
        for (int i = 0; i < rewards.bundleEntries.Count; i++)
        {
            var holder = RectTransform.Create(stackRoot!.SceneObject, "Reward" + i.ToString(CultureInfo.InvariantCulture));
            holder.AnchorMin = holder.AnchorMax = new Vector2(0, 0.5f);
            holder.SizeDelta = new Vector2(RewardCell.Width, RewardCell.Height);
            // Tiles sit 144 apart, at 72, 216 and 360 from the left edge of the 430-wide stack,
            // which gives room for three.
            holder.AnchoredPosition = new Vector2(72 + i * 144, 0);
            var tile = RewardCell.Create(holder.SceneObject);
            // Scales the tile only; the holder keeps the full cell size and the position.
            tile.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            var e = rewards.bundleEntries[i];
            tile.SetupCurrency(gameController, e.currencyId, (int)e.amount, false, false);
            tiles.Add(tile);
        }
    }
}

/*
 * Fills a panel with the upcoming event's title, a fixed "starts soon" text and the remaining
 * time. BuildContent creates the widgets, OnWillAppear writes their texts, and OnFrame only checks
 * that an upcoming event still exists.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>The announcement of a live event; no compiled-in event opens it. It closes when no event is announced.</summary>
public sealed class LiveEventAnnouncementVC : LiveEventScreen
{
    public Text? descriptionLabel, expiryLabel;
    public Image? icon;

    protected override string OpenedEvent => "LiveEventAnnouncementOpened";
    protected override string ClosedEvent => "LiveEventAnnouncementClosed";
    protected override float Height => 820;

    protected override void BuildContent(SceneObject p)
    {
        icon = UiKit.Icon(p, "Icon", new Vector2(220, 220), new Vector2(0.5f, 1), new Vector2(0, -(UiKit.HeaderHeight + 190)));
        // The icon comes from the screen's look, while the title set on appearing comes from the
        // upcoming event's theme.
        icon.Sprite = Look.Icon;
        descriptionLabel = Body(p, "Description", UiKit.HeaderHeight + 330, 150, 40, ColorUtil.TextPrimary);
        expiryLabel = Body(p, "Expiry", UiKit.HeaderHeight + 500, 60, 32, ColorUtil.TextSecondary);
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        // Must run first, because the labels below are dereferenced without null checks.
        EnsureView();
        if (Events?.GetUpcomingLiveEvent() is not { } e) return;
        titleLabel!.Value = GetLiveEventTitle(e.themeType);
        descriptionLabel!.Value = ScriptLocalization.Events.NextEventStartsSoonDescription;
        // Written once per appearance, so the time does not count down while the screen stays
        // open.
        expiryLabel!.Value = ScriptLocalization.Events.EventExpire(NumUtil.FormatRemainingTime(e.RemainingSeconds, true));
    }

    /// <summary>
    /// A null Events counts as no event.
    /// </summary>
    protected override void OnFrame() => CloseWithoutEvent(Events?.GetUpcomingLiveEvent() != null);
}

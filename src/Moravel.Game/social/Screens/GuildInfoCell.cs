/*
 * Builds and fills one row of a guild list. Create makes the scene object and runs Build, which
 * lays out the widgets once and wires the buttons; Setup then writes a guild into them and may run
 * again for another guild, since it sets each label and visibility anew. Setup must come after
 * Build, because it uses the widget fields without null checks. Clicks go back through the
 * listener with the cell itself, whose guildInfo tells the receiver which guild is meant.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Map;

namespace Moravel.Game.Social.Screens;

/// <summary>What a guild row reports.</summary>
public interface GuildInfoCellListener
{
    /// <summary>
    /// Comes from the button that Setup shows only while the guild's locked is 0.
    /// </summary>
    void OnJoinPressed(GuildInfoCell cell);

    /// <summary>
    /// Comes from the button that Setup shows only while locked is 1 and pendingApproval is 0.
    /// </summary>
    void OnApplyPressed(GuildInfoCell cell);

    void OnGuildInfoButtonPressed(GuildInfoCell cell);
}

/// <summary>
/// One guild in a list: badge, name with its info mark, members and activity, and in the lobby the join button
/// (open guilds), the apply button or the pending note (private guilds) and the lock. The rankings use the same row.
/// </summary>
public sealed class GuildInfoCell : Component
{
    public const float Height = 140;

    /// <summary>Follows a guild's name and opens its info.</summary>
    public const string InfoMark = " \u24D8";

    /// <summary>
    /// The same object the list holds, not a copy, so a change to its pendingApproval shows in the
    /// row only after Setup runs again or the row is rebuilt.
    /// </summary>
    public GuildInfo? guildInfo;
    public GuildInfoCellListener? listener;
    public GameController? gameController;
    public Text? nameLabel, subLabel, scoreLabel, pendingApprovalLabel, joinButtonLabel, applyButtonLabel;
    public Button? joinButton, applyButton, infoButton;
    public Image? lockImage;
    public GuildBadgeView? badge;

    public static GuildInfoCell Create(SceneObject parent)
    {
        // The preferred height lets the list's layout give the row its 140 units.
        var rt = RectTransform.Create(parent, "GuildInfoCell");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = Height;
        var cell = rt.SceneObject.AddComponent<GuildInfoCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    /// <summary>The lobby form of the row.</summary>
    public void Setup(GuildInfo guildInfo, GameController? gameController, GuildInfoCellListener? listener)
    {
        this.guildInfo = guildInfo;
        this.gameController = gameController;
        this.listener = listener;
        // The label parses markup, so the name passes through RichText.Literal before the mark is
        // added.
        nameLabel!.Value = RichText.Literal(guildInfo.name) + InfoMark;
        // The sub line and the score share one rectangle, so this form turns the first on and the
        // second off.
        subLabel!.SceneObject.SetActive(true);
        subLabel.Value = SubLine(guildInfo);
        var guild = gameController?.guildController;
        // Without a guild controller, or when it has no icons, the badge falls back to the
        // pictures of GuildBadgeArt.
        badge!.Show(guild?.guidIcons ?? GuildBadgeArt.Pictures, guildInfo.badgeIdx, guildInfo.badgeFgIdx, guildInfo.badgeBgIdx);
        // The join button, the apply button and the pending note share the right edge of the row.
        // The conditions exclude each other: locked 0 gives join, locked 1 with pendingApproval 0
        // gives apply, and locked 1 with pendingApproval 1 gives the note. Keep them exclusive
        // when adding a state, or the widgets overlap.
        joinButton!.SceneObject.SetActive(guildInfo.locked == 0);
        applyButton!.SceneObject.SetActive(guildInfo.locked == 1 && guildInfo.pendingApproval == 0);
        lockImage!.SceneObject.SetActive(guildInfo.locked == 1);
        pendingApprovalLabel!.SceneObject.SetActive(guildInfo.locked == 1 && guildInfo.pendingApproval == 1);
        pendingApprovalLabel.Value = ScriptLocalization.Guilds.GuildsLobbyPendingApproval;
        scoreLabel!.SceneObject.SetActive(false);
        applyButtonLabel!.Value = ScriptLocalization.Guilds.GuildApply;
        joinButtonLabel!.Value = ScriptLocalization.General.Join;
    }

    /// <summary>"Members: m/cap, activity: a%", each number coloured by how full or how active the guild is.</summary>
    public static string SubLine(GuildInfo g)
    {
        // The cast avoids integer division, which would give 0 for any guild that is not full. 15
        // of 20 members gives 75; 25 of 20 is clamped to 100; a cap of 0 or less counts as full.
        var fill = g.membersCap > 0 ? Math.Clamp(g.members / (float)g.membersCap, 0, 1) * 100 : 100;
        // Clamping affects only the colours: the text prints members, cap and activity as they
        // are.
        return ScriptLocalization.Guilds.GuildTabMembers + ": <color=" + GetColorForActivity(fill) + ">" +
            g.members.ToString(CultureInfo.InvariantCulture) + "/" + g.membersCap.ToString(CultureInfo.InvariantCulture) + "</color>, " +
            ScriptLocalization.General.Activity.ToLowerInvariant() + ": <color=" + GetColorForActivity(Math.Clamp(g.activity, 0, 100)) + ">" +
            g.activity.ToString(CultureInfo.InvariantCulture) + "%</color>";
    }

    /// <summary>Red at 0 through yellow at 50 to green at 100, as "#RRGGBBAA".</summary>
    public static string GetColorForActivity(float activity)
    {
        Color c;
        if (activity <= 50)
        {
            // The lower half keeps red at 1 and raises green: activity 25 gives t = 0.5 and a
            // green of about 0.46.
            var t = Math.Clamp(activity * 2 * 0.01f, 0, 1);
            c = new Color(1, t * 0.92156863f, t * 0.015686275f, 1);
        }
        else
        {
            // The upper half starts from the colour the lower half ends with, so there is no jump
            // at 50. Activity 75 gives t = 0.5, so red is 0.5 and green about 0.96; at 100 red and
            // blue reach 0 and green 1.
            var t = Math.Clamp((activity - 50) * 2 * 0.01f, 0, 1);
            c = new Color(1 - t, 0.92156863f + t * 0.07843137f, 0.015686275f - t * 0.015686275f, 1);
        }
        return ColorUtil.HexFromColor(c);
    }

    /// <summary>
    /// The button is wired once in Build, while the listener is read at each click, so Setup can
    /// change it later; without a listener the click does nothing.
    /// </summary>
    public void OnJoinPressed() => listener?.OnJoinPressed(this);

    public void OnApplyPressed() => listener?.OnApplyPressed(this);

    public void OnGuildInfoButtonPressed() => listener?.OnGuildInfoButtonPressed(this);

    private void Build(SceneObject o)
    {
        UiKit.Inset(o, ColorUtil.PanelInset, 22);
        // The badge is 104 wide and centred at 18 + 52 = 70, so it ends at 122; the texts start at
        // 136 to clear it.
        badge = GuildBadgeView.Create(o, "Badge", 104, new Vector2(0, 0.5f), new Vector2(18 + 52, 0));

        var info = RectTransform.Create(o, "InfoButton");
        info.AnchorMin = new Vector2(0, 0.5f);
        info.AnchorMax = new Vector2(1, 1);
        info.OffsetMin = new Vector2(136, 0);
        // The right inset of 210 clears the row buttons, which are 180 wide and stand 16 from the
        // edge, 196 together.
        info.OffsetMax = new Vector2(-210, -10);
        // The transparent image gives the button an area to click over the whole name strip, not
        // just the letters.
        var hit = info.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        infoButton = info.SceneObject.AddComponent<Button>();
        infoButton.TargetGraphic = hit;
        infoButton.OnClick.AddListener(OnGuildInfoButtonPressed);
        nameLabel = Line(info.SceneObject, "Name", UiKit.ButtonFont, 36, ColorUtil.TextPrimary, TextAnchor.LowerLeft);

        var sub = RectTransform.Create(o, "Sub");
        sub.AnchorMin = new Vector2(0, 0);
        sub.AnchorMax = new Vector2(1, 0.5f);
        sub.OffsetMin = new Vector2(136, 10);
        sub.OffsetMax = new Vector2(-210, 0);
        subLabel = Line(sub.SceneObject, "SubLine", UiKit.BodyFont, 26, ColorUtil.TextSecondary, TextAnchor.UpperLeft);
        scoreLabel = Line(sub.SceneObject, "Score", UiKit.TitleFont, 28, ColorUtil.UIGuildsYellow, TextAnchor.UpperLeft);

        (joinButton, joinButtonLabel) = RowButton(o, "JoinButton", ButtonStyle.Primary);
        joinButton.OnClick.AddListener(OnJoinPressed);
        (applyButton, applyButtonLabel) = RowButton(o, "ApplyButton", ButtonStyle.Secondary);
        applyButton.OnClick.AddListener(OnApplyPressed);
        pendingApprovalLabel = UiKit.Label(o, "Pending", 0, Height, 26, ColorUtil.Orange, TextAnchor.MiddleCenter);
        pendingApprovalLabel.RectTransform.AnchorMin = new Vector2(1, 1);
        // Only the left edge moves, to 200 from the right side; the Y offset is written back
        // unchanged to keep the label's height.
        pendingApprovalLabel.RectTransform.OffsetMin = new Vector2(-200, pendingApprovalLabel.RectTransform.OffsetMin.Y);
        pendingApprovalLabel.RectTransform.SetRight(14);
        lockImage = UiKit.Icon(o, "Lock", new Vector2(40, 40), new Vector2(0, 0), new Vector2(18 + 92, 28));
        lockImage.Sprite = HudArt.Lock;
        lockImage.Color = ColorUtil.UIGuildsYellow;
    }

    private static (Button, Text) RowButton(SceneObject o, string name, ButtonStyle style)
    {
        var (button, caption) = UiKit.PillButton(o, name, style, Vector2.Zero, 180);
        var rt = RectTransform.Of(button.SceneObject);
        // Anchors and pivot sit at the middle of the right edge, so both buttons land on the same
        // spot whatever the row's width.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(180, 84);
        rt.AnchoredPosition = new Vector2(-16, 0);
        caption.FontSize = 32;
        caption.MaxSize = 32;
        return (button, caption);
    }

    private static Text Line(SceneObject parent, string name, string font, float size, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RichText = true;
        t.Wrap = false;
        t.AutoSize = true;
        // Long texts shrink to 65 percent of the size before they run out of room, as wrapping is
        // off: 36 may go down to 23, 26 down to 16.
        t.MinSize = (int)(size * 0.65f);
        t.MaxSize = (int)size;
        return t;
    }
}

/*
 * Builds one row of the guild's member list and passes its button presses to a listener. Create
 * makes the object and its widgets; Setup must follow, because the texts, the button visibility
 * and positions, the member and the listener come from there. Setup can run again on the same row,
 * as it sets each of these anew. The rules for who sees which button and how the name is marked up
 * are in the static ButtonsFor and NameLine, which need no row to be evaluated.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Map;

namespace Moravel.Game.Social.Members;

/// <summary>What a member row reports.</summary>
public interface GuildMemberCellListener
{
    void OnRolePressed(GuildMemberCell cell);

    void OnAcceptPressed(GuildMemberCell cell);

    void OnRemovePressed(GuildMemberCell cell);

    void OnGuildMemberInfoPressed(GuildMemberCell cell);
}

/// <summary>Which row buttons a viewer gets.</summary>
public readonly record struct MemberRowButtons(bool Role, bool Accept, bool Remove);

/// <summary>
/// One member or application of a guild: the name (blue for the player, grey for an application) with the role and
/// the online dot, how long ago the member was seen, the info mark, and the buttons the viewer's role allows.
/// </summary>
public sealed class GuildMemberCell : Component
{
    /// <summary>
    /// Row height, used both for the list layout and to centre the buttons vertically, so the two
    /// stay in step.
    /// </summary>
    public const float Height = 118;

    /// <summary>Follows a member's name and opens the member info.</summary>
    public const string InfoMark = " \u24D8";

    /// <summary>
    /// Null until Build has run. Setup dereferences the widgets without a check, so a cell has to
    /// come from Create.
    /// </summary>
    public Text? nameLabel, lastLoginLabel;
    public Button? infoButton, roleButton, acceptInviteButton, removeButton;
    public GuildMember? guildMember;
    public GuildMemberCellListener? listener;

    public static GuildMemberCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "GuildMemberCell");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = Height;
        var cell = rt.SceneObject.AddComponent<GuildMemberCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    /// <summary>The buttons for <paramref name="viewer"/> on a row of <paramref name="member"/> (<paramref name="own"/>: the player's own row).</summary>
    public static MemberRowButtons ButtonsFor(GuildMemberRole viewer, GuildMember member, bool own) => new(
        Role: viewer == GuildMemberRole.Leader && !member.joinRequest,
        Accept: member.joinRequest && viewer != GuildMemberRole.Member && !own,
        Remove: !own && (viewer == GuildMemberRole.Leader || (viewer == GuildMemberRole.CoLeader && member.guildMemberRole == GuildMemberRole.Member)));

    /// <summary>The name line: the name as typed (tags drawn as typed), coloured, with the role title, the online dot and the info mark.</summary>
    public static string NameLine(GuildMember member, bool own, long secondsSinceLogin)
    {
        var title = member.joinRequest ? Core.Localization.ScriptLocalization.General.Invite : GuildMember.GuildMemberTitle(member.guildMemberRole, false, true);
        // The label reads markup, so the typed name is made literal first and the row's own colour
        // tags are put around it afterwards; the other order would print those tags as text.
        var name = RichText.Literal(member.name);
        var line = member.joinRequest ? "<color=#969696>" + name + "</color>"
            : own ? "<color=#0099FF>" + name + "</color>"
            : name;
        // A role with an empty title adds nothing, which avoids a bare pair of brackets after the
        // name.
        if (title.Length > 0) line += " <color=" + ColorUtil.UIGuildsYellowHex + ">(" + RichText.Literal(title) + ")</color>";
        if (!member.joinRequest)
        {
            // The limit itself counts as offline: a member seen exactly OfflineAfterSeconds ago
            // gets the red dot.
            line += secondsSinceLogin >= LastSeen.OfflineAfterSeconds ? " <color=red>●</color>" : " <color=" + ColorUtil.GreenHex + ">●</color>";
        }
        return line + InfoMark;
    }

    /// <summary>Shows <paramref name="member"/> as <paramref name="viewer"/> sees it.</summary>
    public void Setup(int idx, GuildMember member, GameController? gameController, GuildMemberCellListener? listener, GuildMemberRole viewer)
    {
        guildMember = member;
        this.listener = listener;
        var playFab = gameController?.playfabController;
        // An empty uid matches nobody. Without that test a member whose id is empty would pass for
        // the player while the player's own uid is still empty.
        var own = playFab != null && playFab.uid.Length > 0 && playFab.uid == member.id;
        var seconds = member.SecondsSinceLogin(playFab?.lastReceivedServerTimestamp ?? 0);
        nameLabel!.Value = NameLine(member, own, seconds);
        lastLoginLabel!.Value = LastSeen.Line(seconds);
        var buttons = ButtonsFor(viewer, member, own);
        roleButton!.SceneObject.SetActive(buttons.Role);
        acceptInviteButton!.SceneObject.SetActive(buttons.Accept);
        removeButton!.SceneObject.SetActive(buttons.Remove);
        // The number of visible buttons decides how much width the name area gives up below.
        var shown = (buttons.Role ? 1 : 0) + (buttons.Accept ? 1 : 0) + (buttons.Remove ? 1 : 0);
        // The buttons stand right to left: remove, accept, role.
        var x = -14f;
        // Hidden buttons take no room, so the others close up. With all three shown x runs -14,
        // -104, -194; with remove hidden, accept moves to -14 and role to -104. The vertical
        // offset is -(118 - 80) / 2 = -19.
        foreach (var (button, visible) in new[] { (removeButton, buttons.Remove), (acceptInviteButton, buttons.Accept), (roleButton, buttons.Role) })
        {
            if (!visible) continue;
            RectTransform.Of(button.SceneObject).AnchoredPosition = new Vector2(x, -(Height - ButtonSize) / 2);
            x -= ButtonSize + 10;
        }
        // The name and last-login texts are children of the info button, so pulling in its right
        // edge keeps them clear of the buttons: -24 with none shown, -114 with one, -294 with
        // three.
        RectTransform.Of(infoButton!.SceneObject).OffsetMax = new Vector2(-(24 + shown * (ButtonSize + 10)), 0);
    }

    /// <summary>
    /// Does nothing until Setup has supplied a listener. The cell passes itself, so the receiver
    /// can reach the member through guildMember.
    /// </summary>
    public void OnInfoPressed() => listener?.OnGuildMemberInfoPressed(this);

    public void OnRolePressed() => listener?.OnRolePressed(this);

    public void OnAcceptPressed() => listener?.OnAcceptPressed(this);

    public void OnRemovePressed() => listener?.OnRemovePressed(this);

    private const float ButtonSize = 80;

    private void Build(SceneObject o)
    {
        UiKit.Inset(o, ColorUtil.PanelInset, 22);
        var info = RectTransform.Create(o, "InfoButton");
        info.Stretch();
        info.OffsetMin = new Vector2(26, 0);
        var hit = info.SceneObject.AddComponent<Image>();
        // The clear image draws nothing; it gives the button a graphic that spans the info area,
        // gaps between the texts included.
        hit.Color = Color.Clear;
        infoButton = info.SceneObject.AddComponent<Button>();
        infoButton.TargetGraphic = hit;
        infoButton.OnClick.AddListener(OnInfoPressed);
        nameLabel = Line(info.SceneObject, "Name", 0.46f, 1f, UiKit.ButtonFont, 34, ColorUtil.TextPrimary, TextAnchor.LowerLeft);
        nameLabel.RichText = true;
        lastLoginLabel = Line(info.SceneObject, "LastLogin", 0f, 0.46f, UiKit.BodyFont, 26, ColorUtil.TabDisabled, TextAnchor.UpperLeft);

        // The three buttons start at zero because Setup places them on each call, once it knows
        // which are visible.
        roleButton = UiKit.IconButton(o, "RoleButton", HudArt.Guilds, ColorUtil.ButtonNormal, ButtonSize, Vector2.Zero);
        roleButton.OnClick.AddListener(OnRolePressed);
        acceptInviteButton = UiKit.IconButton(o, "AcceptButton", UiSprites.Check, ColorUtil.ButtonPrimary, ButtonSize, Vector2.Zero);
        acceptInviteButton.OnClick.AddListener(OnAcceptPressed);
        removeButton = UiKit.IconButton(o, "RemoveButton", UiSprites.Close, ColorUtil.Bad, ButtonSize, Vector2.Zero);
        removeButton.OnClick.AddListener(OnRemovePressed);
    }

    /// <summary>
    /// Makes one left-to-right text strip; bottom and top are fractions of the parent's height, so
    /// the name takes the upper 54 percent and the last login the lower 46.
    /// </summary>
    private static Text Line(SceneObject parent, string name, float bottom, float top, string font, float size, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        // Pads 12 units at the row's outer edge and 2 where the strips meet: the name strip gets 2
        // below and 12 above, the last-login strip 12 below and 2 above.
        rt.OffsetMin = new Vector2(0, bottom > 0 ? 2 : 12);
        rt.OffsetMax = new Vector2(0, top < 1 ? -2 : -12);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Wrap = false;
        t.AutoSize = true;
        // With wrapping off, a long text shrinks to at most 65 percent of its size, cut to a whole
        // number: 34 goes down to 22, and 26 to 16.
        t.MinSize = (int)(size * 0.65f);
        t.MaxSize = (int)size;
        return t;
    }
}

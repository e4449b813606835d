using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Members;

/// <summary>Reports the role chosen for a member, and whether the dialog was closed instead (then Member is reported).</summary>
public delegate void GuildRolePopupClosedEventHandler(GuildMemberRole selectedRole, bool closeButton);

/// <summary>
/// The leader's choice of a new role for a member: member, co-leader or leader. It only reports the choice; the
/// caller talks to the server. The backdrop does not close it; the close button and the back key cancel.
/// </summary>
public sealed class GuildRoleDialogVC : ViewController
{
    public const float PanelHeight = 760;

    public Text? headerText, descriptionText, memberButtonText, coLeaderButtonText, leaderButtonText;
    public Button? closeButton, memberButton, coLeaderButton, leaderButton;

    private readonly object _gate = new();
    private GuildRolePopupClosedEventHandler? _closed;

    /// <summary>Raised once by whichever button closes the dialog.</summary>
    public event GuildRolePopupClosedEventHandler? guildRolePopupClosed
    {
        add
        {
            lock (_gate) _closed += value;
        }
        remove
        {
            lock (_gate) _closed -= value;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>Names the member and the current role (both highlighted); <paramref name="handler"/> becomes the only handler.</summary>
    public void Setup(string memberName, string currentRoleString, GuildRolePopupClosedEventHandler handler)
    {
        EnsureView();
        lock (_gate) _closed = handler;
        memberButtonText!.Value = ScriptLocalization.Guilds.GuildMembersRoleMember;
        coLeaderButtonText!.Value = ScriptLocalization.Guilds.GuildMembersRoleCoLeader;
        leaderButtonText!.Value = ScriptLocalization.Guilds.GuildMembersRoleAdmin;
        headerText!.Value = ScriptLocalization.Guilds.GuildMembersRole;
        descriptionText!.Value = ScriptLocalization.Guilds.GuildMembersRoleSwitchDescription(RichText.Literal(memberName), RichText.Literal(currentRoleString), true);
    }

    public override bool CanBeClosedByBackground() => false;

    public override bool HasBannerAd() => false;

    public override void OnCloseButtonPressed() => Close(GuildMemberRole.Member, true);

    public void OnMemberPressed() => Close(GuildMemberRole.Member, false);

    public void OnCoLeaderPressed() => Close(GuildMemberRole.CoLeader, false);

    public void OnLeaderPressed() => Close(GuildMemberRole.Leader, false);

    private void Close(GuildMemberRole role, bool closeButton)
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        GuildRolePopupClosedEventHandler? handler;
        lock (_gate) handler = _closed;
        handler?.Invoke(role, closeButton);
    }

    private void EnsureView()
    {
        if (headerText != null) return;
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, PanelHeight));
        var p = panel.SceneObject;
        headerText = UiKit.Title(p);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        descriptionText = UiKit.Label(p, "Description", UiKit.HeaderHeight + 30, 170, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        (leaderButton, leaderButtonText) = UiKit.PillButton(p, "LeaderButton", ButtonStyle.Secondary, new Vector2(0, 44 + 2 * 134), 480);
        leaderButton.OnClick.AddListener(OnLeaderPressed);
        (coLeaderButton, coLeaderButtonText) = UiKit.PillButton(p, "CoLeaderButton", ButtonStyle.Secondary, new Vector2(0, 44 + 134), 480);
        coLeaderButton.OnClick.AddListener(OnCoLeaderPressed);
        (memberButton, memberButtonText) = UiKit.PillButton(p, "MemberButton", ButtonStyle.Primary, new Vector2(0, 44), 480);
        memberButton.OnClick.AddListener(OnMemberPressed);
    }
}

/*
 * Turns the button presses of a member row into backend calls and, once those succeed, into
 * changes of the tab's lists and the guild's state. Apart from the info button, each handler takes
 * the member from the pressed cell, presents a dialog and sends nothing until its callback brings
 * the player's answer. A role change may pass through role creation before UpdateMemberRole;
 * accepting runs AcceptCheckGuildMembers and then AcceptGuildInvite, the second started only from
 * the first one's reply. The class holds no state but the tab, through which the game, the guild
 * controller and the call wrapper are looked up when needed.
 */
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;

namespace Moravel.Game.Social.Members;

/// <summary>
/// The row buttons of the members tab: member info, the leader's role change (the co-leader role made on demand),
/// removing members and rejecting applications, and accepting an applicant while the guild has room and the
/// applicant has no other guild. The lists change only after the server confirmed; a refusal changes nothing.
/// </summary>
public sealed class GuildMemberAdministration(GuildMembersTab tab) : GuildMemberCellListener
{
    /// <summary>The co-leaders' display name, given when the role is made.</summary>
    public const string CoLeaderRoleName = "Co-Leader";

    /// <summary>
    /// Read through the tab at each access, so a callback that runs later sees the tab's present
    /// game and must expect null.
    /// </summary>
    private GameController? Game => tab.Game;

    private GuildController? Guild => Game?.guildController;

    public void OnGuildMemberInfoPressed(GuildMemberCell cell)
    {
        Game?.sfxController?.PlayClick();
        if (Game is { } game && cell.guildMember is { } member) GuildMemberInfoVC.Open(game, member);
    }

    // ---- roles ----

    public void OnRolePressed(GuildMemberCell cell)
    {
        var game = Game;
        game?.sfxController?.PlayClick();
        if (game == null || cell.guildMember is not { } member) return;
        tab.membersSpinner?.SetActive(true);
        var dialog = ResourcesUtil.LoadGUI<GuildRoleDialogVC>(game);
        if (dialog == null)
        {
            // The spinner went on before the dialog was loaded, so it has to go off again when
            // there is no dialog to do it.
            tab.membersSpinner?.SetActive(false);
            return;
        }
        // Both flags are false so that a plain member's title is the member text, neither the
        // request text nor an empty one.
        dialog.Setup(member.name, GuildMember.GuildMemberTitle(member.guildMemberRole, false, false), (selected, closeButton) =>
        {
            if (closeButton)
            {
                tab.membersSpinner?.SetActive(false);
                tab.screen?.RefreshDisplay();
                return;
            }
            // The backend moves a member from one role id to another. Both are taken here, while
            // the member still holds the old role, because the change itself may wait for the
            // reply to CreateRole.
            var destinationId = GuildMember.GetGuildMemberRoleId(selected);
            var currentRoleId = GuildMember.GetGuildMemberRoleId(member.guildMemberRole);
            if (selected != GuildMemberRole.CoLeader)
            {
                UpdateMemberRole(member, selected, currentRoleId, destinationId);
                return;
            }
            // The co-leaders' role may not exist yet; when it does, making it fails and the change goes ahead all the same.
            if (Calls is not { } calls || Guild is not { } guild) return;
            // A creation error is not shown. If the role is still missing, the change that follows
            // reports through its own error callback.
            calls.CreateRole(guild.activeGuildId, destinationId, CoLeaderRoleName,
                () => UpdateMemberRole(member, selected, currentRoleId, destinationId),
                _ => UpdateMemberRole(member, selected, currentRoleId, destinationId));
        });
        game.navigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>
    /// Addresses the member by titleId, the player entity id; currentRoleId has to be the role the
    /// member holds now. The local role changes only in the success callback.
    /// </summary>
    public void UpdateMemberRole(GuildMember member, GuildMemberRole selectedRole, string currentRoleId, string destinationId)
    {
        if (Calls is not { } calls || Guild is not { } guild) return;
        calls.ChangeMemberRole(guild.activeGuildId, currentRoleId, destinationId, member.titleId, () =>
        {
            member.guildMemberRole = selectedRole;
            // Here the account id is compared, not the entity id. A player who changed their own
            // role needs activeGuildRole to follow, before the refresh below; an unset uid matches
            // nobody.
            if (Game?.playfabController?.uid is { Length: > 0 } uid && uid == member.id) guild.activeGuildRole = selectedRole;
            tab.screen?.RefreshDisplay();
            tab.membersSpinner?.SetActive(false);
        }, error =>
        {
            tab.membersSpinner?.SetActive(false);
            tab.screen?.RefreshDisplay();
            // The member's role is still the old one here, so a leader together with NotAuthorized
            // is read as the last leader trying to step down. Other errors get the general
            // message.
            tab.ShowError(member.guildMemberRole == GuildMemberRole.Leader && error.Error == PlayFabErrorCode.NotAuthorized
                ? ScriptLocalization.Guilds.GuildErrorLastLeader
                : ScriptLocalization.Guilds.GuildErrorSwitchRoleFailed);
        });
    }

    // ---- removing and rejecting ----

    public void OnRemovePressed(GuildMemberCell cell)
    {
        var game = Game;
        game?.sfxController?.PlayClick();
        // The wrapper and the guild are fetched before the spinner goes on, and the dialog's
        // callback reuses them.
        if (game == null || cell.guildMember is not { } member || Calls is not { } calls || Guild is not { } guild) return;
        tab.membersSpinner?.SetActive(true);
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
        if (dialog == null) return;
        // The description may carry rich text, so the name goes through Literal to appear as plain
        // characters.
        var name = Engine.UI.RichText.Literal(member.name);
        // The same button serves both kinds of row: joinRequest decides between withdrawing an
        // application and removing a member, which are different backend operations.
        if (member.joinRequest)
        {
            dialog.Setup(ScriptLocalization.Guilds.GuildMembersRejectApplicationTitle, ScriptLocalization.Guilds.GuildMembersRejectApplicationDescription(name),
                ScriptLocalization.General.Yes, ScriptLocalization.General.No, confirmed =>
                {
                    tab.membersSpinner?.SetActive(false);
                    if (!confirmed) return;
                    calls.RemoveGroupApplication(guild.activeGuildId, member.titleId, () =>
                    {
                        tab.membersSpinner?.SetActive(false);
                        tab.membersGuildMembers.Remove(member);
                        tab.membersGuildApplications.Remove(member);
                        tab.screen?.RefreshDisplay();
                    }, _ =>
                    {
                        tab.membersSpinner?.SetActive(false);
                        tab.ShowError(ScriptLocalization.Guilds.GuildMembersErrorRejectFailed);
                    });
                });
        }
        else
        {
            dialog.Setup(ScriptLocalization.General.Remove, ScriptLocalization.Guilds.GuildMembersRemoveMemberDescription(name),
                ScriptLocalization.General.Yes, ScriptLocalization.General.No, confirmed =>
                {
                    // After a yes the spinner stays on until the removal is answered.
                    if (!confirmed)
                    {
                        tab.membersSpinner?.SetActive(false);
                        return;
                    }
                    calls.RemoveMembers(guild.activeGuildId, member.titleId, () =>
                    {
                        tab.membersSpinner?.SetActive(false);
                        tab.membersGuildMembers.Remove(member);
                        tab.screen?.RefreshDisplay();
                        // Reported after the local removal so that the count is the new one: with
                        // 20 members listed, 19 is passed on. Rejecting an application skips this,
                        // since an applicant is not a member.
                        guild.GuildMembersChanged(guild.activeGuildId, tab.membersGuildMembers.Count);
                    }, _ =>
                    {
                        tab.membersSpinner?.SetActive(false);
                        tab.ShowError(ScriptLocalization.Guilds.GuildMembersErrorRemoveFailed);
                    });
                });
        }
        game.navigationController?.PresentViewController(dialog, true, 0);
    }

    // ---- accepting ----

    public void OnAcceptPressed(GuildMemberCell cell)
    {
        var game = Game;
        game?.sfxController?.PlayClick();
        if (game == null || cell.guildMember is not { } member) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Guilds.GuildMembersAcceptApplicationTitle,
            ScriptLocalization.Guilds.GuildMembersAcceptApplicationDescription(Engine.UI.RichText.Literal(member.name)),
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, confirmed =>
            {
                if (!confirmed) return;
                // Stays up across the server calls that follow; the success callback in
                // AcceptGuildInvite or Fail hides it.
                game.hudVC?.simpleLoadingScreenVc?.Show();
                AcceptCheckGuildMembers(member);
            });
        game.navigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>Counts the members on the server; below the capacity the applicant's other memberships are checked next.</summary>
    public void AcceptCheckGuildMembers(GuildMember member)
    {
        if (Calls is not { } calls || Guild is not { } guild) return;
        // The server is asked because the tab's list may be older than the guild's present state.
        calls.GetGuildMembers(guild.activeGuildId, result =>
        {
            var count = GuildJson.MemberCount(result);
            // An unreadable reply ends the acceptance instead of counting as an empty guild.
            if (count is null)
            {
                Fail(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
                return;
            }
            // The applicant needs a free place: with a capacity of 30, a count of 29 goes on and
            // 30 is refused.
            if (count >= guild.GetGuildMembersCapacity())
            {
                Fail(ScriptLocalization.Guilds.GuildsLobbyErrorFull);
                return;
            }
            AcceptGuildInvite(member);
        }, _ => Fail(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve));
    }

    /// <summary>An applicant already in a guild is refused and the application withdrawn; otherwise the application is accepted.</summary>
    public void AcceptGuildInvite(GuildMember member)
    {
        if (Calls is not { } calls || Guild is not { } guild) return;
        calls.GetGroupMemberships(member.titleId, result =>
        {
            // TryGetProperty throws on anything but an object, so the kind is checked first.
            if (result.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                Fail(ScriptLocalization.Guilds.GuildMembersErrorAcceptFailed);
                return;
            }
            // Only a non-empty Groups array counts as belonging to a guild; an object without it,
            // or with an empty one, goes on to acceptance.
            if (result.TryGetProperty("Groups", out var groups) && groups.ValueKind == System.Text.Json.JsonValueKind.Array && groups.GetArrayLength() > 0)
            {
                Fail(ScriptLocalization.Guilds.GuildMembersErrorAcceptFailed);
                // Withdraws the application on the server without waiting for the outcome here;
                // this branch leaves the tab's lists alone.
                Game?.playfabController?.RemoveApplication(guild.activeGuildId, member.titleId);
                return;
            }
            calls.AcceptGroupApplication(guild.activeGuildId, member.titleId, () =>
            {
                Game?.hudVC?.simpleLoadingScreenVc?.Hide();
                // The same object moves from one list to the other, so the flag must be cleared:
                // otherwise its title would stay the request text and the remove button would
                // withdraw an application.
                member.joinRequest = false;
                tab.membersGuildApplications.Remove(member);
                tab.membersGuildMembers.Add(member);
                tab.screen?.RefreshDisplay();
                // Comes after the Add so that the count includes the newcomer.
                guild.GuildMembersChanged(guild.activeGuildId, tab.membersGuildMembers.Count);
            }, _ => Fail(ScriptLocalization.Guilds.GuildMembersErrorAcceptFailed));
        }, _ => Fail(ScriptLocalization.Guilds.GuildMembersErrorAcceptFailed));
    }

    /// <summary>
    /// The failing end of the accept path, which takes the loading screen down before showing the
    /// message.
    /// </summary>
    private void Fail(string message)
    {
        Game?.hudVC?.simpleLoadingScreenVc?.Hide();
        tab.ShowError(message);
    }

    /// <summary>
    /// Builds a new wrapper at each access, so methods take it once into a local and reuse it in
    /// their callbacks; null without a playfabController.
    /// </summary>
    private GuildMemberCalls? Calls => Game?.playfabController is { } playFab ? new GuildMemberCalls(playFab) : null;
}

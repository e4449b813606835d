/*
 * Runs the guild's members tab: it loads members and applications from the backend into two lists
 * and redraws all rows from them. Build must come first, as it supplies the screen through which
 * the controllers are reached. A member load asks for the group's members, then for their names,
 * and ends in OnMembersLoaded, which updates the player's role; applications load separately and
 * arrive one at a time. Each kind of load has a counter, so answers to a superseded load are
 * ignored. Buying slots and leaving the guild both start from a confirmation dialog and report the
 * result to GuildController.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Social.Screens;

namespace Moravel.Game.Social.Members;

/// <summary>
/// The guild screen's members tab: whether the guild is open or private with its description, the members by role
/// and, for leaders and co-leaders, the open applications; the member-slot purchase and the leave button. The row
/// buttons run the administration (<see cref="GuildMemberAdministration"/>). The player's role is taken from the
/// member list each time it loads, so a role the leader changed shows at once.
/// </summary>
public sealed class GuildMembersTab : IGuildTab
{
    /// <summary>Slots one purchase adds.</summary>
    public const int SlotsPerPurchase = 3;

    /// <summary>The capacity from which no more slots are sold.</summary>
    public const int MaxCapacity = 24;

    /// <summary>
    /// Null until Build. Game and Guild are derived from it, so before that they are null too and
    /// the actions return early.
    /// </summary>
    public GuildsVC? screen;
    public Text? membersInfoLabel, membersLeaveGuildButtonLabel, membersCapacityButtonLabel, membersCapacityLabel;
    public ScrollRect? membersScrollRect;
    public RectTransform? membersContentPanel;
    public SceneObject? membersSpinner;
    public Button? membersCapacityButton, membersLeaveGuildButton;

    public List<GuildMember> membersGuildMembers = [];
    public List<GuildMember> membersGuildApplications = [];

    /// <summary>The rows shown, members first.</summary>
    public readonly List<GuildMemberCell> cells = [];

    /// <summary>
    /// Serves as the listener of each row, so the role, accept, remove and info presses go there
    /// and not to this class.
    /// </summary>
    public readonly GuildMemberAdministration administration;

    // A load answered after the tab was shown anew belongs to the earlier showing and is dropped.
    private int _membersLoad, _applicationsLoad;

    public GuildMembersTab() => administration = new GuildMemberAdministration(this);

    public GameController? Game => screen?.Game;

    private GuildController? Guild => Game?.guildController;

    public Sprite Icon => HudArt.Soldiers;

    /// <summary>Diamonds for three more slots at <paramref name="capacity"/>: 250 at 15, 500 at 18, 1000 otherwise.</summary>
    public static int GetGuildMemberCapacityUpgradePrice(int capacity) => capacity switch
    {
        15 => 250,
        18 => 500,
        _ => 1000,
    };

    public void Build(GuildsVC screen, SceneObject content)
    {
        this.screen = screen;
        membersInfoLabel = UiKit.Label(content, "GroupInfo", 0, 92, 30, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        membersInfoLabel.RectTransform.SetLeft(36);
        membersInfoLabel.RectTransform.SetRight(36);
        membersInfoLabel.TruncateVertically = true;
        (membersScrollRect, membersContentPanel) = UiKit.ScrollList(content, new Vector4(28, 150, 28, 100), 8);
        var spinner = UiKit.Icon(content, "Spinner", new Vector2(90, 90), new Vector2(0.5f, 0.6f), Vector2.Zero);
        spinner.Sprite = Economy.Screens.RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        membersSpinner = spinner.SceneObject;
        membersSpinner.SetActive(false);

        (membersCapacityButton, membersCapacityButtonLabel) = UiKit.PillButton(content, "CapacityButton", ButtonStyle.Primary, new Vector2(-172, 30), 316);
        membersCapacityButton.OnClick.AddListener(OnIncreaseGuildMembersCapButtonPressed);
        // The capacity label takes the place of the purchase button, 316 wide and centred at -172.
        // UpdateGuildMemberCapacityButton shows one of the two at a time.
        membersCapacityLabel = UiKit.Label(content, "Capacity", 0, UiKit.ButtonHeight, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        var capacityRt = membersCapacityLabel.RectTransform;
        // Both anchors at the bottom centre make the size fixed, so the label spans -330 to -14
        // from the middle whatever the width of the content.
        capacityRt.AnchorMin = capacityRt.AnchorMax = new Vector2(0.5f, 0);
        capacityRt.Pivot = new Vector2(0.5f, 0);
        capacityRt.SizeDelta = new Vector2(316, UiKit.ButtonHeight);
        capacityRt.AnchoredPosition = new Vector2(-172, 30);
        (membersLeaveGuildButton, membersLeaveGuildButtonLabel) = UiKit.PillButton(content, "LeaveButton", ButtonStyle.Danger, new Vector2(172, 30), 316);
        membersLeaveGuildButton.OnClick.AddListener(OnLeaveGuildButtonPressed);
    }

    public void SetTexts()
    {
        membersLeaveGuildButtonLabel!.Value = ScriptLocalization.Guilds.GuildMembersLeaveButton;
        membersCapacityButtonLabel!.Value = ScriptLocalization.Guilds.GuildMembersIncreaseGuildSizeButton;
    }

    public void SetScrollEnabled(bool enabled) => membersScrollRect!.Enabled = enabled;

    /// <summary>Shown: the lists empty, and members and applications load anew.</summary>
    public void OnTabBecameActive()
    {
        // Emptied before the redraw, so rows from the last showing do not stand there while the
        // new load runs.
        membersGuildMembers = [];
        membersGuildApplications = [];
        RefreshDisplay();
        TabMembersLoadMembers();
        // Each showing of the tab is also a chance to finish a slot purchase whose answer never
        // came.
        SettlePending();
    }

    public void OnTabBecameInactive() { }

    public void OnFrame() { }

    /// <summary>
    /// Unlike a new showing this does not empty the member list, so the present members stay until
    /// the answer replaces them.
    /// </summary>
    public void Reload(bool showLoader) => TabMembersLoadMembers();

    /// <summary>The rows, the open or private line and the capacity button.</summary>
    public void RefreshDisplay()
    {
        // Nothing can be drawn before Build has made the list.
        if (membersContentPanel == null) return;
        // Walks a copy of the children, so destroying them cannot disturb the loop.
        foreach (var child in membersContentPanel.SceneObject.Children.ToList()) child.Destroy();
        cells.Clear();
        // Without a guild the viewer counts as a plain member, for whom ButtonsFor allows no role,
        // accept or remove button.
        var viewer = Guild?.activeGuildRole ?? GuildMemberRole.Member;
        foreach (var member in membersGuildMembers.Concat(membersGuildApplications))
        {
            var cell = GuildMemberCell.Create(membersContentPanel.SceneObject);
            cell.Setup(0, member, Game, administration, viewer);
            cells.Add(cell);
        }
        // An unknown lock state, when there is no guild, reads as open.
        var kind = Guild?.activeGuildLocked == true ? ScriptLocalization.Guilds.GuildMembersPrivateGroup : ScriptLocalization.Guilds.GuildMembersOpenGroup;
        // The description is free text, so it is made literal; tags typed into it would otherwise
        // mix with the colour tags of this line.
        membersInfoLabel!.Value = "<color=" + ColorUtil.UIGuildsYellowHex + ">" + kind + ": </color>" + RichText.Literal(Guild?.activeGuildDescription ?? "");
        UpdateGuildMemberCapacityButton();
        if (screen != null) SocialUi.Retint(membersContentPanel.SceneObject);
    }

    /// <summary>
    /// Offers the purchase below MaxCapacity and shows the plain figure from there on: at 21 the
    /// button is visible, at 24 the label.
    /// </summary>
    public void UpdateGuildMemberCapacityButton()
    {
        var capacity = Guild?.GetGuildMembersCapacity() ?? GuildController.MaxGuildMembers;
        var offered = capacity < MaxCapacity;
        membersCapacityButton!.SceneObject.SetActive(offered);
        membersCapacityButton.Interactable = true;
        membersCapacityLabel!.SceneObject.SetActive(!offered);
        membersCapacityLabel.Value = ScriptLocalization.Guilds.GuildMembersCapacity + ": <color=" + ColorUtil.UIGuildsYellowHex + ">" +
            capacity.ToString(CultureInfo.InvariantCulture) + "</color>";
    }

    // ---- loading ----

    /// <summary>Members by role with their names and last logins, then (for leaders) the applications.</summary>
    public void TabMembersLoadMembers()
    {
        if (Game?.playfabController is not { Backend: not null } playFab || Guild is not { } guild) return;
        membersSpinner?.SetActive(true);
        // Starts with the role known so far, which may be out of date; OnMembersLoaded corrects
        // the applications if the loaded role differs.
        TabMembersLoadApplications();
        // Taking a new number makes each earlier member load stale, so its late answer cannot
        // overwrite this one.
        var load = ++_membersLoad;
        var guildId = guild.activeGuildId;
        var calls = new GuildMemberCalls(playFab);
        calls.ListGroupMembers(guildId, result =>
        {
            if (!Current(load)) return;
            var working = new List<GuildMember>();
            foreach (var block in result.Members ?? [])
            {
                foreach (var member in block?.Members ?? [])
                {
                    // An entry without an entity id is left out, as titleId could not be filled.
                    if (member?.Key?.Id is not { Length: > 0 } entityId) continue;
                    // Two ids are kept: id is the master player account, which is compared with
                    // the player's uid, and titleId is the entity id within the group. The role
                    // belongs to the block, so its members share it. A missing lineage gives an
                    // empty id.
                    working.Add(new GuildMember { id = member.Lineage?.GetValueOrDefault("master_player_account")?.Id ?? "", titleId = entityId, guildMemberRole = GuildMember.GuildMemberRoleFromString(block!.RoleId) });
                }
            }
            // An answer with no usable member is treated as a failure, so the old list stays and
            // no member count of zero is reported.
            if (working.Count == 0)
            {
                FailMembers();
                return;
            }
            calls.GetPlayerNames(working.Select(m => m.id), names =>
            {
                // Checked again, because a newer load may have started or the screen may have gone
                // while the names were fetched.
                if (!Current(load)) return;
                // If the names cannot be applied the whole load fails, and the previous list is
                // kept.
                if (!PlayerNames.Apply(names, working))
                {
                    FailMembers();
                    return;
                }
                OnMembersLoaded(GuildMember.SortByRole(working));
            }, _ =>
            {
                if (Current(load)) FailMembers();
            });
        }, _ =>
        {
            if (Current(load)) FailMembers();
        });
    }

    /// <summary>The loaded list stands: the player's own role comes from it, the guild's member count is reported.</summary>
    public void OnMembersLoaded(List<GuildMember> members)
    {
        membersGuildMembers = members;
        if (Guild is { } guild)
        {
            // The role is remembered before it is overwritten, so that the change can be
            // recognised below.
            var before = guild.activeGuildRole;
            var uid = Game?.playfabController?.uid ?? "";
            // The player's own entry is found by account id. The length test stops an empty uid
            // from matching a member whose id is empty. If the player is not in the list, the role
            // stays as it was.
            if (members.FirstOrDefault(m => m.id == uid && uid.Length > 0) is { } own) guild.activeGuildRole = own.guildMemberRole;
            // A plain member promoted to co-leader had the earlier application load turned away,
            // so it is started now; a leader turned co-leader already has it running; anyone
            // turned plain member loses the applications.
            if (guild.activeGuildRole != before)
            {
                // The applications follow the role as it now stands.
                if (guild.activeGuildRole == GuildMemberRole.Member) membersGuildApplications = [];
                else if (before == GuildMemberRole.Member) TabMembersLoadApplications();
            }
            guild.GuildMembersChanged(guild.activeGuildId, members.Count);
        }
        membersSpinner?.SetActive(false);
        screen?.RefreshDisplay();
    }

    /// <summary>
    /// Ends a failed load: the spinner goes, the lists are left as they are and the player is told.
    /// </summary>
    private void FailMembers()
    {
        membersSpinner?.SetActive(false);
        ShowError(ScriptLocalization.Guilds.GuildMembersErrorRetrieve);
    }

    /// <summary>For a leader or co-leader: the open applications with the applicants' names; errors are only logged.</summary>
    public void TabMembersLoadApplications()
    {
        // Plain members may not handle applications, so nothing is requested for them.
        if (Guild is not { } guild || guild.activeGuildRole == GuildMemberRole.Member) return;
        if (Game?.playfabController is not { Backend: not null } playFab) return;
        var load = ++_applicationsLoad;
        // Emptied together with the new number: answers to the earlier load are refused and those
        // to this one start from nothing, so an applicant is not listed twice.
        membersGuildApplications = [];
        var calls = new GuildMemberCalls(playFab);
        calls.ListGroupApplications(guild.activeGuildId, result =>
        {
            foreach (var application in result.Applications ?? [])
            {
                var entityId = application?.Entity?.Key?.Id;
                var playerId = application?.Entity?.LineageId("master_player_account");
                // Both ids are needed, the player id to fetch the profile and the entity id for
                // titleId; an application lacking either is skipped.
                if (string.IsNullOrEmpty(entityId) || string.IsNullOrEmpty(playerId)) continue;
                // Each applicant takes a request of their own, so the rows stand in the order of
                // the answers. An applicant whose profile cannot be fetched is left out and the
                // others still appear.
                calls.GetPlayerProfile(playerId, profile =>
                {
                    // Tests the application counter and not Current, because member loads are
                    // numbered separately.
                    if (load != _applicationsLoad || screen == null || screen.IsDestroyed) return;
                    membersGuildApplications.Add(new GuildMember
                    {
                        name = string.IsNullOrEmpty(profile.DisplayName) ? ScriptLocalization.General.UnknownPlayer : profile.DisplayName,
                        guildMemberRole = GuildMemberRole.Member,
                        id = profile.PlayerId ?? playerId,
                        joinRequest = true,
                        titleId = entityId,
                    });
                    screen.RefreshDisplay();
                }, _ => { });
            }
        }, e => Log.Warning("Guild applications could not be read: " + e.ErrorMessage));
    }

    /// <summary>
    /// True while the given member load is the latest and the screen still exists. If load 1 is
    /// running when a reload starts load 2, the answer to 1 fails this test.
    /// </summary>
    private bool Current(int load) => load == _membersLoad && screen != null && !screen.IsDestroyed;

    // ---- capacity ----

    /// <summary>
    /// Three more slots for diamonds, open to every member. The diamonds are charged first; the slots and the success
    /// come only with the server's confirmation; a refusal gives them back; a lost answer is settled by a sync first.
    /// </summary>
    public void OnIncreaseGuildMembersCapButtonPressed()
    {
        var game = Game;
        game?.sfxController?.PlayClick();
        if (game == null || Guild is not { } guild) return;
        var capacity = guild.GetGuildMembersCapacity();
        // The capacity is read afresh on the press, as it may have grown since the button was
        // drawn; the button is then brought up to date as well.
        if (capacity >= MaxCapacity)
        {
            ShowError(ScriptLocalization.Guilds.GuildMembersErrorMaxCapacity);
            UpdateGuildMemberCapacityButton();
            return;
        }
        var price = GetGuildMemberCapacityUpgradePrice(capacity);
        // The steps are 15 to 18 for 250, 18 to 21 for 500 and 21 to 24 for 1000 diamonds.
        var next = capacity + SlotsPerPurchase;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Guilds.GuildMembersIncreaseCapacityTitle,
            ScriptLocalization.Guilds.GuildMembersIncreaseCapacityDescription(capacity, next),
            price.ToString(CultureInfo.InvariantCulture), ScriptLocalization.General.No, confirmed =>
            {
                // Price and target were fixed when the dialog was set up, so the player is charged
                // what the dialog showed.
                if (confirmed) BuySlots(price, next);
            });
        dialog.SetRightButtonIcon(UiSprites.Diamond);
        // With too few diamonds the dialog still opens and shows the price, but cannot be
        // confirmed. A missing wallet counts as a balance of zero.
        if (dialog.yesButton != null) dialog.yesButton.Interactable = (game.walletController?.GetBalance(CurrencyId.Diamonds) ?? 0) >= price;
        game.navigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>Charges the price, then asks the server for the slots and settles the outcome (see <see cref="SlotPurchase"/>).</summary>
    public void BuySlots(int price, int next)
    {
        var game = Game;
        if (Purchase() is not { } purchase) return;
        var overlay = game?.hudVC?.simpleLoadingScreenVc;
        // Shown before Buy, because the callback that hides it may run before Buy returns.
        overlay?.Show();
        // The callback has three outcomes: true when the slots are confirmed, false when the
        // diamonds were given back, and null when neither is known, which gets the general error
        // and no word of a refund.
        var started = purchase.Buy(price, bought =>
        {
            overlay?.Hide();
            // Saved before any dialog, so the settled balance is stored whatever the player does
            // next.
            game?.Save(true);
            if (bought == true) OnSlotsBought(next);
            else if (bought == false) OnRefunded();
            else ShowError(ScriptLocalization.General.GeneralError);
        });
        // If no purchase was started, the overlay is taken down here. Otherwise the game is saved
        // at once, so that the charge is stored even if the app closes before the answer comes.
        if (!started) overlay?.Hide();
        else game?.Save(true);
    }

    /// <summary>A purchase left unsettled earlier (no answer from the server) is settled now.</summary>
    private void SettlePending() => Purchase()?.SettlePending(bought =>
    {
        Game?.Save(true);
        // A late refund is announced like a direct one, whereas late success just updates the
        // button, without the success dialog. An unknown outcome stays silent.
        if (bought == false) OnRefunded();
        else if (bought == true) UpdateGuildMemberCapacityButton();
    });

    /// <summary>
    /// Gives null without a wallet or a server controller, and the callers then do nothing. A new
    /// object is made on each call, so a purchase still pending from earlier cannot be held in it.
    /// </summary>
    private SlotPurchase? Purchase()
    {
        if (Game?.walletController is not { } wallet || Game.azureController is not { } azure) return null;
        // The slot count is passed as a function, so it is read at the moment it is needed and not
        // frozen at its value from before the request.
        return new SlotPurchase(wallet, azure.RequestGuildExtraMemberSlots, () => azure.latestReceivedExtraMemberSlots);
    }

    private void OnSlotsBought(int next)
    {
        var game = Game;
        if (game == null) return;
        game.analyticsController?.Track("GuildMemberSlotsBought");
        game.sfxController?.PlayCollect();
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
        if (dialog != null)
        {
            dialog.Setup(ScriptLocalization.Guilds.GuildMembersIncreaseCapacityTitle, ScriptLocalization.Guilds.GuildMembersIncreaseCapacitySuccess(next),
                ScriptLocalization.General.Continue, null);
            game.navigationController?.PresentViewController(dialog, true, 0);
        }
        UpdateGuildMemberCapacityButton();
        // The member count is the same as before; it is reported again along with the grown
        // capacity.
        if (Guild is { } guild) guild.GuildMembersChanged(guild.activeGuildId, membersGuildMembers.Count);
        screen?.RefreshDisplay();
    }

    /// <summary>The service refused (or never took) the slots: the diamonds are back; say why.</summary>
    private void OnRefunded()
    {
        UpdateGuildMemberCapacityButton();
        // The reason is worked out from the capacity as it now stands: at 24 or more the guild is
        // full, below that, or without a guild, the general message is used.
        var full = (Guild?.GetGuildMembersCapacity() ?? 0) >= MaxCapacity;
        ShowError(full ? ScriptLocalization.Guilds.GuildMembersErrorMaxCapacity : ScriptLocalization.General.GeneralError);
    }

    // ---- leaving ----

    /// <summary>Leaves the guild after a confirmation; a leader only while alone. The member count is reported once the server took it.</summary>
    public void OnLeaveGuildButtonPressed()
    {
        var game = Game;
        game?.sfxController?.PlayClick();
        if (game == null || Guild is not { } guild) return;
        // A leader who is the sole member may leave; with two or more members listed the request
        // stops here.
        if (guild.activeGuildRole == GuildMemberRole.Leader && membersGuildMembers.Count > 1)
        {
            ShowError(ScriptLocalization.Guilds.GuildMembersErrorAdminLeave);
            return;
        }
        membersSpinner?.SetActive(true);
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.General.Leave, ScriptLocalization.Guilds.GuildMembersLeaveDescription, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, confirmed =>
            {
                // Either answer ends the spinner that was started before the dialog.
                membersSpinner?.SetActive(false);
                if (confirmed) Leave(game, guild);
            });
        game.navigationController?.PresentViewController(dialog, true, 0);
    }

    private void Leave(GameController game, GuildController guild)
    {
        if (game.playfabController is not { } playFab) return;
        // The id and the count are taken before the request, so the report below does not depend
        // on what the guild state has become by the time of the answer.
        var guildId = guild.activeGuildId;
        var count = membersGuildMembers.Count;
        // Removal from the group goes by the player's entity id, not by the account id held in
        // uid.
        new GuildMemberCalls(playFab).RemoveMembers(guildId, playFab.entityUid, () =>
        {
            // Reported before OnGuildLeft, while the guild is still the active one. A count of 5
            // becomes 4, and an empty list gives 0 instead of -1.
            guild.GuildMembersChanged(guildId, Math.Max(count - 1, 0));
            guild.OnGuildLeft();
            game.azureController?.ClearCachedData();
            // Saved after the guild state and the cached data are cleared, so the stored game no
            // longer has the player in the guild; the screens are closed last.
            game.Save(true);
            game.navigationController?.PopAllViewController();
        }, _ => ShowError(ScriptLocalization.Guilds.GuildMembersErrorLeave));
    }

    /// <summary>The shared error dialog, titled "Oops".</summary>
    public void ShowError(string message)
    {
        // Without a game controller there is nothing to present the dialog on, so the message is
        // dropped.
        if (Game is { } game) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, message, game);
    }
}

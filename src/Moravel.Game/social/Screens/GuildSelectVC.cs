/*
 * Lists guilds to join and carries a join or an application through its server calls. LoadList
 * requests a listing, OnListingReceived turns it into the shown rows, and RefreshDisplay rebuilds
 * the cells from filteredJoinableGuilds; typing replaces that list first from held rows, then from
 * the server's reply. Cell clicks arrive through GuildInfoCellListener and start a chain of
 * callbacks: description, confirmation, checks, then the request itself. Replies may come after
 * the screen is gone, so callbacks test IsDestroyed before touching its view, and the HUD's
 * loading overlay, which outlives the screen, is hidden separately.
 */
using System.Numerics;
using System.Text.Json;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// The guild lobby of a player without a guild: the guilds the server offers (its first page of active ones with room,
/// the liveliest first), a search by name that the server answers and that also finds full guilds, joining an open
/// guild for free, applying to a private one, and the way to founding a guild.
/// </summary>
public sealed class GuildSelectVC : SocialListVC<GuildInfoCell>, GuildInfoCellListener
{
    public const float PanelHeight = 1500;

    /// <summary>Rows shown at most.</summary>
    public const int MaxRows = 50;

    /// <summary>Open applications a player may hold.</summary>
    public const int MaxPendingApplications = 5;

    /// <summary>
    /// The last listing in server order. Sorting and filtering work on copies, so a search can
    /// start from the full set again.
    /// </summary>
    public List<GuildInfo> joinableGuilds = [];
    /// <summary>
    /// The rows to draw. Taken from joinableGuilds they are the same GuildInfo objects, so a mark
    /// set in one list shows in both; rows from a search reply are separate objects and need
    /// marking themselves.
    /// </summary>
    public List<GuildInfo> filteredJoinableGuilds = [];
    /// <summary>
    /// Starts true so that a refresh before the first listing shows the spinner rather than the
    /// empty-list note.
    /// </summary>
    public bool loadingGuilds = true;

    /// <summary>The guilds the player has an open application to, wherever they are listed.</summary>
    public readonly HashSet<string> appliedGuildIds = [];

    /// <summary>The search text whose server reply is awaited (replies to older texts are dropped).</summary>
    public string searchText = "";

    public Text? subtitleLabel, noGuildsLabel, searchPlaceholder, createHintLabel, createButtonLabel;
    public InputField? searchField;

    protected override string ScreenName => "GuildSelect";

    protected override InputField? SearchField => searchField;

    public static GuildSelectVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<GuildSelectVC>(host);

    protected override void SetTexts()
    {
        titleLabel!.Value = ScriptLocalization.Guilds.GuildsLobbyTitile;
        subtitleLabel!.Value = ScriptLocalization.Guilds.GuildsLobbySubtitle;
        searchPlaceholder!.Value = ScriptLocalization.Guilds.GuildsLobbySearchPlaceholder;
        createHintLabel!.Value = ScriptLocalization.Guilds.GuildsLobbyCreateHint;
        createButtonLabel!.Value = ScriptLocalization.Guilds.GuildsCreateTitle;
    }

    protected override void LoadList() => ReloadJoinableGuids();

    public override void RefreshDisplay()
    {
        // The widgets used below without null checks exist only once the view is built.
        EnsureView();
        // Cleared without notifying, since OnInputValueChanged would call back into this method.
        if (loadingGuilds) searchField!.SetTextWithoutNotify("");
        searchField!.Interactable = !loadingGuilds;
        loadingSpinner!.SetActive(loadingGuilds);
        DestroyRows();
        AddCells();
    }

    private void AddCells()
    {
        // The limit is applied after filtering and sorting, so a sorted list loses its least
        // lively guilds.
        foreach (var info in filteredJoinableGuilds.Take(MaxRows))
        {
            var cell = GuildInfoCell.Create(contentPanel!.SceneObject);
            cell.Setup(info, Game, this);
            cells.Add(cell);
        }
        // An empty list while loading means only that no reply has come yet, so the note stays
        // hidden.
        noGuildsLabel!.SceneObject.SetActive(filteredJoinableGuilds.Count == 0 && !loadingGuilds);
    }

    // ---- listing ----

    /// <summary>Asks the server for the guilds to join; a failure leaves the screen loading (the player can close it).</summary>
    public void ReloadJoinableGuids()
    {
        loadingGuilds = true;
        joinableGuilds = [];
        // Resetting the text also makes OnSearchReceived drop replies to searches sent before the
        // reload.
        searchText = "";
        if (Game?.playfabController is not { } playFab) return;
        new GuildServerCalls(playFab).GetJoinableGuilds(result =>
        {
            if (IsDestroyed || result.ValueKind != JsonValueKind.Object) return;
            OnListingReceived(GuildInfo.ReadListing(result));
        }, problem => Log.Warning("[GuildSelectVC] " + problem));
    }

    /// <summary>Takes a listing: all rows kept, the shown ones filtered and sorted.</summary>
    public void OnListingReceived(List<GuildInfo> rows)
    {
        joinableGuilds = rows;
        // Marks the new rows from the ids already known, so an application does not lose its
        // pending note while the server is asked again.
        MarkApplications(joinableGuilds);
        LoadApplications();
        filteredJoinableGuilds = [.. joinableGuilds];
        SortAndFilterJoinableGuilds(filteredJoinableGuilds, hideFullGuilds: true);
        // Must be cleared before the refresh, which would otherwise keep the spinner and lock the
        // search field.
        loadingGuilds = false;
        RefreshDisplay();
    }

    private void LoadApplications()
    {
        if (Game?.playfabController is not { } playFab) return;
        new GuildServerCalls(playFab).ListApplications(groups =>
        {
            if (IsDestroyed || groups.Count == 0) return;
            // Ids are added rather than replaced, so an application sent while this request was
            // running is kept. Both lists are then marked, because the shown rows may come from a
            // search.
            appliedGuildIds.UnionWith(groups);
            MarkApplications(joinableGuilds);
            MarkApplications(filteredJoinableGuilds);
            RefreshDisplay();
        }, _ => { });
    }

    private void MarkApplications(List<GuildInfo> rows)
    {
        foreach (var g in rows)
            if (appliedGuildIds.Contains(g.id)) g.pendingApproval = 1;
    }

    /// <summary>Drops guilds without members or activity (and full ones unless searching), then the liveliest and fullest first.</summary>
    public static void SortAndFilterJoinableGuilds(List<GuildInfo> list, bool hideFullGuilds)
    {
        // With hideFullGuilds a guild with a cap of 0 goes too, since its members are at least 0.
        // A search keeps full guilds, but still drops those without members or activity.
        list.RemoveAll(g => g.members == 0 || g.activity == 0 || (hideFullGuilds && g.members >= g.membersCap));
        // Comparing b with a puts the highest key first. List.Sort is not stable, so guilds with
        // equal keys may change places.
        list.Sort((a, b) => Key(b).CompareTo(Key(a)));
    }

    /// <summary>
    /// Activity as a fraction times the filled share: activity 80 with 10 of 20 members gives 0.4,
    /// and activity 50 with 18 of 20 gives 0.45, so the second comes first. A cap of 0 gives 0 and
    /// sorts last.
    /// </summary>
    private static float Key(GuildInfo g) => g.activity * 0.01f * (g.membersCap > 0 ? g.members / (float)g.membersCap : 0f);

    /// <summary>The rows a search text shows: all in server order when empty, else the matching names filtered and sorted (full ones included).</summary>
    public static List<GuildInfo> Search(List<GuildInfo> all, string text)
    {
        if (text.Length == 0) return [.. all];
        // Both sides are lowered with the invariant culture and compared ordinally, so "iron"
        // finds "The Iron Owls" in any system language.
        var needle = text.ToLowerInvariant();
        var found = all.Where(g => g.name.ToLowerInvariant().Contains(needle, StringComparison.Ordinal)).ToList();
        SortAndFilterJoinableGuilds(found, hideFullGuilds: false);
        return found;
    }

    /// <summary>
    /// Shows at once the held rows matching the text, then asks the server for all matches (the lobby holds only its
    /// first page); an empty text shows the held rows.
    /// </summary>
    public void OnInputValueChanged(string value)
    {
        var clean = StringUtil.ValidateInput(value);
        // Writes the cleaned text back silently; a notifying change would run this handler a
        // second time.
        if (clean != value) searchField!.SetTextWithoutNotify(clean);
        // Set before the request goes out, because OnSearchReceived compares each reply with it.
        // An empty text is stored too, so replies still on their way after the field is cleared
        // are dropped.
        searchText = clean;
        filteredJoinableGuilds = Search(joinableGuilds, clean);
        RefreshDisplay();
        if (clean.Length == 0 || Game?.playfabController is not { } playFab) return;
        new GuildServerCalls(playFab).GetJoinableGuilds(result =>
        {
            if (IsDestroyed || result.ValueKind != JsonValueKind.Object) return;
            OnSearchReceived(clean, GuildInfo.ReadListing(result));
        }, problem => Log.Warning("[GuildSelectVC] " + problem), search: clean);
    }

    /// <summary>Takes the server's matches of a search text, unless the player typed on meanwhile.</summary>
    public void OnSearchReceived(string text, List<GuildInfo> rows)
    {
        // If the player types "ir" and then "iro", a late reply for "ir" does not match "iro" and
        // is ignored, whatever order the replies arrive in.
        if (text != searchText) return;
        // The reply brings new objects that know nothing of the ids held here, so they are marked
        // before being shown.
        MarkApplications(rows);
        // The server's rows pass through the same name test and sorting as the local ones, so the
        // order follows one rule before and after the reply.
        filteredJoinableGuilds = Search(rows, text);
        RefreshDisplay();
    }

    public void OnCreateGuildPressed()
    {
        searchField?.DeactivateInputField();
        Game?.analyticsController?.Track("GuildSelectCreatePressed");
        gameController?.PlayClick();
        if (gameController != null) GuildCreateVC.Open(gameController, createMode: true);
    }

    public void OnGuildInfoButtonPressed(GuildInfoCell cell)
    {
        searchField?.DeactivateInputField();
        Game?.analyticsController?.Track("GuildInfoPressed");
        gameController?.PlayClick();
        // False says the guild does not come from the rankings. Nothing opens while no handler is
        // set.
        GuildScreens.OpenGuildInfo?.Invoke(this, cell.guildInfo!, false);
    }

    // ---- joining ----

    public void OnJoinPressed(GuildInfoCell cell)
    {
        // Captures the controllers and the guild up front, so the later callbacks work with the
        // guild that was clicked even if the rows are rebuilt meanwhile.
        if (Game is not { } game || game.playfabController is not { } playFab || cell.guildInfo is not { } info) return;
        searchField?.DeactivateInputField();
        game.analyticsController?.Track("GuildSelectJoinPressed");
        game.sfxController?.PlayClick();
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        overlay?.Show();
        var calls = new GuildServerCalls(playFab);
        calls.GetGuildObjects(info.id, reply =>
        {
            // Hidden before the IsDestroyed test, because the overlay belongs to the HUD and would
            // stay up after the lobby is closed.
            overlay?.Hide();
            if (IsDestroyed) return;
            // Null means the reply could not be read and ends the attempt; an empty description is
            // valid and goes on to the dialog.
            if (DescriptionOf(reply) is not { } description)
            {
                Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
                return;
            }
            var text = RichText.Literal(info.name) + ": <color=" + ColorUtil.UINearlyWhiteHex + "><i>\"" + RichText.Literal(description) + "\" </i></color>";
            Confirm(ScriptLocalization.Guilds.GuildsLobbyTitile, text, ScriptLocalization.General.Join, () =>
            {
                // The overlay returns once the player agrees and stays up through the following
                // checks, so each way out of them has to hide it.
                overlay?.Show();
                JoinCheckGuildMembers(game, calls, info);
            });
        }, _ =>
        {
            overlay?.Hide();
            Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
        });
    }

    private void JoinCheckGuildMembers(GameController game, GuildServerCalls calls, GuildInfo info)
    {
        // Checks in turn that the player is in no group, that the guild has room, and only then
        // asks to join. Each call starts in the success callback of the one before, so a failure
        // stops the rest.
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        calls.ListMembership(groups =>
        {
            if (groups.Count > 0)
            {
                overlay?.Hide();
                Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
                return;
            }
            calls.GetGuildMembers(info.id, result =>
            {
                if (GuildJson.MemberCount(result) is not { } count)
                {
                    overlay?.Hide();
                    Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
                    return;
                }
                // Uses a member count fetched now, as the listed one may be old: with a cap of 20,
                // a count of 19 passes and 20 is refused.
                if (count >= info.membersCap)
                {
                    overlay?.Hide();
                    Error(ScriptLocalization.Guilds.GuildsLobbyErrorFull);
                    return;
                }
                calls.JoinGuild(info.id, joined =>
                {
                    // A refusal can arrive as a normal reply with false as well as through the
                    // error callback; both give the same message.
                    if (!joined)
                    {
                        overlay?.Hide();
                        Error(ScriptLocalization.Guilds.GuildsLobbyErrorApplyFailed);
                        return;
                    }
                    OnJoinAccepted(game, calls, info, count);
                }, _ =>
                {
                    overlay?.Hide();
                    Error(ScriptLocalization.Guilds.GuildsLobbyErrorApplyFailed);
                });
            }, _ =>
            {
                overlay?.Hide();
                Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
            });
        }, _ =>
        {
            overlay?.Hide();
            Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
        });
    }

    /// <summary>The server took the player in: the guild state starts anew for it, its profile is read, and the guild screen takes the lobby's place.</summary>
    private void OnJoinAccepted(GameController game, GuildServerCalls calls, GuildInfo info, int count)
    {
        if (game.guildController is not { } guild) return;
        guild.OnGuildJoined(info.id);
        game.azureController?.ClearCachedData();
        // The count was read before the join, so the player is added: 19 becomes 20.
        guild.GuildMembersChanged(info.id, count + 1);
        // A missing profile or a failed request still leads to OnGuildJoined, since the player is
        // already a member by then.
        calls.GetProfile(info.id, profile =>
        {
            if (profile != null) guild.ApplyProfile(profile);
            OnGuildJoined(game, info.id);
        }, _ => OnGuildJoined(game, info.id));
    }

    private void OnGuildJoined(GameController game, string guildId)
    {
        game.playfabController?.RemoveAllGroupApplicationsForThisUser();
        // Repeats the state change only if the active guild is no longer this one, for it may have
        // changed while the profile was loading.
        if (game.guildController is { } guild && guild.activeGuildId != guildId) guild.OnGuildJoined(guildId);
        game.hudVC?.simpleLoadingScreenVc?.Hide();
        game.Save(true);
        var screen = ResourcesUtil.LoadGUI<GuildsVC>(game);
        if (screen != null)
        {
            // The lobby is replaced only while it is alive and on top; if it was closed or
            // something covers it, the guild screen is presented above whatever is there.
            if (!IsDestroyed && game.navigationController?.GetTopMostViewController() == this) game.navigationController.ReplaceTopViewController(screen);
            else game.navigationController?.PresentViewController(screen, true, 0);
        }
        game.azureController?.ReloadGeneral(_ => { });
    }

    // ---- applying ----

    public void OnApplyPressed(GuildInfoCell cell)
    {
        if (Game is not { } game || game.playfabController is not { } playFab || cell.guildInfo is not { } info) return;
        searchField?.DeactivateInputField();
        game.analyticsController?.Track("GuildSelectApplyPressed");
        game.sfxController?.PlayClick();
        // Checked before any server call: with 4 open applications a fifth may be sent, with 5 the
        // player gets the error.
        if (GetAppliedAmount() >= MaxPendingApplications)
        {
            Error(ScriptLocalization.Guilds.GuildsLobbyErrorMaxPendingInvites);
            return;
        }
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        overlay?.Show();
        var calls = new GuildServerCalls(playFab);
        calls.GetGuildObjects(info.id, reply =>
        {
            overlay?.Hide();
            if (IsDestroyed) return;
            if (DescriptionOf(reply) is not { } description)
            {
                Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
                return;
            }
            var text = RichText.Literal(info.name) + ": <color=orange><i>\"" + RichText.Literal(description) + "\" </i></color>";
            Confirm(ScriptLocalization.Guilds.GuildsLobbyApplyToGuild, text, ScriptLocalization.General.Apply, () =>
            {
                overlay?.Show();
                ApplyCheckGuildMembers(game, calls, info);
            });
        }, _ =>
        {
            overlay?.Hide();
            Error(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
        });
    }

    private void ApplyCheckGuildMembers(GameController game, GuildServerCalls calls, GuildInfo info)
    {
        var overlay = game.hudVC?.simpleLoadingScreenVc;
        // Gathers the two steps each failing branch needs, so that no error dialog appears with
        // the overlay still up.
        void Fail(string message)
        {
            overlay?.Hide();
            Error(message);
        }
        // The order is member count, the player's own membership, then the application, each step
        // waiting for the one before.
        calls.GetGuildMembers(info.id, result =>
        {
            if (GuildJson.MemberCount(result) is not { } count)
            {
                Fail(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve);
                return;
            }
            if (count >= info.membersCap)
            {
                Fail(ScriptLocalization.Guilds.GuildsLobbyErrorFull);
                return;
            }
            calls.ListMembership(groups =>
            {
                if (groups.Count > 0)
                {
                    Fail(ScriptLocalization.Guilds.GuildsLobbyErrorApplyFailed);
                    return;
                }
                calls.ApplyToGroup(info.id, () =>
                {
                    overlay?.Hide();
                    // The row's own object is changed, so the refresh below swaps the apply button
                    // for the pending note. The id is stored as well, since later listings bring
                    // new objects.
                    info.pendingApproval = 1;
                    appliedGuildIds.Add(info.id);
                    var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
                    if (dialog != null)
                    {
                        dialog.Setup(ScriptLocalization.Guilds.GuildsLobbyApplyToGuild,
                            ScriptLocalization.Guilds.GuildsLobbyWaitingForApproval(RichText.Literal(info.name)),
                            ScriptLocalization.General.Continue, null, null, false);
                        game.navigationController?.PresentViewController(dialog, true, 0);
                    }
                    // The dialog is presented by the game's navigation and appears even if the
                    // lobby is gone; only the redraw needs a living screen.
                    if (!IsDestroyed) RefreshDisplay();
                }, _ => Fail(ScriptLocalization.Guilds.GuildsLobbyErrorApplyFailed));
            }, _ => Fail(ScriptLocalization.Guilds.GuildsLobbyErrorApplyFailed));
        }, _ => Fail(ScriptLocalization.Guilds.GuildsLobbyErrorRetrieve));
    }

    /// <summary>How many guilds the player has applied to (listed or found by a search).</summary>
    public int GetAppliedAmount() =>
        appliedGuildIds.Union(joinableGuilds.Concat(filteredJoinableGuilds).Where(g => g.pendingApproval == 1).Select(g => g.id)).Count();

    /// <summary>The description in a "getGuildObjects" reply (result → Objects → profile → DataObject → description); null when a step is missing.</summary>
    public static string? DescriptionOf(JsonElement reply)
    {
        var node = reply;
        foreach (var key in new[] { "FunctionResult", "Objects", "profile", "DataObject" })
        {
            // Each step replaces node with its child, so the next key is looked up one level
            // deeper; the type test comes first because TryGetProperty throws on anything but an
            // object.
            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(key, out node)) return null;
        }
        if (node.ValueKind != JsonValueKind.Object) return null;
        // A profile without a description gives an empty text, so the guild can still be joined; a
        // description that is not a string, JSON null included, gives null and counts as
        // unreadable.
        if (!node.TryGetProperty("description", out var d)) return "";
        return d.ValueKind == JsonValueKind.String ? d.GetString() ?? "" : null;
    }

    private void Confirm(string title, string text, string yes, Action onYes)
    {
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(title, text, yes, ScriptLocalization.General.No, answer =>
        {
            // Answering no only ends the attempt: the callers hide the overlay before asking, so
            // there is nothing to undo.
            if (answer) onYes();
        }, false);
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
    }

    private void Error(string message)
    {
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, message, gameController);
    }

    // ---- view ----

    protected override void BuildView()
    {
        var p = BuildPanel(PanelHeight);
        subtitleLabel = UiKit.Label(p, "Subtitle", UiKit.HeaderHeight + 10, 60, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        searchField = GuildWidgets.TextInput(p, "Search", UiKit.HeaderHeight + 80, 96, 36, false, out var placeholder);
        searchPlaceholder = placeholder;
        // Uses the same limit as the name in the create screen.
        searchField.CharacterLimit = GuildCreateVC.NameLimit;
        searchField.OnValueChanged.AddListener(OnInputValueChanged);
        var magnifier = UiKit.Icon(searchField.SceneObject, "SearchIcon", new Vector2(48, 48), new Vector2(1, 0.5f), new Vector2(-44, 0));
        magnifier.Sprite = GuildScreenArt.Search;
        magnifier.Color = ColorUtil.UIDarkGrey;

        var list = RectTransform.Create(p, "List");
        list.Stretch();
        // The bottom inset of 300 leaves room for the hint and the create button, and the top one
        // clears the search field, which ends at 80 + 96 = 176 below the header, by 20.
        list.OffsetMin = new Vector2(0, 300);
        list.OffsetMax = new Vector2(0, -(UiKit.HeaderHeight + 196));
        (scrollRect, contentPanel) = UiKit.ScrollList(list.SceneObject, new Vector4(28, 0, 28, 0), 10);
        noGuildsLabel = UiKit.Label(list.SceneObject, "NoGuilds", 200, 120, 38, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        noGuildsLabel.Value = ScriptLocalization.Guilds.GuildsLobbyNoGuilds;
        var spinner = UiKit.Icon(list.SceneObject, "Spinner", new Vector2(90, 90), new Vector2(0.5f, 0.6f), Vector2.Zero);
        spinner.Sprite = Economy.Screens.RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        // RefreshDisplay switches this object on and off with loadingGuilds.
        loadingSpinner = spinner.SceneObject;

        // Placed from the top, so it starts 290 above the panel's bottom, 10 below the end of the
        // list; a change of the list's inset has to be matched here.
        createHintLabel = UiKit.Label(p, "CreateHint", PanelHeight - 290, 90, 30, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var (create, caption) = UiKit.PillButton(p, "CreateButton", ButtonStyle.Primary, new Vector2(0, 48), 440);
        create.OnClick.AddListener(OnCreateGuildPressed);
        createButtonLabel = caption;
    }
}

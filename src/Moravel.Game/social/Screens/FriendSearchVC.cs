/*
 * Searches players by name and sends a friend request to the one chosen. Search locks the screen
 * through loadingFriends, calls the service and keeps the hits that WithoutKnown lets through;
 * RefreshDisplay turns them into rows. A row's button leads through OnAddFriendPressed and a
 * yes/no dialog to AddFriend, which on success closes this screen and reloads the friends list
 * below. Setup should supply the existing relations before a search, since they are what gets
 * filtered out.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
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

/// <summary>What a search row reports.</summary>
public interface IFriendSearchCellListener
{
    void OnAddFriendPressed(FriendSearchCell cell);
}

/// <summary>Finds players by name and sends one of them a friend request; the player and existing relations are left out.</summary>
public sealed class FriendSearchVC : SocialListVC<FriendSearchCell>, IFriendSearchCellListener
{
    public const float PanelHeight = 1300;

    public List<FriendInfo> existingFriends = new();
    public List<CosmosItem> loadedFriends = new();
    /// <summary>
    /// True while a search is running. RefreshDisplay derives the locked controls and the spinner
    /// from it, so each change needs a refresh to show.
    /// </summary>
    public bool loadingFriends;
    /// <summary>
    /// Keeps "no results" from appearing before the first search has been answered. It is not reset
    /// afterwards.
    /// </summary>
    public bool didSearch;

    public Text? noFriendsLabel, searchPlaceholderLabel, searchButtonlabel;
    public InputField? searchField;
    public Button? searchButton;

    protected override string ScreenName => "FriendSearch";

    protected override InputField? SearchField => searchField;

    public void Setup(List<FriendInfo> friends) => existingFriends = friends;

    protected override void SetTexts()
    {
        titleLabel!.Value = ScriptLocalization.General.Search;
        noFriendsLabel!.Value = ScriptLocalization.General.NoResults;
        searchField!.PlaceholderText = ScriptLocalization.Hud.FriendsSearchPlaceholder;
        searchButtonlabel!.Value = ScriptLocalization.General.Search;
    }

    public override void RefreshDisplay()
    {
        // searchField is null until BuildView has run, and stands for the whole view being built.
        if (searchField == null || IsDestroyed) return;
        searchField.Interactable = !loadingFriends;
        searchButton!.Interactable = !loadingFriends;
        closeButton!.Interactable = !loadingFriends;
        loadingSpinner?.SetActive(loadingFriends);
        DestroyRows();
        foreach (var item in loadedFriends)
        {
            // A hit without player data has no name to show and gets no row.
            if (item.player == null) continue;
            var cell = FriendSearchCell.Create(contentPanel!);
            cell.Setup(item, this);
            cells.Add(cell);
        }
        noFriendsLabel!.SceneObject.SetActive(didSearch && loadedFriends.Count == 0 && !loadingFriends);
    }

    /// <summary>The found players without the player and without anyone already in a relation with them.</summary>
    public static List<CosmosItem> WithoutKnown(IEnumerable<CosmosItem?> items, string ownId, IEnumerable<FriendInfo> existing)
    {
        // Ids are compared ordinally, so upper and lower case differ. With own id "A" and a
        // relation to "B", the hits A, B, C and a null entry come down to C. A hit whose own id is
        // null is kept.
        var known = existing.Select(f => f.FriendPlayFabId).ToHashSet(StringComparer.Ordinal);
        return items.Where(i => i != null && i.id != ownId && (i.id == null || !known.Contains(i.id))).Select(i => i!).ToList();
    }

    public void OnSearchButtonPressed()
    {
        // Ends the text input first; pressing Enter in the field arrives here too.
        searchField?.DeactivateInputField();
        Game?.analyticsController?.Track("FriendSearchSearchPressed");
        gameController?.PlayClick();
        Search(searchField?.Text ?? "");
    }

    public void OnInputValueChanged(string text)
    {
        var clean = StringUtil.ValidateInput(text);
        // Setting the text without notifying keeps the correction from raising the change event
        // again and re-entering this method.
        if (clean != text) searchField?.SetTextWithoutNotify(clean);
    }

    public void Search(string name)
    {
        // Set before the refresh, so that one call clears the old rows and locks the field, the
        // search button and the close button. No second search can then be started from those
        // controls.
        loadingFriends = true;
        loadedFriends = new List<CosmosItem>();
        RefreshDisplay();
        // With no friends controller the call goes directly through SocialCalls.
        var call = Game?.friendsController?.Call ?? SocialCalls.Through(Game);
        call("SearchPlayers", new JsonObject { ["Name"] = name }, false, (outcome, response, problem) =>
        {
            if (IsDestroyed) return;
            // Cleared on both outcomes ahead of the final RefreshDisplay, which would otherwise
            // leave the controls locked.
            loadingFriends = false;
            didSearch = true;
            // A success without a response body is handled as a failure, with the error dialog and
            // an empty list.
            if (outcome == AzureController.CallOutcome.Success && response != null)
            {
                loadedFriends = WithoutKnown(response.items ?? new List<CosmosItem>(), Game?.playfabController?.uid ?? "", existingFriends);
            }
            else
            {
                Log.Warning("[Friends] Search failed: " + problem);
                loadedFriends = new List<CosmosItem>();
                if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.FriendsSearchFailed, gameController);
            }
            RefreshDisplay();
        });
    }

    public void OnAddFriendPressed(FriendSearchCell cell)
    {
        Game?.analyticsController?.Track("FriendSearchAddPressed");
        gameController?.PlayClick();
        // The item is taken out of the cell now, so the answer to the dialog doesn't depend on the
        // row still existing.
        if (cell.cosmosItem is not { } item || gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Hud.Friends, ScriptLocalization.Hud.FriendsAddDescription(SocialUi.NameOrUnknown(item.player?.name)),
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes => { if (yes) AddFriend(item); });
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
    }

    public void AddFriend(CosmosItem item)
    {
        // Emptying the list removes the rows, so the same hit can't be pressed twice. After a
        // failed request the list stays empty and the player has to search again.
        loadedFriends = new List<CosmosItem>();
        RefreshDisplay();
        var wait = Game?.hudVC?.simpleLoadingScreenVc;
        wait?.Show();
        if (Game?.friendsController is not { } friends) return;
        friends.ChangeRelation("AddFriend", item.id ?? "", ok =>
        {
            wait?.Hide();
            if (IsDestroyed) return;
            if (!ok)
            {
                if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.FriendsAddFailed, gameController);
                return;
            }
            // Kept in a local because the pop may take this screen down. Popping comes first, then
            // the friends screen is looked up and reloaded if it is on the stack.
            var navigation = gameController?.NavigationController;
            navigation?.PopTopMostViewController();
            navigation?.Find<FriendsVC>()?.ReloadFriends();
        });
    }

    /// <summary>Closing waits for a running search.</summary>
    public override void OnCloseButtonPressed()
    {
        // The close button is disabled during a search as well; this check also covers calls that
        // don't come from the button.
        if (!loadingFriends) base.OnCloseButtonPressed();
    }

    protected override void BuildView()
    {
        var p = BuildPanel(PanelHeight);
        searchField = Backend.Accounts.AccountForm.Field(p, "SearchField", UiKit.HeaderHeight + 24, UiSprites.Pencil, false);
        searchField.CharacterLimit = 25;
        searchField.OnValueChanged.AddListener(OnInputValueChanged);
        searchField.OnSubmit.AddListener(_ => OnSearchButtonPressed());
        searchPlaceholderLabel = searchField.Placeholder as Text;
        var area = SocialUi.Area(p, "List", UiKit.HeaderHeight + 160, 160);
        (scrollRect, contentPanel, noFriendsLabel, loadingSpinner) = SocialUi.List(area);
        (searchButton, searchButtonlabel) = SocialUi.BottomButton(p, "SearchButton", ButtonStyle.Primary, 0, 40, 420);
        searchButton.OnClick.AddListener(OnSearchButtonPressed);
    }
}

/// <summary>One found player with the button that asks to add them.</summary>
public sealed class FriendSearchCell : Component
{
    public Text? nameLabel, addFriendButtonLabel;
    public Button? addFriendButton;
    public CosmosItem? cosmosItem;
    public IFriendSearchCellListener? listener;

    public static FriendSearchCell Create(RectTransform content)
    {
        var row = SocialUi.Row(content, "FriendSearchCell", 112);
        var cell = row.SceneObject.AddComponent<FriendSearchCell>();
        cell.nameLabel = SocialUi.Text(row.SceneObject, "Name", 32, 220, 0, 1, UiKit.ButtonFont, 38, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        (cell.addFriendButton, cell.addFriendButtonLabel) = SocialUi.SmallButton(row.SceneObject, "AddButton", ButtonStyle.Primary, 170, 20);
        // Reads the listener at the press, so Setup can assign it after the button is wired.
        cell.addFriendButton.OnClick.AddListener(() => cell.listener?.OnAddFriendPressed(cell));
        return cell;
    }

    public void Setup(CosmosItem item, IFriendSearchCellListener? rowListener)
    {
        cosmosItem = item;
        listener = rowListener;
        nameLabel!.Value = SocialUi.NameOrUnknown(item.player?.name);
        addFriendButtonLabel!.Value = ScriptLocalization.General.Add;
    }
}

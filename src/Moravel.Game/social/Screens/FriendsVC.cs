/*
 * Shows the player's friends and pending requests as a sorted, filterable list and sends accept
 * and remove requests through the friends controller. The load reply fills loadedFriends, the full
 * set, and filteredLoadedFriends, the rows to draw. Typing in the search field works out the
 * second list again from the first, and RefreshDisplay rebuilds the rows and button states from
 * both lists and the two loading flags. Rows hand their presses back through IFriendCellListener,
 * and a successful reply changes the loaded data before the next redraw. BuildView has to run
 * before SetTexts, which uses the widgets it creates.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Azure;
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
/// The friends list: requests received first, requests sent last, the rest by name; a name filter, the count against
/// the limit, and the ways to add friends, see the gifts and the referrals. Accepting and removing go through the service.
/// </summary>
public sealed class FriendsVC : SocialListVC<FriendCell>, IFriendCellListener
{
    public const float PanelHeight = 1420;

    /// <summary>
    /// Full set from the last successful load, pending requests included. The counter, the limit
    /// check and the add and gifts screens use this one, so a search does not affect them.
    /// </summary>
    public List<FriendInfo> loadedFriends = new();
    /// <summary>
    /// The subset drawn as rows, already in display order. It holds the same FriendInfo objects as
    /// loadedFriends, so a removal has to touch both lists.
    /// </summary>
    public List<FriendInfo> filteredLoadedFriends = new();
    /// <summary>
    /// Starts true so that search and adding are disabled until a list has arrived. It also stays
    /// true after a failed load, where loadFailed turns only the spinner off.
    /// </summary>
    public bool loadingFriends = true;

    /// <summary>The last load failed: the list stays unusable, without the spinner, until the screen is opened again.</summary>
    public bool loadFailed;

    public Text? noFriendsLabel, friendAmountLabel, addFriendButtonLabel, giftsButtonLabel, bossFightLabel, referralsButtonLabel;
    public InputField? searchField;
    public Text? searchPlaceholderLabel;
    public SceneObject? bossFightIndicator;
    public Button? addFriendButton, giftsButton, bossFightButton, referralsButton;

    private FriendsController? Friends => Game?.friendsController;

    protected override string ScreenName => "Friends";

    protected override InputField? SearchField => searchField;

    /// <summary>Loads the friends screen and presents it.</summary>
    public static FriendsVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<FriendsVC>(host);

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        // Coming back on top too: new gifts and changed relations show without reopening.
        Game?.azureController?.RefreshPlayerProfile(true);
    }

    /// <summary>
    /// The labels and the search field are used without null checks, so the view must have been
    /// built by now.
    /// </summary>
    protected override void SetTexts()
    {
        titleLabel!.Value = ScriptLocalization.Hud.Friends;
        noFriendsLabel!.Value = ScriptLocalization.Hud.FriendsNoFound;
        searchField!.PlaceholderText = ScriptLocalization.Hud.FriendsSearchPlaceholder;
        addFriendButtonLabel!.Value = ScriptLocalization.Hud.FriendsAdd;
        giftsButtonLabel!.Value = ScriptLocalization.Hud.FriendsGifts;
        bossFightLabel!.Value = ScriptLocalization.Hud.FriendsBossFights;
        referralsButtonLabel!.Value = ScriptLocalization.Hud.ReferralsTitle;
    }

    protected override void LoadList() => ReloadFriends();

    /// <summary>Asks for the friends list; a failure keeps the screen loading (and says so), and opening it again retries.</summary>
    public void ReloadFriends()
    {
        // Both flags and the full list are reset before the redraw, so search, adding and gifts
        // are disabled and the spinner shows while the request runs.
        loadingFriends = true;
        loadFailed = false;
        // A new list rather than Clear, so a list handed to another screen earlier is not emptied
        // under it.
        loadedFriends = new List<FriendInfo>();
        RefreshDisplay();
        if (Friends is not { } friends) return;
        friends.LoadFriendList((list, problem) =>
        {
            // The reply can arrive after the screen was closed, when its widgets must not be
            // touched.
            if (IsDestroyed) return;
            // A null list means failure; an empty list is a normal result and leads to the label
            // for no friends.
            if (list == null)
            {
                Log.Warning("[Friends] The friends list could not be loaded: " + problem);
                loadFailed = true;
                // Switched off directly because this branch does not redraw. Later redraws keep it
                // off through loadFailed.
                loadingSpinner?.SetActive(false);
                if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.FriendsLoadFailed, gameController);
                return;
            }
            loadingFriends = false;
            loadedFriends = list;
            // Sorted without a filter, which matches the search field: it was emptied and locked
            // when loading began.
            filteredLoadedFriends = Sorted(loadedFriends, SortCulture());
            RefreshDisplay();
        });
    }

    public override void RefreshDisplay()
    {
        // A profile update can ask for a redraw at any time, so a view that is not built yet or
        // already destroyed is left alone.
        if (searchField == null || IsDestroyed) return;
        // Set without notifying, since the change listener would filter and call this method
        // again.
        if (loadingFriends) searchField.SetTextWithoutNotify("");
        searchField.Interactable = !loadingFriends;
        loadingSpinner?.SetActive(loadingFriends && !loadFailed);
        giftsButton!.Interactable = loadedFriends.Count > 0;
        // Pending requests count towards the limit too, because loadedFriends holds them. At
        // exactly MaxFriends the button is disabled.
        addFriendButton!.Interactable = !loadingFriends && loadedFriends.Count < FriendsController.MaxFriends;
        var invites = Friends?.HasBossFightInvites() == true;
        bossFightButton!.Interactable = invites;
        bossFightIndicator?.SetActive(invites);
        // Rows are not reused: the old ones go first, then one is created for each entry in the
        // order of the filtered list.
        DestroyRows();
        foreach (var friend in filteredLoadedFriends)
        {
            var cell = FriendCell.Create(contentPanel!, Game);
            cell.Setup(friend, Game, this);
            cells.Add(cell);
        }
        // Also appears when a search matches nobody, but not while loading, when an empty list
        // says nothing yet.
        noFriendsLabel!.SceneObject.SetActive(filteredLoadedFriends.Count == 0 && !loadingFriends);
        friendAmountLabel!.Value = CountText(loadedFriends.Count);
    }

    /// <summary>The counter: every relation, filtered out or pending ones included, against the limit.</summary>
    public static string CountText(int count) =>
        ScriptLocalization.Hud.Friends + ": " + count.ToString(CultureInfo.InvariantCulture) + " / " + FriendsController.MaxFriends.ToString(CultureInfo.InvariantCulture);

    /// <summary>Requests received first, requests sent last, otherwise by shown name in the order of <paramref name="culture"/>.</summary>
    public static List<FriendInfo> Sorted(IEnumerable<FriendInfo> friends, CultureInfo culture)
    {
        var names = StringComparer.Create(culture, ignoreCase: false);
        var list = friends.ToList();
        // Requests received win over the other checks, then requests sent sink, and names decide
        // only between equals. Zoe (received), Anna (sent) and Bob (friend) come out as Zoe, Bob,
        // Anna. List.Sort is not stable, so entries with equal names may come out in either order.
        list.Sort((a, b) =>
        {
            if (a.IsInvited != b.IsInvited) return a.IsInvited ? -1 : 1;
            if (a.IsWaiting != b.IsWaiting) return a.IsWaiting ? 1 : -1;
            // Missing names go through the same fallback as shown names, so they sort under the
            // text the player sees.
            return names.Compare(SocialUi.NameOrUnknown(a.TitleDisplayName), SocialUi.NameOrUnknown(b.TitleDisplayName));
        });
        return list;
    }

    /// <summary>The relations whose display name holds the text, both lower-cased in <paramref name="culture"/>; all of them for an empty text.</summary>
    public static List<FriendInfo> Filtered(IEnumerable<FriendInfo> friends, string text, CultureInfo culture)
    {
        if (text.Length == 0) return Sorted(friends, culture);
        // Lower-casing follows the language, the comparison is then exact. In Turkish "I" becomes
        // a dotless "ı", so it finds other dotless letters and not "i".
        var needle = text.ToLower(culture);
        // A missing name counts as empty here, so such a relation is found only with an empty
        // filter, not by typing the fallback name.
        return Sorted(friends.Where(f => (f.TitleDisplayName ?? "").ToLower(culture).Contains(needle, StringComparison.Ordinal)), culture);
    }

    /// <summary>The culture of the current language.</summary>
    public static CultureInfo SortCulture()
    {
        var code = LocalChatChannel.CodeFor(LocalizationManager.CurrentLanguage);
        try
        {
            // A language without a code, or with one the platform does not know, falls back to the
            // invariant culture, so sorting and filtering still work.
            return code.Length > 0 ? CultureInfo.GetCultureInfo(code) : CultureInfo.InvariantCulture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>
    /// Cleans the typed text, writes it back only if cleaning changed it, and filters by the
    /// cleaned form. The write-back does not notify, so the listener does not run a second time.
    /// </summary>
    public void OnInputValueChanged(string text)
    {
        var clean = StringUtil.ValidateInput(text);
        if (clean != text) searchField?.SetTextWithoutNotify(clean);
        // Filtered from the full list and not from the previous result, so deleting a letter
        // brings relations back.
        filteredLoadedFriends = Filtered(loadedFriends, clean, SortCulture());
        RefreshDisplay();
    }

    // ---- rows ----

    public void OnAcceptPressed(FriendCell cell)
    {
        if (cell.friendInfo is not { } friend) return;
        var wait = Game?.hudVC?.simpleLoadingScreenVc;
        wait?.Show();
        Call("AcceptFriend", friend, ok =>
        {
            // Hidden before the result is checked, so success and failure both give the screen
            // back to the player.
            wait?.Hide();
            if (!ok)
            {
                ShowError(ScriptLocalization.Hud.FriendsAcceptFailed);
                return;
            }
            // Emptying the tags updates the relation locally without a new load. The object is
            // shared with the filtered list, so the redraw sees the change; the row keeps its
            // place until the list is sorted again.
            friend.Tags = new List<string>();
            RefreshDisplay();
        });
    }

    public void OnUnfriendPressed(FriendCell cell)
    {
        // The relation is taken from the cell now, because a redraw while the dialog is open
        // destroys the row. The callbacks work on this captured object.
        if (cell.friendInfo is not { } friend || gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Hud.Friends, ScriptLocalization.Hud.FriendsRemoveDescription(SocialUi.NameOrUnknown(friend.TitleDisplayName)),
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
            {
                if (!yes) return;
                var wait = Game?.hudVC?.simpleLoadingScreenVc;
                wait?.Show();
                Call("RemoveFriend", friend, ok =>
                {
                    wait?.Hide();
                    if (!ok)
                    {
                        ShowError(ScriptLocalization.Hud.FriendsRemoveFailed);
                        return;
                    }
                    // Removed from both lists: the first corrects the counter and the limit, the
                    // second takes the row away. Doing it only after success keeps a failed
                    // removal visible.
                    loadedFriends.Remove(friend);
                    filteredLoadedFriends.Remove(friend);
                    RefreshDisplay();
                });
            });
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
    }

    /// <summary>
    /// Sends the named relation change for the friend's account id and passes the outcome on only
    /// while the screen exists, so callers can redraw without checking.
    /// </summary>
    private void Call(string function, FriendInfo friend, Action<bool> done) =>
        Friends?.ChangeRelation(function, friend.FriendPlayFabId, ok =>
        {
            if (!IsDestroyed) done(ok);
        });

    private void ShowError(string message)
    {
        if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, message, gameController);
    }

    // ---- buttons ----

    public void OnAddFriendButtonPressed()
    {
        searchField?.DeactivateInputField();
        Game?.analyticsController?.Track("FriendsAddFriendPressed");
        gameController?.PlayClick();
        if (gameController == null) return;
        var search = ResourcesUtil.LoadGUI<FriendSearchVC>(gameController);
        if (search == null) return;
        // Gets the full list, so the search screen knows existing friends and pending requests
        // whatever filter is typed here. Setup comes before presenting so the data is there when
        // the screen appears.
        search.Setup(loadedFriends);
        gameController.NavigationController?.PresentViewController(search, true, 0);
    }

    public void OnGiftsButtonPressed()
    {
        searchField?.DeactivateInputField();
        Game?.analyticsController?.Track("FriendsGiftsPressed");
        gameController?.PlayClick();
        if (gameController == null) return;
        var gifts = ResourcesUtil.LoadGUI<FriendGiftsVC>(gameController);
        if (gifts == null) return;
        gifts.Setup(loadedFriends);
        gameController.NavigationController?.PresentViewController(gifts, true, 0);
    }

    public void OnReferralsButtonPressed()
    {
        searchField?.DeactivateInputField();
        Game?.analyticsController?.Track("FriendsReferralsPressed");
        gameController?.PlayClick();
        if (gameController != null) ReferralsVC.Open(gameController);
    }

    public void OnBossFightButtonPressed()
    {
    }

    /// <summary>After a profile refresh: the gift marks may have changed.</summary>
    public void OnPlayerProfileUpdated() => RefreshDisplay();

    // ---- view ----

    protected override void BuildView()
    {
        var p = BuildPanel(PanelHeight);
        searchField = Backend.Accounts.AccountForm.Field(p, "SearchField", UiKit.HeaderHeight + 24, UiSprites.Pencil, false);
        searchField.CharacterLimit = 25;
        searchField.OnValueChanged.AddListener(OnInputValueChanged);
        searchPlaceholderLabel = searchField.Placeholder as Text;

        friendAmountLabel = UiKit.Label(p, "Count", UiKit.HeaderHeight + 150, 50, 32, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        friendAmountLabel.Font = UiKit.ButtonFont;
        friendAmountLabel.RichText = false;

        // The list area starts below the search field and the counter and leaves 270 at the bottom
        // for two rows of buttons, at 148 and 36.
        var area = SocialUi.Area(p, "List", UiKit.HeaderHeight + 206, 270);
        (scrollRect, contentPanel, noFriendsLabel, loadingSpinner) = SocialUi.List(area);

        (addFriendButton, addFriendButtonLabel) = SocialUi.BottomButton(p, "AddFriendButton", ButtonStyle.Primary, -166, 148, 320);
        addFriendButton.OnClick.AddListener(OnAddFriendButtonPressed);
        (giftsButton, giftsButtonLabel) = SocialUi.BottomButton(p, "GiftsButton", ButtonStyle.Secondary, 166, 148, 320);
        giftsButton.OnClick.AddListener(OnGiftsButtonPressed);
        (referralsButton, referralsButtonLabel) = SocialUi.BottomButton(p, "ReferralsButton", ButtonStyle.Secondary, 0, 36, 320);
        referralsButton.OnClick.AddListener(OnReferralsButtonPressed);
        (bossFightButton, bossFightLabel) = SocialUi.BottomButton(p, "BossFightButton", ButtonStyle.Secondary, 166, 36, 320);
        bossFightButton.OnClick.AddListener(OnBossFightButtonPressed);
        // A 30 by 30 icon with a corner radius of 15, half its side, which makes it a round dot.
        var dot = UiKit.Icon(bossFightButton.SceneObject, "Indicator", new Vector2(30, 30), new Vector2(1, 1), new Vector2(-14, -8));
        dot.Color = ColorUtil.Red;
        dot.CornerRadius = 15;
        bossFightIndicator = dot.SceneObject;
        bossFightIndicator.SetActive(false);
        // Nothing invites to a boss fight and there is no fight to join: the button stays hidden rather than dead.
        bossFightButton.SceneObject.SetActive(false);
    }
}

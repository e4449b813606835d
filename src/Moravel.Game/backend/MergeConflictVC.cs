/*
 * Lets the player choose between two differing saves and passes the chosen one on as raw JSON.
 * OnCreated builds two mirrored cards through Side and Figure; Setup then stores both copies and
 * writes their figures into the cards. The JSON strings decide what the button handlers do and
 * send, while this class reads the parsed documents only for the figures. Each handler closes the
 * screen first and then calls ResolveConflict on the backend client, with a flag for the side that
 * won. Setup has to follow OnCreated, since Set silently skips labels that do not exist yet.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;

namespace Moravel.Game.Backend;

/// <summary>
/// The save-conflict screen: this device's progress beside the server's (date, level, Coins, Diamonds) and a button
/// under each to keep it. The copy not kept is stored aside before anything is replaced. The backdrop does not close
/// it, so a conflict is never skipped by accident.
/// </summary>
public sealed class MergeConflictVC : ViewController
{
    /// <summary>Width of one side's card.</summary>
    public const float CardWidth = 300;

    /// <summary>
    /// Raw text of the device's save, sent unchanged when this side is chosen. Empty means there is
    /// no copy, and OnLocalPressed then resolves nothing.
    /// </summary>
    public string decompressedlocalSaveData = "";
    public SaveGameData? localSaveData;
    /// <summary>
    /// Raw text of the server's save. Setup turns a null into an empty string, so after it a
    /// missing copy and an empty one look the same here.
    /// </summary>
    public string decompressedServerSaveData = "";
    public SaveGameData? remoteSaveData;

    /// <summary>
    /// The labels are null until OnCreated has run, which is why their values are written through
    /// Set.
    /// </summary>
    public Text? titleLabel, subTitleLabel, thisDeviceLabel, serverLabel, thisDeviceUseButtonLabel, serverUseButtonLabel;
    public Text? localDate, localXp, localCoins, localGems;
    public Text? remoteDate, remoteXp, remoteCoins, remoteGems;
    public Button? localButton, remoteButton;

    /// <summary>The backend client that uploads the choice; the game controller's when not set.</summary>
    public PlayFabController? playFab;

    // Older callers' names for the two copies.
    public string localJson => decompressedlocalSaveData;
    public SaveGameData? localSaveGame => localSaveData;
    public string cloudJson => decompressedServerSaveData;
    public SaveGameData? cloudSaveGame => remoteSaveData;

    /// <summary>
    /// Null when the host is not a GameController; the tracking calls made through it are then
    /// skipped.
    /// </summary>
    private GameController? Game => gameController as GameController;

    /// <summary>
    /// A client set on the field wins over the game controller's. With neither, a button press
    /// still closes the screen but resolves nothing.
    /// </summary>
    private PlayFabController? PlayFab => playFab ?? Game?.playfabController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1060));
        var p = panel.SceneObject;
        titleLabel = UiKit.Title(p);
        subTitleLabel = UiKit.Label(p, "Subtitle", UiKit.HeaderHeight + 28, 190, 34, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        (thisDeviceLabel, localDate, localXp, localCoins, localGems, localButton, thisDeviceUseButtonLabel) = Side(p, "Device", -1, ColorUtil.Accent);
        (serverLabel, remoteDate, remoteXp, remoteCoins, remoteGems, remoteButton, serverUseButtonLabel) = Side(p, "Server", 1, ColorUtil.UILightBlue);
        // Side has just returned both buttons, so they cannot be null here.
        localButton.OnClick.AddListener(OnLocalPressed);
        remoteButton.OnClick.AddListener(OnRemotePressed);
    }

    // One side: a card with its heading, the copy's figures and the button that keeps it.
    private static (Text Heading, Text Date, Text Level, Text Coins, Text Gems, Button Use, Text UseLabel) Side(SceneObject panel, string name, int side, Color accent)
    {
        var rt = RectTransform.Create(panel, name + "Card");
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(CardWidth, 660);
        // With side at -1 or 1 the offset is 300 / 2 + 14 = 164 to the left or right of the
        // panel's centre. Each 300-wide card thus starts 14 from the centre, which leaves a gap of
        // 28 between the two.
        rt.AnchoredPosition = new Vector2(side * (CardWidth / 2 + 14), -(UiKit.HeaderHeight + 240));
        var card = rt.SceneObject;
        UiKit.Inset(card, ColorUtil.PanelHeader, 26);
        var stripe = RectTransform.Create(card, "Stripe");
        stripe.AnchorMin = new Vector2(0, 1);
        stripe.AnchorMax = new Vector2(1, 1);
        stripe.Pivot = new Vector2(0.5f, 1);
        stripe.OffsetMin = new Vector2(26, 0);
        stripe.OffsetMax = new Vector2(-26, 0);
        // The offsets above set the 26-unit insets, and on an axis with stretched anchors
        // SizeDelta.X carries them. It is therefore read back and only the height changes to 6; a
        // fixed X would lose the insets.
        stripe.SizeDelta = new Vector2(stripe.SizeDelta.X, 6);
        stripe.AnchoredPosition = new Vector2(0, -96);
        var stripeImage = stripe.SceneObject.AddComponent<Image>();
        stripeImage.Color = accent;
        stripeImage.CornerRadius = 3;
        stripeImage.RaycastTarget = false;

        var heading = UiKit.Label(card, "Heading", 14, 78, 32, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        heading.Font = UiKit.ButtonFont;
        heading.RectTransform.SetLeft(16);
        heading.RectTransform.SetRight(16);
        var date = UiKit.Label(card, "Date", 116, 70, 26, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        date.RectTransform.SetLeft(16);
        date.RectTransform.SetRight(16);
        // The three rows keep a step of 90 (205, 295, 385), so another row would have to follow
        // the same step and clear the button at the bottom.
        var level = Figure(card, "Level", 205, Moravel.Game.Economy.Screens.RewardArt.Star, ColorUtil.Accent);
        var coins = Figure(card, "Coins", 295, UiSprites.Coin, Color.White);
        var gems = Figure(card, "Gems", 385, UiSprites.Diamond, Color.White);
        // The device's side (-1) gets the primary style and the server's the secondary one. The
        // width is 300 - 48 = 252.
        var (use, useLabel) = UiKit.PillButton(card, "UseButton", side < 0 ? ButtonStyle.Primary : ButtonStyle.Secondary, new Vector2(0, 34), CardWidth - 48);
        // The order must match the deconstruction in OnCreated. The figures are all Text, so
        // swapping two would still compile and show values in the wrong row.
        return (heading, date, level, coins, gems, use, useLabel);
    }

    // A figure row: its icon and the value beside it.
    private static Text Figure(SceneObject card, string name, float top, Sprite icon, Color tint)
    {
        var image = UiKit.Icon(card, name + "Icon", new Vector2(62, 62), new Vector2(0, 1), new Vector2(58, -top - 40));
        image.Sprite = icon;
        image.Color = tint;
        var value = UiKit.Label(card, name, top, 80, 40, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        value.Font = UiKit.ButtonFont;
        value.RectTransform.SetLeft(104);
        value.RectTransform.SetRight(14);
        return value;
    }

    /// <summary>Keeps both copies and fills both sides; a server side is filled only when a server copy was passed.</summary>
    public void Setup(string decompressedlocal, SaveGameData? local, string? decompressedServer, SaveGameData? remote)
    {
        // The button handlers read Length without a null check, so a null is turned into an empty
        // string here.
        decompressedlocalSaveData = decompressedlocal ?? "";
        localSaveData = local;
        decompressedServerSaveData = decompressedServer ?? "";
        remoteSaveData = remote;
        SetTexts();
        Fill(decompressedlocalSaveData, local, localDate, localXp, localCoins, localGems);
        // The parameter is tested, not the field, because the field is never null by now. Null
        // leaves the server labels as they are, while an empty string still fills them with the
        // placeholders.
        if (decompressedServer != null) Fill(decompressedServerSaveData, remote, remoteDate, remoteXp, remoteCoins, remoteGems);
    }

    private void SetTexts()
    {
        Set(titleLabel, ScriptLocalization.Account.SaveConflictTitle);
        Set(subTitleLabel, ScriptLocalization.Account.SaveConflictDescription);
        Set(thisDeviceLabel, ScriptLocalization.Account.SaveConflictThisDevice);
        Set(serverLabel, ScriptLocalization.Account.SaveConflictServer);
        Set(thisDeviceUseButtonLabel, ScriptLocalization.General.Use);
        Set(serverUseButtonLabel, ScriptLocalization.General.Use);
    }

    /// <summary>The level text: level and the level's progress in whole percent, ties to even ("12(46%)").</summary>
    public static string LevelText(int level, double progress) =>
        level.ToString(CultureInfo.InvariantCulture) + "(" + Math.Round(progress, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%)";

    /// <summary>A balance with thousands separators and no decimals.</summary>
    public static string Amount(int balance) => balance.ToString("#,##0", CultureInfo.CurrentCulture);

    private static void Fill(string json, SaveGameData? doc, Text? date, Text? level, Text? coins, Text? gems)
    {
        // The check is all or nothing: if any one of the three parts is missing, the whole side
        // shows zeros and an unknown date, even where another part could be read.
        if (string.IsNullOrEmpty(json) || doc?.gameController == null || doc.progressController == null || doc.walletController == null)
        {
            Set(coins, "0");
            Set(gems, "0");
            Set(level, "0");
            Set(date, ScriptLocalization.General.Date + ": " + ScriptLocalization.General.Unknown);
            return;
        }
        Set(date, ScriptLocalization.General.Date + ": " + doc.gameController.lastSaveDate);
        // LevelText only rounds, so the progress must already be in percent. Level 12 with 46.5
        // gives "12(46%)", 47.5 gives 48%, and a fraction such as 0.46 would show as 0%.
        Set(level, LevelText(doc.progressController.level, doc.progressController.levelProgress));
        var currencies = doc.walletController.currencies;
        // If an id occurs twice the first entry counts. A null list leaves both balance labels as
        // they are.
        if (currencies?.FirstOrDefault(c => c.id == (int)CurrencyId.Coins) is { } c0) Set(coins, Amount(c0.balance));
        if (currencies?.FirstOrDefault(c => c.id == (int)CurrencyId.Diamonds) is { } c1) Set(gems, Amount(c1.balance));
    }

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        // Counted only when newlyPresented is set, so other appearances of the same screen add no
        // event.
        if (newlyPresented) Game?.analyticsController?.Track("MergeConflictOpened");
    }

    /// <summary>Keeps this device's copy: the server's is stored aside, then the device's goes up.</summary>
    public void OnLocalPressed()
    {
        Game?.analyticsController?.Track("MergeConflictLocal");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        // The screen has already closed at this point. Without a device copy nothing is stored
        // aside, uploaded or switched on.
        if (decompressedlocalSaveData.Length == 0) return;
        // This has to stay ahead of ResolveConflict, which replaces the server's copy. If storing
        // throws, the upload does not run either.
        if (decompressedServerSaveData.Length > 0) CloudSaveBackup.Keep(Engine.Settings, decompressedServerSaveData);
        // False marks the device's copy as the winner; OnRemotePressed passes true.
        PlayFab?.ResolveConflict(decompressedlocalSaveData, false);
        PlayFab?.EnableAutoSave();
    }

    /// <summary>Keeps the server's copy: it becomes the local save (the device's is stored aside) and the game restarts with it.</summary>
    public void OnRemotePressed()
    {
        Game?.analyticsController?.Track("MergeConflictRemote");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        if (decompressedServerSaveData.Length == 0) return;
        // Unlike OnLocalPressed, this handler stores nothing aside itself, so keeping the device's
        // copy has to happen inside ResolveConflict. It does not switch on the automatic save
        // either.
        PlayFab?.ResolveConflict(decompressedServerSaveData, true);
    }

    public override bool CanBeClosedByBackground() => false;
}

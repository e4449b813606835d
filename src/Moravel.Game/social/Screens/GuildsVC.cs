using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// The screen of a player in a guild: a header with the guild's badge and name (and the edit button for its leader),
/// the season line, and four tabs — the challenge board (0), the guild chat (1), the members (2) and the season
/// rankings (3) — each an <see cref="IGuildTab"/> hosted here. Opening it checks the membership with the server;
/// losing the live connection closes every screen.
/// </summary>
public sealed class GuildsVC : ViewController
{
    public const float PanelWidth = 720;
    public const float PanelHeight = 1500;
    public const int TabCount = 4;
    public const int ChallengesTab = 0, ChatTab = 1, MembersTab = 2, RankingsTab = 3;
    private const float SeasonTop = UiKit.HeaderHeight + 12;
    private const float TabsTop = SeasonTop + 58;
    private const float TabHeight = 92;

    /// <summary>Top of the tabs' content nodes, below the tab strip.</summary>
    public const float ContentTop = TabsTop + TabHeight + 14;

    public Text? guildNameLabel, currentSeasonInfoLabel;
    public GuildBadgeView? guildBadge;
    public Button? editGuildButton, closeButton;
    public int activeTabIdx;
    public readonly List<Button> tabButtons = [];
    public readonly List<Image> tabButtonIcons = [];
    public readonly List<SceneObject> tabSceneObject = [];

    /// <summary>The unread dot on the chat tab's button.</summary>
    public Image? guildsButtonChatIcon;

    /// <summary>The tabs' contents, in tab order.</summary>
    public readonly List<IGuildTab> tabs = [];

    /// <summary>Whether the live connection stands; by default the second backend's socket (a stage without one sets its own).</summary>
    public Func<bool>? liveConnection;

    private RectTransform? _panel;

    /// <summary>The hub (null in a bare screen host).</summary>
    public GameController? Game => gameController as GameController;

    private GuildController? Guild => Game?.guildController;

    /// <summary>The content of tab <paramref name="index"/>. The members, chat and rankings tabs plug in here.</summary>
    public static IGuildTab CreateTab(int index) => index switch
    {
        ChallengesTab => new GuildChallengesTab(),
        ChatTab => new Chat.GuildChatTab(),
        MembersTab => new Members.GuildMembersTab(),
        _ => new Rankings.GuildRankingsTab(),
    };

    /// <summary>Loads the guild screen and presents it; null when it cannot be loaded.</summary>
    public static GuildsVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<GuildsVC>(host);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        foreach (var tab in tabs) tab.SetScrollEnabled(false);
        if (newlyPresented)
        {
            SwitchToTab(ChallengesTab);
            CheckGuildMembership();
        }
        foreach (var tab in tabs) tab.SetTexts();
        UpdateSeasonLine();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        foreach (var tab in tabs) tab.SetScrollEnabled(true);
        if (newlyPresented) Game?.analyticsController?.Track("GuildsVCOpened");
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("GuildsVCClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public void OnEditGuildButtonPressed()
    {
        gameController?.PlayClick();
        if (gameController != null) GuildCreateVC.Open(gameController, createMode: false);
    }

    /// <summary>The board rewards button: the overview of finished boards and the season reward.</summary>
    public void OnClompletedChallengesPressed()
    {
        gameController?.PlayClick();
        if (gameController != null) GuildChallengesOverviewVC.Open(gameController);
    }

    public void OnTabPressed(int idx)
    {
        gameController?.PlayClick();
        SwitchToTab(idx);
    }

    /// <summary>Selects a tab: its button is dimmed out of use and its icon lit, its content shown; then it reloads.</summary>
    public void SwitchToTab(int idx)
    {
        EnsureView();
        var previous = activeTabIdx;
        for (var i = 0; i < TabCount; i++)
        {
            tabButtons[i].Interactable = i != idx;
            tabButtonIcons[i].Color = i == idx ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
            if (tabButtons[i].TargetGraphic is Image face) face.Color = i == idx ? ColorUtil.ButtonPrimary : ColorUtil.ButtonDark;
            tabSceneObject[i].SetActive(i == idx);
        }
        if (previous != idx) tabs[previous].OnTabBecameInactive();
        activeTabIdx = idx;
        tabs[idx].OnTabBecameActive();
    }

    /// <summary>The header, then the shown tab.</summary>
    public void RefreshDisplay()
    {
        EnsureView();
        var guild = Guild;
        guildNameLabel!.Value = guild?.activeGuildName ?? "";
        guildBadge!.Show(guild?.guidIcons ?? GuildBadgeArt.Pictures, guild?.activeGuildBadgeIdx ?? 0, guild?.activeGuildBadgeForegroundIdx ?? 0,
            guild?.activeGuildBadgeBackgroundIdx ?? 0);
        editGuildButton!.SceneObject.SetActive(guild?.activeGuildRole == GuildMemberRole.Leader);
        RefreshChatDot();
        tabs[activeTabIdx].RefreshDisplay();
    }

    /// <summary>Pushed chat news while the chat tab is shown: reload it without the spinner.</summary>
    public void ReloadChatMessages(bool showLoader)
    {
        if (activeTabIdx == ChatTab) tabs[ChatTab].Reload(showLoader);
    }

    protected override void OnFrame()
    {
        if (!(liveConnection?.Invoke() ?? Game?.azureController?.IsSocketAvailable() ?? true))
        {
            Game?.navigationController?.PopAllViewController();
            return;
        }
        if (activeTabIdx >= 0 && activeTabIdx < tabs.Count) tabs[activeTabIdx].OnFrame();
        UpdateSeasonLine();
        RefreshChatDot();
        base.OnFrame();
    }

    /// <summary>The season line: the season's number from 1 and the time left, never below 0.</summary>
    public static string SeasonLine(int seasonIdx, long secondsLeft) =>
        ScriptLocalization.Guilds.GuildSeasonInfo(seasonIdx + 1, NumUtil.FormatRemainingTime(Math.Max(secondsLeft, 0), false), true);

    private void UpdateSeasonLine()
    {
        if (currentSeasonInfoLabel == null || Guild is not { } guild) return;
        var left = Game?.playfabController is { } clock ? TimeUtil.GetTimeRemaining(guild.currentSeasonEndTs, clock) : 0;
        currentSeasonInfoLabel.Value = SeasonLine(guild.currentSeasonIdx, left);
    }

    private void RefreshChatDot()
    {
        var unread = Guild is { activeGuildId.Length: > 0 } && Game?.azureController?.IsChannelUnread(Backend.Azure.GlobalChatChannel.active_guild_chat) == true;
        guildsButtonChatIcon?.SceneObject.SetActive(unread);
    }

    /// <summary>
    /// Once per presentation: when the server no longer lists the player's guild first, the cached guild data and
    /// the bookkeeping go and every screen closes (the overlay then offers the lobby). A failed query changes nothing.
    /// </summary>
    public void CheckGuildMembership()
    {
        if (Game?.playfabController is not { } playFab) return;
        new GuildServerCalls(playFab).ListMembership(groups =>
        {
            if (IsDestroyed || Game?.guildController is not { } guild) return;
            if (groups.Count > 0 && groups[0] == guild.activeGuildId) return;
            Game.azureController?.ClearCachedData();
            guild.OnMembershipLost();
            Game.Save(true);
            Game.navigationController?.PopAllViewController();
        }, _ => { });
    }

    // ---- view ----

    private void EnsureView()
    {
        if (_panel != null) return;
        AddComponent<RetintWhenUsable>();
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        guildBadge = GuildBadgeView.Create(p, "GuildBadge", 104, new Vector2(0, 1), new Vector2(24 + 52, -UiKit.HeaderHeight / 2));
        guildNameLabel = UiKit.Title(p);
        guildNameLabel.RichText = false;
        guildNameLabel.RectTransform.SetLeft(140);
        guildNameLabel.RectTransform.SetRight(210);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        editGuildButton = UiKit.IconButton(p, "EditGuildButton", UiSprites.Pencil, ColorUtil.ButtonPrimary, 84, new Vector2(-116, -(UiKit.HeaderHeight - 84) / 2));
        editGuildButton.OnClick.AddListener(OnEditGuildButtonPressed);

        currentSeasonInfoLabel = UiKit.Label(p, "SeasonInfo", SeasonTop, 48, 34, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        currentSeasonInfoLabel.Font = UiKit.ButtonFont;

        const float tabWidth = 150, gap = 14;
        var left = -(TabCount * tabWidth + (TabCount - 1) * gap) / 2 + tabWidth / 2;
        for (var i = 0; i < TabCount; i++)
        {
            var tab = CreateTab(i);
            tabs.Add(tab);
            var index = i;
            var (button, caption) = UiKit.PillButton(p, "Tab" + i, ButtonStyle.Dark, Vector2.Zero, tabWidth);
            caption.SceneObject.SetActive(false);
            var rt = RectTransform.Of(button.SceneObject);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(tabWidth, TabHeight);
            rt.AnchoredPosition = new Vector2(left + i * (tabWidth + gap), -TabsTop);
            button.DisabledColor = Color.White;
            button.OnClick.AddListener(() => OnTabPressed(index));
            var icon = UiKit.Icon(button.SceneObject, "Icon", new Vector2(60, 60), new Vector2(0.5f, 0.5f), new Vector2(0, UiKit.ButtonLipDepth / 2));
            icon.Sprite = tab.Icon;
            tabButtons.Add(button);
            tabButtonIcons.Add(icon);

            var content = RectTransform.Create(p, "TabContent" + i);
            content.Stretch();
            content.OffsetMax = new Vector2(0, -ContentTop);
            tabSceneObject.Add(content.SceneObject);
            tab.Build(this, content.SceneObject);
            content.SceneObject.SetActive(false);
        }
        guildsButtonChatIcon = UiKit.Icon(tabButtons[ChatTab].SceneObject, "UnreadDot", new Vector2(30, 30), new Vector2(1, 1), new Vector2(-12, -8));
        guildsButtonChatIcon.Color = ColorUtil.Red;
        guildsButtonChatIcon.CornerRadius = 15;
        guildsButtonChatIcon.SceneObject.SetActive(false);
    }
}

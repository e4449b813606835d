/*
 * Shows a card for one player in two stages: the name and last login from the GuildMember at once,
 * the figures when the backend answers. Open passes Setup to the screen loader; Setup fills the
 * first stage and calls LoadMemberInfo, whose answer goes through MemberFigures.Read to
 * ShowFigures. EnsureView builds the widgets a single time, whichever of OnCreated and Setup comes
 * first. The info node and the loading node are switched as a pair, so one is visible while the
 * other is hidden.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Social.Members;

/// <summary>
/// Another player's card: name, when last seen, and from the public part of the player's saved game the level, the
/// time played, the battles and the kills. Until that arrives (or when it cannot be read) the spinner stands.
/// </summary>
public sealed class GuildMemberInfoVC : ViewController
{
    public const float PanelHeight = 820;

    public GuildMember? guildMember;
    public SceneObject? infoNode, loadingNode;
    public Text? nameLabel, levelLabel, timePlayedLabel, totalBattlesLabel, totalKillsLabel, lastLoginLabel;
    public Text? timePlayedTitle, totalBattlesTitle, totalKillsTitle;

    /// <summary>The figures shown, once read.</summary>
    public MemberFigures? figures;

    /// <summary>
    /// Null when there is no controller or it is of another type, so uses of it have to allow for
    /// null.
    /// </summary>
    private GameController? Game => gameController as GameController;

    /// <summary>Loads the screen for <paramref name="member"/> and presents it.</summary>
    public static GuildMemberInfoVC? Open(IScreenHost host, GuildMember member) =>
        ResourcesUtil.PresentGUI<GuildMemberInfoVC>(host, vc => vc.Setup(member));

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    /// <summary>The last-login line: empty for a login never read, else how long ago ("unknown" for a default date).</summary>
    public static string LastLoginText(GuildMember member, long serverNow) =>
        member.lastLogin == DateTime.MinValue ? "" : LastSeen.Line(member.SecondsSinceLogin(serverNow));

    public void Setup(GuildMember member)
    {
        // Setup writes to the labels without null checks, so the view has to exist even if
        // OnCreated has not run yet.
        EnsureView();
        // Has to be set before LoadMemberInfo, which returns without asking when there is no
        // member.
        guildMember = member;
        loadingNode!.SetActive(true);
        infoNode!.SetActive(false);
        nameLabel!.Value = member.name;
        lastLoginLabel!.Value = LastLoginText(member, Game?.playfabController?.lastReceivedServerTimestamp ?? 0);
        timePlayedTitle!.Value = ScriptLocalization.Account.AccountTimePlayed;
        totalBattlesTitle!.Value = ScriptLocalization.Account.AccountTotalBattles;
        totalKillsTitle!.Value = ScriptLocalization.Account.AccountTotalKills;
        // Comes last, so that an answer delivered at once is not covered again by the spinner
        // lines above.
        LoadMemberInfo();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        // The opening is tracked when newlyPresented is true, so an appearance reported with false
        // is not counted.
        if (newlyPresented) Game?.analyticsController?.Track("GuildMemberInfoVCOpened");
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("GuildMemberInfoVCClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public void LoadMemberInfo()
    {
        // Without a backend or a member no request is made, and the card keeps its name, its last
        // login and the spinner.
        if (Game?.playfabController is not { Backend: not null } playFab || guildMember is not { } member) return;
        new GuildMemberCalls(playFab).GetUserProfile(member.id, result =>
        {
            // The player may close the card while the request is under way; its widgets must not
            // be touched after that.
            if (IsDestroyed) return;
            // Read gives null for a result it cannot turn into figures, in which case nothing on
            // the card changes.
            if (MemberFigures.Read(result) is { } read) ShowFigures(read);
        }, _ =>
        {
            // The error is shown in a dialog while the card stays open beneath it, still without
            // figures.
            if (!IsDestroyed && gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Guilds.GuildsMemberError, gameController);
        });
    }

    /// <summary>The figures replace the spinner.</summary>
    public void ShowFigures(MemberFigures read)
    {
        figures = read;
        loadingNode!.SetActive(false);
        infoNode!.SetActive(true);
        // The invariant culture keeps the numbers the same on each device, whatever its regional
        // settings.
        var ci = CultureInfo.InvariantCulture;
        levelLabel!.Value = ScriptLocalization.General.Level + " " + read.Level.ToString(ci);
        // Rounds up before the whole-number cast, so 59.2 is shown as 60 and any started unit
        // counts in full.
        timePlayedLabel!.Value = NumUtil.FormatRemainingTime((long)Math.Ceiling(read.TimePlayed), false);
        totalBattlesLabel!.Value = read.Battles.ToString(ci);
        totalKillsLabel!.Value = read.Kills.ToString(ci);
    }

    private void EnsureView()
    {
        // nameLabel doubles as the sign that the view is built, so nothing may assign it before
        // this method does; otherwise the other widgets would stay null.
        if (nameLabel != null) return;
        var panel = UiKit.Panel(SceneObject, new Vector2(640, PanelHeight));
        var p = panel.SceneObject;
        nameLabel = UiKit.Title(p);
        // Markup is off here, so Setup can assign the typed name as it is, without
        // RichText.Literal.
        nameLabel.RichText = false;
        var close = UiKit.CloseButton(p);
        close.OnClick.AddListener(OnCloseButtonPressed);
        lastLoginLabel = UiKit.Label(p, "LastLogin", UiKit.HeaderHeight + 18, 50, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);

        var info = RectTransform.Create(p, "Info");
        info.Stretch();
        // The last-login label takes 50 units from 18 below the header, ending at 68; the figures
        // start at 80, clear of it.
        info.OffsetMax = new Vector2(0, -(UiKit.HeaderHeight + 80));
        infoNode = info.SceneObject;
        var badge = UiKit.Icon(infoNode, "LevelBadge", new Vector2(150, 150), new Vector2(0.5f, 1), new Vector2(0, -90));
        badge.Sprite = SoldierIcons.Star;
        badge.Color = ColorUtil.UIGuildsYellow;
        levelLabel = UiKit.Label(infoNode, "Level", 180, 60, 44, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        levelLabel.Font = UiKit.TitleFont;
        (timePlayedTitle, timePlayedLabel) = FigureRow(infoNode, "TimePlayed", 270);
        (totalBattlesTitle, totalBattlesLabel) = FigureRow(infoNode, "Battles", 270 + 110);
        (totalKillsTitle, totalKillsLabel) = FigureRow(infoNode, "Kills", 270 + 220);

        // The spinner hangs on the panel and not on the info node, so it stays visible while that
        // node is hidden.
        var spinner = UiKit.Icon(p, "Spinner", new Vector2(100, 100), new Vector2(0.5f, 0.45f), Vector2.Zero);
        spinner.Sprite = Economy.Screens.RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        loadingNode = spinner.SceneObject;
    }

    /// <summary>
    /// Makes one inset row with a title on the left and a value on the right, top units below the
    /// parent's upper edge. Rows are 96 high and start at 270, 380 and 490, which leaves gaps of
    /// 14.
    /// </summary>
    private static (Text Title, Text Value) FigureRow(SceneObject parent, string name, float top)
    {
        var row = RectTransform.Create(parent, name);
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.OffsetMin = new Vector2(40, 0);
        row.OffsetMax = new Vector2(-40, 0);
        // The side offsets have already fixed the width at 40 units in from each edge; reading X
        // back keeps that while the height is set.
        row.SizeDelta = new Vector2(row.SizeDelta.X, 96);
        row.AnchoredPosition = new Vector2(0, -top);
        UiKit.Inset(row.SceneObject, ColorUtil.PanelInset, 22);
        var title = UiKit.Label(row.SceneObject, "Title", 0, 96, 32, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        title.RectTransform.SetLeft(28);
        var value = UiKit.Label(row.SceneObject, "Value", 0, 96, 38, ColorUtil.TextPrimary, TextAnchor.MiddleRight);
        value.Font = UiKit.TitleFont;
        value.RectTransform.SetRight(28);
        return (title, value);
    }
}

/*
 * Asks the player to rate, review or share the game, and pays Diamonds for a Yes or for the first
 * visit to a social channel. Prompts registers the screen templates, loads a screen and presents
 * it through the host's navigation controller. PromptVC holds the whole flow of the three prompts,
 * and its subclasses supply only the kind that picks texts, event names, reward and action.
 * SocialFollowVC keeps its own list of channel rows. Both mark what was used in the flags of
 * ProgressController, which its save data carries over a restart.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Platform;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Economy.Prompts;

/// <summary>Where the prompts lead: the game's social channels, store page and web page (configuration).</summary>
public static class PromptLinks
{
    /// <summary>The seven channels of the follow screen, in order: Facebook, TikTok, YouTube, X, Instagram, Reddit, Discord.</summary>
    public static readonly string[] Channels =
    [
        "https://www.facebook.com/moravelgame",
        "https://www.tiktok.com/@moravelgame",
        "https://www.youtube.com/@moravelgame",
        "https://x.com/moravelgame",
        "https://www.instagram.com/moravelgame",
        "https://www.reddit.com/r/moravel",
        "https://discord.gg/moravel",
    ];

    /// <summary>
    /// Same order as Channels, since one index picks from both. The code completes the analytics
    /// event name, so index 0 is tracked as SocialFollowPressedFb.
    /// </summary>
    public static readonly string[] ChannelCodes = ["Fb", "Tt", "Yt", "Tw", "Ig", "Re", "Di"];

    public const string WebPage = "https://moravel.game";
}

/// <summary>Which of the three prompts.</summary>
public enum PromptKind
{
    Rate,
    Review,
    /// <summary>
    /// Switches over the kind name Rate and Review and let Share take the default arm, so a new
    /// kind would behave as Share until it gets an arm in each of them.
    /// </summary>
    Share,
}

/// <summary>
/// The rate, review and share prompts a closed rewards screen opens: a question with Yes and No. Showing a prompt uses
/// it up; Yes starts the store's review (rate), opens the store page (review) or shares the game (share), then pays 5,
/// 10 or 25 Diamonds through the rewards screen. Neither the backdrop nor the back key closes them.
/// </summary>
public abstract class PromptVC : ModalPanelVC
{
    /// <summary>
    /// BuildPanel also measures the reward row from half of this width, so the row stays centred if
    /// it changes.
    /// </summary>
    public const float PanelWidth = 720;

    /// <summary>
    /// Null until BuildPanel has run; OnWillAppear fills in the texts and relies on that.
    /// </summary>
    public Text? titleLabel, descriptionLabel, yesButtonLabel, noButtonLabel, rewardLabel;
    public Button? yesButton, noButton;
    private Text? _rewardAmount;

    protected GameController? Game => gameController as GameController;

    /// <summary>
    /// The one thing a subclass supplies; texts, reward, event names and the action of Yes follow
    /// from it.
    /// </summary>
    public abstract PromptKind Kind { get; }

    /// <summary>The Diamonds a Yes pays.</summary>
    public int Reward => Kind switch { PromptKind.Rate => 5, PromptKind.Review => 10, _ => 25 };

    /// <summary>
    /// Stem of the analytics events; Opened, Yes or No is appended, so a refused rate prompt is
    /// tracked as RatePopupNo.
    /// </summary>
    private string EventName => Kind switch { PromptKind.Rate => "RatePopup", PromptKind.Review => "ReviewPopup", _ => "SharePopup" };

    protected override Vector2 PanelSize => new(PanelWidth, 700);

    /// <summary>The back key does not close a prompt.</summary>
    public override void OnCloseButtonPressed()
    {
    }

    /// <summary>
    /// Marks the prompt as seen as soon as it is about to show, whatever the answer will be, then
    /// fills in the texts. Running again when the prompt reappears is harmless, because it sets the
    /// same values.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        // Without a progress controller the prompt still shows, but nothing remembers that it did.
        if (Game?.progressController is { } progress)
        {
            switch (Kind)
            {
                case PromptKind.Rate: progress.didSeeRatePopup = true; break;
                case PromptKind.Review: progress.didSeeReviewPopup = true; break;
                default: progress.didSeeSharePopup = true; break;
            }
        }
        // The title is shared by the three kinds; only the description and the Yes label differ.
        titleLabel!.Value = ScriptLocalization.Settings.ReviewAppTitle;
        descriptionLabel!.Value = Kind switch
        {
            PromptKind.Rate => ScriptLocalization.Settings.RateAppDescription,
            PromptKind.Review => ScriptLocalization.Settings.ReviewAppDescription,
            _ => ScriptLocalization.Settings.ShareAppDescription,
        };
        yesButtonLabel!.Value = Kind switch
        {
            PromptKind.Rate => ScriptLocalization.Settings.RateAppYes,
            PromptKind.Review => ScriptLocalization.Settings.ReviewAppYes,
            _ => ScriptLocalization.Settings.ShareAppYes,
        };
        noButtonLabel!.Value = ScriptLocalization.General.No;
        rewardLabel!.Value = ScriptLocalization.General.Reward + ":";
        _rewardAmount!.Value = Reward.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Tracks a new presentation only, so a prompt that merely comes back into view is not counted
    /// as opened twice.
    /// </summary>
    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track(EventName + "Opened");
    }

    /// <summary>
    /// Closes the prompt, starts the action of its kind and then presents the reward, without
    /// waiting for the outcome of the rating, review or share.
    /// </summary>
    public void OnYesButtonPressed()
    {
        var gc = Game;
        if (gc == null) return;
        gc.analyticsController?.Track(EventName + "Yes");
        gc.sfxController?.PlayClick();
        // Has to come before the rewards screen is presented, because it removes whatever is on
        // top; later it would take the rewards away and leave the prompt standing.
        gc.navigationController?.PopTopMostViewController();
        switch (Kind)
        {
            case PromptKind.Rate: OpenStoreRatePopup(gc, false); break;
            case PromptKind.Review: OpenStoreReviewPopup(gc); break;
            default: OpenSharePopup(gc); break;
        }
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(gc);
        // The Diamonds go out only by way of this screen, so if it can't be loaded, Yes ends here
        // without a payment.
        if (rewards == null) return;
        gc.navigationController?.PresentViewController(rewards, true, 0);
        // A bundle with a single entry carries the amount, for example 10 Diamonds for a review.
        rewards.Setup(new Bundle { bundleEntries = [new BundleEntry { currencyId = CurrencyId.Diamonds, amount = Reward }] },
            ScriptLocalization.Settings.ReviewAppTitle, false, RewardsVC.RewardReceiveReason.Received, null);
    }

    /// <summary>
    /// Only tracks and closes. The seen flag was already set in OnWillAppear, so a No uses the
    /// prompt up just as a Yes does.
    /// </summary>
    public void OnNoButtonPressed()
    {
        Game?.analyticsController?.Track(EventName + "No");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>
    /// The store's review: from the settings the store page; otherwise the busy overlay and the in-app review, whose
    /// failure (the desktop has none) opens the store page instead. The reward does not depend on it.
    /// </summary>
    public static void OpenStoreRatePopup(GameController gc, bool fromSettings)
    {
        // A missing settings controller takes the same way as a call from the settings, since the
        // in-app review is started through that controller.
        if (fromSettings || gc.settingsController is not { } settings)
        {
            gc.OpenStorePage();
            return;
        }
        gc.hudVC?.simpleLoadingScreenVc?.Show();
        settings.StartGooglePlayReview();
    }

    /// <summary>Opens the game's store page (the one the service's configuration names; none opens without one).</summary>
    public static void OpenStoreReviewPopup(GameController gc) => gc.OpenStorePage();

    /// <summary>Shares the game: its subject and text with the web page's address.</summary>
    public static void OpenSharePopup(GameController gc) =>
        ShareSheet.Current.Share(gc, "Join me in Moravel!\n" + "I'm battling zombies in the real world! Join the fun: " + PromptLinks.WebPage);

    /// <summary>
    /// Creates the widgets once without texts; OnWillAppear fills them in, so the language and the
    /// amount are read at showing time.
    /// </summary>
    protected override void BuildPanel(SceneObject p)
    {
        titleLabel = UiKit.Title(p);
        UiKit.Emblem(p, "Star", RewardArt.Star, 120, new Vector2(280, 220), ColorUtil.SetAlpha(ColorUtil.PremiumYellow, 0.3f), UiKit.HeaderHeight + 80);
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 160, 130, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        rewardLabel = UiKit.Label(p, "Reward", UiKit.HeaderHeight + 300, 60, 34, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        rewardLabel.Font = UiKit.ButtonFont;
        // The right inset of 370 ends this label at 350 of the 720 wide panel, and the amount
        // starts at 424. That leaves 74 between them for the 56 wide gem.
        rewardLabel.RectTransform.SetRight(PanelWidth / 2 + 10);
        var gem = UiKit.Icon(p, "Gem", new Vector2(56, 56), new Vector2(0.5f, 1), new Vector2(28, -(UiKit.HeaderHeight + 330)));
        gem.Sprite = UiSprites.Diamond;
        _rewardAmount = UiKit.Label(p, "RewardAmount", UiKit.HeaderHeight + 300, 60, 38, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        _rewardAmount.Font = UiKit.TitleFont;
        _rewardAmount.RectTransform.SetLeft(PanelWidth / 2 + 64);
        (noButton, noButtonLabel) = Answer(p, "NoButton", ButtonStyle.Secondary, new Vector2(-160, AnswerRowBottom), 290, OnNoButtonPressed);
        (yesButton, yesButtonLabel) = Answer(p, "YesButton", ButtonStyle.Primary, new Vector2(160, AnswerRowBottom), 290, OnYesButtonPressed);
    }
}

/// <summary>
/// The three prompts are separate types because templates are registered and loaded by type.
/// </summary>
public sealed class RateAppVC : PromptVC
{
    public override PromptKind Kind => PromptKind.Rate;
}

public sealed class ReviewAppVC : PromptVC
{
    public override PromptKind Kind => PromptKind.Review;
}

public sealed class ShareAppVC : PromptVC
{
    public override PromptKind Kind => PromptKind.Share;
}

/// <summary>
/// The follow screen: the game's seven social channels, each paying 5 Diamonds the first time it is opened (straight
/// into the wallet); a followed channel shows its tick and opens again without paying.
/// </summary>
public sealed class SocialFollowVC : ViewController
{
    public const int FollowReward = 5;
    public const float PanelWidth = 720;
    /// <summary>
    /// With the gap of 12 used in BuildView, rows repeat every 108.
    /// </summary>
    private const float RowHeight = 96;

    public Text? titleLabel, descriptionLabel;
    public Button? closeButton;
    /// <summary>
    /// This list and the three after it run parallel: BuildView adds one entry per channel to each,
    /// and the position is the channel index that Followed expects.
    /// </summary>
    public readonly List<Image> checks = [];
    public readonly List<Image> gemIcons = [];
    public readonly List<Text> gemLabels = [];
    public readonly List<Button> channelButtons = [];
    /// <summary>
    /// Null until the view is built, which is how EnsureView knows whether to build it.
    /// </summary>
    private RectTransform? _panel;

    private GameController? Game => gameController as GameController;

    /// <summary>
    /// Builds the view early, so the widget lists are filled before the screen first appears.
    /// </summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        titleLabel!.Value = ScriptLocalization.Hud.FollowTitle;
        descriptionLabel!.Value = ScriptLocalization.Hud.FollowDescription;
        RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track("SocialFollowOpened");
    }

    /// <summary>
    /// Shows either the tick or the gem with its amount in each row, never both. It reads the flags
    /// afresh, so it must run after a flag changes.
    /// </summary>
    public void RefreshDisplay()
    {
        for (var i = 0; i < checks.Count; i++)
        {
            var followed = Followed(i);
            checks[i].SceneObject.SetActive(followed);
            gemIcons[i].SceneObject.SetActive(!followed);
            gemLabels[i].SceneObject.SetActive(!followed);
        }
    }

    /// <summary>Whether channel <paramref name="i"/> (in <see cref="PromptLinks.Channels"/> order) was followed.</summary>
    public bool Followed(int i)
    {
        // Without a progress controller each channel reads as not followed; an index outside 0 to
        // 6 also gives false.
        var p = Game?.progressController;
        return p != null && i switch
        {
            0 => p.fbFollowed, 1 => p.ttFollowed, 2 => p.ytFollowed, 3 => p.twFollowed, 4 => p.igFollowed, 5 => p.reFollowed, 6 => p.diFollowed,
            _ => false,
        };
    }

    /// <summary>Opens channel <paramref name="i"/>; the first time it also pays 5 Diamonds and saves.</summary>
    public void OnChannelButtonPressed(int i)
    {
        var gc = Game;
        // This range check also protects the lookup in ChannelCodes below and lets the default arm
        // of the last switch stand for index 6 alone.
        if (gc == null || i < 0 || i >= PromptLinks.Channels.Length) return;
        gc.analyticsController?.Track("SocialFollowPressed" + PromptLinks.ChannelCodes[i]);
        gc.sfxController?.PlayClick();
        // Opened before the followed check, so a channel that has already paid still opens.
        gc.Engine.Application.OpenUrl(PromptLinks.Channels[i]);
        // Payment needs a progress controller to record the flag; without one the channel opens,
        // but nothing is paid, as it could be collected again and again.
        if (Followed(i) || gc.progressController is not { } p) return;
        gc.walletController?.Add(CurrencyId.Diamonds, FollowReward, false);
        switch (i)
        {
            case 0: p.fbFollowed = true; break;
            case 1: p.ttFollowed = true; break;
            case 2: p.ytFollowed = true; break;
            case 3: p.twFollowed = true; break;
            case 4: p.igFollowed = true; break;
            case 5: p.reFollowed = true; break;
            default: p.diFollowed = true; break;
        }
        // Saved after both the payment and the flag, so that one save holds the two together and a
        // restart does not offer the reward again.
        gc.Save(true);
        RefreshDisplay();
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("SocialFollowClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    private void EnsureView()
    {
        // Makes repeated calls harmless; a second build would append seven more entries to the
        // lists and break their match with the channel indices.
        if (_panel == null) BuildView();
    }

    /// <summary>
    /// Row captions in the order of Channels. Their number sets how many rows are built and how
    /// tall the panel is, so a new channel needs an entry here, in Channels, in ChannelCodes and in
    /// the flag switches.
    /// </summary>
    private static readonly string[] ChannelNames = ["Facebook", "TikTok", "YouTube", "X", "Instagram", "Reddit", "Discord"];

    private void BuildView()
    {
        var top = UiKit.HeaderHeight + 120;
        // Seven rows of 108 take 756, and with the margin of 30 the panel ends 786 below the start
        // of the rows.
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, top + ChannelNames.Length * (RowHeight + 12) + 30));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        descriptionLabel = UiKit.Label(p, "Description", UiKit.HeaderHeight + 16, 90, 30, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        for (var i = 0; i < ChannelNames.Length; i++)
        {
            // The handler needs its own copy: the lambda would otherwise share the loop variable,
            // and after the loop each button would pass 7, which the range check drops.
            var index = i;
            var row = RectTransform.Create(p, "Channel" + i);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.OffsetMin = new Vector2(40, 0);
            row.OffsetMax = new Vector2(-40, 0);
            // Keeps the width that the offsets of 40 on either side have just given and sets only
            // the height, so it must follow them.
            row.SizeDelta = new Vector2(row.SizeDelta.X, RowHeight);
            // Rows hang from the top edge, so lower ones are more negative: row 2 sits 216 below
            // the first.
            row.AnchoredPosition = new Vector2(0, -(top + i * (RowHeight + 12)));
            var face = UiKit.Inset(row.SceneObject, ColorUtil.PanelInset, 22);
            var button = row.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            button.PressedColor = UiKit.PressedTint;
            button.OnClick.AddListener(() => OnChannelButtonPressed(index));
            var name = UiKit.Label(row.SceneObject, "Name", 0, RowHeight, 34, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            name.Font = UiKit.ButtonFont;
            name.RectTransform.SetLeft(34);
            name.Value = ChannelNames[i];
            var check = UiKit.Icon(row.SceneObject, "Check", new Vector2(56, 56), new Vector2(1, 0.5f), new Vector2(-50, 0));
            check.Sprite = RewardArt.Check;
            var gem = UiKit.Icon(row.SceneObject, "Gem", new Vector2(52, 52), new Vector2(1, 0.5f), new Vector2(-44, 0));
            gem.Sprite = UiSprites.Diamond;
            var amount = UiKit.Label(row.SceneObject, "Amount", 0, RowHeight, 34, ColorUtil.TextPrimary, TextAnchor.MiddleRight);
            amount.Font = UiKit.TitleFont;
            amount.RectTransform.SetRight(84);
            amount.Value = "+" + FollowReward.ToString(CultureInfo.CurrentCulture);
            // The tick and the gem overlap at the right edge; RefreshDisplay decides which of them
            // is visible.
            checks.Add(check);
            gemIcons.Add(gem);
            gemLabels.Add(amount);
            channelButtons.Add(button);
        }
    }
}

/// <summary>The prompts' templates and the openers the rewards screen and the shop use.</summary>
public static class Prompts
{
    /// <summary>
    /// Safe to repeat, as the openers do on each call: the rate prompt's template stands for all
    /// four, which are registered together. A screen added here comes under the same check.
    /// </summary>
    public static void Register(Engine.Resources.ResourceRegistry resources)
    {
        if (resources.Contains(ScreenTemplates.PathFor<RateAppVC>())) return;
        ScreenTemplates.Register<RateAppVC>(resources);
        ScreenTemplates.Register<ReviewAppVC>(resources);
        ScreenTemplates.Register<ShareAppVC>(resources);
        ScreenTemplates.Register<SocialFollowVC>(resources);
    }

    /// <summary>Presents a prompt after <paramref name="delay"/> seconds.</summary>
    public static PromptVC? Open(IScreenHost host, PromptKind kind, float delay)
    {
        Register(host.Engine.Resources);
        // The type is written out because the arms return three different classes, which give the
        // switch no common type of its own.
        PromptVC? vc = kind switch
        {
            PromptKind.Rate => ResourcesUtil.LoadGUI<RateAppVC>(host),
            PromptKind.Review => ResourcesUtil.LoadGUI<ReviewAppVC>(host),
            _ => ResourcesUtil.LoadGUI<ShareAppVC>(host),
        };
        // Null tells the caller that no prompt was presented.
        if (vc == null) return null;
        host.NavigationController?.PresentViewController(vc, true, delay);
        return vc;
    }

    /// <summary>Presents the follow screen.</summary>
    public static SocialFollowVC? OpenFollow(IScreenHost host)
    {
        Register(host.Engine.Resources);
        return ResourcesUtil.PresentGUI<SocialFollowVC>(host);
    }
}

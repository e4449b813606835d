using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The screens a closed rewards screen opens after it, at most one, in this order of precedence: a further level-up,
/// the rate prompt, the start offer, the level-up offer, the premium offer, the account-link prompt, the review
/// prompt, the share prompt. A follow-up that loses keeps its own standing (an armed offer still runs and is reached
/// from the overlay; the review and share prompts are asked again at a later level-up).
/// </summary>
public static class RewardsFollowUps
{
    /// <summary>Delay of the prompts and the account-link dialog.</summary>
    public const float PromptDelay = 0.5f;

    /// <summary>The kinds of follow-up, in order of precedence.</summary>
    public enum FollowUp
    {
        None,
        LevelUp,
        RatePrompt,
        StartOffer,
        LevelUpOffer,
        PremiumOffer,
        AccountLink,
        ReviewPrompt,
        SharePrompt,
    }

    /// <summary>The follow-up that <paramref name="vc"/>'s Continue opens, before anything is changed.</summary>
    public static FollowUp Next(RewardsVC vc, bool emailLinked)
    {
        if (vc.didLevelUp.HasValue) return FollowUp.LevelUp;
        if (vc.showRatePopupAfterClose) return FollowUp.RatePrompt;
        if (vc.showStartOfferAfterClose) return FollowUp.StartOffer;
        if (vc.showLevelUpOfferAfterClose) return FollowUp.LevelUpOffer;
        if (vc.showPremiumOfferAfterClose) return FollowUp.PremiumOffer;
        // A linked account skips the prompt and, with it, everything after it on this Continue.
        if (vc.showSocialLoginPopupAfterClose) return emailLinked ? FollowUp.None : FollowUp.AccountLink;
        if (vc.showReviewPopupAfterClose) return FollowUp.ReviewPrompt;
        if (vc.showSharePopupAfterClose) return FollowUp.SharePrompt;
        return FollowUp.None;
    }

    /// <summary>Opens the follow-up of a rewards screen that was just closed; returns what it opened.</summary>
    public static FollowUp OpenNext(RewardsVC vc, GameController gc)
    {
        var next = Next(vc, gc.emailLinked);
        var nav = gc.navigationController;
        switch (next)
        {
            case FollowUp.LevelUp:
            {
                var level = vc.didLevelUp!.Value;
                var levelUp = ResourcesUtil.LoadGUI<RewardsVC>(gc);
                if (levelUp == null) break;
                nav?.PresentViewController(levelUp, true, 0);
                levelUp.SetupLevelUp(level, new MTRandom(LevelUpReward.SeedFor(level)));
                break;
            }
            case FollowUp.RatePrompt:
                vc.showRatePopupAfterClose = false;
                gc.analyticsController?.Track("ShowReviewPopup");
                OpenPrompt(gc, next);
                break;
            case FollowUp.StartOffer:
            case FollowUp.LevelUpOffer:
                OpenOffer(gc, next);
                break;
            case FollowUp.PremiumOffer:
                gc.promotionsController?.ArmPremiumOffer();
                OpenOffer(gc, next);
                break;
            case FollowUp.AccountLink:
                ShowAccountLink(gc);
                break;
            case FollowUp.ReviewPrompt:
                vc.showReviewPopupAfterClose = false;
                gc.analyticsController?.Track("ShowReviewPopup");
                OpenPrompt(gc, next);
                break;
            case FollowUp.SharePrompt:
                vc.showSharePopupAfterClose = false;
                gc.analyticsController?.Track("ShowSharePopup");
                OpenPrompt(gc, next);
                break;
        }
        return next;
    }

    /// <summary>Opens an offer's screen (the offer already runs; the overlay reaches it too).</summary>
    private static void OpenOffer(GameController gc, FollowUp offer) => Offers.OfferScreens.Open(gc, offer switch
    {
        FollowUp.StartOffer => Offers.TimedOfferKind.Start,
        FollowUp.LevelUpOffer => Offers.TimedOfferKind.LevelUp,
        _ => Offers.TimedOfferKind.Premium,
    });

    /// <summary>Opens a prompt after <see cref="PromptDelay"/>.</summary>
    private static void OpenPrompt(GameController gc, FollowUp prompt) => Prompts.Prompts.Open(gc, prompt switch
    {
        FollowUp.RatePrompt => Prompts.PromptKind.Rate,
        FollowUp.ReviewPrompt => Prompts.PromptKind.Review,
        _ => Prompts.PromptKind.Share,
    }, PromptDelay);

    /// <summary>Asks a player without a linked account to link one, from the settings screen.</summary>
    private static void ShowAccountLink(GameController gc)
    {
        gc.analyticsController?.Track("NotLinkedOpened");
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gc);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Account.NotConnectedTitle, ScriptLocalization.Settings.ConnectStatusNone,
            ScriptLocalization.General.Continue, ScriptLocalization.Settings.DiscordInviteNo, yes =>
            {
                if (!yes)
                {
                    gc.analyticsController?.Track("NotLinkedNo");
                    return;
                }
                gc.analyticsController?.Track("NotLinkedContinue");
                var settings = ResourcesUtil.LoadGUI<Core.Settings.SettingsVC>(gc);
                gc.navigationController?.PresentViewController(settings, true, PromptDelay);
            });
        gc.navigationController?.PresentViewController(dialog, true, PromptDelay);
    }
}

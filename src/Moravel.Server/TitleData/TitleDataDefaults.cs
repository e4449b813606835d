namespace Moravel.Server.TitleData;

/// <summary>The title data a new data folder starts with: every feature switch on, no launch or in-game dialog, no minimum version, no store page.</summary>
public static class TitleDataDefaults
{
    /// <summary>The default keys and their text values.</summary>
    public static IReadOnlyDictionary<string, string> Values { get; } = new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        ["launchDialogEnabled"] = "false",
        ["launchDialogTitle"] = "",
        ["launchDialogMessage"] = "",
        ["launchDialogIsBlocking"] = "false",
        ["ingameDialogEnabled"] = "false",
        ["ingameDialogTitle"] = "",
        ["ingameDialogMessage"] = "",
        ["minAppVersion"] = "",
        ["minDummyGPS"] = "",
        ["featureLiveEventsEnabled"] = "true",
        ["featureFriendsEnabled"] = "true",
        ["featurePubSubEnabled"] = "true",
        ["featureSoldierSquadsEnabled"] = "true",
        ["featureWeatherEnabled"] = "true",
        ["featureDyPriceEnabled"] = "true",
        ["featureGuildsEnabled"] = "true",
        ["featureSeasonRewardsEnabled"] = "true",
        ["featureBannersEnabled"] = "true",
        ["featureOfferwallEnabled"] = "true",
        ["featureRegionsEnabled"] = "true",
        ["featureChatEnabled"] = "true",
        ["platformAzureEnabled"] = "true",
        ["experimentReviewAfterFirstBattleEnabled"] = "false",
        ["experimentStartOfferAfterSecondBattleEnabled"] = "false",
        ["offerwallIS"] = "true",
        ["offerwallRU"] = "true",
        ["adNetwork"] = "ironsource",
        ["storePageUrl"] = "",
    };
}

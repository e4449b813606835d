namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The shop's scroll rules in the content's own frame, where the top of the list sits at <see cref="TopY"/>: where a
/// tab scrolls to, and which section is in view for a scroll position.
/// </summary>
public static class ShopLayout
{
    /// <summary>The content's position with the list at its top (and half the view's height).</summary>
    public const float TopY = 415;

    /// <summary>How far above each section's header (premium, packs, coins, free movement, gems) a tab leaves it.</summary>
    public static ReadOnlySpan<float> TabOffsets => [325, 325, 225, 150, 325];

    /// <summary>The section a tab index names; any other index names the premium section.</summary>
    public static int SectionOfTab(int tabIdx) => tabIdx is >= 0 and <= 4 ? tabIdx : 0;

    /// <summary>
    /// The content position for a tab: the offset less the header's local y, clamped to at least <see cref="TopY"/>
    /// first and to at most the content height less <see cref="TopY"/> last.
    /// </summary>
    public static float TabTarget(int tabIdx, float headerY, float contentHeight)
    {
        var offset = TabOffsets[SectionOfTab(tabIdx)];
        return Math.Min(Math.Max(offset - headerY, TopY), contentHeight - TopY);
    }

    /// <summary>
    /// The section in view at content position <paramref name="contentY"/>, from the headers' local y (packs, coins,
    /// free movement, gems): each test that holds replaces the earlier result.
    /// </summary>
    public static int SectionInView(float contentY, bool premiumPlayer, float packsY, float coinsY, float movementY, float gemsY)
    {
        var p = contentY - 340;
        var section = 0;
        if (p > -packsY - (premiumPlayer ? 100 : 200)) section = 1;
        if (p > -200 - coinsY) section = 2;
        if (p > -350 - movementY) section = 3;
        if (p > -500 - gemsY) section = 4;
        return section;
    }

    /// <summary>Rounds half to even, as the store-discount amounts are.</summary>
    public static int Discounted(float amount, float multiplier) => (int)Math.Round(amount * multiplier, MidpointRounding.ToEven);
}

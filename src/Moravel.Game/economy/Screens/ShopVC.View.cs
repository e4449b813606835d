/*
 * Builds the shop's widget tree in code and keeps the parts that are updated later in fields of
 * ShopVC and of each ShopCell. BuildView is the entry: it makes the panel and tabs, then stacks
 * the headers, premium block, cells, follow entry and offerwall down the scroll content. A running
 * height, y, carries the stacking; it grows downwards and TopRow turns it into a negative
 * position. BuildCell fills a cell's widget fields, so it must run before that cell's Setup.
 * Running BuildView twice would create a second tree and add the cells again.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Economy.Screens;

/// <summary>The shop's widgets: the framed panel, the tab bar, and the list of section headers, premium block and cells.</summary>
public sealed partial class ShopVC
{
    private void BuildView()
    {
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        // The x position is a left margin of 34 plus 43, half the icon's width of 86.
        shopIconImage = UiKit.Icon(p, "ShopIcon", new Vector2(86, 86), new Vector2(0, 1), new Vector2(34 + 43, -UiKit.HeaderHeight / 2));
        shopIconImage.Sprite = UiSprites.ForCurrency(CurrencyId.Diamonds);
        BuildTabs(p);

        // Starts 62 above the panel's foot and is 48 high, so it fits in the strip of 70 that the
        // scroll view leaves free below the list.
        testServiceLabel = UiKit.Label(p, "TestService", PanelHeight - 62, 48, 22, ColorUtil.SetAlpha(ColorUtil.TextSecondary, 0.9f), TextAnchor.MiddleCenter);

        var view = RectTransform.Create(p, "ScrollView");
        view.Stretch();
        view.OffsetMin = new Vector2(26, 70);
        // The tab bar starts 10 below the header, so an inset of 14 past the header and bar leaves
        // a gap of 4 between the bar and the list.
        view.OffsetMax = new Vector2(-26, -(UiKit.HeaderHeight + TabBarHeight + 14));
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scrollView = scroll;
        contentPanel = RectTransform.Create(view.SceneObject, "Content");
        // The height is 0 for now; it is known only after everything has been stacked and is set
        // at the end of the method.
        TopRow(contentPanel, 0, 0);
        scroll.Content = contentPanel;

        var sections = ShopCatalogue.Sections();
        // Read by section number, so it needs one entry per list in ShopCatalogue.Sections, in the
        // same order.
        var headers = new (string title, Sprite icon)[]
        {
            (ScriptLocalization.Shop.Premium, RewardArt.Premium),
            (ScriptLocalization.Shop.Packs, RewardArt.Star),
            (ScriptLocalization.General.Coins, UiSprites.ForCurrency(CurrencyId.Coins)),
            (ScriptLocalization.General.Movement, RewardArt.Boot),
            (ScriptLocalization.General.Gems, UiSprites.ForCurrency(CurrencyId.Diamonds)),
        };
        // The distance from the top of the content to the next free row. Each block is placed at
        // y, and y then grows by the block's height and gap.
        float y = 0;
        for (var s = 0; s < sections.Length; s++)
        {
            var header = SectionHeader(contentPanel.SceneObject, s, headers[s].title, headers[s].icon, y);
            // The header rows are kept because ShopLayout works from their local y, with the same
            // section numbers 0 to 4. A sixth section would fall into the default arm and
            // overwrite gemsHeader.
            switch (s)
            {
                case 0: premiumHeader = header; break;
                case 1: packsHeader = header; break;
                case 2: coinsHeader = header; break;
                case 3: freeMovementHeader = header; break;
                default: gemsHeader = header; break;
            }
            y += HeaderRowHeight;
            if (s == 0)
            {
                // Only the premium section has this block, between its header and its cells, so
                // its height must be added before the cell holder is placed.
                BuildPremiumBlock(contentPanel.SceneObject, y);
                y += PremiumBlockHeight + CellGap;
            }
            var holder = RectTransform.Create(contentPanel.SceneObject, "Section" + s);
            TopRow(holder, y, 0);
            // Holds the premium cells alone; the section's header and the premium block are
            // siblings of it, so switching this node does not touch them.
            if (s == 0) premiumBuySection = holder.SceneObject;
            // Rounds up to whole rows of three: 3 cells give 5 / 3 = 1 row, 4 give 6 / 3 = 2, and
            // 6 give 8 / 3 = 2.
            var rows = (sections[s].Count + 2) / 3;
            // X stays as TopRow left it, 0, which with stretched anchors means the full width.
            // Each row's height includes the gap below it.
            holder.SizeDelta = new Vector2(holder.SizeDelta.X, rows * (CellHeight + CellGap));
            for (var i = 0; i < sections[s].Count; i++)
            {
                var cell = new ShopCell(sections[s][i]);
                // The last argument is the number of cells in this cell's own row, needed to
                // centre a short row. With 4 cells, index 3 is column 0 of row 1 and gets min(3, 4
                // - 3) = 1.
                BuildCell(holder.SceneObject, cell, i % 3, i / 3, Math.Min(3, sections[s].Count - i / 3 * 3));
                cells.Add(cell);
            }
            // Must add the same row height as the holder was given, plus 24 between sections, or
            // the next header would overlap the cells or drift away from them.
            y += rows * (CellHeight + CellGap) + 24;
        }
        BuildFollowNode(contentPanel.SceneObject, y);
        y += FollowHeight;
        // The height up to the end of the follow entry. The offerwall starts exactly here and is
        // not counted, neither in this field nor in the content height set below.
        _sectionsHeight = y;
        BuildOfferwallNode(contentPanel.SceneObject, y);
        contentPanel.SizeDelta = new Vector2(0, y);
    }

    /// <summary>The follow entry: the channels that pay Diamonds once each.</summary>
    private void BuildFollowNode(SceneObject content, float top)
    {
        var node = RectTransform.Create(content, "Follow");
        // The row takes up FollowHeight in the stack but is drawn 24 shorter, which leaves the gap
        // to what follows.
        TopRow(node, top, FollowHeight - 24);
        // Insets the sides by 8 and keeps the vertical edges. This has to follow TopRow, which
        // sets the size and position afresh.
        node.OffsetMin = new Vector2(8, node.OffsetMin.Y);
        node.OffsetMax = new Vector2(-8, node.OffsetMax.Y);
        UiKit.Inset(node.SceneObject, ColorUtil.PanelInset, 24);
        var star = UiKit.Icon(node.SceneObject, "Star", new Vector2(84, 84), new Vector2(0, 0.5f), new Vector2(76, 0));
        star.Sprite = RewardArt.Star;
        followLabel = UiKit.Label(node.SceneObject, "Description", 0, FollowHeight - 24, 30, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        followLabel.RectTransform.SetLeft(140);
        // Keeps the text clear of the button: 220 wide, 20 from the right edge, and 10 to spare.
        followLabel.RectTransform.SetRight(250);
        var (button, caption) = UiKit.PillButton(node.SceneObject, "FollowButton", ButtonStyle.Primary, Vector2.Zero, 220);
        var brt = RectTransform.Of(button.SceneObject);
        // Replaces the placement made by PillButton: anchor and pivot both go to the middle of the
        // right edge, so the x of -20 is the gap to that edge.
        brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0.5f);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(220, 96);
        brt.AnchoredPosition = new Vector2(-20, 0);
        followButton = button;
        followButtonLabel = caption;
        button.OnClick.AddListener(OnBuyWithSocialPressed);
    }

    /// <summary>
    /// Places the offerwall entry at the given distance from the content's top and keeps its node,
    /// label and button in fields. The layout lines up by hand: the gem's centre is 68 down, as is
    /// the middle of the label, which starts at 18 and is 100 high.
    /// </summary>
    private void BuildOfferwallNode(SceneObject content, float top)
    {
        var node = RectTransform.Create(content, "Offerwall");
        TopRow(node, top, OfferwallHeight - 24);
        node.OffsetMin = new Vector2(8, node.OffsetMin.Y);
        node.OffsetMax = new Vector2(-8, node.OffsetMax.Y);
        UiKit.Inset(node.SceneObject, ColorUtil.PanelInset, 24);
        offerwallNode = node.SceneObject;
        var gem = UiKit.Icon(node.SceneObject, "Gem", new Vector2(96, 96), new Vector2(0, 1), new Vector2(82, -68));
        gem.Sprite = UiSprites.Diamond;
        offerwallDescriptionLabel = UiKit.Label(node.SceneObject, "Description", 18, 100, 30, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        offerwallDescriptionLabel.RectTransform.SetLeft(150);
        offerwallDescriptionLabel.RectTransform.SetRight(30);
        (openOfferwallButton, openOfferwallButtonLabel) = UiKit.PillButton(node.SceneObject, "OpenOfferwall", ButtonStyle.Primary, new Vector2(0, 20), 460);
        openOfferwallButton.OnClick.AddListener(OnTapjoyOfferwallButtonPressed);
    }

    /// <summary>
    /// Anchors a rect to its parent's top edge at full width, with its own top edge the given
    /// distance below. With top 100 and height 50 it covers 100 to 150 down from the parent's top.
    /// It overwrites anchors, pivot, size and position, so side insets must be applied afterwards.
    /// </summary>
    private static void TopRow(RectTransform rt, float top, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>
    /// Makes one tab per section. Icons, handlers and the three tab arrays share one index, which
    /// must be the section number, as ShopLayout reads a tab index as a section.
    /// </summary>
    private void BuildTabs(SceneObject p)
    {
        var bar = RectTransform.Create(p, "Tabs");
        TopRow(bar, UiKit.HeaderHeight + 10, TabBarHeight);
        bar.OffsetMin = new Vector2(34, bar.OffsetMin.Y);
        bar.OffsetMax = new Vector2(-34, bar.OffsetMax.Y);
        var icons = new[] { RewardArt.Premium, RewardArt.Star, UiSprites.ForCurrency(CurrencyId.Coins), RewardArt.Boot, UiSprites.ForCurrency(CurrencyId.Diamonds) };
        Action[] handlers = [OnPremiumTabPressed, OnPacksTabPressed, OnCoinsTabPressed, OnMovementTabPressed, OnGemsTabPressed];
        // The 68 is the bar's inset of 34 on both sides, so the slots exactly fill the bar.
        var width = (PanelWidth - 68) / ShopCatalogue.SectionCount;
        for (var i = 0; i < icons.Length; i++)
        {
            var tab = RectTransform.Create(bar.SceneObject, "Tab" + i);
            tab.AnchorMin = tab.AnchorMax = new Vector2(0, 0.5f);
            // Being 12 narrower than its slot leaves a gap of 12 between neighbouring tabs.
            tab.SizeDelta = new Vector2(width - 12, TabBarHeight - 8);
            // The middle of slot i: half a slot from the left for tab 0, four and a half for tab
            // 4.
            tab.AnchoredPosition = new Vector2(width * i + width / 2, 0);
            var back = tab.SceneObject.AddComponent<Image>();
            back.Color = ColorUtil.PanelInset;
            back.CornerRadius = 28;
            var bg = UiKit.Icon(tab.SceneObject, "Selected", tab.SizeDelta, new Vector2(0.5f, 0.5f), Vector2.Zero);
            bg.Color = ColorUtil.PanelHeader;
            bg.CornerRadius = 28;
            // A child of the selected background, so it shows and hides together with it.
            var line = UiKit.Icon(bg.SceneObject, "Line", new Vector2(width - 60, 6), new Vector2(0.5f, 0), new Vector2(0, 8));
            line.Color = ColorUtil.Accent;
            line.CornerRadius = 3;
            var fg = UiKit.Icon(tab.SceneObject, "Icon", new Vector2(62, 62), new Vector2(0.5f, 0.5f), Vector2.Zero);
            fg.Sprite = icons[i];
            var button = tab.SceneObject.AddComponent<Button>();
            // The backing image takes the touches and the pressed tint for the tab; the selected
            // background and icon are drawn over it.
            button.TargetGraphic = back;
            back.RaycastTarget = true;
            button.PressedColor = UiKit.PressedTint;
            // The copy gives each closure its own handler. A for loop's i is shared by all
            // closures, so reading handlers[i] at click time would use 5, past the end of the
            // array.
            var handler = handlers[i];
            button.OnClick.AddListener(() => handler());
            tabBgImages[i] = bg;
            tabFgImages[i] = fg;
            tabButtons[i] = button;
        }
        // Index 4 is the gems tab, so this must come after the loop that fills tabButtons.
        tabGemsButtonEventIcon = UiKit.Icon(tabButtons[4].SceneObject, "EventIcon", new Vector2(40, 40), new Vector2(1, 1), new Vector2(-18, -18));
        tabGemsButtonEventIcon.Sprite = RewardArt.Star;
        tabGemsButtonEventIcon.Color = ColorUtil.PremiumYellow;
    }

    /// <summary>
    /// Returns the row itself and not the label, because callers need its position in the content
    /// for scrolling.
    /// </summary>
    private static RectTransform SectionHeader(SceneObject content, int index, string title, Sprite icon, float top)
    {
        var rt = RectTransform.Create(content, "Header" + index);
        TopRow(rt, top, HeaderRowHeight);
        var image = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(52, 52), new Vector2(0, 0.5f), new Vector2(38, 0));
        image.Sprite = icon;
        var label = UiKit.Label(rt.SceneObject, "Title", 0, HeaderRowHeight, 40, ColorUtil.Accent, TextAnchor.MiddleLeft);
        label.Font = UiKit.TitleFont;
        label.RectTransform.SetLeft(80);
        label.Value = title;
        var rule = UiKit.Icon(rt.SceneObject, "Rule", new Vector2(PanelWidth - 52, 3), new Vector2(0.5f, 0), new Vector2(0, 8));
        rule.Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.35f);
        return rt;
    }

    /// <summary>
    /// Builds both faces of the premium block, the benefits list and the remaining time, on top of
    /// each other. The NotActive and Active nodes cover the same area, so the code that refreshes
    /// the block must show one and hide the other.
    /// </summary>
    private void BuildPremiumBlock(SceneObject content, float top)
    {
        var block = RectTransform.Create(content, "PremiumBlock");
        TopRow(block, top, PremiumBlockHeight);
        block.OffsetMin = new Vector2(12, block.OffsetMin.Y);
        block.OffsetMax = new Vector2(-12, block.OffsetMax.Y);
        UiKit.Inset(block.SceneObject, ColorUtil.PanelInset, 30);
        var b = block.SceneObject;
        var glow = UiKit.Icon(b, "Glow", new Vector2(230, 230), new Vector2(0, 0.5f), new Vector2(96, 0));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.PremiumYellow, 0.22f);
        var crown = UiKit.Icon(b, "Crown", new Vector2(128, 128), new Vector2(0, 0.5f), new Vector2(96, 0));
        crown.Sprite = RewardArt.Premium;

        // This title and the active one hang on the block itself, so switching the NotActive or
        // Active node does not affect them; each has to be switched on its own.
        premiumBenefitsTitle = UiKit.Label(b, "BenefitsTitle", 16, 52, 36, ColorUtil.PremiumYellow, TextAnchor.MiddleLeft);
        premiumBenefitsTitle.Font = UiKit.TitleFont;
        premiumBenefitsTitle.RectTransform.SetLeft(186);
        premiumActiveTitle = UiKit.Label(b, "ActiveTitle", 60, 70, 46, ColorUtil.PremiumYellow, TextAnchor.MiddleLeft);
        premiumActiveTitle.Font = UiKit.TitleFont;
        premiumActiveTitle.RectTransform.SetLeft(186);

        var notActive = RectTransform.Create(b, "NotActive");
        notActive.Stretch();
        premiumNotActiveNode = notActive.SceneObject;
        // The array's length sets the number of benefit lines, 38 apart. Four lines end at 70 + 3
        // * 38 + 36 = 220; a fifth would end at 258 and run into the label that starts at 250.
        for (var i = 0; i < uspTitles.Length; i++)
        {
            var check = UiKit.Icon(notActive.SceneObject, "Check" + i, new Vector2(26, 26), new Vector2(0, 1), new Vector2(202, -88 - i * 38));
            check.Sprite = RewardArt.Check;
            check.Color = ColorUtil.Green;
            uspTitles[i] = UiKit.Label(notActive.SceneObject, "Usp" + i, 70 + i * 38, 36, 25, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            uspTitles[i].RectTransform.SetLeft(226);
            uspTitles[i].RectTransform.SetRight(20);
            uspTitles[i].Wrap = false;
            uspTitles[i].AutoSize = true;
            uspTitles[i].MinSize = 18;
            uspTitles[i].MaxSize = 25;
        }
        premiumNotActiveLabel = UiKit.Label(notActive.SceneObject, "NotActiveLabel", 250, 30, 22, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        premiumNotActiveLabel.RectTransform.SetLeft(186);
        premiumNotActiveLabel.SceneObject.SetActive(false);

        var active = RectTransform.Create(b, "Active");
        active.Stretch();
        premiumActiveNode = active.SceneObject;
        premiumActiveLabel = UiKit.Label(active.SceneObject, "Remaining", 130, 80, 52, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        premiumActiveLabel.Font = UiKit.TitleFont;
        premiumActiveLabel.RectTransform.SetLeft(186);
    }

    /// <summary>
    /// Creates a cell's widgets in its section and stores them in the cell's fields, choosing the
    /// buttons by price type and tag. The column and row count from 0; inRow is the number of cells
    /// in that row, from 1 to 3.
    /// </summary>
    private void BuildCell(SceneObject section, ShopCell cell, int column, int row, int inRow)
    {
        var rt = RectTransform.Create(section, "Cell" + cell.tag);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(CellWidth, CellHeight);
        // Centres the row on its parent: three cells sit at -1, 0 and 1 steps, two at -0.5 and
        // 0.5, and a single one at 0. A step is the cell's width plus the gap.
        rt.AnchoredPosition = new Vector2((column - (inRow - 1) / 2f) * (CellWidth + CellGap), -row * (CellHeight + CellGap));
        // The first entry alone decides the premium colours, as it also decides the title amount
        // in ShopCell.
        var premiumCell = cell.bundle.bundleEntries.Count > 0 && cell.bundle.bundleEntries[0].objectType == ObjectType.PREMIUM;
        UiKit.Inset(rt.SceneObject, premiumCell ? ColorUtil.PanelHeader : ColorUtil.PanelInset, 28);
        var o = rt.SceneObject;

        var glow = UiKit.Icon(o, "Glow", new Vector2(190, 190), new Vector2(0.5f, 1), new Vector2(0, -90));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(premiumCell ? ColorUtil.PremiumYellow : ColorUtil.UILightBlue, 0.18f);
        var entries = cell.bundle.bundleEntries;
        // Draws at most three icons; further entries would still belong to the bundle but get no
        // picture.
        var icons = Math.Min(3, entries.Count);
        if (icons <= 1)
        {
            var icon = UiKit.Icon(o, "Icon", new Vector2(112, 112), new Vector2(0.5f, 1), new Vector2(0, -86));
            // An empty bundle gets an icon without a sprite and does not fail on entries[0].
            icon.Sprite = entries.Count > 0 ? SpriteOf(entries[0]) : null;
        }
        else
        {
            for (var i = 0; i < icons; i++)
            {
                // Spreads the icons around the middle and drops every second one by 22: three land
                // at x -66, 0 and 66 with y -76, -98 and -76, and two at x -33 and 33.
                var icon = UiKit.Icon(o, "Icon" + i, new Vector2(78, 78), new Vector2(0.5f, 1), new Vector2((i - (icons - 1) / 2f) * 66, -76 - (i % 2) * 22));
                icon.Sprite = SpriteOf(entries[i]);
            }
        }
        cell.titleLabel = UiKit.Label(o, "Title", 146, 48, 34, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        cell.titleLabel.Font = UiKit.TitleFont;
        cell.titleLabel.AutoSize = true;
        cell.titleLabel.MinSize = 22;
        cell.titleLabel.MaxSize = 34;
        cell.titleLabel.RectTransform.SetLeft(14);
        cell.titleLabel.RectTransform.SetRight(14);

        // Makes a button at the cell's foot and hands back its caption through label. Buttons made
        // here share one position, so a cell with two of them must show only one at a time.
        Button PriceButton(string name, Sprite? icon, out Text label)
        {
            var (button, caption) = UiKit.PillButton(o, name, ButtonStyle.Dark, new Vector2(0, 16), CellWidth - 28);
            if (icon != null)
            {
                var glyph = UiKit.Icon(button.SceneObject, "Glyph", new Vector2(46, 46), new Vector2(0, 0.5f), new Vector2(40, UiKit.ButtonLipDepth / 2));
                glyph.Sprite = icon;
                // The glyph is centred at 40 and 46 wide, so it ends at 63 and the caption starts
                // just after it.
                caption.RectTransform.SetLeft(64);
                caption.RectTransform.SetRight(14);
            }
            caption.MaxSize = 34;
            caption.FontSize = 34;
            caption.MinSize = 20;
            label = caption;
            return button;
        }

        switch (cell.bundle.priceType)
        {
            case PriceType.CURRENCY:
                // The glyph is the Diamonds sprite whatever the bundle's priceCurrencyId is. The
                // catalogue prices these cells in Diamonds only; another currency would need its
                // own glyph here.
                cell.buyGemsButton = PriceButton("BuyGems", UiSprites.ForCurrency(CurrencyId.Diamonds), out var gems);
                cell.buyGemsButtonLabel = gems;
                cell.buyGemsButton.OnClick.AddListener(() => OnBuyWithGemsButtonPressed(cell));
                break;
            case PriceType.IAP:
                cell.buyIAPButton = PriceButton("BuyIAP", null, out var price);
                cell.buyIAPButtonLabel = price;
                cell.buyIAPButton.OnClick.AddListener(() => OnBuyWithIAPPressed(cell));
                // Must stay the same test as in ShopCell.OnFrame, which updates the badge only for
                // cells whose first entry is Diamonds.
                if (entries.Count > 0 && entries[0] is { objectType: ObjectType.CURRENCY, currencyId: CurrencyId.Diamonds })
                {
                    var badge = UiKit.Icon(o, "Discount", new Vector2(104, 46), new Vector2(0, 1), new Vector2(64, -32));
                    badge.Color = ColorUtil.Red;
                    badge.CornerRadius = 25;
                    cell.discountNode = badge.SceneObject;
                    cell.discountLabel = UiKit.Label(badge.SceneObject, "Plain", 0, 50, 28, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
                    cell.discountLabel.RectTransform.SetLeft(6);
                    cell.discountLabel.RectTransform.SetRight(6);
                    // Starts hidden; OnFrame shows it while the shop has a discount multiplier.
                    cell.discountNode.SetActive(false);
                }
                break;
            case PriceType.REWARDED_VIDEO:
                cell.adButton = PriceButton("Watch", RewardArt.Video, out var watch);
                cell.adButtonLabel = watch;
                cell.adButton.OnClick.AddListener(() => OnBuyWithAdButtonPressed(cell));
                // The bonus pack alone gets a second button, for premium players to claim without
                // a video. It starts hidden behind the watch button's place until OnFrame picks
                // one of them by premium status.
                if (cell.tag == "PackBonus")
                {
                    cell.freeRewardButton = PriceButton("Claim", RewardArt.Premium, out var claim);
                    cell.freeRewardButtonLabel = claim;
                    cell.freeRewardButton.OnClick.AddListener(() => OnBuyFreeButtonPressed(cell));
                    cell.freeRewardButton.SceneObject.SetActive(false);
                }
                // OnFrame writes this badge's text and switches its colour when the amount goes
                // from 1 to 2.
                if (cell.tag == "PackShiny")
                {
                    var badge = UiKit.Icon(o, "ShinyBadge", new Vector2(80, 50), new Vector2(1, 1), new Vector2(-52, -34));
                    badge.Color = ColorUtil.ButtonDark;
                    badge.CornerRadius = 28;
                    cell.shinyLabel = UiKit.Label(badge.SceneObject, "Amount", 0, 56, 34, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
                    cell.shinyLabel.Font = UiKit.TitleFont;
                    cell.shinyLabel.RectTransform.SetLeft(4);
                    cell.shinyLabel.RectTransform.SetRight(4);
                }
                break;
        }
    }

    /// <summary>
    /// The picture for one bundle entry. currencyId is read only for currency entries, and an
    /// object type without its own arm falls back to the star.
    /// </summary>
    private static Sprite? SpriteOf(BundleEntry entry) => entry.objectType switch
    {
        ObjectType.PREMIUM => RewardArt.Premium,
        ObjectType.CURRENCY => RewardArt.ForCurrency(entry.currencyId),
        _ => RewardArt.Star,
    };
}

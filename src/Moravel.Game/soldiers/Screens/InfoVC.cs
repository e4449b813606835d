/*
 * Builds a scrolling help page from a list of rows. Setup stores the topic, and RefreshDisplay
 * destroys the present rows and runs the page builder for that topic, which adds rows in reading
 * order through CreateInfoCell. A new row carries five overlapping layouts; its Setup call
 * activates one of them through Show and fills it. Paragraph rows then correct their own height
 * frame by frame, because the height depends on the wrapped text. Builders mostly form translation
 * keys from enum numbers, so enum order and term table have to stay in step.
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
using Moravel.Game.Economy;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// The value picks which child node Show activates. OnFrame measures Text and IconText rows, while
/// the other kinds keep the height their Setup method gave them.
/// </summary>
public enum InfoCellType
{
    Space = 0,
    Header = 1,
    Line = 2,
    Text = 3,
    IconText = 4,
}

/// <summary>
/// A help page: headings, paragraphs and icon lines that explain soldiers, vehicles or the storable items, with the
/// names and icons the rest of the game uses.
/// </summary>
public sealed class InfoVC : SoldierScreenVC
{
    /// <summary>
    /// The member name also ends up in the tracking event, for example "InfoOpenedVehicleDetails",
    /// so renaming a member changes the event that is reported.
    /// </summary>
    public enum InfoType
    {
        SoldierDetails = 0,
        VehicleDetails = 1,
        ItemDetails = 2,
    }

    public InfoType infoType;
    /// <summary>
    /// Rows in the order they were created. RefreshDisplay destroys what is listed here, so a row
    /// that bypasses CreateInfoCell would survive a refresh.
    /// </summary>
    public readonly List<InfoCell> infoCells = new();
    public RectTransform? infoCellsContentStackView;
    public ScrollRect? infoCellsScrollView;

    /// <summary>
    /// EnsureView has to come first: the page builders dereference the title label and the row
    /// container without a null check, and BuildView is what assigns the container.
    /// </summary>
    public void Setup(InfoType type)
    {
        EnsureView();
        infoType = type;
        RefreshDisplay();
    }

    /// <summary>
    /// Can be run repeatedly, since the old rows go before new ones are built. That matters because
    /// Setup builds the page and OnWillAppear builds it again on first presentation, without
    /// doubling the rows.
    /// </summary>
    public void RefreshDisplay()
    {
        // Destroy before Clear: the list holds the references needed to remove the rows from the
        // scene.
        foreach (var cell in infoCells) cell.SceneObject.Destroy();
        infoCells.Clear();
        switch (infoType)
        {
            case InfoType.VehicleDetails: BuildVehiclePage(); break;
            case InfoType.ItemDetails: BuildItemPage(); break;
            // Covers SoldierDetails and also any value outside the enum, so the page is never left
            // empty.
            default: BuildSoldierPage(); break;
        }
    }

    private static string T(string key) => LocalizationManager.GetTranslation(key);

    /// <summary>
    /// Takes translation keys for both header and text and looks them up here, unlike IconLine and
    /// ItemLine, which expect text that is already translated.
    /// </summary>
    private void HeaderWithText(Sprite icon, string header, float scale, string text)
    {
        CreateInfoCell().SetupHeader(icon, T(header), scale);
        CreateInfoCell().SetupText(T(text));
    }

    /// <summary>
    /// The bold tags around the name work because Paragraph turns RichText on for the label.
    /// </summary>
    private void IconLine(Sprite? icon, string name, string text) => CreateInfoCell().SetupIconText(icon, "<b>" + name + "</b>: " + text);

    /// <summary>
    /// Order matters: SetupIconText tints the image light blue and sets a null sprite, then
    /// ShowItem puts in the picture and resets the tint to white. The other way round, the picture
    /// would be lost.
    /// </summary>
    private void ItemLine(CurrencyId id, string name, string text)
    {
        var cell = CreateInfoCell();
        cell.SetupIconText(null, "<b>" + name + "</b>: " + text);
        cell.ShowItem(Services?.CurrencyIcon(id) ?? UiSprites.ForCurrency(id));
    }

    private void BuildSoldierPage()
    {
        titleLabel!.Value = T("Hud/Soldiers");
        // May be null when there are no services. Each icon lookup below then yields null and
        // falls back to the built-in SoldierIcons sprite.
        var soldiers = Services?.Soldiers;
        HeaderWithText(SoldierIcons.Skill(FriendlySoldierSkillType.Survivor), "Info/SoldierHeaderAging", 1, "Info/SoldierDescriptionAging");
        HeaderWithText(SoldierIcons.Star, "Info/SoldierHeaderRarity", 0.7f, "Info/SoldierDescriptionRarity");
        HeaderWithText(SoldierIcons.Upgrade, "Info/SoldierHeaderLeveling", 0.9f, "Info/SoldierDescriptionLeveling");
        HeaderWithText(SoldierIcons.Morale, "Info/SoldierHeaderMorale", 1.1f, "Info/SoldierDescriptionMorale");
        HeaderWithText(SoldierIcons.Infection, "Info/SoldierHeaderInfections", 1.1f, "Info/SoldierDescriptionInfections");
        HeaderWithText(SoldierIcons.Weapon(FriendlySoldierWeaponId.AssaultRifle), "Info/SoldierHeaderWeapons", 0.8f, "Info/SoldierDescriptionWeapons");
        CreateInfoCell().SetupSpace(5);
        // The loop number is both the enum value and the key suffix: 0 to 6 read
        // "Info/SoldierWeapon0" to "Info/SoldierWeapon6". A weapon added to the enum needs a
        // higher bound here and a matching term.
        for (var w = 0; w < 7; w++)
        {
            var id = (FriendlySoldierWeaponId)w;
            IconLine(soldiers?.GetWeaponIcon(id) ?? SoldierIcons.Weapon(id), T(WeaponStats.NameTerm(id)), T("Info/SoldierWeapon" + w));
        }
        CreateInfoCell().SetupSpace(5);
        CreateInfoCell().SetupHeader(SoldierIcons.Attribute(FriendlySoldierAttributeType.Shooting), T("Info/SoldierHeaderAttributes"), 1);
        CreateInfoCell().SetupSpace(5);
        // Attributes 0 to 8, where the same number selects the icon, the title term and the
        // description term.
        for (var a = 0; a < 9; a++)
        {
            var type = (FriendlySoldierAttributeType)a;
            IconLine(soldiers?.GetIconForAttribute(type) ?? SoldierIcons.Attribute(type), T("Soldiers/Attribute" + a + "Title"), T("Info/SoldierAttribute" + a));
        }
        CreateInfoCell().SetupSpace(5);
        HeaderWithText(SoldierIcons.Skill(FriendlySoldierSkillType.ExtraXp), "Info/SoldierHeaderBoostAttributes", 1, "Info/SoldierDescriptionBoostAttributes");
        HeaderWithText(SoldierIcons.Skill(FriendlySoldierSkillType.Grenade), "Info/SoldierHeaderActiveSkills", 1, "Info/SoldierDescriptionActiveSkills");
        CreateInfoCell().SetupSpace(5);
        // Skill values 0 to 9 are the active ones; title and description share the number.
        for (var k = 0; k < 10; k++)
        {
            var type = (FriendlySoldierSkillType)k;
            IconLine(soldiers?.GetSkillIcon(type) ?? SoldierIcons.Skill(type), T("Soldiers/Skill" + k + "Title"), T("Info/SoldierSkillActive" + k));
        }
        HeaderWithText(SoldierIcons.Skill(FriendlySoldierSkillType.Leader), "Info/SoldierHeaderPassiveSkills", 1, "Info/SoldierDescriptionPassiveSkills");
        CreateInfoCell().SetupSpace(5);
        // Skill values 10 to 19 are the passive ones. The title keeps the enum number but the
        // description counts from zero again: k = 13 reads "Soldiers/Skill13Title" and
        // "Info/SoldierSkillPassive3".
        for (var k = 10; k < 20; k++)
        {
            var type = (FriendlySoldierSkillType)k;
            IconLine(soldiers?.GetSkillIcon(type) ?? SoldierIcons.Skill(type), T("Soldiers/Skill" + k + "Title"), T("Info/SoldierSkillPassive" + (k - 10)));
        }
        CreateInfoCell().SetupSpace(5);
        HeaderWithText(UiSprites.Trash, "Info/SoldierHeaderExile", 0.6f, "Info/SoldierDescriptionExile");
    }

    private void BuildVehiclePage()
    {
        titleLabel!.Value = T("Info/Vehicles");
        HeaderWithText(SoldierIcons.Room(OutpostBuildingType.Garage), "Info/VehicleHeaderGeneral", 0.9f, "Info/VehicleDescriptionGeneral");
        HeaderWithText(SoldierIcons.Skill(FriendlySoldierSkillType.Mechanic), "Info/VehicleHeaderCondition", 1, "Info/VehicleDescriptionCondition");
        HeaderWithText(SoldierIcons.Attribute(FriendlySoldierAttributeType.Speed), "General/Movement", 0.8f, "Info/VehicleDescriptionMovement");
        HeaderWithText(UiSprites.Battery, "Info/VehicleHeaderFuel", 0.8f, "Info/VehicleDescriptionFuel");
        HeaderWithText(SoldierIcons.Upgrade, "Info/VehicleHeaderUpgrading", 0.9f, "Info/VehicleDescriptionUpgrading");
        CreateInfoCell().SetupHeader(SoldierIcons.Attribute(FriendlySoldierAttributeType.Shooting), T("Info/VehicleHeaderAttributes"), 1);
        CreateInfoCell().SetupSpace(5);
        // Runs parallel to the icons array and to the numbered description terms. Index 2, for
        // instance, joins the treasure name, the crate icon and "Info/VehicleAttribute2", so
        // reordering one means reordering all three.
        string[] rows = ["Outpost/GarageVisionDescription", "Outpost/GarageSpeedDescription", "Outpost/GarageTreasureDescription", "Outpost/GarageDamageDescription", "Outpost/GarageDurabilityDescription"];
        Sprite[] icons =
        [
            SoldierIcons.Attribute(FriendlySoldierAttributeType.LootFinding), SoldierIcons.Attribute(FriendlySoldierAttributeType.Speed),
            UiSprites.Crate, SoldierIcons.Skill(FriendlySoldierSkillType.ExtraWeaponDamage), SoldierIcons.Skill(FriendlySoldierSkillType.Shield),
        ];
        for (var a = 0; a < 5; a++) IconLine(icons[a], T(rows[a]), T("Info/VehicleAttribute" + a));
    }

    private void BuildItemPage()
    {
        titleLabel!.Value = T("Info/Items");
        HeaderWithText(SoldierIcons.Room(OutpostBuildingType.StorageRoom), "Outpost/Building6Title", 0.8f, "Info/StorageAreaDescription");
        CreateInfoCell().SetupHeader(UiSprites.Crate, T("Info/Items"), 0.8f);
        CreateInfoCell().SetupSpace(5);
        // Currency values 0 to 16 each get a row. The description key extends the name key:
        // Diamonds gives "General/Gems" and "General/GemsDescription".
        for (var n = 0; n < 17; n++)
        {
            var id = (CurrencyId)n;
            var key = CurrencyTerms.NameTerm(id);
            ItemLine(id, T(key), T(key + "Description"));
        }
    }

    /// <summary>
    /// The caller must follow up with one of the row's Setup methods, since that is where a single
    /// layout is chosen and the others are hidden.
    /// </summary>
    public InfoCell CreateInfoCell()
    {
        var cell = InfoCell.Create(infoCellsContentStackView!.SceneObject);
        infoCells.Add(cell);
        return cell;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        // Scrolling stays off until OnAppeared turns it back on, so the list cannot be dragged
        // while the screen is still coming in.
        if (infoCellsScrollView != null) infoCellsScrollView.Enabled = false;
        // Coming back from a screen on top keeps the existing rows.
        if (newlyPresented) RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (infoCellsScrollView != null) infoCellsScrollView.Enabled = true;
        if (newlyPresented) Track("InfoOpened" + infoType);
    }

    public override void OnCloseButtonPressed()
    {
        Track("InfoClosed");
        base.OnCloseButtonPressed();
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(36, 30, 36, UiKit.HeaderHeight + 16), 6);
        infoCellsScrollView = scroll;
        infoCellsContentStackView = content;
    }
}

/// <summary>One row of a help page; each frame a paragraph row takes its label's height.</summary>
public sealed class InfoCell : Component
{
    public InfoCellType cellType;
    /// <summary>
    /// All five exist in every row and fill the same area, so exactly one may be active; Show keeps
    /// it that way.
    /// </summary>
    public SceneObject? spaceNode, headerNode, lineNode, textNode, iconTextNode;
    public Image? headerIconImage, iconTextIconImage;
    public Text? headerLabel, textLabel, iconTextLabel;

    /// <summary>
    /// Its PreferredHeight is the row's height request, so every Setup path and OnFrame work
    /// through it.
    /// </summary>
    private LayoutElement? _layout;

    /// <summary>
    /// Build runs before the row is handed out, which is why the Setup methods can use the nodes
    /// and labels without null checks.
    /// </summary>
    public static InfoCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "InfoRow");
        var cell = rt.SceneObject.AddComponent<InfoCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    public void SetupSpace(float height)
    {
        Show(InfoCellType.Space);
        // Must follow Show, which resets the height to 60.
        _layout!.PreferredHeight = height;
    }

    /// <summary>
    /// The scale evens out icons of different visual weight against a 48 unit base: 0.9 gives 43.2.
    /// Without an icon the image is hidden and the label moves left from 72 to 12.
    /// </summary>
    public void SetupHeader(Sprite? icon, string header, float iconScale)
    {
        Show(InfoCellType.Header);
        headerLabel!.Value = header;
        headerIconImage!.SceneObject.SetActive(icon != null);
        headerIconImage.Sprite = icon;
        headerIconImage.RectTransform.SizeDelta = new Vector2(iconScale * 48, iconScale * 48);
        headerLabel.RectTransform.SetLeft(icon != null ? 72 : 12);
        _layout!.PreferredHeight = 80;
    }

    public void SetupLine()
    {
        Show(InfoCellType.Line);
        _layout!.PreferredHeight = 12;
    }

    /// <summary>
    /// Sets no height itself: the row stands at the 60 from Show until OnFrame has measured the
    /// label.
    /// </summary>
    public void SetupText(string text)
    {
        Show(InfoCellType.Text);
        textLabel!.Value = text;
    }

    /// <summary>
    /// Resets tint and corner radius as well as the sprite, so a row that showed an item picture
    /// earlier returns to the plain icon look.
    /// </summary>
    public void SetupIconText(Sprite? icon, string text)
    {
        Show(InfoCellType.IconText);
        iconTextIconImage!.Sprite = icon;
        iconTextIconImage.Color = ColorUtil.UILightBlue;
        iconTextIconImage.CornerRadius = 0;
        iconTextLabel!.Value = text;
    }

    /// <summary>Shows an item's picture, in its own colours, beside the paragraph.</summary>
    public void ShowItem(Sprite picture)
    {
        iconTextIconImage!.Sprite = picture;
        iconTextIconImage.Color = Color.White;
    }

    /// <summary>
    /// Row height is the label's preferred height plus 10, with a floor of 70 beside an icon. A
    /// label of 40 gives 50 in a text row but 70 in an icon row; a label of 100 gives 110 in both.
    /// </summary>
    protected override void OnFrame()
    {
        var label = cellType switch { InfoCellType.Text => textLabel, InfoCellType.IconText => iconTextLabel, _ => null };
        if (label == null || _layout == null) return;
        var height = MathF.Max(label.PreferredHeight + 10, cellType == InfoCellType.IconText ? 70 : 0);
        // The half unit tolerance keeps tiny measuring differences from rewriting the layout every
        // frame.
        if (MathF.Abs(_layout.PreferredHeight - height) > 0.5f) _layout.PreferredHeight = height;
    }

    private void Show(InfoCellType type)
    {
        cellType = type;
        spaceNode!.SetActive(type == InfoCellType.Space);
        headerNode!.SetActive(type == InfoCellType.Header);
        lineNode!.SetActive(type == InfoCellType.Line);
        textNode!.SetActive(type == InfoCellType.Text);
        iconTextNode!.SetActive(type == InfoCellType.IconText);
        // A provisional height: fixed rows overwrite it straight after this call, paragraph rows
        // in OnFrame.
        _layout!.PreferredHeight = 60;
    }

    private void Build(SceneObject o)
    {
        _layout = o.AddComponent<LayoutElement>();
        spaceNode = Node(o, "Space");
        headerNode = Node(o, "Header");
        headerIconImage = UiKit.Icon(headerNode, "Icon", new Vector2(48, 48), new Vector2(0, 0.5f), new Vector2(34, 0));
        headerIconImage.Color = ColorUtil.Orange;
        headerLabel = UiKit.Label(headerNode, "Label", 0, 80, 40, ColorUtil.Orange, TextAnchor.MiddleLeft);
        headerLabel.Font = UiKit.TitleFont;
        headerLabel.RectTransform.SetRight(0);
        lineNode = Node(o, "Line");
        var line = UiKit.Icon(lineNode, "Divider", new Vector2(600, 3), new Vector2(0.5f, 0.5f), Vector2.Zero);
        line.Color = ColorUtil.PanelBorder;
        textNode = Node(o, "Text");
        textLabel = Paragraph(textNode, 12);
        iconTextNode = Node(o, "IconText");
        // Anchored to the top left, so the icon stays beside the first lines when a long paragraph
        // makes the row taller.
        iconTextIconImage = UiKit.Icon(iconTextNode, "Icon", new Vector2(52, 52), new Vector2(0, 1), new Vector2(40, -34));
        iconTextIconImage.Color = ColorUtil.UILightBlue;
        iconTextLabel = Paragraph(iconTextNode, 88);
    }

    /// <summary>
    /// The label hangs from the row's top edge and spans its width, less the left inset (12 for
    /// plain text, 88 to clear an icon) and 8 on the right.
    /// </summary>
    private static Text Paragraph(SceneObject parent, float left)
    {
        var rt = RectTransform.Create(parent, "Label");
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(left, 0);
        rt.OffsetMax = new Vector2(-8, 0);
        // Keeps the width that the offsets produced and replaces just the height. The 400 is the
        // label's box; the row's height comes from PreferredHeight instead.
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, 400);
        // Only down: the insets above keep the paragraph clear of the picture on its left.
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -6);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.BodyFont;
        t.FontSize = 30;
        t.LineSpacing = 1.08f;
        t.Color = ColorUtil.UINearlyWhite;
        t.Alignment = TextAnchor.UpperLeft;
        t.Wrap = true;
        t.RichText = true;
        return t;
    }

    private static SceneObject Node(SceneObject parent, string name)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        return rt.SceneObject;
    }
}

/// <summary>The term keys of the currencies' names ("General/Coins", "General/Gems", ...); the description key adds "Description".</summary>
public static class CurrencyTerms
{
    /// <summary>
    /// Diamonds is the one exception, filed under "Gems". Other terms come from the enum member's
    /// name, so renaming a member changes its key.
    /// </summary>
    public static string NameTerm(CurrencyId id) => "General/" + (id == CurrencyId.Diamonds ? "Gems" : id.ToString());
}

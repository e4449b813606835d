/*
 * Builds a long scrolling list of item rows, split into sections by dividers and gaps, as a view
 * controller for tests. OnCreated makes the panel, title, close button, scroll list and indicator,
 * then fills the list in one loop. Rows appear in the order they are created, so each section's
 * gap and divider are made just before its first row.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Economy;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>A tall list screen of item rows with section dividers and gaps, built from the shared widgets.</summary>
public sealed class ItemListVC : ViewController
{
    /// <summary>
    /// Each term is also the stem of a second one: the row looks up the term plus "Description" for
    /// its lower text.
    /// </summary>
    private static readonly (string Term, CurrencyId Currency)[] s_items =
    [
        ("General/Coins", CurrencyId.Coins), ("General/Gems", CurrencyId.Diamonds), ("General/Battery", CurrencyId.Battery),
        ("General/BuildingMaterials", CurrencyId.BuildingMaterials), ("General/CarParts", CurrencyId.CarParts),
        ("General/Crowbar", CurrencyId.Crowbar), ("General/Defibrillator", CurrencyId.Defibrillator),
        ("General/EnergyDrink", CurrencyId.EnergyDrink), ("General/FishingGear", CurrencyId.FishingGear),
    ];

    private static readonly string[] s_sections = ["General/Favorites", "General/Bought", "General/Claimed", "General/Completed"];

    public Text? headerText;
    public ScrollRect? scroll;
    public ScrollIndicator? indicator;
    /// <summary>
    /// Counts item rows only, without dividers and gaps, so it ends at 48.
    /// </summary>
    public int rows;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1100));
        headerText = UiKit.Title(panel.SceneObject);
        headerText.Value = LocalizationManager.GetTranslation("Info/Items");
        // The offset centres the button in the header: the height left over beside its 84 units is
        // split in half.
        UiKit.IconButton(panel.SceneObject, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        // The last inset keeps the list below the header. List and indicator share these values so
        // that they cover the same stretch.
        var insets = new Vector4(28, 28, 44, UiKit.HeaderHeight + 20);
        var (list, content) = UiKit.ScrollList(panel.SceneObject, insets, 14);
        scroll = list;
        indicator = ScrollIndicator.Create(list, insets, 8);
        for (var i = 0; i < 48; i++)
        {
            // Starts a section at rows 0, 12, 24 and 36, and i / 12 then picks section 0 to 3.
            // More than 48 rows would need more entries in s_sections.
            if (i % 12 == 0)
            {
                // The first section gets no gap, as nothing stands above it.
                if (i > 0) GeneralSpaceCell.Create(content.SceneObject).Setup(10);
                var divider = SeperatorCell.Create(content.SceneObject);
                divider.SetupWithCustomSize(LocalizationManager.GetTranslation(s_sections[i / 12]), 56);
                divider.label!.Font = UiKit.ButtonFont;
                divider.label.FontSize = 30;
                divider.label.Color = ColorUtil.TextSecondary;
            }
            // Nine items are reused in turn, so row 9 shows coins again. The amounts vary by row
            // but stay between 1 and 900: row 0 gives 6, and row 47 gives 1744 % 900 + 1 = 845.
            var (key, currency) = s_items[i % s_items.Length];
            UiKit.ListRow(content.SceneObject, UiSprites.ForCurrency(currency), LocalizationManager.GetTranslation(key),
                LocalizationManager.GetTranslation(key + "Description"), NumUtil.Format((i * 37 + 5) % 900 + 1));
            rows++;
        }
    }

    public override bool CanBeClosedByBackground() => true;
}

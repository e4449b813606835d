using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// A soldier card on offer in an outpost room, one card wide and <see cref="Height"/> tall: the card, whose taps go
/// to the slot's <see cref="selectButton"/> rather than to the card's own button, and under it the buy button with
/// its price beside the currency's icon. The room wires both buttons and writes the price.
/// </summary>
public abstract class SoldierCardSlot : Component
{
    /// <summary>The slot's height: the card and the room under it for the buy button.</summary>
    public const float Height = SoldiersOverviewCell.CardHeight + 170;

    public RectTransform? cellContainer;
    public Button? selectButton;
    public Image? priceIcon;
    public Text? priceLabel;
    public Button? buyButton;
    public SoldiersOverviewCell? spawnedCell;

    /// <summary>
    /// Makes a slot of kind <typeparamref name="T"/> under <paramref name="parent"/>: its card holder and select
    /// button, and the buy button <paramref name="buyName"/> standing <paramref name="buyBottom"/> above the slot's
    /// lower edge with a price icon <paramref name="iconSize"/> square.
    /// </summary>
    protected static T Build<T>(SceneObject parent, string name, string buyName, float buyBottom, float iconSize) where T : SoldierCardSlot, new()
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth, Height);
        var slot = rt.SceneObject.AddComponent<T>();
        var card = RectTransform.Create(rt.SceneObject, "Card");
        card.AnchorMin = card.AnchorMax = card.Pivot = new Vector2(0.5f, 1);
        card.SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth, SoldiersOverviewCell.CardHeight);
        var hit = card.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        slot.cellContainer = card;
        slot.selectButton = card.SceneObject.AddComponent<Button>();
        slot.selectButton.TargetGraphic = hit;
        var (buy, caption) = UiKit.PillButton(rt.SceneObject, buyName, ButtonStyle.Dark, new Vector2(0, buyBottom), SoldiersOverviewCell.CardWidth - 8);
        RectTransform.Of(buy.SceneObject).SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth - 8, 96);
        slot.buyButton = buy;
        slot.priceLabel = caption;
        caption.RectTransform.OffsetMin = new Vector2(70, UiKit.ButtonLipDepth);
        slot.priceIcon = UiKit.Icon(buy.SceneObject, "PriceIcon", new Vector2(iconSize, iconSize), new Vector2(0, 0.5f), new Vector2(50, UiKit.ButtonLipDepth / 2));
        return slot;
    }

    /// <summary>Shows <paramref name="soldier"/>'s card in the slot in place of the one shown before; none without a soldier or services.</summary>
    protected void ShowCard(SoldierScreenServices? services, FriendlySoldierConfig? soldier)
    {
        if (spawnedCell != null)
        {
            spawnedCell.Cleanup();
            spawnedCell.SceneObject.Destroy();
            spawnedCell = null;
        }
        if (soldier == null || services == null) return;
        spawnedCell = SoldiersOverviewCell.Create(cellContainer!.SceneObject);
        spawnedCell.Setup(services, soldier, null, true, true);
        spawnedCell.selectButton!.Interactable = false;
        spawnedCell.selectButton.DisabledColor = Color.White;
        // The card's own button must not take the taps meant for the slot.
        spawnedCell.selectButton.TargetGraphic!.RaycastTarget = false;
    }

    public void Cleanup() => spawnedCell?.Cleanup();
}

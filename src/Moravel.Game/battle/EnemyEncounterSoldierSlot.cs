using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>Listener of a squad slot (the encounter screen passes none; the outpost screens bring their own).</summary>
public interface EnemyEncounterSoldierSlotListener;

/// <summary>
/// One squad slot: an empty card that asks to select a soldier, or the soldier's card (name, weapon, level, health
/// and morale) with a remove button; locked, it names the level that opens it.
/// </summary>
public sealed class EnemyEncounterSoldierSlot : Component
{
    public const float Width = 186;
    public const float Height = 290;

    // The remove button: its size, how far it stands out over the card's upper right corner, and the weapon band's side inset.
    private const float RemoveSize = 58, RemoveOutset = 10, BandInset = 12;

    public Button? removeButton;
    public RectTransform? cellContainer;
    public Text? selectLabel;
    public Button? selectButton;
    public Image? lockIcon;
    public Image? plusIconNode;
    public EnemyEncounterSoldierSlotListener? listener;
    public int slotIdx;
    public FriendlySoldierConfig? soldierConfig;

    private Text? _name, _detail;
    private Image? _health, _morale, _weapon;

    /// <summary>Raised by the slot's buttons: (slot, true) for select, (slot, false) for remove.</summary>
    public event Action<int, bool>? Pressed;

    public static EnemyEncounterSoldierSlot Create(SceneObject parent, int index, Vector2 position)
    {
        var rt = RectTransform.Create(parent, "Slot" + index.ToString(CultureInfo.InvariantCulture));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(Width, Height);
        rt.AnchoredPosition = position;
        var slot = rt.SceneObject.AddComponent<EnemyEncounterSoldierSlot>();
        slot.Build(rt.SceneObject);
        return slot;
    }

    private void Build(SceneObject o)
    {
        var face = UiKit.Inset(o, ColorUtil.PanelInset, 26);
        selectButton = o.AddComponent<Button>();
        selectButton.TargetGraphic = face;
        selectButton.PressedColor = UiKit.PressedTint;
        selectButton.OnClick.AddListener(() => Pressed?.Invoke(slotIdx, true));

        plusIconNode = UiKit.Icon(o, "Plus", new Vector2(86, 86), new Vector2(0.5f, 0.58f), Vector2.Zero);
        plusIconNode.Sprite = BattleSprites.Plus;
        plusIconNode.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, 0.9f);
        lockIcon = UiKit.Icon(o, "Lock", new Vector2(70, 70), new Vector2(0.5f, 0.58f), Vector2.Zero);
        lockIcon.SceneObject.SetActive(false);
        selectLabel = UiKit.Label(o, "Select", Height - 90, 60, 32, ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        selectLabel.RectTransform.OffsetMin = new Vector2(8, selectLabel.RectTransform.OffsetMin.Y);
        selectLabel.RectTransform.OffsetMax = new Vector2(-8, selectLabel.RectTransform.OffsetMax.Y);

        cellContainer = RectTransform.Create(o, "Card");
        cellContainer.Stretch();
        var c = cellContainer.SceneObject;
        var band = UiKit.Icon(c, "WeaponBand", new Vector2(Width - 2 * BandInset, 92), new Vector2(0.5f, 1), new Vector2(0, -58));
        band.CornerRadius = 20;
        _weapon = band;
        var initial = UiKit.Label(band.SceneObject, "Initial", 0, 92, 30, ColorUtil.PanelBackground, TextAnchor.MiddleCenter);
        initial.Font = UiKit.TitleFont;
        initial.AutoSize = true;
        initial.MinSize = 18;
        initial.MaxSize = 30;
        // The remove button overlaps the band's upper right corner: the name keeps clear of it.
        initial.RectTransform.OffsetMin = new Vector2(10, initial.RectTransform.OffsetMin.Y);
        initial.RectTransform.OffsetMax = new Vector2(-(RemoveSize - RemoveOutset - BandInset + 6), initial.RectTransform.OffsetMax.Y);
        initial.SceneObject.Name = "Initial";
        _name = UiKit.Label(c, "Name", 116, 44, 30, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        _name.Font = UiKit.ButtonFont;
        _name.Wrap = false;
        _name.AutoSize = true;
        _name.MinSize = 20;
        _name.MaxSize = 32;
        _name.RectTransform.OffsetMin = new Vector2(10, _name.RectTransform.OffsetMin.Y);
        _name.RectTransform.OffsetMax = new Vector2(-10, _name.RectTransform.OffsetMax.Y);
        _detail = UiKit.Label(c, "Detail", 160, 36, 21, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        _detail.Wrap = false;
        _detail.RectTransform.OffsetMin = new Vector2(8, _detail.RectTransform.OffsetMin.Y);
        _detail.RectTransform.OffsetMax = new Vector2(-8, _detail.RectTransform.OffsetMax.Y);
        _health = Bar(c, 214, ColorUtil.HealthColor);
        _morale = Bar(c, 244, ColorUtil.MoraleColor);

        removeButton = UiKit.IconButton(o, "Remove", UiSprites.Close, ColorUtil.Bad, RemoveSize, new Vector2(RemoveOutset, RemoveOutset));
        removeButton.OnClick.AddListener(() => Pressed?.Invoke(slotIdx, false));
    }

    private static Image Bar(SceneObject card, float top, Moravel.Engine.Color color)
    {
        var back = UiKit.Icon(card, "BarBack", new Vector2(Width - 44, 16), new Vector2(0.5f, 1), new Vector2(0, -top));
        back.Color = new Moravel.Engine.Color(1, 1, 1, 0.1f);
        back.CornerRadius = 8;
        var fill = RectTransform.Create(back.SceneObject, "Fill");
        fill.Stretch();
        var image = fill.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 8;
        image.RaycastTarget = false;
        return image;
    }

    public void Setup(int index, EnemyEncounterSoldierSlotListener? slotListener, FriendlySoldierConfig? soldier)
    {
        slotIdx = index;
        listener = slotListener;
        soldierConfig = soldier;
        if (selectLabel != null) selectLabel.Value = LocalizationManager.GetTranslation("General/Select");
        UpdateContent();
    }

    public void UpdateContent()
    {
        var s = soldierConfig;
        removeButton?.SceneObject.SetActive(s != null);
        cellContainer?.SceneObject.SetActive(s != null);
        plusIconNode?.SceneObject.SetActive(s == null);
        selectLabel?.SceneObject.SetActive(s == null);
        if (s == null) return;
        if (_name != null) _name.Value = s.name.Length > 0 ? s.name : "#" + s.uniqueSoldierId.ToString(CultureInfo.InvariantCulture);
        int w = (int)s.weaponId;
        string weaponName = WeaponStats.NameTerm(s.weaponId) is { Length: > 0 } term ? LocalizationManager.GetTranslation(term) : "";
        if (_detail != null)
            _detail.Value = LocalizationManager.FillParameters(LocalizationManager.GetTranslation("Soldiers/LevelX"), false, s.level.GetValue());
        if (_weapon != null)
        {
            _weapon.Color = BattleFigures.WeaponAccent(w);
            var initial = _weapon.SceneObject.FindChild("Initial")?.GetComponent<Text>();
            if (initial != null) initial.Value = weaponName.Length > 0 ? weaponName : "?";
        }
        if (_health != null) BattleUi.SetFill(_health, Math.Clamp(s.health / 100f, 0, 1));
        if (_morale != null) BattleUi.SetFill(_morale, Math.Clamp(s.morale / 100f, 0, 1));
    }

    public void SetLockedState(bool locked, int unlockLevel)
    {
        if (selectLabel != null)
        {
            selectLabel.Value = locked
                ? LocalizationManager.FillParameters(LocalizationManager.GetTranslation("Soldiers/LevelX"), false, unlockLevel)
                : LocalizationManager.GetTranslation("General/Select");
            selectLabel.Color = locked ? ColorUtil.Red : ColorUtil.UILightBlue;
        }
        lockIcon?.SceneObject.SetActive(locked);
        if (selectButton != null) selectButton.Interactable = !locked;
        plusIconNode?.SceneObject.SetActive(!locked && soldierConfig == null);
        if (locked) removeButton?.SceneObject.SetActive(false);
    }

    public void Cleanup() => soldierConfig = null;
}

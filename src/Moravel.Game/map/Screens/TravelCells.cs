/*
 * Builds and updates the rows of the quick-travel list. A subclass's Create makes the row and
 * calls the shared Build for its widgets; Setup then stores the target, chooses between Travel and
 * Return, and calls Refresh. After that OnFrame repeats Refresh, so distance, arrow and a flare's
 * remaining time follow the player and the clock. Presses are not handled here: Build wires the
 * buttons to abstract methods, and the subclasses pass themselves on to the PortalsVC given in
 * Setup.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Social;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// A row of the quick-travel list: the target's icon, its label (tapped to rename where allowed, marked by a pen), an
/// arrow pointing at it from the player, and Travel, or Return when the game is loaded at it.
/// </summary>
public abstract class TravelCell : Component
{
    public const float Height = 150;

    public Image? icon;
    public Text? label;
    public Button? labelButton;
    public Image? renamePen;
    public Button? travelButton, returnButton;
    public Text? travelButtonLabel, returnButtonLabel;
    public Image? directionArrow;
    /// <summary>
    /// Set by Setup; until then a press on any of the row's buttons does nothing.
    /// </summary>
    public PortalsVC? vc;
    public GameController? gameController;

    /// <summary>
    /// Must run once before Setup, which writes to the widgets made here without checking them for
    /// null.
    /// </summary>
    protected void Build(SceneObject o, Moravel.Engine.Rendering.Sprite iconSprite)
    {
        // The list's layout takes the row height from this element.
        o.AddComponent<LayoutElement>().PreferredHeight = Height;
        UiKit.Inset(o, ColorUtil.PanelInset, 22);
        var plate = UiKit.Icon(o, "IconPlate", new Vector2(110, 110), new Vector2(0, 0.5f), new Vector2(20 + 55, 0));
        plate.Color = ColorUtil.PanelHeader;
        plate.CornerRadius = 18;
        icon = UiKit.Icon(plate.SceneObject, "Icon", new Vector2(92, 92), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = iconSprite;
        // Anchored to the plate's lower right corner, so it overlaps the target's icon;
        // PointArrowAt turns it.
        directionArrow = UiKit.Icon(plate.SceneObject, "Arrow", new Vector2(46, 46), new Vector2(1, 0), new Vector2(-4, 10));
        directionArrow.Sprite = PoiScreenArt.Arrow;
        directionArrow.Color = ColorUtil.UILightBlue;

        // A clear hit area carries the rename tap, so that the button's tints never dim the label.
        var hit = RectTransform.Create(o, "RenameArea");
        hit.Stretch();
        // The insets on the right fit together: the side button covers 18 + 196 = 214, this area
        // stops at 226, the pen lies between 234 and 270, and the label ends at 280. Widening one
        // of them means moving the others.
        hit.OffsetMin = new Vector2(140, 8);
        hit.OffsetMax = new Vector2(-226, -8);
        var area = hit.SceneObject.AddComponent<Image>();
        area.Color = Moravel.Engine.Color.Clear;
        labelButton = hit.SceneObject.AddComponent<Button>();
        labelButton.TargetGraphic = area;
        // The handlers are abstract here, so the press runs the override of the concrete row.
        labelButton.OnClick.AddListener(OnRenameButtonPressed);
        var rt = RectTransform.Create(o, "Label");
        rt.Stretch();
        rt.OffsetMin = new Vector2(150, 12);
        rt.OffsetMax = new Vector2(-280, -12);
        label = rt.SceneObject.AddComponent<Text>();
        label.Font = UiKit.ButtonFont;
        label.FontSize = 32;
        label.Wrap = true;
        label.TruncateVertically = true;
        label.Alignment = TextAnchor.MiddleLeft;
        // The label shows names that can be edited, so markup inside a name is displayed as plain
        // characters.
        label.RichText = false;
        label.Color = ColorUtil.TextPrimary;
        renamePen = UiKit.Icon(o, "Pen", new Vector2(36, 36), new Vector2(1, 0.5f), new Vector2(-252, 0));
        renamePen.Sprite = UiSprites.Pencil;
        renamePen.Color = ColorUtil.UILightBlue;

        (travelButton, travelButtonLabel) = Side(o, "Travel", ButtonStyle.Primary);
        travelButton.OnClick.AddListener(OnTravelButtonPressed);
        (returnButton, returnButtonLabel) = Side(o, "Return", ButtonStyle.Secondary);
        returnButton.OnClick.AddListener(OnReturnButtonPressed);
    }

    /// <summary>
    /// Both side buttons get the same place and size; they do not collide because SetButtons
    /// activates just one of them.
    /// </summary>
    private static (Button, Text) Side(SceneObject o, string name, ButtonStyle style)
    {
        var (button, caption) = UiKit.PillButton(o, name, style, Vector2.Zero, 196);
        var brt = RectTransform.Of(button.SceneObject);
        brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0.5f);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.AnchoredPosition = new Vector2(-18, 0);
        caption.FontSize = 34;
        caption.MaxSize = 34;
        return (button, caption);
    }

    /// <summary>Shows Return in place of Travel when the game is loaded at this target.</summary>
    protected void SetButtons(bool loadedHere)
    {
        // Captions are set here and not in Build, so each Setup takes the current translation.
        travelButtonLabel!.Value = ScriptLocalization.Screens.Travel;
        returnButtonLabel!.Value = ScriptLocalization.Screens.Return;
        travelButton!.SceneObject.SetActive(!loadedHere);
        returnButton!.SceneObject.SetActive(loadedHere);
    }

    public abstract void OnTravelButtonPressed();

    public abstract void OnReturnButtonPressed();

    public abstract void OnRenameButtonPressed();

    /// <summary>Whole metres from the player to <paramref name="target"/>; 0 before the first location.</summary>
    protected int DistanceTo(GeoCoordinate target) =>
        gameController?.locationManager?.CurrentLocation is { } here ? (int)WebMercator.DistanceMeters(here, target) : 0;

    /// <summary>
    /// DistanceTo cuts off the fraction, so 149.9 metres counts as 149. Without a game controller
    /// unit system 0 is used, and the distance is 0.
    /// </summary>
    protected string Distance(GeoCoordinate target) => NumUtil.FormatDistance(DistanceTo(target), gameController?.unitSystemOverride ?? 0);

    /// <summary>Turns the arrow toward <paramref name="target"/> as seen from the avatar along the camera's heading.</summary>
    protected void PointArrowAt(GeoCoordinate target)
    {
        var map = gameController?.mapController;
        var camera = map?.mainCamera;
        // A loaded tile is needed only to convert coordinates into world space, so the first one
        // that has its package serves for any target.
        var tile = map?.activeTiles.FirstOrDefault(t => t.packageTile != null)?.packageTile;
        // Until map, camera and tile exist the arrow keeps its last rotation; the next frame tries
        // again.
        if (map == null || camera == null || tile == null || directionArrow == null) return;
        // Both directions are flattened to the ground, so the camera's tilt and height differences
        // do not affect the angle.
        var forward = Flat(camera.Transform.Forward);
        var dir = Flat(tile.ToWorld(target) - map.AvatarPosition);
        var angle = NumUtil.AngleOffAroundAxis(dir, forward, Vector3.UnitY, true);
        // The angle is measured around the vertical axis but applied to a flat sprite around Z. A
        // target straight ahead gives 0 and a turn of 90 degrees; an angle of 90 gives no turn and
        // leaves the sprite as drawn.
        directionArrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (90f - angle) * MathF.PI / 180f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        // A vector of almost no length, such as when the player stands on the target, is returned
        // as zero, since normalizing it would divide by zero.
        return v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
    }

    protected static RectTransform NewRow(SceneObject parent, string name) => RectTransform.Create(parent, name);
}

/// <summary>A watch tower row: its name (or its number in the list) and distance; always renamable.</summary>
public sealed class WatchTowerCell : TravelCell
{
    /// <summary>
    /// Zero-based place in the list; Title shows it plus one.
    /// </summary>
    public int idx;
    /// <summary>
    /// Setup points both this and building at the same object, so a change through one is visible
    /// through the other.
    /// </summary>
    public Building? tower;
    public Building? building;

    public static WatchTowerCell Create(SceneObject parent)
    {
        var rt = NewRow(parent, "TowerRow");
        var cell = rt.SceneObject.AddComponent<WatchTowerCell>();
        cell.Build(rt.SceneObject, PoiScreenArt.Badge(PoiType.WatchTower));
        return cell;
    }

    public void Setup(GameController? game, int index, PortalsVC screen, Building watchTower)
    {
        gameController = game;
        idx = index;
        vc = screen;
        tower = building = watchTower;
        var loaded = GameController.loadBuilding;
        // The loaded tower is recognised by exactly equal coordinates, not by an id. This is
        // decided only in Setup, so a row must be set up again after the loaded place changes.
        SetButtons(loaded != null && loaded.lat == watchTower.lat && loaded.lon == watchTower.lon);
        Refresh();
    }

    /// <summary>
    /// An unnamed tower at index 0 is titled with the number 1, written in invariant digits.
    /// </summary>
    public string Title => tower is { name.Length: > 0 } t ? t.name : ScriptLocalization.Screens.WatchTowerTitle((idx + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Refresh()
    {
        // Frames can arrive between Create and Setup, when there is no tower yet.
        if (tower == null) return;
        var at = new GeoCoordinate(tower.lat, tower.lon);
        label!.Value = Title + " (" + Distance(at) + ")";
        PointArrowAt(at);
    }

    protected override void OnFrame() => Refresh();

    public override void OnTravelButtonPressed() => vc?.OnTravelButtonPressed(this);

    public override void OnReturnButtonPressed() => vc?.OnWatchTowerReturnButtonPressed(this);

    public override void OnRenameButtonPressed() => vc?.OnRenameWatchTowerButtonPressed(this);
}

/// <summary>A guild flare row: its name, time left and distance, coloured as it burns down; renamable by its owner and the guild's leaders.</summary>
public sealed class GuildFlareCell : TravelCell
{
    public GuildPortal? guildPortal;
    /// <summary>
    /// Recomputed by each Refresh from the owner and the player's guild role.
    /// </summary>
    public bool mayRename;

    public static GuildFlareCell Create(SceneObject parent)
    {
        var rt = NewRow(parent, "FlareRow");
        var cell = rt.SceneObject.AddComponent<GuildFlareCell>();
        cell.Build(rt.SceneObject, PoiScreenArt.Flare);
        return cell;
    }

    public void Setup(GameController? game, PortalsVC screen, GuildPortal portal)
    {
        gameController = game;
        vc = screen;
        guildPortal = portal;
        var loaded = GameController.loadGuildPortal;
        // As with towers, equal coordinates mean that the game is loaded at this flare.
        SetButtons(loaded != null && loaded.lat == portal.lat && loaded.lon == portal.lon);
        Refresh();
    }

    /// <summary>The flare's name, else its owner's, else "unknown player".</summary>
    public static string ShownName(GuildPortal p) =>
        !string.IsNullOrEmpty(p.name) ? p.name : !string.IsNullOrEmpty(p.ownerName) ? p.ownerName : ScriptLocalization.General.UnknownPlayer;

    /// <summary>Red under ten minutes left, orange under twenty, light blue otherwise.</summary>
    public static Moravel.Engine.Color TimeColour(long remaining) =>
        remaining < 600 ? ColorUtil.Red : remaining < 1200 ? ColorUtil.Orange : ColorUtil.UILightBlue;

    public void Refresh()
    {
        if (guildPortal is not { } p) return;
        var now = (long)(gameController?.PoiScreens.Clock.RealtimeReceivedServerTimestamp ?? 0);
        // Held at 0 once the flare has run out: with expiry at 1000 and the clock at 1300 the row
        // shows 0, not -300.
        var remaining = Math.Max(0, p.expireTs - now);
        // Without a known guild role the player is treated as an ordinary member, which leaves
        // renaming to the flare's owner.
        var role = gameController?.guildController?.activeGuildRole ?? GuildMemberRole.Member;
        mayRename = p.ownerId == gameController?.playfabController?.uid || role is GuildMemberRole.Leader or GuildMemberRole.CoLeader;
        var at = new GeoCoordinate(p.lat, p.lon);
        label!.Value = ShownName(p) + " (" + NumUtil.FormatRemainingTime(remaining, false) + " | " + Distance(at) + ")";
        // The limits are exclusive: 599 seconds is red, 600 and 1199 are orange, 1200 is light
        // blue.
        label.Color = TimeColour(remaining);
        // Set on each frame, so a change of guild role takes effect without a new Setup. The pen
        // follows the same flag, so it marks only labels that react to a tap.
        labelButton!.Interactable = mayRename;
        renamePen!.SceneObject.SetActive(mayRename);
        PointArrowAt(at);
    }

    protected override void OnFrame() => Refresh();

    public override void OnTravelButtonPressed() => vc?.OnTravelButtonPressed(this);

    public override void OnReturnButtonPressed() => vc?.OnGuildFlareReturnButtonPressed(this);

    public override void OnRenameButtonPressed() => vc?.OnRenameGuildPortalButtonPressed(this);
}

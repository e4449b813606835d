/*
 * Keeps a small status strip over the map in step with the hub by polling. Create lays out the
 * strip, sets the hub and calls Build, which makes the level badge and one chip per entry of Shown
 * and ends with a first Refresh. After that OnFrame calls Refresh, which compares the current
 * values with the last ones written and touches a label or the bar just when they differ. Without
 * a hub it shows level 1, an empty bar and zero balances.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The compact strip over the map with what changes most: the player level, coins, diamonds and seconds of free
/// movement. It reads the hub's wallet and level each frame and rewrites a label only when its value changed.
/// </summary>
public sealed class MapCurrencyStrip : Component
{
    public const float ChipHeight = 96;
    private const float IconSize = 76;
    private const float BarWidth = 76;

    /// <summary>The hub whose wallet and level are shown.</summary>
    public GameController? gameController;

    /// <summary>
    /// Null until Build has run; Refresh skips the level and the bar while they are missing and
    /// does not record their values as shown.
    /// </summary>
    public Text? levelLabel;
    public Image? levelRing;
    public readonly List<(CurrencyId Id, Text Label)> chips = [];

    /// <summary>
    /// The balance last written for a currency. A missing key forces the first write, so a balance
    /// of 0 gets its text too.
    /// </summary>
    private readonly Dictionary<CurrencyId, int> _shown = [];
    private int _shownLevel = -1;
    /// <summary>
    /// Lies outside the 0 to 1 range of the fill, so the first Refresh sets the bar even at no
    /// progress.
    /// </summary>
    private float _shownProgress = -1;

    /// <summary>The currencies the strip shows, left to right.</summary>
    public static readonly CurrencyId[] Shown = [CurrencyId.Coins, CurrencyId.Diamonds, CurrencyId.Movement];

    /// <summary>Builds the strip across the top of <paramref name="parent"/>.</summary>
    public static MapCurrencyStrip Create(SceneObject parent, GameController? hub)
    {
        var rt = RectTransform.Create(parent, "CurrencyStrip");
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(24, 0);
        rt.OffsetMax = new Vector2(-24, 0);
        // The offsets above stretch the strip to 24 short of both parent edges; their width is
        // read back here and just the height is replaced, so they have to be set first.
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, ChipHeight + 8);
        rt.AnchoredPosition = new Vector2(0, -30);
        var strip = rt.SceneObject.AddComponent<MapCurrencyStrip>();
        // Set before Build, whose closing Refresh already reads the hub.
        strip.gameController = hub;
        strip.Build();
        return strip;
    }

    private void Build()
    {
        var o = SceneObject;
        // The level: a star badge with the number, over a ring that fills with the experience.
        var badge = RectTransform.Create(o, "Level");
        badge.AnchorMin = badge.AnchorMax = new Vector2(0, 0.5f);
        badge.Pivot = new Vector2(0, 0.5f);
        badge.SizeDelta = new Vector2(ChipHeight + 12, ChipHeight + 12);
        var disc = badge.SceneObject.AddComponent<Image>();
        disc.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.92f);
        disc.CornerRadius = (ChipHeight + 12) / 2;
        // Off here, on the chip faces and on the level number, so that these do not catch taps
        // meant for the map beneath.
        disc.RaycastTarget = false;
        var track = UiKit.Icon(badge.SceneObject, "ProgressTrack", new Vector2(BarWidth, 10), new Vector2(0.5f, 0), new Vector2(0, 12));
        track.Color = ColorUtil.PanelInset;
        track.CornerRadius = 5;
        // A straight bar, in spite of the field's name: it starts at zero width and, with anchor
        // and pivot at the left end, grows rightwards along the track.
        levelRing = UiKit.Icon(track.SceneObject, "Progress", new Vector2(0, 10), new Vector2(0, 0.5f), Vector2.Zero);
        levelRing.RectTransform.Pivot = new Vector2(0, 0.5f);
        levelRing.Color = ColorUtil.Green;
        levelRing.CornerRadius = 5;
        var star = UiKit.Icon(badge.SceneObject, "Star", new Vector2(90, 90), new Vector2(0.5f, 0.5f), new Vector2(0, 6));
        star.Sprite = RewardArt.Star;
        levelLabel = Label(star.SceneObject, 36, ColorUtil.ButtonPrimaryText, TextAnchor.MiddleCenter);

        // The badge is 108 wide, so the first chip starts at 128, after a gap of 20.
        var x = ChipHeight + 32;
        foreach (var id in Shown)
        {
            // Fixed widths by currency, with the widest for the movement time. With gaps of 18 the
            // chips start at 128, 376 and 574, and the last ends at 824.
            var width = id switch { CurrencyId.Movement => 250f, CurrencyId.Diamonds => 180f, _ => 230f };
            var chip = RectTransform.Create(o, id + "Chip");
            chip.AnchorMin = chip.AnchorMax = new Vector2(0, 0.5f);
            chip.Pivot = new Vector2(0, 0.5f);
            chip.SizeDelta = new Vector2(width, ChipHeight - 12);
            chip.AnchoredPosition = new Vector2(x, 0);
            var face = chip.SceneObject.AddComponent<Image>();
            face.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.92f);
            face.CornerRadius = (ChipHeight - 12) / 2;
            face.RaycastTarget = false;
            var icon = UiKit.Icon(chip.SceneObject, "Icon", new Vector2(IconSize, IconSize), new Vector2(0, 0.5f), new Vector2(IconSize / 2, 0));
            icon.Sprite = RewardArt.ForCurrency(id);
            var label = UiKit.FittedLabel(chip.SceneObject, "Amount", IconSize + 2, 18, 40, 24, ColorUtil.TextPrimary, TextAnchor.MiddleRight, UiKit.TitleFont);
            // Refresh walks this list, so a currency added to Shown is updated without further
            // code.
            chips.Add((id, label));
            x += width + 18;
        }
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Rewrites the labels whose values changed.</summary>
    public void Refresh()
    {
        var wallet = gameController?.walletController;
        var progress = gameController?.progressController;
        var level = progress?.Level ?? 1;
        if (level != _shownLevel && levelLabel != null)
        {
            _shownLevel = level;
            levelLabel.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Progress is in percent: 45 becomes 0.45 and a bar 34.2 wide. The clamp keeps values
        // below 0 or above 100 inside the track.
        var fill = (float)Math.Clamp((progress?.levelProgress ?? 0) * 0.01, 0, 1);
        if (fill != _shownProgress && levelRing != null)
        {
            _shownProgress = fill;
            levelRing.RectTransform.SizeDelta = new Vector2(BarWidth * fill, 10);
        }
        foreach (var (id, label) in chips)
        {
            var balance = wallet?.GetBalance(id) ?? 0;
            // Skips formatting and the label write on frames where the balance has not moved.
            if (_shown.TryGetValue(id, out var shown) && shown == balance) continue;
            _shown[id] = balance;
            // Movement is a number of seconds and is written as a time; the others are written as
            // plain amounts.
            label.Value = id == CurrencyId.Movement ? NumUtil.FormatRemainingTime(balance, true) : NumUtil.Format(balance);
        }
    }

    private static Text Label(SceneObject parent, float size, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, "Label");
        // Fills the parent, so the alignment alone places the number, here in the middle of the
        // star.
        rt.Stretch();
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = UiKit.TitleFont;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}

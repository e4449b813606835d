/*
 * Draws the battle state kept in a BattleControllerHud and passes the player's taps back to it.
 * Create puts the hud and this view on one object, builds the fixed widgets and then links the
 * two. After that Rebuild makes one card per soldier widget, and Refresh copies the hud's and
 * battle controller's current values into the widgets, so the screen holds almost no state of its
 * own. Damage numbers go to a pool instead, and leaving goes through a dialog when there is a
 * screen host to present it.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// The battle overlay's widgets: the wave or kill count and the leave button at the top, the wave banner, the three
/// bonus goals with their progress, the squad's row of health and morale bars, and the flashes of a hit soldier.
/// </summary>
public sealed class BattleHudScreen : BattleHudView
{
    /// <summary>
    /// Distance from the top of one goal row to the next. The row itself is 8 shorter, so 56 is
    /// drawn and 8 stays as the gap.
    /// </summary>
    private const float GoalRowHeight = 64;
    private static readonly Color Ink = new(0.04f, 0.05f, 0.07f, 0.72f);

    /// <summary>
    /// Host for click sounds, dialogs and the developer overlay. It may be null, as when
    /// BattleScene builds a battle on its own: the developer button then stays hidden and leaving
    /// retreats without a dialog.
    /// </summary>
    public IScreenHost? screens;
    private Text? _wave;
    private Text? _banner;
    private Text? _tapHint;
    private Button? _leave;
    private Button? _developer;
    private Image? _flash;
    private Image? _specialFlash;
    private DamageFloaterPool? _damage;
    /// <summary>
    /// Holds one entry per row, top to bottom. The position in this list is also the index into the
    /// hud's goalRows and the controller's bonusGoals, so the order must not change.
    /// </summary>
    private readonly List<(Text Title, Text Count, Image State)> _goals = [];
    private RectTransform? _goalsRoot;
    private RectTransform? _squadRow;
    private readonly List<SoldierCardView> _cards = [];

    /// <summary>Builds the overlay's widgets under <paramref name="layer"/> and returns the overlay they show.</summary>
    public static BattleControllerHud Create(SceneObject layer, IScreenHost? screens)
    {
        var rt = RectTransform.Create(layer, "BattleHud");
        rt.Stretch();
        var hud = rt.SceneObject.AddComponent<BattleControllerHud>();
        var view = rt.SceneObject.AddComponent<BattleHudScreen>();
        view.screens = screens;
        view.Build(rt.SceneObject);
        // Linked only after Build, so the hud never holds a view whose widgets are still missing.
        hud.view = view;
        return hud;
    }

    private void Build(SceneObject root)
    {
        var flash = RectTransform.Create(root, "HitFlash");
        flash.Stretch();
        _flash = flash.SceneObject.AddComponent<Image>();
        // The red is fixed here with zero alpha; Refresh changes only the alpha. The special flash
        // below starts clear instead, because Refresh replaces its whole colour.
        _flash.Color = new Color(0.85f, 0.08f, 0.05f, 0f);
        // The image covers the full overlay even while invisible, so as a raycast target it would
        // catch taps meant for the battle.
        _flash.RaycastTarget = false;
        var special = RectTransform.Create(root, "SpecialFlash");
        special.Stretch();
        _specialFlash = special.SceneObject.AddComponent<Image>();
        _specialFlash.Color = Color.Clear;
        _specialFlash.RaycastTarget = false;

        // Damage numbers float over the world, beneath the overlay's own widgets.
        var numbers = RectTransform.Create(root, "DamageNumbers");
        numbers.Stretch();
        _damage = numbers.SceneObject.AddComponent<DamageFloaterPool>();

        var top = RectTransform.Create(root, "TopBar");
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 150);
        top.AnchoredPosition = new Vector2(0, -20);
        // Longer texts (the raiders' line) shrink to stay inside the pill.
        _wave = PillLabel(top.SceneObject, "WavePill", "Wave", new Vector2(0.5f, 0.5f), new Vector2(420, 96), UiKit.TitleFont, 46, 28);

        _leave = UiKit.IconButton(top.SceneObject, "Leave", UiSprites.Close, ColorUtil.ButtonNormal, 104, new Vector2(-28, -20));
        // The lambda reads battleHud when tapped, not when wired, because the field is still null
        // during Build. A tap before the first Rebuild or Refresh does nothing.
        _leave.OnClick.AddListener(() => battleHud?.OnCloseButtonPressed());
        // Beside it, in developer mode only: the developer overlay over the battle.
        _developer = UiKit.IconButton(top.SceneObject, "Developer", UiSprites.Wrench, ColorUtil.ButtonNormal, 104, new Vector2(-152, -20));
        _developer.OnClick.AddListener(OnDeveloperButtonPressed);
        _developer.SceneObject.SetActive(false);

        var bannerRt = RectTransform.Create(root, "Banner");
        bannerRt.AnchorMin = new Vector2(0, 0.62f);
        bannerRt.AnchorMax = new Vector2(1, 0.72f);
        // With zero offsets the banner fills exactly the band between its anchors, from 62 to 72
        // percent of the overlay's height, whatever the screen size.
        bannerRt.OffsetMin = bannerRt.OffsetMax = Vector2.Zero;
        _banner = Label(bannerRt.SceneObject, "BannerText", UiKit.TitleFont, 92, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);

        // While the squad waits for the first tap of a wave: the hint to tap, on a pill that lets the tap through.
        _tapHint = PillLabel(root, "TapHint", "TapHintText", new Vector2(0.5f, 0.42f), new Vector2(500, 80), UiKit.ButtonFont, 36, 24);

        _goalsRoot = RectTransform.Create(root, "BonusGoals");
        _goalsRoot.AnchorMin = _goalsRoot.AnchorMax = _goalsRoot.Pivot = new Vector2(0, 1);
        _goalsRoot.SizeDelta = new Vector2(560, GoalRowHeight * 3 + 16);
        // The top bar starts 20 below the edge and is 150 high, so it ends at 170; the goals begin
        // 16 below that.
        _goalsRoot.AnchoredPosition = new Vector2(24, -186);
        for (int i = 0; i < 3; i++)
        {
            var row = RectTransform.Create(_goalsRoot.SceneObject, "Goal" + i);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0, 1);
            row.SizeDelta = new Vector2(0, GoalRowHeight - 8);
            // Rows hang from the top edge, so y goes down with the index: 0, -64, -128.
            row.AnchoredPosition = new Vector2(0, -i * GoalRowHeight);
            var bg = row.SceneObject.AddComponent<Image>();
            bg.Color = Ink;
            bg.CornerRadius = 24;
            bg.RaycastTarget = false;
            var state = UiKit.Icon(row.SceneObject, "State", new Vector2(36, 36), new Vector2(1, 0.5f), new Vector2(-44, 0));
            var title = Label(row.SceneObject, "Title", UiKit.BodyFont, 28, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
            title.RectTransform.OffsetMin = new Vector2(24, 0);
            // Keeps 110 free at the right end for the count or the state icon. Those two share the
            // space, and RefreshGoals shows just one of them at a time.
            title.RectTransform.OffsetMax = new Vector2(-110, 0);
            title.AutoSize = true;
            title.MinSize = 18;
            title.MaxSize = 28;
            title.Wrap = false;
            var count = Label(row.SceneObject, "Count", UiKit.ButtonFont, 28, ColorUtil.Accent, TextAnchor.MiddleRight);
            count.RectTransform.OffsetMax = new Vector2(-20, 0);
            _goals.Add((title, count, state));
        }

        _squadRow = RectTransform.Create(root, "Squad");
        _squadRow.AnchorMin = new Vector2(0, 0);
        _squadRow.AnchorMax = new Vector2(1, 0);
        _squadRow.Pivot = new Vector2(0.5f, 0);
        _squadRow.SizeDelta = new Vector2(0, SoldierCardView.Height);
        _squadRow.AnchoredPosition = new Vector2(0, 34);
    }

    /// <summary>
    /// The hud last passed to Rebuild or Refresh, kept for the leave button, whose handler gets no
    /// hud of its own.
    /// </summary>
    private BattleControllerHud? battleHud;

    /// <summary>The developer button shows in developer mode, where the developer tools are open to the player.</summary>
    public bool DeveloperButtonShown => screens is Core.GameController { cheatMode: true } game && Core.Developer.DeveloperTools.IsAvailable(game);

    /// <summary>Presents the developer overlay over the battle.</summary>
    public void OnDeveloperButtonPressed()
    {
        // Checked again here because the button's visibility is only as fresh as the last Refresh,
        // and this public method can also be called without the button.
        if (!DeveloperButtonShown) return;
        screens?.PlayClick();
        Core.Developer.DeveloperTools.PresentOverlay(screens as Core.GameController);
    }

    /// <summary>A dark pill at <paramref name="anchor"/> with a centred line that shrinks to fit; neither takes a tap.</summary>
    private static Text PillLabel(SceneObject parent, string name, string textName, Vector2 anchor, Vector2 size, string font, float fontSize, float inset)
    {
        // The returned text sits directly under the pill, and Refresh relies on that: it hides or
        // resizes the pill through the text's ParentRect. Another object in between would break
        // it.
        var pill = RectTransform.Create(parent, name);
        pill.AnchorMin = pill.AnchorMax = anchor;
        pill.SizeDelta = size;
        var image = pill.SceneObject.AddComponent<Image>();
        image.Color = Ink;
        // Half the height rounds the ends fully, for example 48 for the wave pill's height of 96.
        image.CornerRadius = size.Y / 2;
        image.RaycastTarget = false;
        var text = Label(pill.SceneObject, textName, font, fontSize, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        text.RectTransform.OffsetMin = new Vector2(inset, 0);
        text.RectTransform.OffsetMax = new Vector2(-inset, 0);
        text.AutoSize = true;
        // The text may shrink to half its size, cut to a whole number: 46 gives 23, and 36 gives
        // 18.
        text.MinSize = (int)(fontSize / 2);
        text.MaxSize = (int)fontSize;
        return text;
    }

    /// <summary>
    /// The label fills its parent at first; callers that need margins set OffsetMin and OffsetMax
    /// afterwards.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string font, float size, Color color, TextAnchor anchor)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        t.Wrap = false;
        return t;
    }

    public override void Rebuild(BattleControllerHud hud)
    {
        battleHud = hud;
        // Without a squad row Build has not run, so there is nowhere to put cards; the hud is
        // remembered all the same.
        if (_squadRow == null) return;
        foreach (var c in _cards) c.Destroy();
        _cards.Clear();
        int n = hud.soldierWidgets.Count;
        float gap = hud.soldiersStackSpacing;
        // There is one gap fewer than there are cards, and Math.Max keeps the gap count at zero
        // for an empty squad.
        float total = n * SoldierCardView.Width + Math.Max(n - 1, 0) * gap;
        for (int i = 0; i < n; i++)
        {
            var s = hud.soldierWidgets[i];
            // Reuses the soldier's existing card hud and stores a new one only when there is none,
            // so rebuilding the row does not replace it.
            var cardHud = s.friendlyBattleSoldierHud ??= new FriendlyBattleSoldierHud(s);
            // Starts half the total width left of centre and steps by width plus gap. If cards
            // were 200 wide with a gap of 20, three would total 640 and sit at -320, -100 and 120.
            _cards.Add(new SoldierCardView(_squadRow.SceneObject, cardHud, i, new Vector2(-total / 2 + i * (SoldierCardView.Width + gap), 0)));
        }
    }

    public override void Refresh(BattleControllerHud hud)
    {
        battleHud = hud;
        // Done before the null check below, so the button follows developer mode even when the hud
        // has no battle controller. The other widgets then keep what they last showed.
        _developer?.SceneObject.SetActive(DeveloperButtonShown);
        var bc = hud.battleController;
        if (bc == null) return;
        if (_wave != null)
        {
            var type = bc.PoiType;
            // Endless battles show kills and raids a fixed line. Other types show the wave, with
            // one added because roundIdx counts from zero; a battle of a single round gives an
            // empty text.
            string text = type switch
            {
                PoiType.Endless => LocalizationManager.FillParameters(LocalizationManager.GetTranslation("Battle/BattleDescriptionEndlessAmount"), false, bc.kills),
                PoiType.Raiders => LocalizationManager.GetTranslation("Battle/BattleDescriptionRaiders"),
                _ => bc.GetTotalRounds() > 1
                    ? LocalizationManager.FillParameters(LocalizationManager.GetTranslation("Battle/CurrentWave"), false, bc.roundIdx + 1, bc.GetTotalRounds())
                    : "",
            };
            _wave.Value = text;
            var pillRt = _wave.RectTransform.ParentRect;
            // Switches the pill rather than the text, so an empty text leaves no dark background
            // behind.
            pillRt?.SceneObject.SetActive(text.Length > 0);
            // Up to 16 characters keep the 420 width from Build; from 17 on the pill widens to
            // 680, before the font has to shrink much.
            if (pillRt != null) pillRt.SizeDelta = new Vector2(text.Length > 16 ? 680 : 420, 96);
        }
        if (_leave != null)
        {
            _leave.SceneObject.SetActive(hud.leaveButtonShown);
            _leave.Interactable = hud.inputEnabled;
        }
        if (_banner != null)
        {
            float t = hud.bannerTime;
            // Fades in over 0.25 seconds, holds until 1.6 and fades out by 2.0. At 1.8 the alpha
            // is 1 - 0.2 / 0.4, or 0.5; a negative time means hidden.
            float a = t < 0 ? 0 : t < 0.25f ? t / 0.25f : t < 1.6f ? 1 : Math.Max(0, 1 - (t - 1.6f) / 0.4f);
            _banner.Value = hud.bannerText;
            _banner.Color = ColorUtil.UINearlyWhite.WithAlpha(a);
        }
        if (_tapHint != null)
        {
            bool waiting = WaitsForFirstTap(bc);
            _tapHint.RectTransform.ParentRect?.SceneObject.SetActive(waiting);
            if (waiting)
            {
                _tapHint.Value = LocalizationManager.GetTranslation("Battle/TapToStart");
                // The alpha swings between 0.30 and 1.0, about once every 1.6 seconds. The
                // unscaled clock keeps the pulse independent of the game's time scale.
                _tapHint.Color = ColorUtil.UINearlyWhite.WithAlpha(0.65f + 0.35f * MathF.Sin((float)Engine.Time.UnscaledTime * 4f));
            }
        }
        if (_flash != null) _flash.Color = _flash.Color.WithAlpha(0.35f * BattleControllerHud.FlashAlpha(hud.hitEffectTime));
        if (_specialFlash != null)
        {
            // The effect type picks only the colour, with green for everything but death and flee.
            // Whether it is visible depends on infectedEffectTime, which drives the alpha for all
            // of them.
            var c = ColorUtil.ColorFromHex(hud.specialEffect switch
            {
                SpecialScreenEffectType.Death => "#FF0000",
                SpecialScreenEffectType.Flee => "#DE980D",
                _ => "#34DE0D",
            }, 1);
            _specialFlash.Color = c.WithAlpha(0.4f * BattleControllerHud.FlashAlpha(hud.infectedEffectTime));
        }
        RefreshGoals(hud);
        float time = (float)Engine.Time.Time;
        foreach (var card in _cards) card.Refresh(time);
    }

    /// <summary>The squad stands waiting for the tap that starts the wave: in the intro, with enemies to fight and no marker shown.</summary>
    public static bool WaitsForFirstTap(BattleController bc) =>
        bc.state == BattleState.Intro && bc.spawnedTargetSelector == null && bc.game?.FadeRunning != true
        && bc.battleControllerScene is { } scene && scene.spawnedEnemies.Exists(e => !e.IsDeath());

    private void RefreshGoals(BattleControllerHud hud)
    {
        // Hides the whole block when there are no goals; rows past goalRowCount are switched off
        // one by one in the loop.
        _goalsRoot?.SceneObject.SetActive(hud.goalRowCount > 0);
        for (int i = 0; i < _goals.Count; i++)
        {
            var (title, count, state) = _goals[i];
            var rowRt = title.RectTransform.ParentRect;
            bool has = i < hud.goalRowCount;
            rowRt?.SceneObject.SetActive(has);
            if (!has) continue;
            var row = hud.goalRows[i];
            title.Value = row.title;
            // A time goal counts whole seconds on screen; its fractions only make the digits flicker.
            count.Value = row.type == BattleChallengeType.CompleteWithinTime
                ? ((int)hud.battleController!.bonusGoals[i].progress).ToString(CultureInfo.InvariantCulture) + "/" +
                  hud.battleController.bonusGoals[i].goalAmount.ToString(CultureInfo.InvariantCulture)
                : row.count;
            count.SceneObject.SetActive(row.status == BattleChallengeStatus.InProgress);
            state.SceneObject.SetActive(row.status != BattleChallengeStatus.InProgress);
            state.Sprite = row.status == BattleChallengeStatus.Completed ? UiSprites.Check : UiSprites.Close;
            state.Color = row.status == BattleChallengeStatus.Completed ? ColorUtil.Green : ColorUtil.Red;
            // The row's pivot is its top left corner, so scaling grows it right and down while
            // that corner stays in place.
            if (rowRt != null) rowRt.LocalScale = new Vector3(row.Scale, row.Scale, 1);
        }
    }

    public override void ShowDamage(BattleControllerHud hud, Vector3 at, int damage, bool didAttackPlayer, object? source = null)
    {
        // Prefers the battle's own camera and falls back to the main one. With neither, the number
        // is dropped, as there is no view to place it in.
        var camera = hud.battleController?.battleControllerScene?.battleCamera ?? Engine.Cameras.Main;
        if (camera != null) _damage?.Show(camera, at, damage, didAttackPlayer, source);
    }

    public override void HideDamage() => _damage?.HideAll();

    /// <summary>The damage numbers of this overlay.</summary>
    public DamageFloaterPool? DamageNumbers => _damage;

    public override void AskToLeave(BattleControllerHud hud)
    {
        var host = screens;
        var dialog = host != null ? ResourcesUtil.LoadGUI<GeneralDialogVC>(host) : null;
        // Without a host, a dialog or a navigation controller nothing can be presented, so the
        // base method makes the squad retreat at once rather than leave the button dead.
        if (dialog == null || host?.NavigationController == null)
        {
            base.AskToLeave(hud);
            return;
        }
        host.PlayClick();
        dialog.Setup(LocalizationManager.GetTranslation("Hud/BattleDialogLeaveTitle"), LocalizationManager.GetTranslation("Hud/BattleDialogLeaveDescription"),
            LocalizationManager.GetTranslation("Hud/BattleDialogLeaveYes"), LocalizationManager.GetTranslation("Hud/BattleDialogLeaveNo"),
            yes =>
            {
                // Only a yes retreats; any other answer leaves the battle as it is. The controller
                // is looked up when the answer comes, so it may be gone by then.
                if (yes) hud.battleController?.Retreat();
            }, false, null);
        host.NavigationController.PresentViewController(dialog, true, 0);
    }
}

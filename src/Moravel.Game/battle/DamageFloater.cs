using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Game.Battle;

/// <summary>
/// A damage number on the battle's screen canvas: "-" and the damage, placed where the hit stood on the screen, then
/// rising by <see cref="Rise"/> over <see cref="Duration"/> seconds while it fades in and out. At the end it
/// deactivates itself, and its <see cref="DamageFloaterPool"/> hands it out again.
/// </summary>
public sealed class DamageFloater : Component
{
    public const float Duration = 2f;

    /// <summary>Canvas units the number rises over its life.</summary>
    public const float Rise = 250f;

    /// <summary>Where a hit on the player stands in camera-overlay mode: centred, this far below the middle.</summary>
    public const float PlayerHitY = -300f;

    /// <summary>The number, and the dark copy behind it that keeps it readable over a bright floor.</summary>
    public Text? floaterLabel;
    public Text? shadowLabel;

    /// <summary>The damage shown (hits joined into it included), and what took it (null: not said).</summary>
    public int damage;
    public object? source;

    /// <summary>Where it started on the canvas, and seconds since (negative: not running).</summary>
    public Vector2 startPosition;
    public float time = -1f;

    public bool IsRunning => time >= 0f;

    private RectTransform? _rect;
    private RectTransform Rect => _rect ??= RectTransform.Of(SceneObject);

    /// <summary>
    /// Shows <paramref name="damage"/> over <paramref name="worldPosition"/> as <paramref name="camera"/> sees it on the
    /// canvas <paramref name="canvasRect"/>. With <paramref name="arModeEnabled"/> the number stands in the middle, and
    /// a hit on the player's side lower down.
    /// </summary>
    public void Setup(Camera camera, RectTransform canvasRect, Vector3 worldPosition, int damage, bool arModeEnabled, bool didAttackPlayer)
    {
        ShowAmount(damage);
        var viewport = camera.WorldToViewportPoint(worldPosition);
        startPosition = CanvasPosition(viewport, canvasRect.Rect.Size, canvasRect.Pivot, arModeEnabled, didAttackPlayer);
        var rt = Rect;
        rt.AnchorMin = rt.AnchorMax = canvasRect.Pivot;
        time = 0f;
        Apply();
    }

    /// <summary>Where the number stands on the canvas now.</summary>
    public Vector2 CurrentPosition => startPosition + new Vector2(0f, RiseAt(Math.Max(time, 0f)));

    /// <summary>Shows <paramref name="amount"/> as the number's damage.</summary>
    public void ShowAmount(int amount)
    {
        damage = amount;
        var text = DamageText(amount);
        if (floaterLabel != null) floaterLabel.Value = text;
        if (shadowLabel != null) shadowLabel.Value = text;
    }

    /// <summary>Stops the number and takes it off the screen at once.</summary>
    public void HideDamageFloater()
    {
        time = -1f;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The start on the canvas, relative to its pivot, for a viewport point (0..1 from the top left): the canvas is
    /// y-up, so the viewport's y is turned over.
    /// </summary>
    public static Vector2 CanvasPosition(Vector3 viewport, Vector2 canvasSize, Vector2 canvasPivot, bool arModeEnabled, bool didAttackPlayer)
    {
        var p = new Vector2(viewport.X * canvasSize.X - canvasSize.X * canvasPivot.X, (1f - viewport.Y) * canvasSize.Y - canvasSize.Y * canvasPivot.Y);
        if (arModeEnabled)
        {
            p.X = 0f;
            if (didAttackPlayer) p.Y = PlayerHitY;
        }
        return p;
    }

    /// <summary>How far it has risen <paramref name="t"/> seconds in: evenly, to <see cref="Rise"/> at the end.</summary>
    public static float RiseAt(float t) => Rise * Math.Clamp(t / Duration, 0f, 1f);

    /// <summary>Its opacity <paramref name="t"/> seconds in: clamp(2 sin(π t / 2)), in for a third of a second, out the same.</summary>
    public static float AlphaAt(float t) => Math.Clamp(2f * MathF.Sin(MathF.PI * t / Duration), 0f, 1f);

    private static readonly string[] Texts = new string[1000];

    /// <summary>"-" and the damage; the usual amounts are made once, so a hit builds no new string.</summary>
    public static string DamageText(int damage)
    {
        if (damage < 0 || damage >= Texts.Length) return "-" + damage.ToString(CultureInfo.InvariantCulture);
        return Texts[damage] ??= "-" + damage.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (time < 0f) return;
        time += Engine.Time.DeltaTime;
        if (time >= Duration)
        {
            time = Duration;
            Apply();
            HideDamageFloater();
            return;
        }
        Apply();
    }

    internal void Apply()
    {
        Rect.AnchoredPosition = startPosition + new Vector2(0f, RiseAt(time));
        float a = AlphaAt(time);
        if (floaterLabel != null) floaterLabel.Color = floaterLabel.Color.WithAlpha(a);
        if (shadowLabel != null) shadowLabel.Color = shadowLabel.Color.WithAlpha(0.85f * a);
    }
}

/// <summary>
/// The damage numbers of a battle on one screen canvas: finished numbers are kept and handed out again, and when
/// <see cref="MaxFloaters"/> are showing the oldest gives way.
/// </summary>
public sealed class DamageFloaterPool : Component
{
    public const int MaxFloaters = 32;

    private static readonly Color Fill = new(1f, 0.93f, 0.86f);
    private static readonly Color Shade = new(0.2f, 0.02f, 0.02f, 0.85f);
    private static readonly Color SquadFill = new(1f, 0.42f, 0.36f);

    /// <summary>A hit on what a number younger than this is showing joins that number.</summary>
    public const float JoinSeconds = 0.5f;

    /// <summary>The canvas height of a number, and the width of one of its characters.</summary>
    public const float NumberHeight = 46f;
    public const float CharacterWidth = 27f;

    /// <summary>Most times a number moves below another it would cover.</summary>
    private const int MaxMoves = 12;

    private readonly List<DamageFloater> _floaters = [];

    /// <summary>The numbers made so far (running or parked).</summary>
    public IReadOnlyList<DamageFloater> Floaters => _floaters;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var f in _floaters)
                if (f.IsRunning) n++;
            return n;
        }
    }

    /// <summary>
    /// Floats a number over a hit; a hit behind the camera or of less than 1 shows nothing. Numbers never print over
    /// each other, which would read as one long wrong figure: a hit on the <paramref name="source"/> of a young number
    /// adds to it, and any other number that would cover one moves below it (rising alike, they stay clear).
    /// </summary>
    public DamageFloater? Show(Camera camera, Vector3 worldPosition, int damage, bool didAttackPlayer, object? source = null)
    {
        var viewport = camera.WorldToViewportPoint(worldPosition);
        if (damage < 1 || viewport.Z <= camera.NearClip) return null;
        var canvas = RectTransform.Of(SceneObject);
        if (source != null)
        {
            foreach (var f in _floaters)
            {
                if (!f.IsRunning || f.time >= JoinSeconds || !ReferenceEquals(f.source, source)) continue;
                f.ShowAmount((int)Math.Min((long)f.damage + damage, int.MaxValue / 2));
                return f;
            }
        }
        var floater = Take();
        floater.SceneObject.SetActive(true);
        var fill = didAttackPlayer ? SquadFill : Fill;
        if (floater.floaterLabel != null) floater.floaterLabel.Color = fill;
        floater.Setup(camera, canvas, worldPosition, damage, false, didAttackPlayer);
        floater.source = source;
        for (int moves = 0; moves < MaxMoves; moves++)
        {
            var covered = Covered(floater);
            if (covered == null) break;
            floater.startPosition.Y = covered.CurrentPosition.Y - NumberHeight - 2f;
        }
        floater.Apply();
        return floater;
    }

    /// <summary>A running number other than <paramref name="floater"/> that it would print over, or null.</summary>
    private DamageFloater? Covered(DamageFloater floater)
    {
        foreach (var f in _floaters)
            if (f != floater && f.IsRunning && Overlap(f.CurrentPosition, Width(f.damage), floater.CurrentPosition, Width(floater.damage)))
                return f;
        return null;
    }

    /// <summary>The canvas width of a number's text, "-" included.</summary>
    public static float Width(int damage) => CharacterWidth * DamageFloater.DamageText(damage).Length;

    /// <summary>Whether two numbers centred at <paramref name="a"/> and <paramref name="b"/> would print over each other.</summary>
    public static bool Overlap(Vector2 a, float widthA, Vector2 b, float widthB) =>
        MathF.Abs(a.X - b.X) < (widthA + widthB) * 0.5f && MathF.Abs(a.Y - b.Y) < NumberHeight;

    /// <summary>Takes every number off the screen (a battle ended).</summary>
    public void HideAll()
    {
        foreach (var f in _floaters)
            if (f.IsRunning) f.HideDamageFloater();
    }

    private DamageFloater Take()
    {
        DamageFloater? oldest = null;
        foreach (var f in _floaters)
        {
            if (!f.IsRunning) return f;
            if (oldest == null || f.time > oldest.time) oldest = f;
        }
        if (_floaters.Count >= MaxFloaters && oldest != null) return oldest;
        var rt = RectTransform.Create(SceneObject, "DamageFloater");
        rt.SizeDelta = new Vector2(260, 70);
        var shadow = Label(rt.SceneObject, "Shadow", Shade);
        shadow.RectTransform.AnchoredPosition = new Vector2(2, -3);
        var floater = rt.SceneObject.AddComponent<DamageFloater>();
        floater.shadowLabel = shadow;
        floater.floaterLabel = Label(rt.SceneObject, "Number", Fill);
        _floaters.Add(floater);
        return floater;
    }

    private static Text Label(SceneObject parent, string name, Color color)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = Moravel.Game.Core.Ui.Widgets.UiKit.TitleFont;
        t.FontSize = 48;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Wrap = false;
        t.RichText = false;
        return t;
    }
}

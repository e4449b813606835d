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
        var text = DamageText(damage);
        if (floaterLabel != null) floaterLabel.Value = text;
        if (shadowLabel != null) shadowLabel.Value = text;
        var viewport = camera.WorldToViewportPoint(worldPosition);
        startPosition = CanvasPosition(viewport, canvasRect.Rect.Size, canvasRect.Pivot, arModeEnabled, didAttackPlayer);
        var rt = Rect;
        rt.AnchorMin = rt.AnchorMax = canvasRect.Pivot;
        time = 0f;
        Apply();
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

    private static readonly float[] Spread = [0f, -34f, 34f, -17f, 17f];

    private readonly List<DamageFloater> _floaters = [];
    private int _next;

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

    /// <summary>Floats a number over a hit; a hit behind the camera or of less than 1 shows nothing.</summary>
    public DamageFloater? Show(Camera camera, Vector3 worldPosition, int damage, bool didAttackPlayer)
    {
        if (damage < 1 || camera.WorldToViewportPoint(worldPosition).Z <= camera.NearClip) return null;
        var floater = Take();
        floater.SceneObject.SetActive(true);
        var fill = didAttackPlayer ? SquadFill : Fill;
        if (floater.floaterLabel != null) floater.floaterLabel.Color = fill;
        floater.Setup(camera, RectTransform.Of(SceneObject), worldPosition, damage, false, didAttackPlayer);
        // Neighbours hit in the same moment would print over each other: successive numbers lean a little aside.
        floater.startPosition.X += Spread[_next++ % Spread.Length];
        floater.Apply();
        return floater;
    }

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

using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;

namespace Moravel.Game.Core.Ui.Widgets;

/// <summary>A short note over every screen near the bottom of the window that fades away by itself; it never takes a tap.</summary>
public sealed class Toast : Component
{
    /// <summary>Seconds the note stands before it fades.</summary>
    public const float StandSeconds = 2.2f;

    /// <summary>Seconds the fade takes.</summary>
    public const float FadeSeconds = 0.4f;

    public Text? label;
    public float age;

    private CanvasGroup? _group;

    /// <summary>Shows <paramref name="text"/> over <paramref name="root"/>, replacing a note still shown there.</summary>
    public static Toast Show(SceneObject root, string text)
    {
        foreach (var old in root.GetComponentsInChildren<Toast>()) old.SceneObject.Destroy();
        var rt = RectTransform.Create(root, "Toast");
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(640, 110);
        rt.AnchoredPosition = new Vector2(0, 170);
        var face = rt.SceneObject.AddComponent<Image>();
        face.Color = ColorUtil.SetAlpha(ColorUtil.PanelHeader, 0.96f);
        face.CornerRadius = 55;
        face.RaycastTarget = false;
        var toast = rt.SceneObject.AddComponent<Toast>();
        toast._group = rt.SceneObject.AddComponent<CanvasGroup>();
        toast._group.BlocksRaycasts = false;
        var label = UiKit.Label(rt.SceneObject, "Text", 0, 110, 32, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        label.Font = UiKit.ButtonFont;
        label.RichText = false;
        label.RectTransform.SetLeft(36);
        label.RectTransform.SetRight(36);
        label.Value = text;
        toast.label = label;
        return toast;
    }

    protected override void OnFrame()
    {
        age += Engine.Time.UnscaledDeltaTime;
        if (_group != null) _group.Alpha = age <= StandSeconds ? 1 : Math.Clamp(1 - (age - StandSeconds) / FadeSeconds, 0, 1);
        if (age >= StandSeconds + FadeSeconds) SceneObject.Destroy();
    }
}

/*
 * Shows a fixed picture and a text inside a guild tab that loads no data. Build creates both once,
 * and the text is fetched again through the delegate whenever SetTexts runs, directly, on
 * activation or on a refresh. The loading, scrolling and per-frame calls of IGuildTab do nothing
 * here.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>A tab that has nothing to list: its picture, faint, over one line of text.</summary>
public sealed class GuildQuietTab(Sprite icon, Func<string> text) : IGuildTab
{
    private Text? _label;

    public Sprite Icon => icon;

    public void Build(GuildsVC screen, SceneObject content)
    {
        var picture = UiKit.Icon(content, "Picture", new Vector2(180, 180), new Vector2(0.5f, 0.62f), Vector2.Zero);
        picture.Sprite = icon;
        picture.Color = ColorUtil.SetAlpha(ColorUtil.TextSecondary, 0.35f);
        _label = UiKit.Label(content, "Text", 0, 120, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var rt = _label.RectTransform;
        rt.AnchorMin = new Vector2(0, 0.38f);
        rt.AnchorMax = new Vector2(1, 0.38f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
    }

    public void SetTexts()
    {
        // Before Build there is no label, so an early call is ignored; Build leaves the text empty
        // until SetTexts runs.
        if (_label != null) _label.Value = text();
    }

    public void SetScrollEnabled(bool enabled) { }

    public void OnTabBecameActive() => SetTexts();

    public void OnTabBecameInactive() { }

    public void RefreshDisplay() => SetTexts();

    public void Reload(bool showLoader) { }

    public void OnFrame() { }
}

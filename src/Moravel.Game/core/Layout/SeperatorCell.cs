using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Layout;

/// <summary>A list row that is a titled divider.</summary>
public sealed class SeperatorCell : Component
{
    public Text? label;
    public LayoutElement? layoutElement;
    public RectTransform? rectTransform;

    public void Setup(string title)
    {
        if (label != null) label.Value = title;
    }

    /// <summary>Shows the title and sets the preferred height and the row's height.</summary>
    public void SetupWithCustomSize(string title, int height)
    {
        if (label != null) label.Value = title;
        if (layoutElement != null) layoutElement.PreferredHeight = height;
        rectTransform?.SetHeight(height);
    }

    /// <summary>Builds the row (a rectangle, a layout element and a stretched, centred label) under a parent.</summary>
    public static SeperatorCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, nameof(SeperatorCell));
        var cell = rt.SceneObject.AddComponent<SeperatorCell>();
        cell.rectTransform = rt;
        cell.layoutElement = rt.SceneObject.AddComponent<LayoutElement>();
        var labelRect = RectTransform.Create(rt.SceneObject, "Label");
        labelRect.Stretch();
        cell.label = labelRect.SceneObject.AddComponent<Text>();
        cell.label.Alignment = TextAnchor.MiddleCenter;
        return cell;
    }
}

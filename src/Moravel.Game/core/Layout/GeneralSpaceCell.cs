using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Layout;

/// <summary>A list row that is an empty gap of a given height.</summary>
public sealed class GeneralSpaceCell : Component
{
    public RectTransform? rectTransform;
    public LayoutElement? layoutElement;

    /// <summary>The row's height and its preferred height become <paramref name="space"/>.</summary>
    public void Setup(int space)
    {
        rectTransform?.SetHeight(space);
        if (layoutElement != null) layoutElement.PreferredHeight = space;
    }

    /// <summary>Builds the row (a rectangle with a layout element) under a parent.</summary>
    public static GeneralSpaceCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, nameof(GeneralSpaceCell));
        var cell = rt.SceneObject.AddComponent<GeneralSpaceCell>();
        cell.rectTransform = rt;
        cell.layoutElement = rt.SceneObject.AddComponent<LayoutElement>();
        return cell;
    }
}

using Moravel.Engine.UI;

namespace Moravel.Game.Core.Layout;

/// <summary>Forces a layout group to be recalculated after its rows changed their content.</summary>
public static class LayoutGroupExtensions
{
    /// <summary>Switches the group off and on again, which rebuilds its layout before the next drawing.</summary>
    public static void ResizeStackView(this HorizontalLayoutGroup group) => Toggle(group);

    /// <summary>Switches the group off and on again, which rebuilds its layout before the next drawing.</summary>
    public static void ResizeStackView(this VerticalLayoutGroup group) => Toggle(group);

    private static void Toggle(LayoutGroup group)
    {
        group.Enabled = false;
        group.Enabled = true;
    }
}

using Moravel.Engine.UI;

namespace Moravel.Game.Battle;

/// <summary>Small helpers shared by the battle's screens.</summary>
public static class BattleUi
{
    /// <summary>Shows the share <paramref name="value"/> of a bar by the width of its fill (hidden when empty).</summary>
    public static void SetFill(Image fill, float value)
    {
        var rt = fill.RectTransform;
        rt.AnchorMax = new System.Numerics.Vector2(Math.Clamp(value, 0f, 1f), 1f);
        fill.SceneObject.SetActive(value > 0.005f);
    }
}

using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Game.Social.Screens;

/// <summary>A guild badge: the shield in the background colour with the emblem in the foreground colour on it.</summary>
public sealed class GuildBadgeView : Component
{
    public Image? bgImage, fgImage;

    /// <summary>A badge of <paramref name="size"/> centred at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static GuildBadgeView Create(SceneObject parent, string name, float size, Vector2 anchor, Vector2 position)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = position;
        var view = rt.SceneObject.AddComponent<GuildBadgeView>();
        view.bgImage = Layer(rt.SceneObject, "Background", GuildBadgeArt.Shield, Vector2.One);
        view.fgImage = Layer(rt.SceneObject, "Foreground", GuildBadgeArt.Pictures[0], new Vector2(0.72f, 0.72f));
        return view;
    }

    /// <summary>Shows picture <paramref name="badgeIdx"/> in colour <paramref name="fgIdx"/> on a shield of colour <paramref name="bgIdx"/>; indices outside the tables show entry 0.</summary>
    public void Show(IReadOnlyList<Sprite> pictures, int badgeIdx, int fgIdx, int bgIdx)
    {
        fgImage!.Sprite = pictures.Count == 0 ? null : pictures[badgeIdx >= 0 && badgeIdx < pictures.Count ? badgeIdx : 0];
        fgImage.Color = GuildController.GetIconColor(fgIdx);
        bgImage!.Color = GuildController.GetIconColor(bgIdx);
    }

    /// <summary>Shows the badge of a profile.</summary>
    public void Show(GuildProfile profile) => Show(GuildBadgeArt.Pictures, profile.badgeIdx, profile.badgeFgIdx, profile.badgeBgIdx);

    private static Image Layer(SceneObject parent, string name, Sprite sprite, Vector2 scale)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2((1 - scale.X) / 2, (1 - scale.Y) / 2 - 0.02f);
        rt.AnchorMax = new Vector2((1 + scale.X) / 2, (1 + scale.Y) / 2 - 0.02f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }
}

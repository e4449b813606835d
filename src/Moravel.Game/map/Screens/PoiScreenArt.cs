using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Map.Screens;

/// <summary>The pictures of the point screens: the points' own map badges, a padlock for sold deals and an exchange arrow.</summary>
public static class PoiScreenArt
{
    private static readonly MapPoiStyle s_style = new();
    private static readonly Dictionary<PoiType, Sprite> s_badges = new();
    private static readonly Lazy<Sprite> s_lock = new(DrawLock);
    private static readonly Lazy<Sprite> s_arrow = new(DrawArrow);
    private static readonly Lazy<Sprite> s_flare = new(DrawFlare);

    /// <summary>A guild flare burning on its stick, in its own colours.</summary>
    public static Sprite Flare => s_flare.Value;

    /// <summary>The round badge the map shows for the kind, as a sprite.</summary>
    public static Sprite Badge(PoiType type)
    {
        if (!s_badges.TryGetValue(type, out var sprite)) s_badges[type] = sprite = new Sprite(s_style.BadgeFor(type));
        return sprite;
    }

    /// <summary>The light colour of the kind's badge.</summary>
    public static Color Light(PoiType type) => s_style.LookFor(type).Light;

    /// <summary>A white closed padlock.</summary>
    public static Sprite Lock => s_lock.Value;

    /// <summary>A white arrow pointing right.</summary>
    public static Sprite Arrow => s_arrow.Value;

    private static Sprite DrawLock()
    {
        var p = new SpritePainter("poi-lock", 96, 96);
        p.Fill(q => MathF.Abs(Shapes.RoundedBox(q, new Vector2(48, 34), new Vector2(17, 20), 17)) - 6f, Color.White);
        p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 58), new Vector2(40, 8), 0));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 62), new Vector2(30, 24), 7), Color.White);
        p.Erase(q => MathF.Min(Shapes.Circle(q, new Vector2(48, 58), 7), Shapes.RoundedBox(q, new Vector2(48, 68), new Vector2(3, 9), 2)));
        return p.ToSprite();
    }

    private static Sprite DrawFlare()
    {
        var p = new SpritePainter("poi-flare", 96, 96);
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 46), ColorUtil.ColorFromHex("#5A1E1A", 1));
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 48), 41), ColorUtil.ColorFromHex("#C8442F", 1));
        p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 62), new Vector2(6, 20), 3), ColorUtil.UINearlyWhite);
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 34), 13), ColorUtil.Orange);
        p.Fill(q => Shapes.ConvexPolygon(q, new[] { new Vector2(36, 34), new Vector2(60, 34), new Vector2(48, 12) }), ColorUtil.Orange);
        p.Fill(q => Shapes.Circle(q, new Vector2(48, 34), 7), ColorUtil.LightYellow);
        return p.ToSprite();
    }

    private static Sprite DrawArrow()
    {
        var p = new SpritePainter("poi-arrow", 64, 64);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(12, 32), new Vector2(46, 32), 5f),
            MathF.Min(Shapes.Capsule(q, new Vector2(34, 18), new Vector2(50, 32), 5f), Shapes.Capsule(q, new Vector2(34, 46), new Vector2(50, 32), 5f))),
            Color.White);
        return p.ToSprite();
    }
}

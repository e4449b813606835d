using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Battle;

/// <summary>The battle screens' own code-drawn pictures: the morale kit, the infection cure, a plus and a check mark.</summary>
public static class BattleSprites
{
    private static readonly Lazy<Sprite> s_morale = new(DrawMorale);
    private static readonly Lazy<Sprite> s_cure = new(DrawCure);
    private static readonly Lazy<Sprite> s_plus = new(DrawPlus);

    /// <summary>A shield with a chevron: the morale kit.</summary>
    public static Sprite MoraleKit => s_morale.Value;

    /// <summary>A syringe: the infection cure.</summary>
    public static Sprite InfectionCure => s_cure.Value;

    public static Sprite Plus => s_plus.Value;

    private static Sprite DrawMorale()
    {
        var p = new SpritePainter("battle-morale-kit", 96, 96);
        Vector2[] shield = [new(16, 14), new(80, 14), new(80, 46), new(48, 86), new(16, 46)];
        p.Fill(q => Shapes.ConvexPolygon(q, shield), ColorUtil.ColorFromHex("#1F4E7A", 1));
        Vector2[] inner = [new(22, 20), new(74, 20), new(74, 45), new(48, 78), new(22, 45)];
        p.Fill(q => Shapes.ConvexPolygon(q, inner), ColorUtil.MoraleColor);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(32, 38), new Vector2(48, 52), 5), Shapes.Capsule(q, new Vector2(48, 52), new Vector2(64, 38), 5)),
            ColorUtil.UINearlyWhite);
        return p.ToSprite();
    }

    private static Sprite DrawCure()
    {
        var p = new SpritePainter("battle-infection-cure", 96, 96);
        var green = ColorUtil.InfectedColor;
        p.Fill(q => Shapes.Capsule(q, new Vector2(30, 66), new Vector2(62, 34), 12), ColorUtil.UINearlyWhite);
        p.Fill(q => Shapes.Capsule(q, new Vector2(36, 60), new Vector2(56, 40), 7), green);
        p.Fill(q => Shapes.Capsule(q, new Vector2(62, 34), new Vector2(76, 20), 3), ColorUtil.UINearlyWhite);
        p.Fill(q => Shapes.Capsule(q, new Vector2(66, 24), new Vector2(72, 30), 9), ColorUtil.UINearlyWhite);
        p.Fill(q => Shapes.Capsule(q, new Vector2(22, 74), new Vector2(16, 80), 4), ColorUtil.UINearlyWhite);
        return p.ToSprite();
    }

    private static Sprite DrawPlus()
    {
        var p = new SpritePainter("battle-plus", 64, 64);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(32, 14), new Vector2(32, 50), 5), Shapes.Capsule(q, new Vector2(14, 32), new Vector2(50, 32), 5)),
            Color.White);
        return p.ToSprite();
    }
}

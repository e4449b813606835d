using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Battle;

/// <summary>The battle screens' pictures: the morale kit and the infection cure (the items' own), and a plus.</summary>
public static class BattleSprites
{
    private static readonly Lazy<Sprite> s_plus = new(DrawPlus);

    /// <summary>A shield with a chevron: the morale kit.</summary>
    public static Sprite MoraleKit => CurrencyIcons.MoraleKit;

    /// <summary>A syringe: the infection cure.</summary>
    public static Sprite InfectionCure => CurrencyIcons.InfectionInjection;

    public static Sprite Plus => s_plus.Value;

    private static Sprite DrawPlus()
    {
        var p = new SpritePainter("battle-plus", 64, 64);
        p.Fill(q => MathF.Min(Shapes.Capsule(q, new Vector2(32, 14), new Vector2(32, 50), 5), Shapes.Capsule(q, new Vector2(14, 32), new Vector2(50, 32), 5)),
            Color.White);
        return p.ToSprite();
    }
}

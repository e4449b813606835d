using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class ColorEffectTests
{
    private static Sprite Picture()
    {
        // One opaque orange pixel and one half-transparent blue one.
        var t = new Texture("picture", 2, 1, [255, 128, 0, 255, 0, 0, 255, 128]);
        return new Sprite(t);
    }

    [Theory]
    [InlineData(1f, 255, 128, 0)]
    [InlineData(0f, 151, 151, 151)]
    [InlineData(0.5f, 203, 140, 76)]
    public void Saturation_blends_each_pixel_towards_its_grey_and_keeps_alpha(float saturation, int r, int g, int b)
    {
        var sprite = SpriteColorEffects.Saturated(Picture(), saturation);
        var px = sprite.Texture.Pixels;
        Assert.Equal((r, g, b, 255), ((int)px[0], (int)px[1], (int)px[2], (int)px[3]), new Near());
        Assert.Equal(128, px[7]);
    }

    [Fact]
    public void Derived_forms_are_made_once_per_texture_and_step()
    {
        var sprite = Picture();
        Assert.Same(SpriteColorEffects.Saturated(sprite, 0.5f), SpriteColorEffects.Saturated(sprite, 0.51f));
        Assert.Same(sprite, SpriteColorEffects.Saturated(sprite, 1f));
        var white = SpriteColorEffects.Silhouette(sprite).Texture.Pixels;
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255, 255, 128 }, white);
    }

    [Fact]
    public void A_filtered_picture_draws_its_silhouette_over_itself_and_a_panel_blends_its_colour()
    {
        var ui = new UiFixture();
        var photo = ui.Panel(ui.Root, "photo", 0, 0, 20, 20);
        photo.Sprite = Picture();
        photo.FilterColor = Color.Red;
        photo.FilterStrength = 0.75f;
        var panel = ui.Panel(ui.Root, "panel", 30, 0, 20, 20);
        panel.Color = Color.White;
        panel.FilterColor = Color.Red;
        panel.FilterStrength = 0.5f;
        panel.Saturation = 0f;
        var draws = ui.Draw().Sprites;
        Assert.Equal(3, draws.Count);
        Assert.Same(photo.Sprite, draws[0].Sprite);
        Assert.Equal("picture#silhouette", draws[1].Sprite!.Texture.Name);
        Assert.Equal(0.75f, draws[1].Tint.A, 4);
        Assert.Equal(new Color(1f, 0.5f, 0.5f), draws[2].Tint);
    }

    private sealed class Near : IEqualityComparer<(int, int, int, int)>
    {
        public bool Equals((int, int, int, int) a, (int, int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= 1 && Math.Abs(a.Item2 - b.Item2) <= 1 && Math.Abs(a.Item3 - b.Item3) <= 1 && a.Item4 == b.Item4;

        public int GetHashCode((int, int, int, int) obj) => 0;
    }
}

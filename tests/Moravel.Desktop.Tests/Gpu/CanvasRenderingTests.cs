/*
 * Checks two-dimensional drawing by reading single pixels back from the fixture's 160 by 120
 * window. Most tests hand a drawing callback to Paint, which wraps it in a Painter component so
 * that it runs inside the engine's immediate-mode pass; others use the overlay hook, a user
 * interface canvas or the game's first scene. Expected positions are worked out by hand from the
 * rectangles drawn, with y counted from the top, so they depend on the window size. The host is
 * shared, so a hook set on it must be removed again.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;

namespace Moravel.Desktop.Tests.Gpu;

[Collection(GpuCollection.Name)]
public class CanvasRenderingTests(GpuFixture gpu)
{
    /// <summary>
    /// Bridges a test's callback into the engine's own drawing pass, since immediate-mode calls
    /// belong inside OnImmediateGui. Without a callback it draws nothing.
    /// </summary>
    private sealed class Painter : Component
    {
        public Action<ImmediateGui>? Paint;
        protected override void OnImmediateGui() => Paint?.Invoke(Engine.ImmediateGui);
    }

    /// <summary>
    /// Two frames are run by default and the second is captured. The callback therefore runs more
    /// than once and must draw the same thing each time.
    /// </summary>
    private Frame Paint(Action<ImmediateGui> paint, int frames = 2) =>
        gpu.Render(scene => scene.CreateObject("painter").AddComponent<Painter>().Paint = paint, frames);

    [Fact]
    public void Rounded_rectangles_leave_their_corners_empty_and_clips_cut_drawing()
    {
        var frame = Paint(g =>
        {
            // The rectangle spans 10 to 70, so its top-left arc is centred on (30, 30) with radius
            // 20. Pixel (12, 12) lies almost 25 away and stays clear, while (11, 40) is on the
            // straight part of the side.
            g.DrawRect(new RectF(10, 10, 60, 60), Color.White, 20);
            g.PushClip(new RectF(0, 80, 100, 40));
            g.PushClip(new RectF(0, 0, 120, 100)); // nested: the intersection stays in force
            // The clips overlap in x 0 to 100 and y 80 to 100, which cuts this rectangle down to x
            // 80 to 100, y 80 to 100. The samples at (90, 75) and (125, 90) are inside the
            // rectangle but outside that area.
            g.DrawRect(new RectF(80, 70, 60, 40), Color.Red);
            g.PopClip();
            g.PopClip();
            g.DrawRect(new RectF(150, 0, 10, 10), Color.Green);
        });
        Assert.True(frame[12, 12].R < 40, "corner outside the rounding stays clear");
        Assert.True(frame[40, 40].R > 240, "middle is filled");
        Assert.True(frame[11, 40].R > 240, "straight edge is filled to the side");
        Assert.True(frame[90, 90].R > 240 && frame[90, 90].G < 20, "inside both clips");
        Assert.True(frame[90, 75].R < 20, "above the outer clip");
        Assert.True(frame[125, 90].R < 20, "right of the inner clip");
        Assert.True(frame[155, 5].G > 240, "after popping, the whole screen is drawable");
    }

    [Fact]
    public void Batches_larger_than_one_draw_call_are_split_and_all_drawn()
    {
        var frame = Paint(g =>
        {
            // 19,200 one-pixel quads: 76,800 vertices, more than one batch holds.
            for (var y = 0; y < GpuFixture.Height; y++)
            for (var x = 0; x < GpuFixture.Width; x++)
                g.DrawRect(new RectF(x, y, 1, 1), new Color(1, (x + y) % 2, 0));
        });
        // More than one flush shows that the quads really were split, without which the pixel
        // checks below would say nothing about batch borders.
        Assert.True(gpu.Host.Canvas.Flushes >= 2);
        Assert.Equal((255, 0, 0), frame[0, 0]);
        Assert.Equal((255, 255, 0), frame[1, 0]);
        // The last two samples come from the end of the drawing order, so a lost final batch would
        // show. Their coordinates add up to 277 and 278: odd gives yellow, even gives red.
        Assert.Equal((255, 255, 0), frame[GpuFixture.Width - 1, GpuFixture.Height - 2]);
        Assert.Equal((255, 0, 0), frame[GpuFixture.Width - 1, GpuFixture.Height - 1]);
    }

    [Fact]
    public void Sprites_draw_sliced_filled_and_from_textures_that_change()
    {
        var texture = new Texture("t", 4, 4, Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 16).SelectMany(x => x).ToArray()) { Smooth = false };
        var sprite = new Sprite(texture);
        var framed = new Texture("framed", 8, 8) { Smooth = false };
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
        {
            // Paints a ring two pixels wide in red, channel 0, around a blue centre, channel 2.
            // Borders and centre can then be told apart by colour after slicing.
            var edge = x < 2 || y < 2 || x >= 6 || y >= 6;
            framed.Pixels[(y * 8 + x) * 4 + (edge ? 0 : 2)] = 255;
            framed.Pixels[(y * 8 + x) * 4 + 3] = 255;
        }
        var sliced = new Sprite(framed, border: new Vector4(2, 2, 2, 2));
        // Kept in a variable so that the same sprites and texture are drawn again after the pixels
        // change.
        var paint = (ImmediateGui g) =>
        {
            // A border of 2 at slice scale 4 becomes 8 pixels on screen: the ring covers x 0 to 8
            // and 92 to 100, and the top edge y 60 to 68. The samples at x = 10 and y = 70 are
            // therefore already in the centre.
            g.DrawSprite(new SpriteDraw(sliced, new RectF(0, 60, 100, 50), Color.White, ImageDrawMode.Sliced, SliceScale: 4));
            g.DrawImage(sprite, new RectF(0, 0, 40, 40), Color.White);
            // Without a sprite the fill is a plain colour. Half of the width covers x 50 to 70,
            // and the quarter turn below covers x 120 to 140, y 0 to 20.
            g.DrawSprite(new SpriteDraw(null, new RectF(50, 0, 40, 40), Color.White, ImageDrawMode.Filled, 0.5f, FillMethod.Horizontal));
            g.DrawSprite(new SpriteDraw(null, new RectF(100, 0, 40, 40), Color.White, ImageDrawMode.Filled, 0.25f, FillMethod.Radial360));
        };
        var frame = Paint(paint);
        Assert.True(frame[20, 20].R > 240 && frame[20, 20].G < 20);
        Assert.True(frame[4, 85].R > 240 && frame[95, 85].R > 240 && frame[50, 63].R > 240, "borders keep their scaled width");
        Assert.True(frame[10, 85].B > 240 && frame[50, 70].B > 240, "the centre stretches");
        Assert.True(frame[60, 20].R > 240 && frame[80, 20].R < 20, "half filled from the left");
        Assert.True(frame[130, 10].R > 240 && frame[110, 10].R < 20 && frame[130, 30].R < 20, "the top-right quarter only");

        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = 0;
            texture.Pixels[i + 1] = 255;
        }
        // Writing into the pixel array doesn't announce itself, so this call has to follow the
        // edits for the next frame to show them.
        texture.MarkChanged();
        frame = Paint(paint);
        Assert.True(frame[20, 20].G > 240 && frame[20, 20].R < 20, "the changed texture was uploaded again");
    }

    [Fact]
    public void Text_draws_in_the_shipped_fonts_with_the_fallback_for_missing_glyphs()
    {
        var fonts = gpu.Host.Fonts;
        var bold = fonts.Measure("MORAVEL", "Lato-Black", 28);
        Assert.True(bold.X > fonts.Measure("MORAVEL", "Lato-Regular", 28).X * 0.95f);
        Assert.True(fonts.Measure("∞", "Lato-Regular", 28).X > 5, "∞ comes from the fallback font");
        Assert.True(fonts.LineHeight("Lato-Bold", 28) >= 28);
        // An unknown font name measures like Lato-Regular, and the italic names measure like their
        // upright weights, so text asking for them still gets a usable layout.
        Assert.Equal(fonts.Measure("Wide", "Lato-Regular", 20), fonts.Measure("Wide", "No-Such-Font", 20));
        Assert.Equal(fonts.Measure("Wide", "Lato-Bold", 20), fonts.Measure("Wide", "Lato-BoldItalic", 20));
        Assert.Equal(fonts.Measure("Wide", "Lato-Regular", 20), fonts.Measure("Wide", "Lato-Italic", 20));

        var frame = Paint(g =>
        {
            g.DrawText("MORAVEL", new Vector2(4, 4), "Lato-Black", 28, Color.White);
            g.DrawText("✍ ∞", new Vector2(4, 70), "Lato-Regular", 28, Color.White);
        });
        Assert.True(frame.CountBright(4, 4, 4 + (int)bold.X, 4 + (int)bold.Y) > 150, "title glyphs are drawn");
        Assert.True(frame.CountBright(4, 70, 80, 110) > 40, "fallback glyphs are drawn");
        // The strip to the right of the measured title must be empty, which shows that the drawn
        // text isn't wider than Measure said. It ends at y = 60, above the second line of text.
        Assert.Equal(0, frame.CountBright((int)bold.X + 10, 0, GpuFixture.Width, 60));
    }

    [Fact]
    public void The_overlay_hook_draws_under_the_immediate_mode_handlers_and_survives_a_failure()
    {
        try
        {
            gpu.Host.DrawOverlay = (canvas, measurer, size) =>
            {
                // A mismatch would throw inside the hook, where the host carries on after
                // failures, as the second half shows. The red rectangle would then be missing and
                // the overlay check below would fail.
                Assert.Equal(new Vector2(GpuFixture.Width, GpuFixture.Height), size);
                canvas.DrawSprite(new SpriteDraw(null, new RectF(0, 0, 100, 100), Color.Red));
            };
            var frame = Paint(g => g.DrawRect(new RectF(50, 0, 100, 100), Color.Blue));
            Assert.True(frame[20, 20].R > 240, "overlay drawn");
            Assert.True(frame[70, 20].B > 240 && frame[70, 20].R < 20, "immediate mode drawn over it");

            // Logged as an error (seen in the test output), then the frame goes on.
            gpu.Host.DrawOverlay = (_, _, _) => throw new InvalidOperationException("overlay failure on purpose");
            frame = Paint(g => g.DrawRect(new RectF(50, 0, 100, 100), Color.Blue));
            Assert.True(frame[70, 20].B > 240, "the frame still drew");
        }
        finally
        {
            // The hook sits on the shared host, so it would otherwise keep drawing, or throwing,
            // in later tests.
            gpu.Host.DrawOverlay = null;
        }
    }

    [Fact]
    public void User_interface_canvases_draw_with_the_real_fonts_under_immediate_mode()
    {
        var frame = gpu.Render(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            var panel = RectTransform.Create(canvas.SceneObject, "panel");
            // Anchor and pivot at (0, 1) mean the top-left corner, with y pointing up, so the
            // offset (10, -10) puts the panel at pixels 10 to 90 across and 10 to 70 down.
            // Constant pixel size keeps these units equal to pixels.
            panel.AnchorMin = panel.AnchorMax = new Vector2(0, 1);
            panel.Pivot = new Vector2(0, 1);
            panel.AnchoredPosition = new Vector2(10, -10);
            panel.SizeDelta = new Vector2(80, 60);
            var image = panel.SceneObject.AddComponent<Image>();
            image.Color = Color.Green;
            image.CornerRadius = 12;
            scene.CreateObject("painter").AddComponent<Painter>().Paint = g => g.DrawRect(new RectF(60, 10, 40, 20), Color.Blue);
        });
        // Layout must measure with the same fonts object that draws, or text would not fit the
        // space reserved for it.
        Assert.Same(gpu.Host.Fonts, gpu.Engine.Ui.TextMeasurer);
        Assert.True(frame[40, 40].G > 100 && frame[40, 40].R < 20, "the panel is drawn");
        Assert.True(frame[11, 11].G < 20, "with rounded corners");
        Assert.True(frame[70, 20].B > 240, "immediate mode draws over it");
    }

    [Fact]
    public void The_first_scene_shows_the_splash_with_its_title()
    {
        // Sixty frames at the fixed step come to one second of game time before the splash is
        // judged.
        var frame = gpu.Render(FirstScene.Build, frames: 60);
        Assert.Equal(new Vector2(GpuFixture.Width, GpuFixture.Height), gpu.Engine.ImmediateGui.ScreenSize);
        var game = gpu.Scene.Find(FirstScene.GameControllerName)?.GetComponent<GameController>();
        Assert.NotNull(game);
        // Both world roots exist; start-up keeps them switched off until the loading screen shows the map.
        Assert.Equal(FirstScene.MapNodeName, game.mapNode?.Name);
        Assert.Equal(FirstScene.BattleNodeName, game.battleNode?.Name);
        Assert.True(frame.DistinctColours() > 50, "a gradient, not a flat fill");
        // The band covers rows 36 to 59 of 120. Together with the last check, which wants no
        // bright pixel in rows 0 to 23, it pins down the height at which the title appears.
        var band = frame.CountBright(0, (int)(frame.Height * 0.30), frame.Width, (int)(frame.Height * 0.50), 200);
        Assert.True(band > 40, $"the title is drawn in light ink across the middle, {band} bright pixels");
        Assert.Equal(0, frame.CountBright(0, 0, frame.Width, (int)(frame.Height * 0.2), 200));
    }
}

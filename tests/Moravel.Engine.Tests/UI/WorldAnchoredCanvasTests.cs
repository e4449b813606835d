/*
 * Checks canvases that hang on a point in the 3D world: where they land on screen, when they
 * vanish, how they scale and in what order they draw. HealthBar sets up a camera 10 units from the
 * origin and a bar at the origin, which therefore projects to the screen centre (400, 300).
 */
using System.Numerics;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Engine.Tests.UI;

public class WorldAnchoredCanvasTests
{
    private static (UiFixture ui, Canvas bar, Image fill) HealthBar()
    {
        var ui = new UiFixture();
        var cam = ui.Host.Scene.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10); // looking along +Z at the origin
        var o = ui.Host.Scene.CreateObject("Bar");
        var bar = o.AddComponent<Canvas>();
        bar.RenderMode = CanvasRenderMode.WorldAnchored;
        bar.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rt = bar.RectTransform;
        rt.SizeDelta = new Vector2(100, 20);
        // The pivot is the point pinned to the projected position. At the bottom centre, the 100 ×
        // 20 bar spans x 350 to 450 and y 280 to 300.
        rt.Pivot = new Vector2(0.5f, 0);
        var fill = o.AddComponent<Image>();
        return (ui, bar, fill);
    }

    [Fact]
    public void Follows_its_object_on_screen_and_hides_behind_the_camera()
    {
        var (ui, bar, _) = HealthBar();
        var r = ui.Draw();
        Assert.Contains("sprite 350,280,100,20", r.Calls); // bottom centre on the screen centre
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(400, 290)));

        // The camera stands at -10 facing +Z, so -20 is behind it. The bar must stop catching the
        // pointer as well as stop drawing.
        bar.Transform.Position = new Vector3(0, 0, -20);
        Assert.DoesNotContain(ui.Draw().Calls, c => c.StartsWith("sprite 3"));
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(400, 290)));
    }

    [Fact]
    public void Reference_distance_scales_with_distance_and_farther_bars_draw_first()
    {
        var (ui, near, _) = HealthBar();
        near.ReferenceDistance = 10;
        near.Transform.Position = new Vector3(0, 0, 10); // 20 from the camera: half size
        var r = ui.Draw();
        // Scale is 10 / 20, giving 50 × 10 at x = 400 - 25 and y = 300 - 10.
        Assert.Contains("sprite 375,290,50,10", r.Calls);

        // Created after the nearer bar, so drawing in order of creation would wrongly put it on
        // top.
        var farObj = ui.Host.Scene.CreateObject("Far");
        farObj.Transform.Position = new Vector3(0, 0, 30);
        var far = farObj.AddComponent<Canvas>();
        far.RenderMode = CanvasRenderMode.WorldAnchored;
        far.RectTransform.SizeDelta = new Vector2(10, 10);
        farObj.AddComponent<Image>();
        ui.Draw();
        var calls = ui.Draw().Calls;
        Assert.True(calls.IndexOf("sprite 395,295,10,10") < calls.IndexOf("sprite 375,290,50,10"));
    }
}

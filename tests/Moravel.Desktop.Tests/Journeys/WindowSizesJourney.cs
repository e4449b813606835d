using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Input;
using Moravel.Engine.UI;
using Moravel.Game.Soldiers.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// The first start's screens in the smallest window they fit, a phone-shaped, a landscape and a full-HD one: the window is resized as a player
/// drags it, then onboarding, the map, every overlay screen and the recruitment centre are checked for texts and controls
/// outside the window, and each list longer than its view is scrolled with the wheel over it.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class WindowSizesJourney(ITestOutputHelper output)
{
    [Theory]
    [InlineData(480, 640)] // the smallest window the screens are made to fit
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    public void Every_first_start_screen_fits_the_window_and_its_lists_scroll_with_the_wheel(int width, int height)
    {
        using var j = Journey.Start($"window-{width}x{height}", output);
        j.Resize(width, height).WaitUntilShown("Welcome to Moravel", 1200).Wait(30);
        Fits(j, "onboarding");
        j.Tap("Start").WaitUntilShown("SOLDIERS").Wait(30);
        Fits(j, "the map");

        foreach (var (button, shows) in FirstStartJourney.OverlayScreens)
        {
            j.TapNamed(button).WaitUntilShown(shows).Wait(30);
            Fits(j, shows);
            ListsScroll(j, shows);
            j.Key(Key.Escape).WaitUntilGone(shows);
        }
        // The recruitment centre, whose two-line title stands clear of its close button.
        j.TapNamed("Tile1").WaitUntilShown("Outpost").TapNamed("Room2").WaitUntilShown(RecruitmentText).Wait(30);
        Fits(j, "the recruitment centre");
        var recruitment = j.Find<RecruitementVC>()!;
        var title = j.Screen.Drawn(recruitment.titleLabel!);
        var close = RectTransform.Of(recruitment.closeButton!.SceneObject).ScreenRect;
        j.Check($"the recruitment centre's title {Describe(title)} keeps clear of its close button {Describe(close)}", !title.Overlaps(close));
        j.Key(Key.Escape).WaitUntilGone(RecruitmentText).Key(Key.Escape).WaitUntilGone("Outpost");

        j.TapNamed("Tile4").WaitUntilShown("Guilds locked").Wait(30);
        Fits(j, "the guilds message");
        j.Tap("Continue").WaitUntilGone("Guilds locked");
    }

    /// <summary>Words only the recruitment centre's own screen shows (the outpost's list names the room too).</summary>
    private const string RecruitmentText = "New recruits arrive regularly.";

    private static string Describe(RectF r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})");

    private static void Fits(Journey j, string screen)
    {
        var outside = Outside(j.Engine);
        j.Check($"{screen} at {j.Engine.Ui.ScreenSize.X:0}×{j.Engine.Ui.ScreenSize.Y:0}: no text or control outside the window"
            + (outside.Count == 0 ? "" : ": " + string.Join("; ", outside)), outside.Count == 0);
    }

    // Every list of the screens shown that is longer than its view moves when the wheel turns over it.
    private static void ListsScroll(Journey j, string screen)
    {
        var window = new RectF(0, 0, j.Engine.Ui.ScreenSize.X, j.Engine.Ui.ScreenSize.Y);
        foreach (var canvas in j.Engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            foreach (var scroll in canvas.SceneObject.GetComponentsInChildren<ScrollRect>())
            {
                if (!scroll.CanMove(vertical: true) || scroll.Content is not { } content) continue;
                var view = scroll.Viewport.ScreenRect.Intersect(window);
                if (view.Width <= 0 || view.Height <= 0 || UiSystem.FindHandler<ScrollRect>(j.Engine.Ui.Raycast(view.Center)?.SceneObject) != scroll) continue;
                var before = content.AnchoredPosition;
                j.WheelAt(view.Center, -2);
                j.Check($"{screen}: the wheel scrolls {OnScreen.PathOf(scroll.SceneObject)}", content.AnchoredPosition != before);
                j.WheelAt(view.Center, 2);
            }
        }
    }

    // The texts and controls drawn outside the window, once clipped by the masks above them (shadows and full-bleed
    // art may run past the edge).
    private static List<string> Outside(Moravel.Engine.Engine engine)
    {
        var found = new List<string>();
        var window = new RectF(0, 0, engine.Ui.ScreenSize.X, engine.Ui.ScreenSize.Y);
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            if (!canvas.IsActiveAndEnabled || canvas.RenderMode != CanvasRenderMode.ScreenOverlay || !canvas.IsRoot) continue;
            Walk(canvas.SceneObject, new RectF(-1e6f, -1e6f, 2e6f, 2e6f), 1f, window, found);
        }
        return found;
    }

    private static void Walk(SceneObject o, RectF clip, float alpha, RectF window, List<string> found)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) return;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask) clip = clip.Intersect(rt.ScreenRect);
        }
        if (alpha <= 0.01f || clip.Width <= 0 || clip.Height <= 0) return;
        foreach (var c in o.Components)
        {
            if (c is not Graphic { IsActiveAndEnabled: true } graphic || graphic.Color.A * alpha <= 0.01f) continue;
            var widget = graphic is Text text ? text.PlainText.Trim().Length > 0 : UiSystem.FindHandler<IPointerClickHandler>(o) is Component control && control.SceneObject == o;
            if (!widget) continue;
            var shown = rt.ScreenRect.Intersect(clip);
            if (shown.Width <= 0.5f || shown.Height <= 0.5f) break;
            if (shown.X < window.X - 1 || shown.Y < window.Y - 1 || shown.Right > window.Right + 1 || shown.Bottom > window.Bottom + 1)
                found.Add($"{OnScreen.PathOf(o)} at ({shown.X:0},{shown.Y:0} {shown.Width:0}×{shown.Height:0})");
            break;
        }
        foreach (var child in o.Children) Walk(child, clip, alpha, window, found);
    }
}

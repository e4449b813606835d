/*
 * Starts the game at one window size, opens its screens one after another and gathers every layout
 * problem into a list, so one run reports them all. After each opening, Check lets the screen grow
 * in, updates the layout and sends each root overlay canvas through Outside, which walks down the
 * tree with the clip and alpha inherited so far. Check then turns the wheel over the scroll lists
 * of the top screen. The stack is emptied between screens so that none is judged on top of
 * another.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Map;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Ui;

/// <summary>
/// Every screen a first start reaches, in windows from 480 × 640 to 1920 × 1080: no text or control lies outside the
/// window, and each list that is longer than its view scrolls with the wheel over it. The layout runs on the
/// headless host's rough text measurer.
/// </summary>
[Collection(SharedRandomCollection.Name)]
public sealed class WindowFitTests
{
    // The overlay's buttons as the map's overlay names their handlers, then the screens behind the level badge.
    private static readonly string[] Buttons =
    [
        "OnSoldiersOverviewButtonPressed", "OnSettlementButtonPressed", "OnPortalsButtonPressed", "OnDailyMissionsButtonPressed",
        "OnGuildButtonPressed", "OnShopButtonPressed", "OnChatButtonPressed", "OnFriendsButtonPressed", "OnSettingsButtonPressed",
        "OnAccountButtonPressed",
    ];

    [Theory]
    [InlineData(480, 640)]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    public void Every_first_start_screen_fits_the_window_and_its_long_lists_scroll_with_the_wheel(int width, int height)
    {
        var game = new SpineGame();
        // Both sizes are set before Start, so the game builds its first screens for this window
        // and not for a default one.
        game.Host.SetScreenSize(width, height);
        game.Engine.Ui.ScreenSize = new Vector2(width, height);
        game.Start();
        game.Host.Run(0.5);
        var gc = game.Game;
        var nav = gc.navigationController!;
        var problems = new List<string>();

        // LoadGUI gives null when the template is missing. Check then still runs, on what the game
        // shows without onboarding.
        var onboarding = ResourcesUtil.LoadGUI<Moravel.Game.Backend.Onboarding.OnboardingVC>(gc);
        if (onboarding != null) nav.PresentViewController(onboarding, true, 0);
        Check(game, "onboarding", problems);
        nav.PopAllViewController();

        var buttons = new HudButtons(gc);
        foreach (var handler in Buttons)
        {
            buttons.Handle(handler);
            Check(game, handler, problems);
            nav.PopAllViewController();
            game.Host.Run(0.3);
        }
        Assert.True(problems.Count == 0, $"At {width}×{height}:\n" + string.Join('\n', problems));
    }

    private static void Check(SpineGame game, string screen, List<string> problems)
    {
        game.Host.Run(0.6); // grown in
        var engine = game.Engine;
        engine.Ui.UpdateLayout();
        var window = new RectF(0, 0, engine.Ui.ScreenSize.X, engine.Ui.ScreenSize.Y);
        foreach (var canvas in engine.Ui.Canvases.ToList())
        {
            // Nested canvases are left out because Outside reaches them from their root; taking
            // them here as well would report their widgets twice.
            if (!canvas.IsActiveAndEnabled || canvas.RenderMode != CanvasRenderMode.ScreenOverlay || !canvas.IsRoot) continue;
            // The starting clip is far larger than any window, so only a mask met on the way down
            // can cut something off.
            Outside(canvas.SceneObject, new RectF(-1e6f, -1e6f, 2e6f, 2e6f), window, 1f, screen, problems);
        }
        var top = game.Game.navigationController!.GetTopMostViewController();
        // A handler that leaves no screen on the stack still has its canvases checked, but there
        // are no lists to scroll.
        if (top == null) return;
        foreach (var scroll in top.SceneObject.GetComponentsInChildren<ScrollRect>())
        {
            // Lists that fit their view cannot move, so an unmoved position would be no fault in
            // them.
            if (!scroll.IsActiveAndEnabled || !scroll.CanMove(vertical: true) || scroll.Content == null) continue;
            // The pointer goes to the middle of the part that is visible in the window, since the
            // centre of the whole view might lie outside it.
            var view = scroll.Viewport.ScreenRect.Intersect(window);
            if (view.Width <= 0 || view.Height <= 0) continue;
            var before = scroll.Content.AnchoredPosition;
            engine.Input.OnPointerMove(view.Center);
            engine.Input.OnWheel(-1);
            game.Host.Step();
            if (scroll.Content.AnchoredPosition == before)
                problems.Add($"{screen}: the wheel over {Path(scroll.SceneObject)} does not scroll it");
            // The list goes back to where it was, so this scroll does not shift what the next one
            // is measured against.
            scroll.SetContentPosition(before);
        }
    }

    // Every drawn graphic outside the window, once clipped by the masks above it.
    private static void Outside(SceneObject o, RectF clip, RectF window, float alpha, string screen, List<string> problems)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<RectTransform>() is not { } rt) return;
        // Groups and masks are read in a pass of their own, so the order of components on the
        // object does not matter. Alphas multiply down the tree, 0.5 under 0.5 giving 0.25, unless
        // a group ignores its parents and starts afresh.
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask) clip = clip.Intersect(rt.ScreenRect);
        }
        if (alpha <= 0.01f || clip.Width <= 0 || clip.Height <= 0) return;
        foreach (var c in o.Components)
        {
            // A text counts when it is not blank. Another graphic counts only when the click
            // handler found for it sits on this same object, so a picture inside a button is not
            // judged apart from the button.
            if (c is not Graphic { IsActiveAndEnabled: true } graphic || graphic.Color.A * alpha <= 0.01f) continue;
            // Widgets are what the player reads or presses: texts and controls. Shadows and full-bleed art may run
            // past the edge.
            if (graphic is Text text ? text.PlainText.Trim().Length == 0 : UiSystem.FindHandler<IPointerClickHandler>(o) is not Component control || control.SceneObject != o)
                continue;
            var shown = rt.ScreenRect.Intersect(clip);
            if (shown.Width <= 0.5f || shown.Height <= 0.5f) continue;
            // One unit of overhang is allowed for rounding: in a window 480 wide a right edge at
            // 481 passes and one at 481.5 is reported.
            if (shown.X < window.X - 1 || shown.Y < window.Y - 1 || shown.Right > window.Right + 1 || shown.Bottom > window.Bottom + 1)
                problems.Add($"{screen}: {Path(o)} ({graphic.GetType().Name}) lies at ({shown.X:0},{shown.Y:0} {shown.Width:0}×{shown.Height:0})");
            // The first graphic that qualifies speaks for the object, so it is reported at most
            // once.
            break;
        }
        // Clip and alpha are passed by value, so what one child narrows does not affect its
        // siblings.
        foreach (var child in o.Children) Outside(child, clip, window, alpha, screen, problems);
    }

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        // Keeps the object and up to four of its ancestors, then reverses them so the message
        // reads from the outside in.
        for (var p = o; p != null && names.Count < 5; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}

/*
 * Drives the screen stack on a headless engine and checks the hooks, backdrops, screen views and
 * layout that result. xUnit makes a new instance of the class for each test case, so every case
 * starts with its own fixture, an empty stack and an empty log. A test loads screens, which puts
 * them under the dialog root but not on the stack, then acts on the navigation controller. Time
 * moves only through Settle, Host.Step and Host.Run, so checks placed before such a call see what
 * happened inside the navigation call itself.
 */
using System.Numerics;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Tests.Core.Ui;

public sealed class NavigationControllerTests
{
    private readonly ScreenFixture _f = new();

    [Fact]
    public void Present_over_a_screen_then_pop_runs_the_hooks_in_order_and_animates()
    {
        var a = _f.Load<RecordingVC>("A");
        _f.Nav.PresentViewController(a, true, 0);
        // A's animation has to end before the log is cleared, or its late Appeared hook would land
        // among the entries expected below.
        _f.Settle();
        _f.Log.Clear();

        var b = _f.Load<RecordingVC>("B");
        _f.Nav.PresentViewController(b, true, 0);
        // No frame has run yet, so these hooks fire inside the present call. A gets popped = False
        // because it is only covered, and B's Appeared is still missing because it waits for the
        // animation.
        Assert.Equal(new[] { "A.WillDisappear(False)", "A.Disappeared", "B.WillAppear(True)" }, _f.Log);
        // A covered screen is hidden but kept alive, which is what lets the later pop bring the
        // same instance back.
        Assert.False(a.isVisible);
        Assert.False(a.IsDestroyed);
        Assert.False(b.canvasGroup!.Interactable);
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        // One frame must already move the scale off zero, which the lower bound of 0.01 proves.
        _f.Host.Step();
        Assert.InRange(b.Transform.LocalScale.X, 0.01f, 1f);
        _f.Settle();
        Assert.Equal("B.Appeared(True)", _f.Log[^1]);
        Assert.True(b.canvasGroup.Interactable);
        // The animation ends at the aspect multiplier, about 1.318 for 1080 × 1920, and not at 1.
        var m = ViewController.GetUIScaleMultiplier(new Vector2(1080, 1920));
        Assert.Equal(new Vector3(m, m, m), b.Transform.LocalScale);

        _f.Log.Clear();
        // The pop destroys B without waiting for a frame, and A returns with newlyPresented =
        // False because it was on the stack before.
        _f.Nav.PopTopMostViewController();
        Assert.True(b.IsDestroyed);
        Assert.Equal(new[] { "B.WillDisappear(True)", "B.Disappeared", "A.WillAppear(False)" }, _f.Log);
        _f.Settle();
        Assert.Equal("A.Appeared(False)", _f.Log[^1]);
        Assert.Same(a, _f.Nav.GetTopMostViewController());
        // This list is not cleared with the log, so it still holds the "Main" reported before A.
        // The second "A" is the report made when the pop uncovers it.
        Assert.Equal(new[] { "Main", "A", "B", "A" }, _f.Screens.ScreenViews);
    }

    [Fact]
    public void Dismissing_a_covered_screen_takes_only_it_out_and_the_top_one_stays()
    {
        var a = _f.Load<RecordingVC>("A");
        var b = _f.Load<RecordingVC>("B");
        _f.Nav.PresentViewController(a, true, 0);
        _f.Nav.PresentViewController(b, true, 0);
        _f.Settle();

        // A lies under B here, so the dismissal must neither destroy B nor change which screen is
        // on top.
        _f.Nav.Dismiss(a);
        _f.Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.Same(b, _f.Nav.GetTopMostViewController());
        Assert.Equal(1, _f.Nav.GetStackCount());

        _f.Nav.Dismiss(a); // already gone: nothing happens
        _f.Nav.Dismiss(b);
        Assert.True(b.IsDestroyed);
        Assert.Equal(0, _f.Nav.GetStackCount());
    }

    /// <summary>
    /// There are two backdrops and the banner flag picks one: with banners off only grayBackground
    /// is active, with banners on only grayBannerBackground. After the last pop both are off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exactly_one_backdrop_while_screens_are_open_and_none_after_the_last_pop(bool banners)
    {
        _f.Screens.IsBannersEnabled = banners;
        _f.Nav.PresentViewController(_f.Load<RecordingVC>("A"), true, 0);
        Assert.Equal(!banners, _f.Nav.grayBackground!.SceneObject.ActiveSelf);
        Assert.Equal(banners, _f.Nav.grayBannerBackground!.SceneObject.ActiveSelf);

        _f.Nav.PopTopMostViewController();
        Assert.False(_f.Nav.grayBackground.SceneObject.ActiveSelf);
        Assert.False(_f.Nav.grayBannerBackground.SceneObject.ActiveSelf);
        Assert.Equal("Main", _f.Screens.ScreenViews[^1]);
        // The expected calls are the same for both rows, so the host is asked to show and hide the
        // banner whatever IsBannersEnabled says.
        Assert.Equal(new[] { "StackUpdated(False)", "ShowBanner", "HideBanner", "StackUpdated(True)" }, _f.Screens.Events);
    }

    [Fact]
    public void Popping_an_empty_stack_still_reports_main_and_notifies()
    {
        _f.Nav.PopTopMostViewController();
        Assert.Equal("Main", _f.Screens.ScreenViews[^1]);
        // The exact event list in the backdrop test has no StackUpdated(True) from setup, so the
        // one found here comes from this pop.
        Assert.Contains("StackUpdated(True)", _f.Screens.Events);
    }

    [Fact]
    public void Delayed_present_waits_off_the_stack_and_skips_a_destroyed_screen()
    {
        var a = _f.Load<RecordingVC>("A");
        _f.Nav.PresentViewController(a, true, 0.5f);
        // During the delay the screen exists but is inactive and not on the stack, so nothing may
        // count it or find it as the top one.
        Assert.Equal(0, _f.Nav.GetStackCount());
        Assert.False(a.SceneObject.ActiveSelf);
        _f.Host.Run(0.3);
        Assert.Equal(0, _f.Nav.GetStackCount());
        // The first run reaches 0.3 s of the 0.5 s delay; this one brings the total to 0.6 s, past
        // its end.
        _f.Host.Run(0.3);
        Assert.Same(a, _f.Nav.GetTopMostViewController());

        var b = _f.Load<RecordingVC>("B");
        _f.Nav.PresentViewController(b, true, 0.5f);
        // The screen dies while its delay runs. When the time is up it must be dropped, which
        // keeps the count at 1 instead of 2.
        b.SceneObject.Destroy();
        _f.Host.Run(1);
        Assert.Equal(1, _f.Nav.GetStackCount());

        // A skipped present must not block the ones after it.
        _f.Nav.PresentViewController(_f.Load<RecordingVC>("C"), true, 0);
        Assert.Equal(2, _f.Nav.GetStackCount());
    }

    [Fact]
    public void Nothing_is_presented_without_analytics()
    {
        // With analytics unavailable a present call does nothing: neither the loaded screen nor
        // the null reaches the stack, and neither call throws.
        _f.Screens.AnalyticsAvailable = false;
        _f.Nav.PresentViewController(_f.Load<RecordingVC>("A"), true, 0);
        _f.Nav.PresentViewController(null, true, 0);
        Assert.Equal(0, _f.Nav.GetStackCount());
    }

    [Fact]
    public void Replace_destroys_the_top_and_shows_the_new_one_as_newly_presented()
    {
        var a = _f.Load<RecordingVC>("A");
        var b = _f.Load<RecordingVC>("B");
        _f.Nav.PresentViewController(a, true, 0);
        _f.Settle();
        _f.Log.Clear();
        _f.Nav.ReplaceTopViewController(b);
        Assert.True(a.IsDestroyed);
        // A gets popped = True because it leaves for good, unlike a screen that is merely covered.
        // B takes its place as newly presented, so the count stays at 1.
        Assert.Equal(new[] { "A.WillDisappear(True)", "A.Disappeared", "B.WillAppear(True)" }, _f.Log);
        Assert.Equal(1, _f.Nav.GetStackCount());
        Assert.True(_f.Nav.grayBackground!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With no top screen to destroy, the replacement acts like a first present. The fixture leaves
    /// banners off, hence the plain backdrop.
    /// </summary>
    [Fact]
    public void Replace_on_an_empty_stack_shows_the_backdrop()
    {
        _f.Nav.ReplaceTopViewController(_f.Load<RecordingVC>("A"));
        Assert.True(_f.Nav.grayBackground!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PopAll_removes_every_screen_as_popped()
    {
        var a = _f.Load<RecordingVC>("A");
        var b = _f.Load<RecordingVC>("B");
        _f.Nav.PresentViewController(a, false, 0);
        _f.Nav.PresentViewController(b, false, 0);
        _f.Log.Clear();
        _f.Nav.PopAllViewController();
        // Screens go from the bottom up, each with popped = True, even A, which already had a
        // WillDisappear(False) when B covered it. No WillAppear comes between, so no screen is
        // shown again on the way.
        Assert.Equal(new[] { "A.WillDisappear(True)", "A.Disappeared", "B.WillDisappear(True)", "B.Disappeared" }, _f.Log);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(0, _f.Nav.GetStackCount());
        Assert.False(_f.Nav.grayBackground!.SceneObject.ActiveSelf);
        Assert.Equal("Main", _f.Screens.ScreenViews[^1]);
    }

    [Fact]
    public void Find_returns_the_upper_screen_of_a_type()
    {
        var lower = _f.Load<OtherVC>("Lower");
        var middle = _f.Load<RecordingVC>("Middle");
        var upper = _f.Load<OtherVC>("Upper");
        foreach (var vc in new RecordingVC[] { lower, middle, upper }) _f.Nav.PresentViewController(vc, false, 0);
        Assert.Same(upper, _f.Nav.Find<OtherVC>());
        // OtherVC derives from RecordingVC, so a search by the base type also matches it. The
        // answer is the uppermost match, not the middle screen whose type is exactly RecordingVC.
        Assert.Same(upper, _f.Nav.Find<RecordingVC>());
        Assert.Null(_f.Nav.Find<GeneralDialogVC>());
    }

    [Fact]
    public void Backdrop_tap_closes_only_closable_screens()
    {
        var vc = _f.Load<RecordingVC>("A");
        _f.Nav.PresentViewController(vc, false, 0);
        // RecordingVC only counts the close request and stays on the stack, so the same screen can
        // be tapped again with closable switched off.
        _f.Nav.OnGreyBackgroundPressed();
        Assert.Equal(1, vc.closeRequests);
        vc.closable = false;
        _f.Nav.OnGreyBackgroundPressed();
        Assert.Equal(1, vc.closeRequests);

        _f.Nav.grayBackground!.SceneObject.GetComponent<Moravel.Engine.UI.Button>()!.Press();
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(_f.Screens)!;
        dialog.Setup("Title", "Text", "Yes", "No");
        _f.Nav.PresentViewController(dialog, false, 0);
        var text = ResourcesUtil.LoadGUI<TextFieldDialogVC>(_f.Screens)!;
        _f.Nav.PresentViewController(text, false, 0);
        // The stack is now vc, dialog, text. The tap must leave text alone, the pop removes it,
        // and the next tap must leave dialog alone, which makes 2. Had the first tap closed text,
        // the pop would have taken dialog and left 1.
        _f.Nav.OnGreyBackgroundPressed();
        _f.Nav.PopTopMostViewController();
        _f.Nav.OnGreyBackgroundPressed();
        Assert.Equal(2, _f.Nav.GetStackCount());
        Assert.Same(dialog, _f.Nav.GetTopMostViewController());
    }

    [Fact]
    public void Banner_room_is_approached_by_two_thirds_each_frame()
    {
        _f.Screens.IsBannersEnabled = true;
        var vc = _f.Load<RecordingVC>("A");
        _f.Nav.PresentViewController(vc, false, 0);
        var rt = Moravel.Engine.UI.RectTransform.Of(vc.SceneObject);
        _f.Host.Step();
        // Each frame covers 0.66 of the distance left to a target of 60: first 60 × 0.66 = 39.6,
        // then 39.6 + 20.4 × 0.66 = 53.064.
        Assert.Equal(39.6f, rt.AnchoredPosition.Y, 3);
        _f.Host.Step();
        Assert.Equal(53.064f, rt.AnchoredPosition.Y, 3);
        // With banners off the target becomes the screen's own rootOffset. The move goes on from
        // where it stands and does not restart: 53.064 + 196.936 × 0.66 is about 183.04.
        vc.rootOffset = 250;
        _f.Screens.IsBannersEnabled = false;
        _f.Host.Step();
        Assert.Equal(53.064f + (250 - 53.064f) * 0.66f, rt.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_screen_shown_under_a_hidden_overlay_is_not_left_blocked()
    {
        _f.Screens.DialogsRoot!.SetActive(false);
        var vc = _f.Load<RecordingVC>("A");
        _f.Nav.PresentViewController(vc, true, 0);
        // No frame runs after the present. Under an inactive root the screen must become
        // interactable and report Appeared within the call, rather than stay blocked waiting for
        // an animation.
        Assert.True(vc.canvasGroup!.Interactable);
        Assert.Equal("A.Appeared(True)", _f.Log[^1]);

        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(_f.Screens)!;
        // Setup runs while the root is still inactive. Activating the root afterwards must neither
        // lose the header nor build the contents twice, hence the single child.
        dialog.Setup("Title", "Text", "Yes", null);
        _f.Screens.DialogsRoot.SetActive(true);
        Assert.Equal("Title", dialog.headerText!.Value);
        Assert.Single(dialog.SceneObject.Children);
    }

    [Fact]
    public void A_covered_screen_destroyed_elsewhere_is_skipped_on_pop()
    {
        var a = _f.Load<RecordingVC>("A");
        var b = _f.Load<RecordingVC>("B");
        _f.Nav.PresentViewController(a, false, 0);
        _f.Nav.PresentViewController(b, false, 0);
        // A is released while covered, without the navigation controller being told. The pop of B
        // must pass over the dead entry and end on an empty stack that reports "Main".
        ResourcesUtil.ReleaseGUI(a);
        _f.Nav.PopTopMostViewController();
        Assert.Equal(0, _f.Nav.GetStackCount());
        Assert.Equal("Main", _f.Screens.ScreenViews[^1]);
    }

    /// <summary>
    /// In the first two rows the multiplier times height over width is about 2.34 (1.318 × 1.778
    /// and 1.054 × 2.222). That product would ask for 2.34 on a square and 0.23 at 200 × 2000, so
    /// 1.325 and 0.75 show the upper and lower limits. An empty size gives 1 instead of a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.318f)]
    [InlineData(1080, 2400, 1.054f)]
    [InlineData(1000, 1000, 1.325f)]
    [InlineData(200, 2000, 0.75f)]
    [InlineData(0, 0, 1f)]
    public void Scale_multiplier_follows_the_aspect_ratio(float w, float h, float expected) =>
        Assert.Equal(expected, ViewController.GetUIScaleMultiplier(new Vector2(w, h)), 3);

    [Fact]
    public void GUIElementScaler_scales_its_element_once_at_start()
    {
        var o = _f.Host.Scene.CreateObject("Element");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<GUIElementScaler>();
        // Three frames tell one scaling from a repeated one: 2 × 1.318 is about 2.64, while
        // scaling in each frame would give about 4.58.
        _f.Host.Step(3);
        Assert.Equal(2 * ViewController.GetUIScaleMultiplier(new Vector2(1080, 1920)), o.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void LoadGUI_places_the_screen_under_the_dialog_root_and_returns_null_for_a_missing_template()
    {
        var vc = ResourcesUtil.LoadGUI<RecordingVC>(_f.Screens)!;
        Assert.Same(_f.Screens.DialogsRoot, vc.SceneObject.Parent);
        Assert.Same(_f.Screens, vc.gameController);
        Assert.NotNull(vc.canvasGroup);
        Assert.Equal(0, _f.Nav.GetStackCount());
        // The optional name picks the template in place of the type argument, so the result may be
        // a subclass of the type asked for.
        Assert.IsType<OtherVC>(ResourcesUtil.LoadGUI<RecordingVC>(_f.Screens, nameof(OtherVC)));
        Assert.Null(ResourcesUtil.LoadGUI<RecordingVC>(_f.Screens, "NoSuchScreen"));
    }
}

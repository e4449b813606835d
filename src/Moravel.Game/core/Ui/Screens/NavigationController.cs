using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Ui.Screens;

/// <summary>
/// The stack of open screens: only the top one is active; a backdrop behind it turns a tap outside into a
/// close request when the screen allows it. Every change reports a screen view.
/// </summary>
public class NavigationController : Component
{
    /// <summary>The screen-view name while no screen is open.</summary>
    public const string MainScreenName = "Main";

    public IScreenHost? gameController;

    /// <summary>The grey backdrop behind the stack, used while banners are disabled.</summary>
    public Image? grayBackground;

    /// <summary>The backdrop used while banners are enabled.</summary>
    public Image? grayBannerBackground;

    /// <summary>A banner stand-in of the scene; nothing reads it.</summary>
    public Image? testBanner;

    /// <summary>The stack: element 0 at the bottom, the last element on top.</summary>
    public List<ViewController> vcStack = new();

    protected override void OnStarted() => gameController?.TrackScreenView(MainScreenName);

    /// <summary>Pushes a screen on top, at once or after <paramref name="delay"/> seconds of game time.</summary>
    public void PresentViewController(ViewController? viewController, bool animated, float delay)
    {
        if (gameController == null || !gameController.AnalyticsAvailable || viewController == null || viewController.IsDestroyed) return;
        if (vcStack.Contains(viewController))
        {
            Log.Warning($"[NavigationController] {viewController.Name} is already on the stack.");
            return;
        }
        if (delay > 0)
        {
            viewController.SceneObject.SetActive(false);
            StartRoutine(PresentViewControllerDelayed(viewController, animated, delay), nameof(PresentViewControllerDelayed));
            return;
        }
        if (vcStack.Count > 0) vcStack[^1].Hide(false, false);
        else gameController.OnNavigationStackUpdated(false);
        ApplyBackdrops();
        vcStack.Add(viewController);
        viewController.Show(animated, true);
        gameController.TrackScreenView(viewController.Name);
    }

    private IEnumerator PresentViewControllerDelayed(ViewController viewController, bool animated, float delay)
    {
        yield return Wait.Seconds(delay);
        if (!viewController.IsDestroyed) PresentViewController(viewController, animated, 0);
    }

    /// <summary>Destroys the top screen and pushes the new one, animated.</summary>
    public void ReplaceTopViewController(ViewController? viewController)
    {
        if (viewController == null || viewController.IsDestroyed) return;
        if (vcStack.Count > 0)
        {
            RemoveTop();
        }
        else
        {
            gameController?.OnNavigationStackUpdated(false);
            // A replace on an empty stack still needs the backdrop that a present would show.
            ApplyBackdrops();
        }
        vcStack.Add(viewController);
        viewController.Show(true, true);
        gameController?.TrackScreenView(viewController.Name);
        Engine.Resources.ReleaseUnused();
    }

    /// <summary>Destroys the top screen and shows the one below it again, animated.</summary>
    public void PopTopMostViewController()
    {
        if (vcStack.Count > 0) RemoveTop();
        // Screens destroyed by someone else while covered cannot come back.
        while (vcStack.Count > 0 && vcStack[^1].IsDestroyed) vcStack.RemoveAt(vcStack.Count - 1);
        if (vcStack.Count == 0)
        {
            SetBackdrops(false, false);
            gameController?.HideBannerAd();
            gameController?.TrackScreenView(MainScreenName);
            gameController?.OnNavigationStackUpdated(true);
        }
        else
        {
            var top = vcStack[^1];
            top.Show(true, false);
            gameController?.TrackScreenView(top.Name);
        }
        Engine.Resources.ReleaseUnused();
    }

    /// <summary>
    /// Closes <paramref name="viewController"/> wherever it stands: popped when it is the top screen, else taken out
    /// of the stack and destroyed, leaving the screens above it where they are.
    /// </summary>
    public void Dismiss(ViewController viewController)
    {
        if (GetTopMostViewController() == viewController)
        {
            PopTopMostViewController();
            return;
        }
        if (!vcStack.Remove(viewController)) return;
        viewController.SceneObject.Destroy();
    }

    /// <summary>Destroys every screen of the stack.</summary>
    public void PopAllViewController()
    {
        foreach (var vc in vcStack.ToArray())
        {
            vc.Hide(true, false);
            vc.SceneObject.Destroy();
        }
        vcStack.Clear();
        SetBackdrops(false, false);
        gameController?.HideBannerAd();
        gameController?.TrackScreenView(MainScreenName);
        gameController?.OnNavigationStackUpdated(true);
        Engine.Resources.ReleaseUnused();
    }

    /// <summary>The top screen, or null.</summary>
    public ViewController? GetTopMostViewController() => vcStack.Count > 0 ? vcStack[^1] : null;

    public int GetStackCount() => vcStack.Count;

    /// <summary>The screen nearest the top that is a <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        for (var i = vcStack.Count - 1; i >= 0; i--)
        {
            if (vcStack[i] is T t) return t;
        }
        return null;
    }

    /// <summary>A tap on the backdrop: closes the top screen when it may be closed that way.</summary>
    public void OnGreyBackgroundPressed()
    {
        var top = GetTopMostViewController();
        if (top != null && top.CanBeClosedByBackground()) top.OnCloseButtonPressed();
    }

    /// <summary>
    /// Builds the dialog layer under a canvas object: the two backdrops (inactive, their taps bound to
    /// <see cref="OnGreyBackgroundPressed"/>), then the returned root under which screens are placed.
    /// </summary>
    public SceneObject CreateDialogLayer(SceneObject canvasObject)
    {
        grayBackground = CreateBackdrop(canvasObject, "GrayBackground");
        grayBannerBackground = CreateBackdrop(canvasObject, "GrayBannerBackground");
        var root = RectTransform.Create(canvasObject, "DialogsRoot");
        root.Stretch();
        return root.SceneObject;
    }

    private Image CreateBackdrop(SceneObject parent, string name)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ColorUtil.Backdrop;
        var button = rt.SceneObject.AddComponent<Button>();
        button.NormalColor = button.HighlightedColor = button.PressedColor = Color.White;
        button.OnClick.AddListener(OnGreyBackgroundPressed);
        rt.SceneObject.SetActive(false);
        return image;
    }

    private void RemoveTop()
    {
        var top = vcStack[^1];
        top.Hide(true, false);
        vcStack.RemoveAt(vcStack.Count - 1);
        top.SceneObject.Destroy();
    }

    private void ApplyBackdrops()
    {
        var banners = gameController?.IsBannersEnabled == true;
        SetBackdrops(!banners, banners);
    }

    private void SetBackdrops(bool gray, bool banner)
    {
        grayBackground?.SceneObject.SetActive(gray);
        grayBannerBackground?.SceneObject.SetActive(banner);
    }
}

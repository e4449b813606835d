using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Ui.Screens;

/// <summary>
/// Base of every screen: shown and hidden by the <see cref="NavigationController"/>, grows in over 0.1 s when
/// shown with animation, and eases upward to leave room for an ad banner.
/// </summary>
public class ViewController : Component
{
    /// <summary>Name of the appear routine, stopped on every show and hide.</summary>
    public const string AppearRoutineName = "AppearAnimation";

    /// <summary>Seconds the appear animation takes.</summary>
    public const float AppearDuration = 0.1f;

    /// <summary>Room kept for a banner, in canvas units.</summary>
    public const int DefaultBannerOffset = 60;

    /// <summary>The screen's root rectangle, set by the template.</summary>
    public RectTransform? rootRT;

    /// <summary>True while the screen's object is active.</summary>
    public bool isVisible;

    /// <summary>Set by <c>ResourcesUtil.LoadGUI</c> right after the template is instantiated.</summary>
    public IScreenHost? gameController;

    /// <summary>Extra upward shift of the screen (screens with text fields raise it while the keyboard is up).</summary>
    public int rootOffset;

    /// <summary>Blocks all input of the screen while it grows in and from the moment it starts to hide.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>A free label by which others recognise this screen on the stack.</summary>
    public string? vcTag;

    /// <summary>Room kept for a banner while banners are enabled.</summary>
    public int bannerOffsetForCurrentAdFormat = DefaultBannerOffset;

    protected override void OnCreated() => EnsureCanvasGroup();

    /// <summary>The screen's canvas group, added on first need (a screen loaded under an inactive parent is created later).</summary>
    protected CanvasGroup EnsureCanvasGroup() =>
        canvasGroup ??= SceneObject.GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void OnActivated() => isVisible = true;

    protected override void OnDeactivated() => isVisible = false;

    /// <summary>Eases the screen toward the height of <see cref="rootOffset"/> plus the banner room, 66 % of the way each frame.</summary>
    protected override void OnFrame()
    {
        var target = rootOffset + (gameController?.IsBannersEnabled == true ? bannerOffsetForCurrentAdFormat : 0);
        var rt = RootRect;
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X, p.Y + (target - p.Y) * 0.66f);
    }

    /// <summary>The rectangle the screen moves and scales.</summary>
    protected RectTransform RootRect => rootRT ??= RectTransform.Of(SceneObject);

    /// <summary>The scale multiplier for the current screen size.</summary>
    protected float UIScaleMultiplier => GetUIScaleMultiplier(Engine.Ui.ScreenSize);

    /// <summary>Brings the screen on, at full size at once or growing in over <see cref="AppearDuration"/>.</summary>
    public virtual void Show(bool animate, bool newlyPresented)
    {
        SceneObject.SetActive(true);
        if (HasBannerAd())
        {
            gameController?.ShowBannerAd();
            bannerOffsetForCurrentAdFormat = DefaultBannerOffset;
        }
        else
        {
            gameController?.HideBannerAd();
        }
        if (!animate)
        {
            SetInteractable(true);
            OnWillAppear(newlyPresented);
            StopRoutine(AppearRoutineName);
            var m = UIScaleMultiplier;
            Transform.LocalScale = new Vector3(m, m, m);
            OnAppeared(newlyPresented);
            return;
        }
        SetInteractable(false);
        OnWillAppear(newlyPresented);
        StopRoutine(AppearRoutineName);
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(AppearAnimation(newlyPresented), AppearRoutineName);
            return;
        }
        // Under an inactive parent no routine can run: stand at full size at once rather than stay blocked.
        var full = UIScaleMultiplier;
        Transform.LocalScale = new Vector3(full, full, full);
        OnAppeared(newlyPresented);
        SetInteractable(true);
    }

    /// <summary>Grows the screen from nothing to full size; the first frame shows scale 0.</summary>
    protected IEnumerator AppearAnimation(bool newlyPresented)
    {
        var m = UIScaleMultiplier;
        var end = new Vector3(m, m, m);
        var elapsed = 0f;
        while (elapsed < AppearDuration)
        {
            var t = Math.Clamp(elapsed / AppearDuration, 0f, 1f);
            Transform.LocalScale = end * t;
            elapsed += Engine.Time.DeltaTime;
            yield return null;
        }
        Transform.LocalScale = end;
        OnAppeared(newlyPresented);
        SetInteractable(true);
    }

    /// <summary>Takes the screen off at once (<paramref name="animate"/> has no effect).</summary>
    public virtual void Hide(bool popped, bool animate)
    {
        SetInteractable(false);
        OnWillDisappear(popped);
        StopRoutine(AppearRoutineName);
        SceneObject.SetActive(false);
        OnDisappeared();
    }

    /// <summary>Before the screen is shown; <paramref name="newlyPresented"/> is false when it returns from under another.</summary>
    public virtual void OnWillAppear(bool newlyPresented) { }

    /// <summary>Once the screen stands at full size.</summary>
    public virtual void OnAppeared(bool newlyPresented) { }

    /// <summary>Before the screen is hidden; <paramref name="popped"/> is true when it leaves the stack for good.</summary>
    public virtual void OnWillDisappear(bool popped) { }

    /// <summary>After the screen's object was deactivated.</summary>
    public virtual void OnDisappeared() { }

    /// <summary>A request to close the screen (close button, backdrop tap, back key); screens that can close override it.</summary>
    public virtual void OnCloseButtonPressed() { }

    /// <summary>Whether a tap on the backdrop (or the back key) may close the screen.</summary>
    public virtual bool CanBeClosedByBackground() => true;

    /// <summary>Whether the back key may close the screen: as the backdrop unless a screen says otherwise.</summary>
    public virtual bool CanBeClosedByBackKey() => CanBeClosedByBackground();

    /// <summary>Whether a banner is shown under this screen.</summary>
    public virtual bool HasBannerAd() => true;

    /// <summary>
    /// One scale for every screen from the screen's aspect ratio: width ÷ height ÷ 0.426783, clamped to
    /// [0.75, 1.325] (1080 × 1920 gives about 1.318). A screen without size gives 1.
    /// </summary>
    public static float GetUIScaleMultiplier(Vector2 screenPixels)
    {
        if (screenPixels.X <= 0 || screenPixels.Y <= 0) return 1f;
        return Math.Clamp(screenPixels.X / screenPixels.Y / 0.426783f, 0.75f, 1.325f);
    }

    /// <summary>
    /// Opens the information dialog of one currency: its icon, name and description and a single continue
    /// button (the caller reads them from the wallet's currency).
    /// </summary>
    public static Dialogs.GeneralDialogVC? OpenCurrencyInfoPopup(IScreenHost gameController, Sprite? icon, string name, string description)
    {
        var dialog = Loading.ResourcesUtil.LoadGUI<Dialogs.GeneralDialogVC>(gameController);
        if (dialog == null) return null;
        dialog.Setup(icon, name, description, Localization.ScriptLocalization.General.Continue, null, null, false);
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
        if (dialog.iconImage != null) dialog.iconImage.Color = Color.White;
        return dialog;
    }

    private void SetInteractable(bool value) => EnsureCanvasGroup().Interactable = value;
}

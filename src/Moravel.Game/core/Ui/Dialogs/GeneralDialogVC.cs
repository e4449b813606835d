using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Ui.Dialogs;

/// <summary>
/// The shared message and confirmation dialog: a title, a text, an optional icon, a yes/no pair or one
/// continue button, and an optional close button. Its handlers run after it has left the stack.
/// </summary>
public class GeneralDialogVC : ViewController
{
    /// <summary>Called after a yes (true), continue (true) or no (false) press.</summary>
    public delegate void GeneralPopupClosedEventHandler(bool result);

    /// <summary>Called after a press on the close button.</summary>
    public delegate void GeneralPopupCloseEventHandler();

    public Text? headerText;
    public Text? descriptionText;
    public RectTransform? descriptionTextRT;
    public Button? closeButton;
    public Button? noButton;
    public Text? noText;
    public Button? yesButton;
    public Text? yesText;
    public Image? yesIcon;
    public Button? continueButton;
    public Text? continueText;
    public Image? iconImage;
    public List<Sprite> iconSprites = new();

    public event GeneralPopupClosedEventHandler? GeneralPopupClosed;

    public event GeneralPopupCloseEventHandler? GeneralPopupClose;

    /// <summary>The tint of the icons chosen by index.</summary>
    public static readonly Color IconIndexTint = ColorUtil.ColorFromHex("998C78", 1);

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>Builds the widgets once; set-ups call it too, since a dialog loaded under an inactive parent is created later.</summary>
    private void EnsureView()
    {
        if (headerText == null) BuildView();
    }

    /// <summary>Text form: a message or confirmation without icon. A null <paramref name="no"/> gives the single continue button.</summary>
    public void Setup(string title, string description, string yes, string? no,
        GeneralPopupClosedEventHandler? e = null, bool showClose = false, GeneralPopupCloseEventHandler? e2 = null)
    {
        EnsureView();
        SetupCommon(showClose);
        SetActive(iconImage, false);
        PlaceDescription(46, 300);
        SetupTexts(title, description, yes, no);
        GeneralPopupClosed = e;
        GeneralPopupClose = e2;
        AdjustTitle();
    }

    /// <summary>Sprite form: a confirmation with a picture.</summary>
    public void Setup(Sprite? icon, string title, string description, string yes, string? no,
        GeneralPopupClosedEventHandler? e = null, bool showClose = false)
    {
        EnsureView();
        SetupCommon(showClose);
        if (iconImage != null)
        {
            iconImage.Color = Color.White;
            iconImage.SceneObject.SetActive(true);
            iconImage.Sprite = icon;
        }
        PlaceDescription(-25, 200);
        SetupTexts(title, description, yes, no);
        GeneralPopupClosed = e;
        AdjustTitle();
    }

    /// <summary>Icon-index form: a message with one of the template's icons, tinted.</summary>
    public void Setup(int iconId, string title, string description, string yes, string? no,
        GeneralPopupClosedEventHandler? e = null, bool showClose = false)
    {
        EnsureView();
        SetupCommon(showClose);
        if (iconImage != null)
        {
            iconImage.Color = IconIndexTint;
            iconImage.SceneObject.SetActive(true);
            iconImage.Sprite = iconId >= 0 && iconId < iconSprites.Count ? iconSprites[iconId] : null;
        }
        PlaceDescription(-25, 200);
        SetupTexts(title, description, yes, no);
        GeneralPopupClosed = e;
        AdjustTitle();
    }

    /// <summary>Puts a currency icon on the yes button.</summary>
    public void SetRightButtonIcon(Sprite? sprite)
    {
        EnsureView();
        if (yesIcon != null)
        {
            yesIcon.Sprite = sprite;
            yesIcon.SceneObject.SetActive(true);
        }
        yesText?.RectTransform.SetLeft(90);
    }

    /// <summary>Loads, sets up and presents a one-button message.</summary>
    public static GeneralDialogVC? ShowErrorDialog(string title, string message, IScreenHost gameController)
    {
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return null;
        dialog.Setup(title, message, ScriptLocalization.General.Continue, null, null, false, null);
        gameController.NavigationController?.PresentViewController(dialog, true, 0);
        return dialog;
    }

    /// <summary>The standard error message, titled by the "Oops" term.</summary>
    public static GeneralDialogVC? ShowErrorDialog(string message, IScreenHost gameController) =>
        ShowErrorDialog(ScriptLocalization.General.Oops, message, gameController);

    public void OnYesPressed() => Close(() => GeneralPopupClosed?.Invoke(true));

    public void OnNoPressed() => Close(() => GeneralPopupClosed?.Invoke(false));

    public override void OnCloseButtonPressed() => Close(() => GeneralPopupClose?.Invoke());

    public override bool CanBeClosedByBackground() => false;

    private void Close(Action report)
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        report();
    }

    private void SetupCommon(bool showClose) => SetActive(closeButton, showClose);

    private void SetupTexts(string title, string description, string yes, string? no)
    {
        if (headerText != null) headerText.Value = title;
        if (descriptionText != null) descriptionText.Value = description;
        if (yesText != null) yesText.Value = yes;
        if (noText != null) noText.Value = no ?? string.Empty;
        if (continueText != null) continueText.Value = yes;
        SetActive(yesButton, no != null);
        SetActive(noButton, no != null);
        SetActive(continueButton, no == null);
    }

    private void PlaceDescription(float y, float height)
    {
        // A dialog with an icon gets the extra height the picture needs, and a glow behind it.
        var withIcon = iconImage?.SceneObject.ActiveSelf == true;
        if (_panel != null) _panel.SizeDelta = new Vector2(UiKit.PanelWidth, withIcon ? IconPanelHeight : PanelHeight);
        _iconGlow?.SceneObject.SetActive(withIcon);
        if (descriptionText != null) descriptionText.RectTransform.AnchoredPosition = new Vector2(0, y);
        if (descriptionTextRT != null) descriptionTextRT.SizeDelta = new Vector2(descriptionTextRT.SizeDelta.X, height);
    }

    /// <summary>Without the close button the title may use the width the button would take.</summary>
    private void AdjustTitle()
    {
        if (headerText == null || closeButton?.SceneObject.ActiveSelf == true) return;
        headerText.RectTransform.SetLeft(30);
        headerText.RectTransform.SetRight(30);
    }

    private static void SetActive(Component? c, bool value) => c?.SceneObject.SetActive(value);

    /// <summary>Height of the panel without an icon; the text form places the message 46 above its centre.</summary>
    public const float PanelHeight = 560;

    /// <summary>Height of the panel with an icon; the icon forms place the message 25 below its centre.</summary>
    public const float IconPanelHeight = 720;

    private RectTransform? _panel;
    private Image? _iconGlow;

    private void BuildView()
    {
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, PanelHeight));
        _panel = panel;
        var p = panel.SceneObject;
        headerText = UiKit.Title(p);
        var iconPosition = new Vector2(0, -UiKit.HeaderHeight - 100);
        _iconGlow = UiKit.Icon(p, "IconGlow", new Vector2(240, 240), new Vector2(0.5f, 1f), iconPosition);
        _iconGlow.Sprite = UiSprites.Glow;
        _iconGlow.Color = ColorUtil.SetAlpha(ColorUtil.UILightBlue, 0.22f);
        iconImage = UiKit.Icon(p, "Icon", new Vector2(140, 140), new Vector2(0.5f, 1f), iconPosition);
        var descriptionRt = RectTransform.Create(p, "Description");
        descriptionRt.AnchorMin = descriptionRt.AnchorMax = new Vector2(0.5f, 0.5f);
        descriptionRt.SizeDelta = new Vector2(UiKit.PanelWidth - 110, 300);
        descriptionText = descriptionRt.SceneObject.AddComponent<Text>();
        descriptionText.Font = UiKit.BodyFont;
        descriptionText.FontSize = UiKit.BodySize;
        descriptionText.LineSpacing = 1.1f;
        descriptionText.Color = ColorUtil.TextPrimary;
        descriptionText.Alignment = TextAnchor.MiddleCenter;
        descriptionText.Wrap = true;
        descriptionText.RichText = true;
        descriptionTextRT = descriptionRt;

        const float width = 300, gap = 170, bottom = 44;
        (noButton, noText) = UiKit.PillButton(p, "NoButton", ButtonStyle.Secondary, new Vector2(-gap, bottom), width);
        (yesButton, yesText) = UiKit.PillButton(p, "YesButton", ButtonStyle.Primary, new Vector2(gap, bottom), width);
        yesIcon = UiKit.Icon(yesButton.SceneObject, "YesIcon", new Vector2(64, 64), new Vector2(0, 0.5f), new Vector2(58, UiKit.ButtonLipDepth / 2));
        yesIcon.SceneObject.SetActive(false);
        (continueButton, continueText) = UiKit.PillButton(p, "ContinueButton", ButtonStyle.Primary, new Vector2(0, bottom), 420);
        closeButton = UiKit.CloseButton(p);

        yesButton.OnClick.AddListener(OnYesPressed);
        noButton.OnClick.AddListener(OnNoPressed);
        continueButton.OnClick.AddListener(OnYesPressed);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
    }
}

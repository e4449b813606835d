using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Core.Ui.Dialogs;

/// <summary>
/// The shared text-input dialog: one line of text (a new name, a code), optionally confirmed for a price in gems.
/// Every change of the input is filtered; the text is accepted when it differs from the title, has at least
/// three characters and, when priced, the player can pay.
/// </summary>
public class TextFieldDialogVC : ViewController
{
    /// <summary>The shortest text that can be confirmed.</summary>
    public const int MinimumLength = 3;

    /// <summary>
    /// Called when the dialog closes through a button: (true, text, false) confirmed; (false, "", false) cancelled;
    /// (false, "", true) deleted.
    /// </summary>
    public delegate void TextFieldPopupClosedEventHandler(bool result, string inputField, bool delete);

    public Text? headerText;
    public Text? descriptionText;
    public InputField? inputField;
    public Image? inputFieldIcon;
    public Button? backButton;
    public Text? backText;
    public Button? continueButton;
    public Text? continueText;
    public Button? continueCurrencyButton;
    public Image? continueCurrencyButtonIcon;
    public Text? continueCurrencyButtonText;
    public Button? deleteButton;
    public string tooShortMessage = string.Empty;
    public int price;

    public event TextFieldPopupClosedEventHandler? TextFieldPopupClosed;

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

    /// <summary>Unpriced form: renaming a squad, a watch tower or a flare; entering a code. The delete button shows only with <paramref name="allowDelete"/>.</summary>
    public void Setup(string title, string description, string confirm, string back, string placeholder, int characterLimit,
        string tooShortMessage, TextFieldPopupClosedEventHandler? e, bool allowDelete = false)
    {
        EnsureView();
        this.tooShortMessage = tooShortMessage;
        price = 0;
        SetupInput(placeholder, characterLimit);
        SetTexts(title, description);
        if (continueText != null) continueText.Value = confirm;
        continueButton?.SceneObject.SetActive(true);
        continueCurrencyButton?.SceneObject.SetActive(false);
        if (backText != null) backText.Value = back;
        TextFieldPopupClosed = e;
        deleteButton?.SceneObject.SetActive(allowDelete);
        OnInputValueChanged(inputField?.Text ?? string.Empty);
    }

    /// <summary>Priced form: the confirm button shows the price in gems, red when the player cannot pay it.</summary>
    public void Setup(string title, string description, int price, string back, string placeholder, int characterLimit,
        string tooShortMessage, TextFieldPopupClosedEventHandler? e, bool allowDelete = false)
    {
        EnsureView();
        this.tooShortMessage = tooShortMessage;
        this.price = price;
        SetupInput(placeholder, characterLimit);
        SetTexts(title, description);
        if (continueCurrencyButtonText != null)
        {
            continueCurrencyButtonText.Value = price.ToString(CultureInfo.InvariantCulture);
            continueCurrencyButtonText.Color = GemBalance < price ? ColorUtil.Red : ColorUtil.Green;
        }
        continueButton?.SceneObject.SetActive(false);
        if (continueCurrencyButton != null)
        {
            continueCurrencyButton.SceneObject.SetActive(true);
            continueCurrencyButton.Interactable = false;
        }
        if (backText != null) backText.Value = back;
        TextFieldPopupClosed = e;
        deleteButton?.SceneObject.SetActive(allowDelete);
        OnInputValueChanged(inputField?.Text ?? string.Empty);
    }

    /// <summary>Filters the input (no emoji, marks or symbols) and enables the confirm buttons when it is acceptable.</summary>
    public void OnInputValueChanged(string text)
    {
        var input = CurrentInput();
        if (inputField != null)
        {
            var clean = StringUtil.ValidateInput(input);
            if (clean != input) inputField.SetTextWithoutNotify(clean);
            input = clean;
        }
        var acceptable = IsAcceptable(input);
        if (continueButton != null) continueButton.Interactable = acceptable;
        if (continueCurrencyButton != null) continueCurrencyButton.Interactable = acceptable;
    }

    /// <summary>Whether a text may be confirmed.</summary>
    public bool IsAcceptable(string input) =>
        input != (headerText?.Value ?? string.Empty)
        && input.Length >= MinimumLength
        && (price <= 0 || GemBalance >= price);

    public void OnContinuePressed()
    {
        gameController?.PlayClick();
        var input = CurrentInput();
        if (input.Length < MinimumLength)
        {
            if (gameController != null) GeneralDialogVC.ShowErrorDialog(tooShortMessage, gameController);
            return;
        }
        gameController?.NavigationController?.PopTopMostViewController();
        TextFieldPopupClosed?.Invoke(true, input, false);
    }

    public void OnBackPressed() => CloseWith(false);

    public void OnDeletePressed() => CloseWith(true);

    public override bool CanBeClosedByBackground() => false;

    private void CloseWith(bool delete)
    {
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
        TextFieldPopupClosed?.Invoke(false, string.Empty, delete);
    }

    private long GemBalance => gameController?.GemBalance ?? 0;

    private string CurrentInput() => inputField?.Text ?? string.Empty;

    private void SetupInput(string placeholder, int characterLimit)
    {
        if (inputField == null) return;
        if (inputField.Placeholder is Text p) p.Value = placeholder;
        inputField.CharacterLimit = characterLimit;
    }

    private void SetTexts(string title, string description)
    {
        if (headerText != null) headerText.Value = title;
        if (descriptionText != null) descriptionText.Value = description;
    }

    private void BuildView()
    {
        var panel = DialogWidgets.Panel(SceneObject, 700);
        var p = panel.SceneObject;
        headerText = DialogWidgets.Label(p, "Header", 40, 90, 56, ColorUtil.Accent, TextAnchor.MiddleCenter);
        descriptionText = DialogWidgets.Label(p, "Description", 140, 160, 40, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);

        var fieldRt = RectTransform.Create(p, "InputField");
        fieldRt.AnchorMin = fieldRt.AnchorMax = new Vector2(0.5f, 0.5f);
        fieldRt.SizeDelta = new Vector2(DialogWidgets.PanelWidth - 120, 110);
        fieldRt.AnchoredPosition = new Vector2(0, 0);
        var fieldImage = fieldRt.SceneObject.AddComponent<Image>();
        fieldImage.Color = ColorUtil.UINearlyWhite;
        fieldImage.CornerRadius = 12;
        inputField = fieldRt.SceneObject.AddComponent<InputField>();
        var textRt = RectTransform.Create(fieldRt.SceneObject, "Text");
        textRt.Stretch();
        textRt.OffsetMin = new Vector2(90, 0);
        textRt.OffsetMax = new Vector2(-20, 0);
        var text = textRt.SceneObject.AddComponent<Text>();
        text.FontSize = 44;
        text.Color = ColorUtil.DarkBrown;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RichText = false;
        inputField.TextComponent = text;
        var placeholderRt = RectTransform.Create(fieldRt.SceneObject, "Placeholder");
        placeholderRt.Stretch();
        placeholderRt.OffsetMin = new Vector2(90, 0);
        placeholderRt.OffsetMax = new Vector2(-20, 0);
        var placeholder = placeholderRt.SceneObject.AddComponent<Text>();
        placeholder.FontSize = 44;
        placeholder.Color = ColorUtil.SetAlpha(ColorUtil.DarkBrown, 0.5f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        inputField.Placeholder = placeholder;
        inputFieldIcon = DialogWidgets.Icon(fieldRt.SceneObject, "Icon", new Vector2(60, 60), new Vector2(0, 0.5f), new Vector2(45, 0));
        inputFieldIcon.Color = ColorUtil.UIDarkGrey;

        (backButton, backText) = DialogWidgets.Button(p, "BackButton", new Vector2(-180, 40), 330, ColorUtil.ButtonNormal);
        (continueButton, continueText) = DialogWidgets.Button(p, "ContinueButton", new Vector2(180, 40), 330, ColorUtil.ButtonPrimary);
        (continueCurrencyButton, continueCurrencyButtonText) =
            DialogWidgets.Button(p, "ContinueCurrencyButton", new Vector2(180, 40), 330, ColorUtil.ButtonPrimary);
        continueCurrencyButtonIcon = DialogWidgets.Icon(continueCurrencyButton.SceneObject, "GemIcon", new Vector2(64, 64),
            new Vector2(0, 0.5f), new Vector2(60, 0));
        continueCurrencyButtonIcon.Color = ColorUtil.UIBrightBlue;
        var (delete, deleteCaption) = DialogWidgets.Button(p, "DeleteButton", Vector2.Zero, 90, ColorUtil.Bad);
        var deleteRt = RectTransform.Of(delete.SceneObject);
        deleteRt.AnchorMin = deleteRt.AnchorMax = deleteRt.Pivot = new Vector2(1, 1);
        deleteRt.SizeDelta = new Vector2(90, 90);
        deleteRt.AnchoredPosition = new Vector2(-20, -20);
        deleteCaption.Value = "X";
        deleteButton = delete;
        deleteButton.SceneObject.SetActive(false);

        inputField.OnValueChanged.AddListener(OnInputValueChanged);
        backButton.OnClick.AddListener(OnBackPressed);
        continueButton.OnClick.AddListener(OnContinuePressed);
        continueCurrencyButton.OnClick.AddListener(OnContinuePressed);
        deleteButton.OnClick.AddListener(OnDeletePressed);
    }
}

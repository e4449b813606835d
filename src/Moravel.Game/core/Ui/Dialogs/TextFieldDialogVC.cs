using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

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
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 700));
        var p = panel.SceneObject;
        headerText = UiKit.Title(p);
        descriptionText = UiKit.Label(p, "Description", UiKit.HeaderHeight + 28, 140, UiKit.BodySize, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);

        var fieldRt = RectTransform.Create(p, "InputField");
        fieldRt.AnchorMin = fieldRt.AnchorMax = new Vector2(0.5f, 0.5f);
        fieldRt.SizeDelta = new Vector2(UiKit.PanelWidth - 110, 116);
        fieldRt.AnchoredPosition = new Vector2(0, -22);
        UiKit.Inset(fieldRt.SceneObject, ColorUtil.UINearlyWhite, 24);
        // The input sits over the field's face: its caret is drawn with its own object, before its children.
        var inputRt = RectTransform.Create(fieldRt.SceneObject, "Input");
        inputRt.Stretch();
        inputRt.SceneObject.AddComponent<Image>().Color = Color.Clear;
        inputField = inputRt.SceneObject.AddComponent<InputField>();
        inputField.CaretColor = ColorUtil.UIDarkBlue;
        var focus = fieldRt.SceneObject.AddComponent<InputFocusFrame>();
        focus.input = inputField;
        focus.frame = fieldRt.SceneObject.GetComponent<Image>();
        var textRt = RectTransform.Create(inputRt.SceneObject, "Text");
        textRt.Stretch();
        textRt.OffsetMin = new Vector2(96, 0);
        textRt.OffsetMax = new Vector2(-28, 0);
        var text = textRt.SceneObject.AddComponent<Text>();
        text.Font = UiKit.ButtonFont;
        text.FontSize = 46;
        text.Color = ColorUtil.DarkBrown;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RichText = false;
        inputField.TextComponent = text;
        var placeholderRt = RectTransform.Create(inputRt.SceneObject, "Placeholder");
        placeholderRt.Stretch();
        placeholderRt.OffsetMin = new Vector2(96, 0);
        placeholderRt.OffsetMax = new Vector2(-28, 0);
        var placeholder = placeholderRt.SceneObject.AddComponent<Text>();
        placeholder.Font = UiKit.BodyFont;
        placeholder.FontSize = 44;
        placeholder.Color = ColorUtil.SetAlpha(ColorUtil.DarkBrown, 0.45f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        inputField.Placeholder = placeholder;
        inputFieldIcon = UiKit.Icon(inputRt.SceneObject, "Icon", new Vector2(56, 56), new Vector2(0, 0.5f), new Vector2(52, 0));
        inputFieldIcon.Sprite = UiSprites.Pencil;
        inputFieldIcon.Color = ColorUtil.UIDarkGrey;

        const float width = 300, gap = 170, bottom = 44;
        (backButton, backText) = UiKit.PillButton(p, "BackButton", ButtonStyle.Secondary, new Vector2(-gap, bottom), width);
        (continueButton, continueText) = UiKit.PillButton(p, "ContinueButton", ButtonStyle.Primary, new Vector2(gap, bottom), width);
        // The priced confirm is dark, so that its price reads in the affordability colours.
        (continueCurrencyButton, continueCurrencyButtonText) =
            UiKit.PillButton(p, "ContinueCurrencyButton", ButtonStyle.Dark, new Vector2(gap, bottom), width);
        var priceRt = continueCurrencyButtonText.RectTransform;
        priceRt.OffsetMin = new Vector2(138, 0);
        continueCurrencyButtonText.Alignment = TextAnchor.MiddleLeft;
        continueCurrencyButtonText.Font = UiKit.TitleFont;
        continueCurrencyButtonIcon = UiKit.Icon(continueCurrencyButton.SceneObject, "GemIcon", new Vector2(68, 68),
            new Vector2(0, 0.5f), new Vector2(100, UiKit.ButtonLipDepth / 2));
        continueCurrencyButtonIcon.Sprite = UiSprites.Diamond;
        deleteButton = UiKit.IconButton(p, "DeleteButton", UiSprites.Trash, ColorUtil.Bad, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        deleteButton.SceneObject.SetActive(false);

        inputField.OnValueChanged.AddListener(OnInputValueChanged);
        backButton.OnClick.AddListener(OnBackPressed);
        continueButton.OnClick.AddListener(OnContinuePressed);
        continueCurrencyButton.OnClick.AddListener(OnContinuePressed);
        deleteButton.OnClick.AddListener(OnDeletePressed);
    }
}

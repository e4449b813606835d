using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>
/// A single-line text input: text with a caret, a placeholder shown while empty, a character limit (0 = none),
/// a change event whose handlers may rewrite the text, end-edit and submit on Return, programmatic focus and
/// paste from the clipboard. Line breaks and control characters never enter the text. Its label shows the
/// text literally (rich text off), so what a player types cannot colour or break it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private const int MaxRewriteDepth = 8;
    private string _text = "";
    private int _caret;
    private int _limit;
    private int _notifyDepth;
    private Text? _textComponent;

    /// <summary>The label that shows the text (rich text is switched off on it).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null)
            {
                value.RichText = false;
                value.Wrap = false;
            }
            UpdateLabels();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The placeholder's text, when the placeholder is a label.</summary>
    public string PlaceholderText
    {
        get => (Placeholder as Text)?.Value ?? "";
        set { if (Placeholder is Text t) t.Value = value; }
    }

    /// <summary>Raised after every change of the text; a handler may set <see cref="Text"/> to rewrite it.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends (Return, focus lost, <see cref="DeactivateInputField"/>).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Return is pressed, after <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Greatest number of characters; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    /// <summary>The text; setting it applies the limit, removes line breaks and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => Engine.Ui.FocusedInputField == this;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field the keyboard focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var ui = Engine.Ui;
        if (ui.FocusedInputField == this) return;
        ui.FocusedInputField?.DeactivateInputField();
        ui.FocusedInputField = this;
        _caret = _text.Length;
    }

    /// <summary>Takes the focus away and raises <see cref="OnEndEdit"/> (only when it had the focus).</summary>
    public void DeactivateInputField()
    {
        var ui = Engine.Ui;
        if (ui.FocusedInputField != this) return;
        ui.FocusedInputField = null;
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) ActivateInputField();
    }

    public void OnPointerClick(PointerEventData e) { }

    protected internal override void OnDeactivated()
    {
        base.OnDeactivated();
        DeactivateInputField();
    }

    /// <summary>Applies typed text and editing keys (called for the focused field).</summary>
    internal void ProcessKeys(string? typed, UiKeys keys)
    {
        if (!string.IsNullOrEmpty(typed)) Insert(typed);
        if ((keys & UiKeys.Paste) != 0) Insert(Engine.Ui.Clipboard.GetText() ?? "");
        if ((keys & UiKeys.Backspace) != 0 && _caret > 0)
        {
            var at = _caret - 1;
            _caret = at;
            SetText(_text.Remove(at, 1), true);
        }
        if ((keys & UiKeys.Delete) != 0 && _caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
        if ((keys & UiKeys.Left) != 0) CaretPosition = _caret - 1;
        if ((keys & UiKeys.Right) != 0) CaretPosition = _caret + 1;
        if ((keys & UiKeys.Home) != 0) _caret = 0;
        if ((keys & UiKeys.End) != 0) _caret = _text.Length;
        if ((keys & UiKeys.Return) != 0)
        {
            var text = _text;
            DeactivateInputField();
            OnSubmit.Invoke(text);
        }
        else if ((keys & UiKeys.Escape) != 0)
        {
            DeactivateInputField();
        }
    }

    /// <summary>Inserts text at the caret as if typed: filtered, cut to the limit, the caret after it.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return;
        if (_limit > 0)
        {
            var room = _limit - _text.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = CutAt(clean, room);
        }
        var caret = Math.Clamp(_caret, 0, _text.Length);
        var next = _text.Insert(caret, clean);
        _caret = caret + clean.Length;
        SetText(next, true);
    }

    private void SetText(string? value, bool notify)
    {
        var clean = Clean(value ?? "");
        if (_limit > 0 && clean.Length > _limit) clean = CutAt(clean, _limit);
        if (clean == _text) { UpdateLabels(); return; }
        _text = clean;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabels();
        if (!notify || _notifyDepth >= MaxRewriteDepth) return;
        _notifyDepth++;
        try
        {
            OnValueChanged.Invoke(_text);
        }
        finally
        {
            _notifyDepth--;
        }
        _caret = Math.Clamp(_caret, 0, _text.Length);
    }

    /// <summary>When set, the label shows this character in place of each typed one (password fields); <see cref="Text"/> keeps the real text.</summary>
    public char? MaskCharacter
    {
        get => _mask;
        set
        {
            _mask = value;
            UpdateLabels();
        }
    }

    private char? _mask;

    private void UpdateLabels()
    {
        if (_textComponent != null) _textComponent.Value = _mask is { } m ? new string(m, _text.Length) : _text;
        Placeholder?.SceneObject.SetActive(_text.Length == 0);
    }

    // Keeps a surrogate pair together when cutting.
    private static string CutAt(string s, int n) =>
        n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) ? s[..(n - 1)] : s[..n];

    private static string Clean(string s)
    {
        var needs = false;
        foreach (var ch in s)
            if (char.IsControl(ch)) { needs = true; break; }
        if (!needs) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    internal void DrawCaret(UiDrawContext ctx, float alpha)
    {
        if (!IsFocused || _textComponent == null || !_textComponent.IsActiveAndEnabled) return;
        var rt = _textComponent.RectTransform;
        var screen = rt.ScreenRect;
        var scale = rt.WorldScale;
        var x = screen.X + _textComponent.CaretX(_caret) * scale.X;
        var lineH = ctx.Measurer.LineHeight(_textComponent.Font, _textComponent.FontSize) * scale.Y;
        var y = screen.Y + (screen.Height - lineH) * _textComponent.Alignment.FromTop();
        var c = CaretColor with { A = CaretColor.A * alpha };
        ctx.Renderer.DrawSprite(new SpriteDraw(null, new RectF(x, y, Math.Max(1, 2 * scale.X), lineH), c));
    }
}

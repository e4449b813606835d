using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Backend.Accounts;

/// <summary>The parts the e-mail screens share: a panel with a close button, input fields and the form checks made before sending.</summary>
public static class AccountForm
{
    /// <summary>Shortest password the service accepts.</summary>
    public const int MinPassword = 6;

    /// <summary>Longest password the service accepts.</summary>
    public const int MaxPassword = 100;

    /// <summary>Whether <paramref name="mail"/> has the form of an e-mail address (one @, a dot in the domain, no spaces).</summary>
    public static bool IsEmail(string? mail)
    {
        if (string.IsNullOrWhiteSpace(mail) || mail.Length > 254 || mail.Any(char.IsWhiteSpace)) return false;
        var at = mail.IndexOf('@', StringComparison.Ordinal);
        if (at < 1 || at != mail.LastIndexOf('@')) return false;
        var domain = mail[(at + 1)..];
        var dot = domain.LastIndexOf('.');
        return dot > 0 && dot < domain.Length - 2;
    }

    /// <summary>An e-mail field is valid when its text is not blank and reads as an address.</summary>
    public static bool MailValid(string? mail) => !string.IsNullOrWhiteSpace(mail) && StringUtil.IsValidEmail(mail) && IsEmail(mail);

    /// <summary>A password field is valid when it is not blank and holds at least <see cref="MinPassword"/> characters (and no more than the service takes).</summary>
    public static bool PasswordValid(string? password) =>
        !string.IsNullOrWhiteSpace(password) && password.Length >= MinPassword && password.Length <= MaxPassword;

    /// <summary>The panel of an e-mail screen with its title and close button.</summary>
    public static (SceneObject Panel, Text Title, Button Close) Panel(SceneObject screen, float height)
    {
        var panel = UiKit.Panel(screen, new Vector2(UiKit.PanelWidth, height));
        var p = panel.SceneObject;
        var title = UiKit.Title(p);
        var close = UiKit.CloseButton(p, ColorUtil.Bad);
        return (p, title, close);
    }

    /// <summary>An input field with its icon, <paramref name="top"/> below the panel's top edge.</summary>
    public static InputField Field(SceneObject panel, string name, float top, Sprite icon, bool password)
    {
        var fieldRt = RectTransform.Create(panel, name);
        fieldRt.AnchorMin = fieldRt.AnchorMax = new Vector2(0.5f, 1);
        fieldRt.Pivot = new Vector2(0.5f, 1);
        fieldRt.SizeDelta = new Vector2(UiKit.PanelWidth - 110, 112);
        fieldRt.AnchoredPosition = new Vector2(0, -top);
        UiKit.Inset(fieldRt.SceneObject, ColorUtil.UINearlyWhite, 24);
        var inputRt = RectTransform.Create(fieldRt.SceneObject, "Input");
        inputRt.Stretch();
        inputRt.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var input = inputRt.SceneObject.AddComponent<InputField>();
        input.CaretColor = ColorUtil.UIDarkBlue;
        var focus = fieldRt.SceneObject.AddComponent<InputFocusFrame>();
        focus.input = input;
        focus.frame = fieldRt.SceneObject.GetComponent<Image>();
        var text = Line(inputRt.SceneObject, "Text", UiKit.ButtonFont, 40, ColorUtil.DarkBrown);
        input.TextComponent = text;
        input.Placeholder = Line(inputRt.SceneObject, "Placeholder", UiKit.BodyFont, 40, ColorUtil.SetAlpha(ColorUtil.DarkBrown, 0.45f));
        if (password) input.MaskCharacter = '\u2022';
        input.CharacterLimit = password ? MaxPassword : 254;
        var image = UiKit.Icon(inputRt.SceneObject, "Icon", new Vector2(52, 52), new Vector2(0, 0.5f), new Vector2(50, 0));
        image.Sprite = icon;
        image.Color = ColorUtil.UIDarkGrey;
        return input;
    }

    private static Text Line(SceneObject parent, string name, string font, float size, Color color)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        rt.OffsetMin = new Vector2(92, 0);
        rt.OffsetMax = new Vector2(-28, 0);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RichText = false;
        return text;
    }
}

using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;

namespace Moravel.Game.Core.Controllers;

public sealed partial class SettingsController
{
    /// <summary>The replacement faces for Chinese, Japanese and Korean texts, by font name.</summary>
    public string chineseExtraBold = "NotoSansSC-Black", chineseBold = "NotoSansSC-Bold", chineseSemiBold = "NotoSansSC-Medium";

    /// <summary>Whether texts of the current language need the replacement fonts.</summary>
    public bool NeedFontAdjustmentsForCurrentLanguage() => NeedFontAdjustmentsForLanguage(LocalizationManager.CurrentLanguage);

    /// <summary>Screens call it once their content is built; the fonts of a whole screen are not swapped.</summary>
    public void UpdateFontForAllChildrenForCurrentLanguage(Transform? root)
    {
    }

    /// <summary>Swaps one text's font for the current language (see <see cref="UpdateFontForLanguage"/>).</summary>
    public void UpdateFontForCurrentLanguage(Text? text, bool adjustFontSize, bool adjustLineSpacing) =>
        UpdateFontForLanguage(LocalizationManager.CurrentLanguage, text, adjustFontSize, adjustLineSpacing);

    /// <summary>
    /// For Chinese, Japanese and Korean: gives the text the replacement of its face, shrinks its size (and its auto-size
    /// range) by the face's factor and widens its line spacing, as asked. A text already in a replacement face stays;
    /// a face without a replacement is logged and left.
    /// </summary>
    public void UpdateFontForLanguage(string language, Text? text, bool adjustFontSize, bool adjustLineSpacing)
    {
        if (text == null || string.IsNullOrEmpty(text.Font) || !NeedFontAdjustmentsForLanguage(language)) return;
        var font = text.Font;
        (string Replacement, float Factor)? swap = font switch
        {
            Ui.Widgets.UiKit.TitleFont => (chineseExtraBold, 0.73f),
            Ui.Widgets.UiKit.ButtonFont => (chineseBold, 0.74f),
            Ui.Widgets.UiKit.BodyFont => (chineseSemiBold, 0.75f),
            _ => null,
        };
        if (swap == null)
        {
            if (!font.Contains("NotoSansSC", StringComparison.Ordinal)) Log.Error("Unknown font: " + font + ", on: " + text.Name);
            return;
        }
        text.Font = swap.Value.Replacement;
        if (adjustFontSize)
        {
            var size = (int)MathF.Round(text.FontSize * swap.Value.Factor, MidpointRounding.ToEven);
            text.FontSize = size;
            text.MaxSize = size;
            text.MinSize = (int)MathF.Round(size * 0.9f, MidpointRounding.ToEven);
        }
        if (adjustLineSpacing) text.LineSpacing *= 1.33f;
    }
}

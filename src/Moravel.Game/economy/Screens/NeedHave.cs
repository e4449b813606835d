using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// How every screen shows what an action costs beside what the player holds, each named ("Need 1 · have 0"), and what
/// it says when the player presses an action they cannot afford ("Crowbar: you need 1 and have 0.").
/// </summary>
public static class NeedHave
{
    /// <summary>"Need 1 · have 0" in the player's language.</summary>
    public static string Text(int need, int have) => Text(NumUtil.Format(need), NumUtil.Format(have));

    /// <summary>The same for amounts already written (durations of movement, say).</summary>
    public static string Text(string need, string have) => ScriptLocalization.Screens.NeedHave(need, have);

    /// <summary>"Need 1" over "have 0", for a narrow button.</summary>
    public static string Lines(int need, int have) => ScriptLocalization.Screens.NeedHaveLines(NumUtil.Format(need), NumUtil.Format(have));

    /// <summary>
    /// The counter on <paramref name="label"/> (on two lines when <paramref name="stacked"/>), shrinking to fit rather than
    /// wrapping: in <paramref name="enough"/> when the holding covers the need, else Red.
    /// </summary>
    public static void Show(Text label, int need, int have, Color enough, bool stacked = false)
    {
        label.Value = stacked ? Lines(need, have) : Text(need, have);
        label.Color = have >= need ? enough : ColorUtil.Red;
        label.Wrap = false;
        if (!label.AutoSize)
        {
            label.AutoSize = true;
            label.MaxSize = (int)label.FontSize;
        }
        label.MinSize = Math.Min(label.MinSize > 0 ? label.MinSize : SmallestSize, SmallestSize);
    }

    /// <summary>The smallest size a counter shrinks to.</summary>
    public const int SmallestSize = 16;

    /// <summary>The message naming the item that is short, how many the action needs and how many the player has.</summary>
    public static string Missing(CurrencyId item, int need, int have) =>
        ScriptLocalization.Screens.NotEnoughItem(LocalizationManager.GetTranslation(Soldiers.Screens.CurrencyTerms.NameTerm(item)),
            NumUtil.Format(need), NumUtil.Format(have));

    /// <summary>True when <paramref name="have"/> covers <paramref name="need"/>; otherwise shows what is missing and returns false.</summary>
    public static bool CoveredOrSay(IScreenHost? host, CurrencyId item, int need, int have)
    {
        if (have >= need) return true;
        if (host != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, Missing(item, need, have), host);
        return false;
    }
}

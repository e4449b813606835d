using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Platform;

/// <summary>Hands a text to the platform's way of sharing it.</summary>
public interface IShareSheet
{
    void Share(IScreenHost host, string text);
}

/// <summary>
/// The desktop's share sheet: a desktop has no system sheet, so the text goes on the clipboard and a note says so;
/// the player pastes it wherever they want to share it.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public void Share(IScreenHost host, string text)
    {
        host.Engine.Ui.Clipboard.SetText(text);
        if (host.DialogsRoot is { } root) Toast.Show(root, ScriptLocalization.General.CopiedToClipboard);
    }
}

/// <summary>The share sheet the game uses.</summary>
public static class ShareSheet
{
    public static IShareSheet Current { get; set; } = new DesktopShareSheet();
}

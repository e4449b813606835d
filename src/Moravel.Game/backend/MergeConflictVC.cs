using Moravel.Game.Core.Save;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Backend;

/// <summary>
/// The save-conflict screen as far as this build goes: it receives both copies and waits; the choice between them
/// comes with the cloud-save screens. It cannot be closed by its backdrop, so the conflict is never skipped.
/// </summary>
public sealed class MergeConflictVC : ViewController
{
    public string localJson = "";
    public SaveGameData? localSaveGame;
    public string cloudJson = "";
    public SaveGameData? cloudSaveGame;

    /// <summary>Both copies as texts and documents (absent when a copy did not parse).</summary>
    public void Setup(string localText, SaveGameData? local, string cloudText, SaveGameData? cloud)
    {
        localJson = localText;
        localSaveGame = local;
        cloudJson = cloudText;
        cloudSaveGame = cloud;
    }

    public override bool CanBeClosedByBackground() => false;
}

using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;

namespace Moravel.Game.Backend.CloudSave;

/// <summary>What the cloud save needs from the game: the outcome of each round, restarts, the continue step and the retry dialog.</summary>
public interface ICloudSaveHost
{
    /// <summary>Whether the game has been continued past its start (the game controller's state is not 0).</summary>
    bool GameContinued { get; }

    /// <summary>Told the outcome of every check and upload; a conflict comes with the server's compressed save text.</summary>
    void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame);

    /// <summary>Reloads the first scene (see the game controller's restart).</summary>
    void RestartGame(bool destroySingletons, bool returnToDefaultMode);

    /// <summary>Continues into the game from its start.</summary>
    void ContinueToGame();

    /// <summary>The shared "connection error" dialog; closing it runs <paramref name="retry"/>.</summary>
    void ShowConnectionError(Action retry);
}

/// <summary>The game controller as the cloud save sees it.</summary>
public sealed class GameControllerCloudHost(GameController game) : ICloudSaveHost
{
    public bool GameContinued => game.state != 0;

    public void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame) =>
        game.OnPlayFabSaveResult(success, error, mergeConflict, conflictedSaveGame);

    public void RestartGame(bool destroySingletons, bool returnToDefaultMode) => game.RestartGame(destroySingletons, returnToDefaultMode);

    public void ContinueToGame() => game.ContinueToGame();

    public void ShowConnectionError(Action retry)
    {
        var dialog = Core.Ui.Loading.ResourcesUtil.LoadGUI<GeneralDialogVC>(game);
        if (dialog == null)
        {
            retry();
            return;
        }
        dialog.Setup(ScriptLocalization.General.Oops, ScriptLocalization.Account.ConnectionError, ScriptLocalization.General.Retry, null, _ => retry());
        game.navigationController?.PresentViewController(dialog, true, 0);
    }
}

using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Tutorial;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The one-time explanation dialogs: remembers for each <see cref="TutorialId"/> whether its dialog was shown, keeps
/// that in the save, and on the first request for an identifier lays the tutorial screen over everything with only
/// that identifier's panel. Continue or the back key takes it away again.
/// </summary>
public sealed class TutorialController : HubLinkedController
{
    /// <summary>How long the panels take to grow in, in seconds.</summary>
    public const float ShowDuration = 0.15f;

    /// <summary>Every identifier in ascending order of value; the order the states are kept and saved in.</summary>
    public static readonly IReadOnlyList<TutorialId> AllIds = Enum.GetValues<TutorialId>().OrderBy(id => (int)id).ToArray();

    /// <summary>The live states; null until the save has been loaded.</summary>
    public List<TutorialDialogConfig>? dialogConfigs;

    /// <summary>The resource path of the tutorial screen's template.</summary>
    public string tutorialScreenResPath = ScreenTemplates.PathFor<TutorialVC>();

    /// <summary>The tutorial screen while one is shown.</summary>
    public SceneObject? tutorialRoot;

    private Routine? _showRoutine;

    /// <summary>One entry per identifier, in list order.</summary>
    public TutorialControllerSaveData GetSaveData() => new()
    {
        dialogs = (dialogConfigs ?? new List<TutorialDialogConfig>())
            .Select(c => new TutorialDialogSaveData { id = (int)c.id, state = (int)c.state }).ToList(),
    };

    /// <summary>
    /// Starts every identifier as not shown, then takes the states of the record's entries; entries for identifiers
    /// this game does not have are left out (and so not written back).
    /// </summary>
    public void LoadSaveGame(TutorialControllerSaveData? data)
    {
        dialogConfigs = AllIds.Select(id => new TutorialDialogConfig { id = id, state = TutorialDialogState.NotCompleted }).ToList();
        if (data?.dialogs == null) return;
        foreach (var entry in data.dialogs)
        {
            if (entry == null) continue;
            SetState((TutorialId)entry.id, entry.state == (int)TutorialDialogState.Completed ? TutorialDialogState.Completed : TutorialDialogState.NotCompleted);
        }
    }

    /// <summary>Shows the dialog of <paramref name="tutorialId"/> when it was never shown: true when it is now on screen.</summary>
    /// <remarks>The state changes before the dialog shows and reaches the save document with the next save.</remarks>
    public bool TriggerId(TutorialId tutorialId)
    {
        if (GetState(tutorialId) != TutorialDialogState.NotCompleted) return false;
        SetState(tutorialId, TutorialDialogState.Completed);
        if (GetDialogConfig(tutorialId) is { } config) ShowDialog(config.id);
        return true;
    }

    /// <summary>Completed while nothing is loaded (so nothing shows before the save); NotCompleted for an unknown identifier.</summary>
    public TutorialDialogState GetState(TutorialId id)
    {
        if (dialogConfigs == null) return TutorialDialogState.Completed;
        return GetDialogConfig(id)?.state ?? TutorialDialogState.NotCompleted;
    }

    public void SetState(TutorialId id, TutorialDialogState state)
    {
        if (dialogConfigs == null) return;
        foreach (var config in dialogConfigs)
            if (config.id == id) config.state = state;
    }

    public TutorialDialogConfig? GetDialogConfig(TutorialId id) => dialogConfigs?.FirstOrDefault(c => c.id == id);

    /// <summary>Lays the tutorial screen over the overlay's dialogs with only the panel of <paramref name="id"/> showing.</summary>
    public void ShowDialog(TutorialId id)
    {
        HideDialog();
        var root = ResourcesUtil.LoadSceneObject(Engine, tutorialScreenResPath);
        if (root == null) return;
        tutorialRoot = root;
        root.SetParent(gameController?.hudVC?.dialogsRoot);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalRotation = Quaternion.Identity;
        root.Transform.LocalScale = Vector3.One;
        root.SetActive(true);
        root.SetAsLastSibling();
        var vc = root.GetComponent<TutorialVC>();
        if (vc == null) return;
        vc.gameController = gameController;
        vc.tutorialController = this;
        foreach (var reference in vc.tutorialScreenReferences) reference.dialogRoot?.SetActive(reference.id == id);
        StopRoutine(_showRoutine);
        _showRoutine = StartRoutine(ShowDialogRoutine(vc), nameof(ShowDialogRoutine));
    }

    /// <summary>Removes the tutorial screen, if one is shown.</summary>
    public void HideDialog()
    {
        StopRoutine(_showRoutine);
        _showRoutine = null;
        if (tutorialRoot is { IsDestroyed: false } root)
        {
            root.SetActive(false);
            root.Destroy();
        }
        tutorialRoot = null;
    }

    public void OnTutorialDialogContinuePressed() => HideDialog();

    public bool IsVisible() => tutorialRoot is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>Grows the panels from nothing to full size over <see cref="ShowDuration"/>, whatever the frame rate.</summary>
    public IEnumerator ShowDialogRoutine(TutorialVC tutorialVc)
    {
        var panels = tutorialVc.tutorialDialogs;
        if (panels == null) yield break;
        var m = ViewController.GetUIScaleMultiplier(Engine.Ui.ScreenSize);
        var end = new Vector3(m, m, m);
        panels.Transform.LocalScale = Vector3.Zero;
        var elapsed = 0f;
        while (elapsed < ShowDuration)
        {
            panels.Transform.LocalScale = end * Math.Clamp(elapsed / ShowDuration, 0f, 1f);
            elapsed += (float)Engine.Time.DeltaTime;
            yield return null;
        }
        panels.Transform.LocalScale = end;
    }
}

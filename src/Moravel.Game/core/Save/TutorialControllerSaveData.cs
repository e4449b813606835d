namespace Moravel.Game.Core.Save;

/// <summary>The tutorial's dialog states.</summary>
public class TutorialControllerSaveData
{
    public List<TutorialDialogSaveData>? dialogs;
}

/// <summary>One tutorial dialog's state.</summary>
public class TutorialDialogSaveData
{
    /// <summary>A tutorial identifier.</summary>
    public int id;

    /// <summary>NotCompleted 0, Completed 1.</summary>
    public int state;
}

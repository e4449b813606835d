namespace Moravel.Game.Soldiers;

/// <summary>One soldier slot of the medbay or the training room; id 0 marks an empty slot.</summary>
public sealed class OutpostBuildingSoldierState
{
    public int uniqueSoldierId;

    public OutpostBuildingSoldierState(int uniqueSoldierId) => this.uniqueSoldierId = uniqueSoldierId;
}

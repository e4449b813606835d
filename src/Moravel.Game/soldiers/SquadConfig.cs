namespace Moravel.Game.Soldiers;

/// <summary>A saved squad: the player's name for it and four soldier ids, -1 for an empty position.</summary>
public sealed class SquadConfig
{
    public string name;
    public List<int> uniqueSoldierIds;

    public SquadConfig(string name, List<int> uniqueSoldierIds)
    {
        this.name = name;
        this.uniqueSoldierIds = uniqueSoldierIds;
    }
}

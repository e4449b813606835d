namespace Moravel.Game.Soldiers;

/// <summary>Which list a filter set narrows; the memorial and recruitment sets test only weapon and active skill.</summary>
public enum SoldiersFilterScope
{
    Roster = 0,
    Memorial = 1,
    Recruitment = 2,
}

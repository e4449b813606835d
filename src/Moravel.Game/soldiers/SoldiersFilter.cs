namespace Moravel.Game.Soldiers;

/// <summary>One option of a filter set: a category, the value it compares (where it compares one) and whether it is on.</summary>
public sealed class SoldiersFilter
{
    public SoldiersOverviewFilterCategory category;
    public int categoryIdx;
    public bool active;

    public SoldiersFilter(SoldiersOverviewFilterCategory category, int categoryIdx, bool active)
    {
        this.category = category;
        this.categoryIdx = categoryIdx;
        this.active = active;
    }
}

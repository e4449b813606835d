using Moravel.Game.Core.Util;
namespace Moravel.Game.Soldiers;

/// <summary>
/// One set of filter options (roster, memorial or recruitment). Options enter on first use and stay until a
/// reset; at most one option per category is on.
/// </summary>
public sealed class SoldiersFilterSet
{
    private readonly List<SoldiersFilter> _options = [];

    public SoldiersFilterSet(SoldiersFilterScope scope) => Scope = scope;

    public SoldiersFilterScope Scope { get; }

    /// <summary>The options in order of first use.</summary>
    public IReadOnlyList<SoldiersFilter> Options => _options;

    public bool IsFilterActive(SoldiersOverviewFilterCategory category, int categoryIdx)
    {
        foreach (var f in _options)
            if (f.category == category && f.categoryIdx == categoryIdx) return f.active;
        return false;
    }

    /// <summary>Turns an option on or off; every other option of its category goes off either way.</summary>
    public void SetFilterActive(SoldiersOverviewFilterCategory category, int categoryIdx, bool active)
    {
        SoldiersFilter? match = null;
        foreach (var f in _options)
        {
            if (f.category != category) continue;
            if (f.categoryIdx != categoryIdx) f.active = false;
            else match ??= f;
        }
        if (match != null) match.active = active;
        else _options.Add(new SoldiersFilter(category, categoryIdx, active));
    }

    public bool HasActiveFilter()
    {
        foreach (var f in _options)
            if (f.active) return true;
        return false;
    }

    public SoldiersFilter? GetActiveFilterForCategory(SoldiersOverviewFilterCategory category)
    {
        foreach (var f in _options)
            if (f.active && f.category == category) return f;
        return null;
    }

    public int GetActiveFiltersCount()
    {
        int n = 0;
        foreach (var f in _options)
            if (f.active) n++;
        return n;
    }

    public void Reset() => _options.Clear();

    /// <summary>
    /// True when no active option rejects the soldier. A soldier without skills fails an active option on
    /// the active skill or its availability, rather than breaking the list.
    /// </summary>
    public bool IsSoldierEnabled(FriendlySoldierConfig soldier, IServerClock clock)
    {
        var weapon = GetActiveFilterForCategory(SoldiersOverviewFilterCategory.Weapons);
        if (weapon != null && (int)soldier.weaponId != weapon.categoryIdx) return false;

        var firstSkill = soldier.skills.Count > 0 ? soldier.skills[0] : null;
        var skill = GetActiveFilterForCategory(SoldiersOverviewFilterCategory.ActiveSkills);
        if (skill != null && (firstSkill == null || (int)firstSkill.type != skill.categoryIdx)) return false;

        if (Scope != SoldiersFilterScope.Roster) return true;

        if (GetActiveFilterForCategory(SoldiersOverviewFilterCategory.Favorites) != null && !soldier.favorite) return false;
        if (GetActiveFilterForCategory(SoldiersOverviewFilterCategory.Upgradable) != null && soldier.xp < 100f) return false;
        if (GetActiveFilterForCategory(SoldiersOverviewFilterCategory.ActiveSkillAvailable) != null)
        {
            if (firstSkill == null) return false;
            if (clock.GetTimeSince(firstSkill.cooldownStartTime) < firstSkill.GetCooldownDuration()) return false;
        }
        return true;
    }

    public List<SoldiersFilterSaveData> ToSaveData()
    {
        var list = new List<SoldiersFilterSaveData>(_options.Count);
        foreach (var f in _options)
            list.Add(new SoldiersFilterSaveData { category = (int)f.category, categoryIdx = f.categoryIdx, active = f.active });
        return list;
    }

    /// <summary>Appends the saved options in stored order (call after <see cref="Reset"/>).</summary>
    public void Load(List<SoldiersFilterSaveData>? saved)
    {
        if (saved == null) return;
        foreach (var f in saved)
            if (f != null) _options.Add(new SoldiersFilter((SoldiersOverviewFilterCategory)f.category, f.categoryIdx, f.active));
    }
}

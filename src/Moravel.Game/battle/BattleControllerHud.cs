using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Battle;

/// <summary>The banners the battle overlay shows.</summary>
public enum StateImageType
{
    NextWave = 0,
}

/// <summary>The full-screen flashes of a soldier infected, fleeing or dying.</summary>
public enum SpecialScreenEffectType
{
    Infected = 0,
    Flee = 1,
    Death = 2,
}

/// <summary>
/// The battle's screen overlay as the battle drives it: the wave banner, the leave button and its use, the flashes of
/// a hit soldier and the row of soldier widgets. The widgets it shows are built by <see cref="BattleHudView"/>.
/// </summary>
public sealed class BattleControllerHud : Component
{
    public BattleController? battleController;

    /// <summary>Whether the leave button shows and whether it may be pressed.</summary>
    public bool leaveButtonShown;
    public bool inputEnabled;

    /// <summary>The banner's text and seconds since it was shown (negative: none).</summary>
    public string bannerText = "";
    public float bannerTime = -1f;

    /// <summary>Flash timers, 0 to 1 (0: no flash).</summary>
    public float hitEffectTime;
    public float infectedEffectTime;
    public SpecialScreenEffectType specialEffect;

    public readonly List<FriendlyBattleSoldier> soldierWidgets = [];

    /// <summary>The gap between two soldier cards, set when the squad is spawned: the smaller the squad, the wider.</summary>
    public float soldiersStackSpacing = StackSpacing(4);

    /// <summary>The cards' gap for a squad of <paramref name="squadSize"/>: (5 − n)^1.5 × 12.</summary>
    public static float StackSpacing(int squadSize) => MathF.Pow(Math.Max(5 - squadSize, 0), 1.5f) * 12f;

    /// <summary>What the three goal rows show; only the first <see cref="goalRowCount"/> rows are in use.</summary>
    public readonly BonusGoalRow[] goalRows = [new(), new(), new()];
    public int goalRowCount;

    public BattleHudView? view;

    public void Setup(BattleController controller)
    {
        battleController = controller;
        leaveButtonShown = true;
        inputEnabled = false;
        RefreshBonusGoals(false, 0f);
        view?.HideDamage();
        view?.Rebuild(this);
    }

    /// <summary>
    /// A hit took <paramref name="damage"/> at <paramref name="at"/>: its number rises over the spot, in the squad's
    /// colour when <paramref name="didAttackPlayer"/> (a soldier or a prop was hit). Less than a whole point shows nothing.
    /// </summary>
    public void ShowDamageFloater(Vector3 at, float damage, bool didAttackPlayer, object? source = null)
    {
        if (!float.IsFinite(damage)) return;
        int shown = (int)MathF.Round(Math.Min(damage, int.MaxValue / 2f));
        if (shown >= 1) view?.ShowDamage(this, at, shown, didAttackPlayer, source);
    }

    /// <summary>
    /// Brings the goal rows up to date. A row whose count changed is emphasised for half a second when
    /// <paramref name="animate"/> is set; "complete the other two" counts the first two rows. A list shorter than three
    /// goals draws fewer rows.
    /// </summary>
    public void RefreshBonusGoals(bool animate, float dt)
    {
        var goals = battleController?.bonusGoals ?? [];
        goalRowCount = Math.Min(goals.Count, goalRows.Length);
        for (int i = 0; i < Math.Min(goalRowCount, 2); i++) RefreshRow(goalRows[i], goals[i], animate, dt);
        var two = goals.FirstOrDefault(g => g.type == BattleChallengeType.CompleteTwoChallenges);
        if (two != null)
            two.progress = goalRows.Take(Math.Min(goalRowCount, 2)).Where((_, i) => goals[i] != two)
                .Count(r => r.status == BattleChallengeStatus.Completed);
        if (goalRowCount > 2) RefreshRow(goalRows[2], goals[2], animate, dt);
    }

    private static void RefreshRow(BonusGoalRow row, BattleChallenge goal, bool animate, float dt)
    {
        row.type = goal.type;
        row.status = BattleChallengesController.GetChallengeStatus(goal, false);
        row.title = BattleChallengesController.GetBattleChallengeTitle(goal);
        string count = BattleChallengesController.GetProgressText(goal);
        if (animate && count != row.count) row.emphasis = 0.01f;
        row.count = count;
        if (row.emphasis > 0)
        {
            row.emphasis += 2f * dt;
            if (row.emphasis >= 1f) row.emphasis = 0f;
        }
    }

    public void SetInputEnabled(bool enabled) => inputEnabled = enabled;

    public void SetLeaveButtonShown(bool shown) => leaveButtonShown = shown;

    public void StopAndRewindStateAnimations()
    {
        bannerTime = -1f;
        bannerText = "";
    }

    public void ShowStateBanner(StateImageType type)
    {
        int wave = (battleController?.roundIdx ?? 0) + 1;
        bannerText = type == StateImageType.NextWave
            ? Moravel.Game.Core.Localization.LocalizationManager.FillParameters(
                Moravel.Game.Core.Localization.LocalizationManager.GetTranslation("Battle/NextWave"), false, wave).ToUpperInvariant()
            : "";
        bannerTime = 0f;
    }

    /// <summary>A soldier was hit: a red flash (a flash restarted in its fading half continues from the same brightness).</summary>
    public void ShowHitEffect(FriendlyBattleSoldier soldier)
    {
        hitEffectTime = Restart(hitEffectTime);
        soldier?.friendlyBattleSoldierHud?.ShowHitEffect();
    }

    public void ShowSpecialScreenEffect(SpecialScreenEffectType type, FriendlyBattleSoldier soldier)
    {
        specialEffect = type;
        infectedEffectTime = Restart(infectedEffectTime);
    }

    private static float Restart(float t) => t > 0.5f ? 1f - t : Math.Max(t, 0.0001f);

    /// <summary>One frame of a flash: its timer grows by twice the frame time and ends (0) on reaching 1.</summary>
    public static float AdvanceFlash(float t, float dt) => t <= 0 ? 0f : t + 2f * dt >= 1f ? 0f : t + 2f * dt;

    /// <summary>The brightness of a flash at timer <paramref name="t"/>: sin(πt), so it lasts half a second.</summary>
    public static float FlashAlpha(float t) => t > 0 ? MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)) : 0f;

    public void AddSoldier(FriendlyBattleSoldier soldier)
    {
        soldierWidgets.Add(soldier);
        view?.Rebuild(this);
    }

    public void RemoveSoldier(FriendlyBattleSoldier soldier)
    {
        soldierWidgets.Remove(soldier);
        view?.Rebuild(this);
    }

    /// <summary>The leave button: asks, and on Yes the squad retreats.</summary>
    public void OnCloseButtonPressed()
    {
        if (!inputEnabled || !leaveButtonShown) return;
        battleController?.game?.Track("BattleClosePressed");
        if (view != null) view.AskToLeave(this);
        else battleController?.Retreat();
    }

    protected override void OnFrame()
    {
        if (battleController == null || battleController.state == BattleState.None) return;
        float dt = Engine.Time.DeltaTime;
        RefreshBonusGoals(true, dt);
        if (bannerTime >= 0) bannerTime += dt;
        hitEffectTime = AdvanceFlash(hitEffectTime, dt);
        infectedEffectTime = AdvanceFlash(infectedEffectTime, dt);
        foreach (var s in soldierWidgets) s.friendlyBattleSoldierHud?.OnFrame(dt);
        view?.Refresh(this);
    }
}

/// <summary>One bonus-goal row of the overlay: its goal's state, title, count and emphasis timer (0: at rest).</summary>
public sealed class BonusGoalRow
{
    public BattleChallengeType type;
    public BattleChallengeStatus status;
    public string title = "";
    public string count = "";
    public float emphasis;

    /// <summary>The row's scale while emphasised: a short swell and back.</summary>
    public float Scale => emphasis > 0 ? 1f + 0.12f * MathF.Sin(MathF.PI * emphasis) : 1f;
}

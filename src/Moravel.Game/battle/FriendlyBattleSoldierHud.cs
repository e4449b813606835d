using Moravel.Game.Challenges;
using Moravel.Game.Economy;

namespace Moravel.Game.Battle;

/// <summary>
/// What one soldier's card in the overlay's row decides: the low-health warning and its pulse, whether the medkit
/// button is offered, and the heal itself, which happens only once the medkit has been paid for.
/// </summary>
public sealed class FriendlyBattleSoldierHud(FriendlyBattleSoldier battleSoldier)
{
    /// <summary>Below this health the card warns.</summary>
    public const float WarningHealth = 50f;

    public FriendlyBattleSoldier BattleSoldier { get; } = battleSoldier;

    private IBattleGame? Game => BattleSoldier.battleController?.game;

    private bool Active => BattleSoldier.soldierConfig != null && !BattleSoldier.IsDeath() && !BattleSoldier.isFleeing;

    public bool ShowsHealthWarning => Active && BattleSoldier.soldierConfig!.health < WarningHealth;

    /// <summary>The heal button shows with the warning while the player owns a medkit.</summary>
    public bool ShowsHealButton => ShowsHealthWarning && (Game?.GetBalance(CurrencyId.MedKit) ?? 0) > 0;

    /// <summary>The warning sits a little to the left when the heal button is beside it.</summary>
    public float WarningX => ShowsHealButton ? -20f : 0f;

    /// <summary>The warning's pulse at <paramref name="time"/> seconds.</summary>
    public static float WarningScale(float time) => 1f + 0.075f * MathF.Sin(6f * time);

    /// <summary>
    /// Heals the soldier to full with one medkit, offered only while the card warns. A refused charge changes nothing:
    /// no health, no goal, no count.
    /// </summary>
    public bool OnHealButtonPressed()
    {
        var game = Game;
        var config = BattleSoldier.soldierConfig;
        if (!ShowsHealButton || game == null || config == null) return false;
        if (!game.Subtract(CurrencyId.MedKit, 1, AnalyticsCurrencyReason.battle_heal)) return false;
        BattleSoldier.battleController?.UpdateBattleChallenge(BattleChallengeType.MedKitsUsed, 1);
        game.ReportChallenge(ChallengeType.MedKitsUsed, 1);
        config.health = 100f;
        game.Save(true);
        return true;
    }
}

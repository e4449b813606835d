using Moravel.Engine;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>What a soldier's card shows of its soldier: fighting, fled or dead (the last two are final).</summary>
public enum SoldierCardState
{
    Normal,
    Fled,
    Dead,
}

/// <summary>
/// What one soldier's card in the overlay's row decides: the eased health bar, the low-health warning and its pulse,
/// the medkit button and its heal, the active skill's button with its cooldown and paid reactivation, the squad's
/// running timed skill, the card's hit flash, and the infected, fled and dead looks. The overlay's widgets read it;
/// it changes nothing on screen itself.
/// </summary>
public sealed class FriendlyBattleSoldierHud(FriendlyBattleSoldier battleSoldier)
{
    /// <summary>Below this health the card warns.</summary>
    public const float WarningHealth = 50f;

    /// <summary>Strength of the photo's colour filter at the height of a hit flash.</summary>
    public const float HitFlashStrength = 0.75f;

    /// <summary>Analytics event of a paid reactivation.</summary>
    public const string ReactivateEvent = "BattleReactivateSkillPressed";

    public FriendlyBattleSoldier BattleSoldier { get; } = battleSoldier;

    /// <summary>The health bar's value, 0 to 100, easing towards the soldier's health.</summary>
    public float healthBarValue = Math.Clamp(battleSoldier.soldierConfig?.health ?? 0f, 0f, 100f);

    /// <summary>Progress of the card's hit flash, 0 to 1 (0: none).</summary>
    public float hitEffectTime;

    public SoldierCardState State { get; private set; }

    private IBattleGame? Game => BattleSoldier.battleController?.game;

    private bool Active => State == SoldierCardState.Normal && BattleSoldier.soldierConfig != null && !BattleSoldier.IsDeath() && !BattleSoldier.isFleeing;

    /// <summary>The card's skill: the record's first skill, its active one.</summary>
    public FriendlySoldierSkill? Skill => BattleSoldier.soldierConfig?.skills is { Count: > 0 } skills ? skills[0] : null;

    public bool IsInfected => Active && Game is { } g && BattleSoldier.soldierConfig!.IsInfected(g.Clock);

    public bool ShowsHealthWarning => Active && BattleSoldier.soldierConfig!.health < WarningHealth;

    /// <summary>The heal button shows with the warning while the player owns a medkit.</summary>
    public bool ShowsHealButton => ShowsHealthWarning && (Game?.GetBalance(CurrencyId.MedKit) ?? 0) > 0;

    /// <summary>The warning sits a little to the left when the heal button is beside it.</summary>
    public float WarningX => ShowsHealButton ? -20f : 0f;

    /// <summary>The warning's pulse at <paramref name="time"/> seconds.</summary>
    public static float WarningScale(float time) => 1f + 0.075f * MathF.Sin(6f * time);

    /// <summary>Strength of the photo's colour filter now.</summary>
    public float PhotoFilterStrength => hitEffectTime > 0 ? HitFlashStrength * MathF.Sin(MathF.PI * Math.Clamp(hitEffectTime, 0f, 1f)) : 0f;

    /// <summary>Saturation of the photo: grey for the dead, half for the fled.</summary>
    public float PhotoSaturation => State switch
    {
        SoldierCardState.Dead => 0f,
        SoldierCardState.Fled => 0.5f,
        _ => 1f,
    };

    /// <summary>Mines and barriers have no use against raiders behind cover: their buttons are hidden there.</summary>
    private bool SkillHiddenHere =>
        BattleSoldier.battleController?.PoiType == PoiType.Raiders
        && Skill?.type is FriendlySoldierSkillType.Mine or FriendlySoldierSkillType.Barrier;

    private bool SkillCoolingDown => Skill is { } s && Game is { } g && s.HasActiveCooldown(g.Clock);

    /// <summary>The skill's button: shown while the skill is ready and the soldier is not infected.</summary>
    public bool ShowsSkillButton => Active && Skill != null && !SkillCoolingDown && !IsInfected && !SkillHiddenHere;

    /// <summary>
    /// Usable unless a timed skill runs and this one is a timed skill too (two of them never run at once); other
    /// skills stay usable.
    /// </summary>
    public bool SkillButtonInteractable
    {
        get
        {
            var running = BattleSoldier.battleController?.activeDurationSkillType ?? FriendlySoldierSkillType.None;
            return running == FriendlySoldierSkillType.None
                || Skill?.type is not (FriendlySoldierSkillType.CriticalStrike or FriendlySoldierSkillType.Shield or FriendlySoldierSkillType.Furry);
        }
    }

    /// <summary>The cooling-down button with its paid reactivation.</summary>
    public bool ShowsUnavailableButton => Active && Skill != null && SkillCoolingDown && !IsInfected && !SkillHiddenHere;

    public int EnergyDrinks => Game?.GetBalance(CurrencyId.EnergyDrink) ?? 0;

    /// <summary>The reactivation can be paid for: at least one energy drink.</summary>
    public bool UnavailableButtonInteractable => EnergyDrinks > 0;

    /// <summary>Seconds left of the skill's cooldown.</summary>
    public long CooldownRemaining => Skill is { } s && Game is { } g
        ? Math.Max(0, g.Clock.GetTimeRemaining(s.cooldownStartTime + s.GetCooldownDuration()))
        : 0;

    /// <summary>"UNAVAILABLE (4:59)".</summary>
    public string UnavailableText =>
        LocalizationManager.GetTranslation("General/Unavailable").ToUpperInvariant() + " (" + NumUtil.FormatRemainingTime(CooldownRemaining, false) + ")";

    /// <summary>The reactivation's price against the balance: "1/3".</summary>
    public string CostText => "1/" + EnergyDrinks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Color CostColor => EnergyDrinks > 0 ? ColorUtil.Green : ColorUtil.Red;

    /// <summary>The timed skill running in the battle (None: its icon is hidden).</summary>
    public FriendlySoldierSkillType TimedSkill =>
        State == SoldierCardState.Normal ? BattleSoldier.battleController?.activeDurationSkillType ?? FriendlySoldierSkillType.None : FriendlySoldierSkillType.None;

    /// <summary>The share of the timed skill still to run, 1 at its start.</summary>
    public float TimedSkillFill
    {
        get
        {
            var bc = BattleSoldier.battleController;
            if (bc == null || bc.activeDurationSkillType == FriendlySoldierSkillType.None) return 0f;
            float r = bc.activeDurationSkillStartTime / CombatNumbers.GetActiveDurationForSkill(bc.activeDurationSkillType);
            return r < 0 ? 1f : 1f - Math.Clamp(r, 0f, 1f);
        }
    }

    /// <summary>One frame of the card: the flash runs; while fighting, the health bar eases towards the health.</summary>
    public void OnFrame(float dt)
    {
        if (hitEffectTime > 0)
        {
            hitEffectTime += 2f * dt;
            if (hitEffectTime >= 1f) hitEffectTime = 0f;
        }
        if (!Active) return;
        float health = Math.Clamp(BattleSoldier.soldierConfig!.health, 0f, 100f);
        if (healthBarValue != health)
            healthBarValue = Math.Clamp(healthBarValue + (health - healthBarValue) * Math.Clamp(5f * dt, 0f, 1f), 0f, 100f);
    }

    /// <summary>The card's flash of a hit (a flash hit again in its second half restarts from its mirror point).</summary>
    public void ShowHitEffect()
    {
        if (State != SoldierCardState.Normal) return;
        hitEffectTime = hitEffectTime > 0.5f ? 1f - hitEffectTime : Math.Max(hitEffectTime, 0.0001f);
    }

    public void ShowFleeState() => End(SoldierCardState.Fled);

    public void ShowDeathState() => End(SoldierCardState.Dead);

    private void End(SoldierCardState state)
    {
        State = state;
        hitEffectTime = 0f;
        healthBarValue = 0f;
    }

    /// <summary>The skill button: the soldier uses its active skill (placed skills show the marker first).</summary>
    public bool OnSkillItemPressed()
    {
        var skill = Skill;
        if (!ShowsSkillButton || !SkillButtonInteractable || skill == null) return false;
        BattleSoldier.UseSkill(skill);
        return true;
    }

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

    /// <summary>
    /// Pays one energy drink to end the skill's cooldown at once. Nothing happens without a drink, and a refused
    /// charge clears nothing.
    /// </summary>
    public bool OnReactivateSkillPressed()
    {
        var game = Game;
        var skill = Skill;
        if (game == null || skill == null || !ShowsUnavailableButton || EnergyDrinks <= 0) return false;
        if (!game.Subtract(CurrencyId.EnergyDrink, 1, AnalyticsCurrencyReason.battle_reactivate_skill)) return false;
        game.Track(ReactivateEvent);
        game.Play(BattleSound.Click);
        game.ReportChallenge(ChallengeType.ReactivateSkills, 1);
        skill.ResetActiveCooldown();
        return true;
    }
}

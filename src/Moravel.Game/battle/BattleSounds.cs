/*
 * Turns one battle sound cue into one call on the sound controller: the cue's Sound picks the
 * case, and its Zombie, Weapon or Pitch is passed on where that sound varies by it. Nothing is
 * kept between calls, so cues may come in any order.
 */
using Moravel.Game.Core.Controllers;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>Plays a battle's sound cue on the game's sound controller: each shot by its weapon, each cry by its zombie kind.</summary>
public static class BattleSounds
{
    public static void Play(SfxController sfx, BattleSoundCue cue)
    {
        // There is no default case: a sound without a case plays nothing and raises no error, so a
        // new BattleSound stays silent until it gets a line here.
        switch (cue.Sound)
        {
            case BattleSound.Click: sfx.PlayClick(); break;
            case BattleSound.ZombieIdle: sfx.PlayZombieIdle(cue.Zombie); break;
            case BattleSound.ZombieAttacking: sfx.PlayZombieAttacking(cue.Zombie); break;
            case BattleSound.ZombieDie: sfx.PlayZombieDie(cue.Zombie); break;
            // Unlike the other zombie sounds, this one ignores the cue's zombie kind.
            case BattleSound.ZombieDamageTaken: sfx.PlayZombieDamageTaken(); break;
            case BattleSound.BattleWon: sfx.PlayBattleWon(); break;
            case BattleSound.BattleLost: sfx.PlayBattleLost(); break;
            case BattleSound.FocusEnemy: sfx.PlayFocusEnemy(); break;
            case BattleSound.Shot: sfx.PlayShot(cue.Weapon); break;
            // A grenade has two moments: the throw uses the skill's placement sound without a
            // pitch, the blast its skill sound with the cue's pitch.
            case BattleSound.GrenadeThrow: sfx.PlaySkillPlacementSound(FriendlySoldierSkillType.Grenade); break;
            case BattleSound.GrenadeBlast: sfx.PlaySkillSound(FriendlySoldierSkillType.Grenade, cue.Pitch); break;
            case BattleSound.SkillPlacement: sfx.PlaySkillPlacementSound(FriendlySoldierSkillType.None); break;
            case BattleSound.Heal: sfx.PlaySkillSound(FriendlySoldierSkillType.Heal, cue.Pitch); break;
            case BattleSound.Mine: sfx.PlaySkillSound(FriendlySoldierSkillType.Mine, cue.Pitch); break;
            case BattleSound.Turret: sfx.PlaySkillSound(FriendlySoldierSkillType.Turret, cue.Pitch); break;
            case BattleSound.Drone: sfx.PlaySkillSound(FriendlySoldierSkillType.Drone, cue.Pitch); break;
            case BattleSound.RestoreHealth: sfx.PlaySoldierRestoreHealth(); break;
            case BattleSound.RestoreMorale: sfx.PlaySoldierRestoreMorale(); break;
            case BattleSound.RestoreInfection: sfx.PlaySoldierRestoreInfection(); break;
        }
    }
}

/*
 * Checks battle sounds at both ends: which clip and pitch a cue becomes, and which cues a real
 * fight sends. The first test feeds hand-made cues to BattleSounds.Play and reads the clips that
 * the test audio recorded as started. The second runs a fight in BattleFixture and inspects the
 * recorded cues, without going on to clips. Together they cover the way from a shot or a cry to
 * the sound heard.
 */
using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Moravel.Game.Tests.Core.Sound;

namespace Moravel.Game.Tests.Battle;

[Collection(SharedRandomCollection.Name)]
public sealed class BattleSoundTests
{
    /// <summary>Each cue of the battle reaches the clip of its weapon or zombie kind, at its pitch (0: the shot's drawn pitch).</summary>
    [Theory]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.AssaultRifle, 1f, new[] { "assault rifle" }, 0f)]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.Handgun, 1f, new[] { "pistol" }, 0f)]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.Shotgun, 1f, new[] { "shotgun" }, 0f)]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.SniperRifle, 1f, new[] { "sniper" }, 0f)]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.SubMachineGun, 1f, new[] { "smg" }, 0f)]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.Crossbow, 1f, new[] { "crossbow" }, 0f)]
    [InlineData(BattleSound.Shot, ZombieType.Civilian, FriendlySoldierWeaponId.Revolver, 1f, new[] { "revolver" }, 0f)]
    [InlineData(BattleSound.ZombieAttacking, ZombieType.Dog, FriendlySoldierWeaponId.None, 1f, new[] { "dog bark 1", "dog bark 2" }, 1f)]
    [InlineData(BattleSound.ZombieAttacking, ZombieType.Spitter, FriendlySoldierWeaponId.None, 1f, new[] { "spit" }, 1f)]
    [InlineData(BattleSound.ZombieAttacking, ZombieType.SeaSpitter, FriendlySoldierWeaponId.None, 1f, new[] { "spit" }, 1f)]
    [InlineData(BattleSound.ZombieAttacking, ZombieType.Police, FriendlySoldierWeaponId.None, 1f, new[] { "zombie attack 1", "zombie attack 2" }, 1f)]
    [InlineData(BattleSound.ZombieIdle, ZombieType.Dog, FriendlySoldierWeaponId.None, 1f, new[] { "dog growl 1", "dog growl 2" }, 1f)]
    [InlineData(BattleSound.ZombieIdle, ZombieType.Tank, FriendlySoldierWeaponId.None, 1f, new[] { "zombie groan 1", "zombie groan 2" }, 1f)]
    [InlineData(BattleSound.ZombieDie, ZombieType.Dog, FriendlySoldierWeaponId.None, 1f, new[] { "dog whimper 1", "dog whimper 2" }, 1f)]
    [InlineData(BattleSound.ZombieDie, ZombieType.Priest, FriendlySoldierWeaponId.None, 1f, new[] { "zombie death 1", "zombie death 2" }, 1f)]
    [InlineData(BattleSound.Heal, ZombieType.Civilian, FriendlySoldierWeaponId.None, 2f, new[] { "heal" }, 2f)]
    [InlineData(BattleSound.RestoreHealth, ZombieType.Civilian, FriendlySoldierWeaponId.None, 1f, new[] { "restore health" }, 1f)]
    [InlineData(BattleSound.RestoreMorale, ZombieType.Civilian, FriendlySoldierWeaponId.None, 1f, new[] { "restore morale" }, 1f)]
    [InlineData(BattleSound.RestoreInfection, ZombieType.Civilian, FriendlySoldierWeaponId.None, 1f, new[] { "cure" }, 1f)]
    public void Each_cue_plays_the_clip_of_its_kind(BattleSound sound, ZombieType zombie, FriendlySoldierWeaponId weapon, float pitch,
        string[] clips, float heardPitch)
    {
        var (sfx, _, audio) = SfxControllerTests.Start();
        // Anything started while the controller was set up would otherwise be counted among the
        // clips of the cue.
        audio.Started.Clear();
        // Some cues choose between two clips, so one play could show only one of them. With even
        // odds, forty plays miss one of the two about once in 2^39 runs.
        for (var i = 0; i < 40; i++) BattleSounds.Play(sfx, new BattleSoundCue(sound, zombie, weapon, pitch));
        // Repeats are dropped and both sides sorted, so the test asks for exactly this set of
        // clips and fails on a missing one as well as on a foreign one.
        Assert.Equal(clips.Order(), audio.Started.Select(s => s.Clip).Distinct().Order());
        // A heard pitch of 0 in the data marks a shot, whose pitch varies from play to play, so
        // only its range can be checked. Other cues must be heard at a fixed pitch: Heal is sent
        // with 2 and heard at 2.
        if (heardPitch > 0) Assert.All(audio.Started, s => Assert.Equal(heardPitch, s.Pitch, 3));
        else Assert.All(audio.Started, s => Assert.InRange(s.Pitch, 0.75f, 1.25f));
    }

    [Fact]
    public void A_fight_sends_each_shot_with_its_weapon_and_each_cry_with_its_kind()
    {
        var squad = new[] { BattleFixture.Soldier(1, FriendlySoldierWeaponId.Shotgun), BattleFixture.Soldier(2, FriendlySoldierWeaponId.SniperRifle) };
        var f = new BattleFixture(PoiType.RandomEncounter, squad, BattleFixture.Horde(2, ZombieType.Dog, ZombieType.Spitter, ZombieType.Priest)).Start();
        // These steps pass before the tap, giving the zombies time to make idle sounds while the
        // intro still holds.
        f.Host.Step(240);
        f.Tap();
        // Whether the squad wins doesn't matter here, so the returned value is left aside and only
        // the cues count.
        f.RunToEnd();
        var cues = f.Game.Cues;
        // The horde holds no Civilian, so a cry of that kind would mean that the zombie's own kind
        // was not passed on.
        Assert.Contains(cues, c => c.Sound == BattleSound.ZombieIdle && c.Zombie != ZombieType.Civilian);
        Assert.All(cues.Where(c => c.Sound is BattleSound.ZombieIdle or BattleSound.ZombieAttacking or BattleSound.ZombieDie),
            c => Assert.Contains(c.Zombie, new[] { ZombieType.Dog, ZombieType.Spitter, ZombieType.Priest }));
        Assert.Contains(cues, c => c.Sound == BattleSound.ZombieDie && c.Zombie == ZombieType.Dog);
        // Both soldiers must have fired at least once. Order sorts by enum value, so the expected
        // list has to follow the enum's order, not the squad's.
        Assert.Equal([FriendlySoldierWeaponId.Shotgun, FriendlySoldierWeaponId.SniperRifle],
            cues.Where(c => c.Sound == BattleSound.Shot).Select(c => c.Weapon).Distinct().Order());
        // This holds for however many heal cues the fight produced, including none.
        Assert.All(cues.Where(c => c.Sound == BattleSound.Heal), c => Assert.Equal(2f, c.Pitch));
    }
}

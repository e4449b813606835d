/*
 * Checks which clips the sound controller starts, with what pitch, volume and looping, and how the
 * effects and music switches silence it. Start boots a game and puts a Recorder in place of its
 * audio backend, so voices are logged instead of heard. Tests clear the log just before the calls
 * they examine, so earlier sounds do not count. The closing tests compare the clip table with the
 * controller's source fields by reflection, which ties each field name to a clip key.
 */
using Moravel.Engine.Audio;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Sound;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Sound;

[Collection(SharedRandomCollection.Name)]
public sealed class SfxControllerTests
{
    /// <summary>Records every voice the game starts, by clip name.</summary>
    internal sealed class Recorder : IAudioBackend
    {
        /// <summary>
        /// Started and Settings gain one entry each per Play, so an index means the same voice in
        /// both only while they are cleared together.
        /// </summary>
        public readonly List<(string Clip, float Pitch, Voice Voice)> Started = new();
        public readonly List<(float Volume, bool Loop)> Settings = new();

        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var v = new Voice();
            Started.Add((clip.Name, pitch, v));
            Settings.Add((volume, loop));
            return v;
        }

        /// <summary>
        /// Evaluated anew on each read from the voices' current Stopped flags, so it shows what
        /// sounds now, while Started keeps the whole history.
        /// </summary>
        public IEnumerable<string> Playing => Started.Where(s => !s.Voice.Stopped).Select(s => s.Clip);

        public sealed class Voice : IAudioVoice
        {
            /// <summary>
            /// A recorded voice has no length and ends only through Stop, so one that was never
            /// stopped counts as playing however far the host runs.
            /// </summary>
            public bool Stopped;
            public bool IsPlaying => !Stopped;
            /// <summary>
            /// Changes made after the start are dropped; tests can see only the values handed to
            /// Play.
            /// </summary>
            public float Volume { set { } }
            public float Pitch { set { } }
            public bool Loop { set { } }
            public void Stop() => Stopped = true;
        }
    }

    /// <summary>
    /// The recorder is attached after the boot, so sounds requested while the game was starting
    /// went to the earlier backend.
    /// </summary>
    internal static (SfxController sfx, SettingsController settings, Recorder audio) Start()
    {
        var game = new SpineGame().Start();
        var audio = new Recorder();
        game.Engine.Audio.Backend = audio;
        return (game.Game.sfxController!, game.Game.settingsController!, audio);
    }

    [Theory]
    [InlineData(FriendlySoldierWeaponId.AssaultRifle, "assault rifle")]
    [InlineData(FriendlySoldierWeaponId.Handgun, "pistol")]
    [InlineData(FriendlySoldierWeaponId.Shotgun, "shotgun")]
    [InlineData(FriendlySoldierWeaponId.SniperRifle, "sniper")]
    [InlineData(FriendlySoldierWeaponId.SubMachineGun, "smg")]
    [InlineData(FriendlySoldierWeaponId.Crossbow, "crossbow")]
    [InlineData(FriendlySoldierWeaponId.Revolver, "revolver")]
    [InlineData(FriendlySoldierWeaponId.None, null)]
    [InlineData((FriendlySoldierWeaponId)7, null)]
    public void Each_weapon_fires_its_own_shot_at_a_pitch_from_three_quarters_to_five_quarters(FriendlySoldierWeaponId weapon, string? clip)
    {
        var (sfx, _, audio) = Start();
        audio.Started.Clear();
        for (var i = 0; i < 20; i++) sfx.PlayShot(weapon);
        // None and the undefined value 7 have no shot, so they must start nothing and must not
        // throw.
        if (clip == null)
        {
            Assert.Empty(audio.Started);
            return;
        }
        Assert.All(audio.Started, s => Assert.Equal(clip, s.Clip));
        Assert.All(audio.Started, s => Assert.InRange(s.Pitch, 0.75f, 1.25f));
        Assert.True(audio.Started.Select(s => s.Pitch).Distinct().Count() > 1, "The pitch is drawn anew for each shot.");
        // A shot restarts its source instead of piling up voices.
        Assert.Single(audio.Playing);
    }

    [Fact]
    public void With_sound_effects_off_nothing_sounds_and_no_pitch_is_touched()
    {
        var (sfx, settings, audio) = Start();
        settings.sfxEnabled = false;
        audio.Started.Clear();
        sfx.PlayShot(FriendlySoldierWeaponId.Shotgun);
        sfx.PlaySkillSound(FriendlySoldierSkillType.Heal, 1.3f);
        sfx.PlayClick();
        sfx.PlayZombieDie(ZombieType.Dog);
        Assert.Empty(audio.Started);
        // Had a pitch been set before the switch was checked, the shotgun's source would hold a
        // draw between 0.75 and 1.25 and the heal's source 1.3; both must still be at 1.
        Assert.Equal(1f, sfx.shotgunSfx.Pitch);
        Assert.Equal(1f, sfx.restoreHealthSkillSfx.Pitch);
    }

    [Theory]
    [InlineData(FriendlySoldierSkillType.Grenade, "explosion")]
    [InlineData(FriendlySoldierSkillType.Heal, "heal")]
    [InlineData(FriendlySoldierSkillType.Mine, "mine")]
    [InlineData(FriendlySoldierSkillType.Turret, "turret")]
    [InlineData(FriendlySoldierSkillType.Furry, "fury")]
    [InlineData(FriendlySoldierSkillType.Barrier, null)]
    [InlineData(FriendlySoldierSkillType.FakeDummyTarget, null)]
    [InlineData(FriendlySoldierSkillType.Medic, null)]
    public void Skill_effects_and_only_the_heal_takes_the_given_pitch(FriendlySoldierSkillType skill, string? clip)
    {
        var (sfx, _, audio) = Start();
        audio.Started.Clear();
        sfx.PlaySkillSound(skill, 1.3f);
        // For a skill without a sound the log is empty, SingleOrDefault gives a default tuple and
        // its Clip is null, which matches the expected null. Two voices for one skill would throw
        // here.
        Assert.Equal(clip, audio.Started.SingleOrDefault().Clip);
        // The same 1.3 is passed for each skill, but only the heal may use it; the others stay at
        // 1. The guard is needed because a silent skill leaves no entry to index.
        if (clip != null) Assert.Equal(skill == FriendlySoldierSkillType.Heal ? 1.3f : 1f, audio.Started[0].Pitch, 3);
    }

    [Theory]
    [InlineData(ZombieType.Spitter, new[] { "spit" })]
    [InlineData(ZombieType.SeaSpitter, new[] { "spit" })]
    [InlineData(ZombieType.Dog, new[] { "dog bark 1", "dog bark 2" })]
    [InlineData(ZombieType.Civilian, new[] { "zombie attack 1", "zombie attack 2" })]
    public void Attacks_sound_by_kind_with_a_fair_choice_between_two(ZombieType kind, string[] clips)
    {
        var (sfx, _, audio) = Start();
        audio.Started.Clear();
        // With a fair choice, forty draws miss one of two clips with a chance of 2 × 0.5^40, about
        // 2 in a trillion, so the test does not hang on the random seed.
        for (var i = 0; i < 40; i++) sfx.PlayZombieAttacking(kind);
        Assert.Equal(clips.Order(), audio.Started.Select(s => s.Clip).Distinct().Order());
    }

    [Fact]
    public void A_won_battle_sounds_like_a_collected_reward_and_a_lost_one_has_its_own_sting()
    {
        var (sfx, _, audio) = Start();
        audio.Started.Clear();
        sfx.PlayBattleWon();
        sfx.PlayCollect();
        sfx.PlayBattleLost();
        // Winning and collecting share one clip, hence "coins" twice, in call order.
        Assert.Equal(["coins", "coins", "battle lost"], audio.Started.Select(s => s.Clip));
    }

    [Fact]
    public void Music_follows_the_switch_and_the_world_and_restarts_from_the_top()
    {
        var (sfx, _, audio) = Start();
        sfx.SetBgLoop(false);
        audio.Started.Clear();

        // Off: the map loop becomes current silently; a battle entered with music off stays silent too.
        sfx.StartBgLoop(sfx.mainLoop);
        sfx.StartBgLoop(sfx.battleLoop);
        Assert.Empty(audio.Started);
        // The current loop is tracked even in silence, which is what lets SetBgLoop(true) begin
        // with the battle music.
        Assert.Equal(SfxController.BgLoop.Battle, sfx.currentLoop);

        // Turned on in the battle, then back on the map: the map loop plays, the battle loop stopped.
        sfx.SetBgLoop(true);
        sfx.StartBgLoop(SfxController.BgLoop.Main);
        Assert.Equal(["battle music", "map music"], audio.Started.Select(s => s.Clip));
        Assert.Equal(["map music"], audio.Playing);

        sfx.SetBgLoop(false);
        // Playing drops a voice only when Stop was called on it, so merely turning the volume down
        // would fail here.
        Assert.Empty(audio.Playing);
    }

    [Fact]
    public void Every_sound_is_real_audio_that_neither_clips_nor_runs_long()
    {
        foreach (var name in SfxClips.Names)
        {
            var clip = SfxClips.Get(name)!;
            // The cast to int matters: Math.Abs of the short -32768 throws an OverflowException,
            // while as an int it gives 32768, which the clipping check below then rejects.
            var peak = clip.Samples.Max(s => Math.Abs((int)s));
            // In sample units, short.MaxValue is 32767 and a quarter of it is 8191 by integer
            // division, so together the two checks accept peaks from 8192 to 32766.
            Assert.True(peak > short.MaxValue / 4, $"{name} is too quiet ({peak}).");
            Assert.True(peak < short.MaxValue, $"{name} clips.");
            // The name's ending picks the limit: mainLoop may run to 8.01, while a name such as
            // clickSfx must end by 2.
            Assert.InRange(clip.Length, 0.03f, name.EndsWith("Loop") ? 8.01f : 2f);
        }
        // An unknown name gives null instead of throwing.
        Assert.Null(SfxClips.Get("noSuchSound"));
    }

    [Theory]
    [InlineData("mainLoop", 0.5f, true)]
    [InlineData("battleLoop", 0.5f, true)]
    [InlineData("clickSfx", 0.6f, false)]
    [InlineData("grenadeSfx", 1f, false)]
    [InlineData("dogIdle2", 0.6f, false)]
    [InlineData("smgSfx", 0.8f, false)]
    [InlineData("collectSfx", 0.8f, false)]
    public void Each_sound_has_its_own_source_at_its_volume_and_only_music_loops(string name, float volume, bool loop)
    {
        var (sfx, _, audio) = Start();
        // The name serves twice, as a public field of SfxController and as a key of SfxClips.
        // Renaming a field therefore compiles but fails here at run time, because GetField returns
        // null.
        var source = (AudioSource?)typeof(SfxController).GetField(name)!.GetValue(sfx);
        Assert.NotNull(source);
        audio.Started.Clear();
        // Settings is cleared along with Started so that its first entry belongs to the voice
        // started next.
        audio.Settings.Clear();
        sfx.Play(source);
        Assert.Equal(SfxClips.Get(name)!.Name, Assert.Single(audio.Started).Clip);
        Assert.Equal((volume, loop), audio.Settings[0]);
    }

    [Fact]
    public void Every_sound_recipe_is_played_by_exactly_one_source()
    {
        var (sfx, _, audio) = Start();
        // GetFields returns public fields only, so a new public source joins the check by itself
        // and needs a clip of its own. currentBgLoop is left out by name, since counting it would
        // upset the one-field-per-source comparison.
        var sources = typeof(SfxController).GetFields()
            .Where(f => f.FieldType == typeof(AudioSource) && f.Name != nameof(SfxController.currentBgLoop))
            .Select(f => (AudioSource)f.GetValue(sfx)!)
            .ToList();
        Assert.Equal(sources.Count, sources.Distinct().Count());
        audio.Started.Clear();
        foreach (var source in sources) sfx.Play(source);
        // Both sides are sorted but keep duplicates, so the test fails for a clip without a
        // source, a source without a listed clip and a clip shared by two sources.
        Assert.Equal(SfxClips.Names.Select(n => SfxClips.Get(n)!.Name).Order(), audio.Started.Select(s => s.Clip).Order());
    }
}

/*
 * Turns a sound name into an audio clip synthesised at run time. Get looks in a shared cache
 * first, then in a table of recipes, and runs a recipe only when no clip is held yet. A recipe
 * layers tones and noise on a SynthBuffer itself, calls a private helper for a family of similar
 * sounds, or hands over to Music for the two loops. The helpers keep no state of their own. Layers
 * are placed by start and length in seconds, and each buffer is long enough to reach the end of
 * its last layer.
 */
using System.Collections.Concurrent;
using Moravel.Engine.Audio;

namespace Moravel.Game.Core.Sound;

/// <summary>
/// The game's sounds, made in code: one recipe per sound name. A clip is built the first time it is asked for and
/// kept for the rest of the process, so a restart (which makes the sound controller anew) costs nothing.
/// </summary>
public static class SfxClips
{
    /// <summary>
    /// Holds finished clips by sound name, and nothing here removes one. Callers asking for the
    /// same name share one AudioClip instance, so a change made to it through one caller would
    /// reach the others.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AudioClip> Cache = new();

    /// <summary>
    /// Each value is a function, so filling the table synthesises nothing. Keys are matched with
    /// exact case. The index form of the initializer lets a repeated key silently replace the
    /// earlier recipe instead of throwing. When changing a layer, check its start plus its length
    /// against the buffer: in "bunkerSfx" the noise starts at 0.5 s and lasts 0.4 s, which just
    /// fills the 0.9 s buffer.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Recipes = new()
    {
        ["mainLoop"] = () => Music.MapLoop(),
        ["battleLoop"] = () => Music.BattleLoop(),
        ["clickSfx"] = () => new SynthBuffer(0.06f)
            .Tone(0, 0.045f, 1500, 900, 0.8f, SynthWave.Triangle, attack: 0.001f, decay: 4)
            .Noise(0, 0.012f, 0.25f, 0.6f, decay: 3).ToClip("click", 0.6f),
        ["assaultRiffleSfx"] = () => Shot("assault rifle", 0.2f, 0.55f, 150, 0.09f, 11),
        ["pistolSfx"] = () => Shot("pistol", 0.15f, 0.75f, 230, 0.06f, 12),
        ["shotgunSfx"] = () => Shot("shotgun", 0.4f, 0.3f, 110, 0.2f, 13),
        ["sniperSfx"] = () => Shot("sniper", 0.6f, 0.65f, 90, 0.28f, 14),
        ["smgSfx"] = () => Shot("smg", 0.1f, 0.7f, 190, 0.05f, 15),
        ["revolverSfx"] = () => Shot("revolver", 0.3f, 0.5f, 170, 0.12f, 16),
        ["crossbowSfx"] = () => new SynthBuffer(0.3f)
            .Tone(0, 0.12f, 420, 160, 0.7f, SynthWave.Triangle, attack: 0.001f, decay: 5)
            .Noise(0.01f, 0.25f, 0.35f, 0.08f, attack: 0.03f, decay: 4, seed: 17).ToClip("crossbow"),
        ["droneSfx"] = () => new SynthBuffer(0.7f)
            .Tone(0, 0.7f, 170, 185, 0.35f, SynthWave.Saw, attack: 0.08f, release: 0.2f)
            .Tone(0, 0.7f, 342, 372, 0.2f, SynthWave.Square, attack: 0.08f, release: 0.2f).ToClip("drone", 0.5f),
        ["turretSfx"] = () => Burst("turret", 3, 0.07f, 0.6f, 21),
        ["grenadeThrowSfx"] = () => new SynthBuffer(0.35f)
            .Noise(0, 0.35f, 0.6f, 0.05f, attack: 0.12f, decay: 2, seed: 22).ToClip("grenade throw", 0.5f),
        ["grenadeSfx"] = () => Explosion("explosion", 1.1f, 23),
        ["mineSfx"] = () => Explosion("mine", 0.8f, 24, click: true),
        ["placement"] = () => new SynthBuffer(0.18f)
            .Tone(0, 0.08f, 880, 880, 0.5f, attack: 0.002f, decay: 3)
            .Tone(0.07f, 0.1f, 1320, 1320, 0.5f, attack: 0.002f, decay: 3).ToClip("placement", 0.55f),
        ["restoreHealthSfx"] = () => Arpeggio("restore health", [523.3f, 659.3f, 784f, 1046.5f], 0.07f, SynthWave.Sine),
        ["restoreHealthSkillSfx"] = () => Arpeggio("heal", [392f, 523.3f, 659.3f, 784f], 0.08f, SynthWave.Triangle),
        ["restoreMoraleSfx"] = () => Arpeggio("restore morale", [440f, 554.4f, 659.3f, 880f], 0.09f, SynthWave.Square),
        ["restoreInfectionSfx"] = () => new SynthBuffer(0.5f)
            .Tone(0, 0.12f, 300, 700, 0.5f, decay: 2).Tone(0.12f, 0.12f, 400, 900, 0.5f, decay: 2)
            .Tone(0.24f, 0.25f, 500, 1200, 0.5f, decay: 3).ToClip("cure", 0.55f),
        ["furrySfx"] = () => new SynthBuffer(0.6f)
            .Tone(0, 0.6f, 90, 200, 0.6f, SynthWave.Saw, attack: 0.05f, decay: 1.5f)
            .Noise(0, 0.5f, 0.2f, 0.1f, attack: 0.05f, decay: 2, seed: 25).ToClip("fury"),
        ["criticalStrikeSfx"] = () => new SynthBuffer(0.5f)
            .Tone(0, 0.5f, 2100, 1900, 0.5f, attack: 0.001f, decay: 6)
            .Tone(0, 0.5f, 3150, 2900, 0.3f, attack: 0.001f, decay: 8)
            .Noise(0, 0.05f, 0.5f, 0.9f, decay: 4, seed: 26).ToClip("critical strike", 0.6f),
        ["shieldSfx"] = () => new SynthBuffer(0.7f)
            .Tone(0, 0.7f, 280, 620, 0.5f, attack: 0.2f, release: 0.3f)
            .Tone(0, 0.7f, 420, 930, 0.25f, SynthWave.Triangle, attack: 0.2f, release: 0.3f).ToClip("shield", 0.55f),
        ["levelUpSfxSkill"] = () => Arpeggio("skill upgrade", [659.3f, 784f, 987.8f, 1318.5f], 0.06f, SynthWave.Triangle),
        ["levelUpSfx"] = () => Fanfare("level up", [523.3f, 659.3f, 784f, 1046.5f], 0.11f),
        ["flareShotSfx"] = () => new SynthBuffer(0.9f)
            .Tone(0, 0.6f, 700, 2200, 0.35f, attack: 0.02f, release: 0.05f)
            .Noise(0.6f, 0.3f, 0.7f, 0.5f, decay: 6, seed: 27).ToClip("flare shot", 0.6f),
        ["flareUseSfx"] = () => new SynthBuffer(0.8f)
            .Noise(0, 0.8f, 0.5f, 0.06f, attack: 0.3f, decay: 1, release: 0.3f, seed: 28)
            .Tone(0.1f, 0.6f, 300, 900, 0.25f, attack: 0.2f, release: 0.2f).ToClip("flare use", 0.55f),
        ["outpostBuildSfx"] = () => Knocks("build", 3, 0.16f, 180, 29),
        ["outpostVehicleRepairSfx"] = () => Burst("repair", 5, 0.06f, 0.9f, 30, pitch: 2400),
        ["outpostVehicleStartSfx"] = () => new SynthBuffer(1.2f)
            .Tone(0, 1.2f, 45, 85, 0.6f, SynthWave.Saw, attack: 0.05f, release: 0.3f)
            .Noise(0, 1.2f, 0.3f, 0.04f, attack: 0.05f, decay: 0.5f, release: 0.3f, seed: 31).ToClip("engine start", 0.6f),
        ["bunkerSfx"] = () => new SynthBuffer(0.9f)
            .Tone(0, 0.5f, 260, 200, 0.25f, SynthWave.Saw, attack: 0.05f, release: 0.1f)
            .Noise(0.5f, 0.4f, 0.8f, 0.05f, decay: 5, seed: 32).Tone(0.5f, 0.35f, 70, 40, 0.8f, decay: 4).ToClip("bunker door"),
        ["boxSfx"] = () => new SynthBuffer(0.6f)
            .Tone(0, 0.3f, 520, 380, 0.3f, SynthWave.Saw, attack: 0.03f, release: 0.05f)
            .Noise(0.3f, 0.3f, 0.7f, 0.12f, decay: 6, seed: 33).Tone(0.3f, 0.2f, 120, 70, 0.6f, decay: 4).ToClip("box"),
        ["radioTowerSfx"] = () => new SynthBuffer(0.9f)
            .Noise(0, 0.9f, 0.3f, 0.8f, attack: 0.02f, decay: 1, release: 0.1f, seed: 34)
            .Tone(0.15f, 0.1f, 1200, 1200, 0.4f, SynthWave.Square).Tone(0.35f, 0.1f, 1200, 1200, 0.4f, SynthWave.Square)
            .Tone(0.55f, 0.25f, 1600, 1600, 0.4f, SynthWave.Square).ToClip("radio", 0.5f),
        ["fishingCatchSfx"] = () => new SynthBuffer(0.7f)
            .Noise(0, 0.4f, 0.6f, 0.3f, attack: 0.01f, decay: 6, seed: 35)
            .Tone(0.25f, 0.3f, 900, 1500, 0.4f, decay: 4).Tone(0.4f, 0.3f, 1200, 2000, 0.3f, decay: 4).ToClip("splash", 0.6f),
        ["battleWon"] = () => Fanfare("battle won", [392f, 523.3f, 659.3f, 784f], 0.15f),
        ["battleLost"] = () => new SynthBuffer(1.6f)
            .Tone(0, 0.4f, 392, 392, 0.4f, SynthWave.Triangle, decay: 1)
            .Tone(0.35f, 0.4f, 370, 370, 0.4f, SynthWave.Triangle, decay: 1)
            .Tone(0.7f, 0.9f, 311.1f, 300, 0.5f, SynthWave.Triangle, decay: 1.5f)
            .Tone(0.7f, 0.9f, 155.6f, 150, 0.4f, decay: 1.5f).ToClip("battle lost", 0.6f),
        ["zombieDamageTaken1"] = () => Hit("hit 1", 36, 140),
        ["zombieDamageTaken2"] = () => Hit("hit 2", 37, 115),
        ["zombieAttacking1"] = () => Growl("zombie attack 1", 0.45f, 140, 95, 38),
        ["zombieAttacking2"] = () => Growl("zombie attack 2", 0.4f, 125, 80, 39),
        ["zombieSpit1"] = () => new SynthBuffer(0.4f)
            .Noise(0, 0.4f, 0.7f, 0.25f, attack: 0.02f, decay: 4, seed: 40).Tone(0, 0.15f, 260, 120, 0.4f, decay: 3).ToClip("spit"),
        ["zombieIdle1"] = () => Growl("zombie groan 1", 1.1f, 95, 75, 41, attack: 0.25f),
        ["zombieIdle2"] = () => Growl("zombie groan 2", 1.3f, 85, 70, 42, attack: 0.3f),
        ["zombieDie1"] = () => Growl("zombie death 1", 0.9f, 130, 45, 43, attack: 0.02f),
        ["zombieDie2"] = () => Growl("zombie death 2", 1f, 115, 40, 44, attack: 0.02f),
        ["dogDamageTaken1"] = () => Bark("dog yelp 1", 900, 1300, 0.15f, 45),
        ["dogDamageTaken2"] = () => Bark("dog yelp 2", 1000, 1400, 0.15f, 46),
        ["dogAttacking1"] = () => Bark("dog bark 1", 520, 330, 0.16f, 47),
        ["dogAttacking2"] = () => Bark("dog bark 2", 470, 300, 0.18f, 48),
        ["dogIdle1"] = () => Growl("dog growl 1", 0.8f, 110, 100, 49, attack: 0.1f),
        ["dogIdle2"] = () => Growl("dog growl 2", 0.7f, 120, 105, 50, attack: 0.1f),
        ["dogDie1"] = () => Bark("dog whimper 1", 800, 400, 0.5f, 51),
        ["dogDie2"] = () => Bark("dog whimper 2", 700, 350, 0.6f, 52),
        ["collectSfx"] = () => new SynthBuffer(0.55f)
            .Tone(0, 0.3f, 1568, 1568, 0.5f, attack: 0.001f, decay: 5)
            .Tone(0, 0.3f, 3136, 3136, 0.15f, attack: 0.001f, decay: 7)
            .Tone(0.09f, 0.45f, 2093, 2093, 0.5f, attack: 0.001f, decay: 5)
            .Tone(0.09f, 0.45f, 4186, 4186, 0.15f, attack: 0.001f, decay: 7).ToClip("coins", 0.6f),
    };

    /// <summary>Every sound name with a recipe.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The clip of <paramref name="name"/>, or null (with a log line) for a name without a recipe.</summary>
    public static AudioClip? Get(string name)
    {
        if (Cache.TryGetValue(name, out var clip)) return clip;
        // An unknown name is not remembered, so every request for it comes back here and logs
        // again.
        if (!Recipes.TryGetValue(name, out var recipe))
        {
            Moravel.Engine.Log.Warning($"[SfxController] No sound named {name}.");
            return null;
        }
        // Two threads that miss the cache together may both run the recipe, but GetOrAdd stores
        // one result and gives that same clip to both. If a recipe throws, nothing is stored and
        // the next request tries again.
        return Cache.GetOrAdd(name, _ => recipe());
    }

    /// <summary>
    /// Builds a gunshot from three layers that start together: a noise body for the full length, a
    /// 10 ms crack with its own seed, and a thump that falls to 40% of its starting pitch. For the
    /// pistol the body lasts 0.15 s in a 0.2 s buffer, while the thump drops from 230 to 92 Hz in
    /// 0.06 s.
    /// </summary>
    private static AudioClip Shot(string name, float seconds, float brightness, float thumpHz, float thumpSeconds, int seed) =>
        new SynthBuffer(seconds + 0.05f)
            .Noise(0, seconds, 1f, brightness, attack: 0.001f, decay: 7, seed: seed)
            .Noise(0, 0.01f, 0.6f, 1f, attack: 0.0005f, decay: 2, seed: seed + 100)
            .Tone(0, thumpSeconds, thumpHz, thumpHz * 0.4f, 0.9f, attack: 0.001f, decay: 3)
            .ToClip(name, 0.75f);

    /// <summary>
    /// Repeats one short strike count times, gap seconds apart. A positive pitch gives each strike
    /// a metallic ring; the default of 0 gives it a low thump instead, so the turret thumps and the
    /// repair sound rings.
    /// </summary>
    private static AudioClip Burst(string name, int count, float gap, float brightness, int seed, float pitch = 0)
    {
        // The last strike ends at count * gap, and 0.1 s of room follows. The turret's three
        // strikes start at 0, 0.07 and 0.14 s in a buffer of 0.31 s.
        var b = new SynthBuffer(count * gap + 0.1f);
        for (var i = 0; i < count; i++)
        {
            // Each strike takes the next seed, so the noise is not asked for with the same seed
            // twice within one clip.
            b.Noise(i * gap, gap, 1f, brightness, attack: 0.001f, decay: 6, seed: seed + i);
            // The ring lasts half a gap and drops by a fifth: for the repair sound, 2400 to 1920
            // Hz in 0.03 s.
            if (pitch > 0) b.Tone(i * gap, gap * 0.5f, pitch, pitch * 0.8f, 0.3f, SynthWave.Square, attack: 0.001f, decay: 5);
            else b.Tone(i * gap, gap, 160, 70, 0.6f, attack: 0.001f, decay: 3);
        }
        return b.ToClip(name, 0.7f);
    }

    /// <summary>
    /// Layers a long dull rumble, a brief brighter blast and a falling bass tone. With click set, a
    /// trigger sound comes first and the whole explosion moves back to make room for it.
    /// </summary>
    private static AudioClip Explosion(string name, float seconds, int seed, bool click = false)
    {
        // The added 0.1 s must match t0 below, or the rumble would no longer end with the buffer.
        // The mine's 0.8 s explosion therefore needs 0.9 s: the click until 0.05 s, a short
        // silence, then the blast from 0.1 s.
        var b = new SynthBuffer(seconds + (click ? 0.1f : 0));
        var t0 = click ? 0.1f : 0;
        if (click) b.Tone(0, 0.05f, 1800, 1800, 0.3f, SynthWave.Square);
        b.Noise(t0, seconds, 1f, 0.06f, attack: 0.002f, decay: 4, seed: seed)
            .Noise(t0, 0.15f, 0.6f, 0.7f, attack: 0.001f, decay: 6, seed: seed + 100)
            .Tone(t0, seconds * 0.6f, 80, 28, 1f, attack: 0.002f, decay: 3);
        return b.ToClip(name, 0.85f);
    }

    /// <summary>
    /// Plays the notes, given in hertz, one step apart. Each rings for 0.35 s whatever the step, so
    /// with the short steps used here neighbouring notes overlap and blend.
    /// </summary>
    private static AudioClip Arpeggio(string name, float[] notes, float step, SynthWave wave)
    {
        // The last note starts one step before step * notes.Length, so one step of room remains
        // after it ends. For "heal" it starts at 0.24 s and ends at 0.59 s in a buffer of 0.67 s.
        var b = new SynthBuffer(step * notes.Length + 0.35f);
        for (var i = 0; i < notes.Length; i++)
            b.Tone(i * step, 0.35f, notes[i], notes[i], 0.45f, wave, attack: 0.003f, decay: 4);
        return b.ToClip(name, 0.55f);
    }

    /// <summary>
    /// Plays every note but the last as a quick run, then turns the last one into a held chord. It
    /// needs at least one note, because the chord is built on notes[last]; a single note gives the
    /// chord alone.
    /// </summary>
    private static AudioClip Fanfare(string name, float[] notes, float step)
    {
        var last = notes.Length - 1;
        // The chord starts at step * last and lasts 0.9 s, so it ends with the buffer. For "level
        // up" that is 0.33 s plus 0.9 s, or 1.23 s.
        var b = new SynthBuffer(step * last + 0.9f);
        // Each note of the run lasts 1.2 steps and so overlaps the next by a fifth of a step,
        // which leaves no gap between them.
        for (var i = 0; i < last; i++)
            b.Tone(i * step, step * 1.2f, notes[i], notes[i], 0.45f, SynthWave.Square, attack: 0.004f, decay: 1.5f);
        // The factors 1.26 and 1.5 add roughly a major third and a fifth above the root: 1046.5 Hz
        // gains about 1319 and 1570 Hz.
        foreach (var f in new[] { notes[last], notes[last] * 1.26f, notes[last] * 1.5f })
            b.Tone(last * step, 0.9f, f, f, 0.3f, SynthWave.Triangle, attack: 0.004f, decay: 2.5f);
        return b.ToClip(name, 0.6f);
    }

    /// <summary>
    /// Repeats a falling triangle tone with a short noise tap on its front. The 0.12 s tone is
    /// shorter than the 0.16 s gap of the build sound, so its three knocks stay separate, each
    /// sliding from 180 to 108 Hz.
    /// </summary>
    private static AudioClip Knocks(string name, int count, float gap, float hz, int seed)
    {
        var b = new SynthBuffer(count * gap + 0.15f);
        for (var i = 0; i < count; i++)
            b.Tone(i * gap, 0.12f, hz, hz * 0.6f, 0.9f, SynthWave.Triangle, attack: 0.001f, decay: 6)
                .Noise(i * gap, 0.05f, 0.5f, 0.4f, attack: 0.001f, decay: 5, seed: seed + i);
        return b.ToClip(name, 0.7f);
    }

    /// <summary>
    /// The seed comes before the pitch here, unlike in the other helpers. Both are given as whole
    /// numbers, so swapping them would still compile and change the sound. The tone falls by an
    /// octave, from 140 to 70 Hz for "hit 1".
    /// </summary>
    private static AudioClip Hit(string name, int seed, float hz) =>
        new SynthBuffer(0.18f)
            .Noise(0, 0.12f, 0.8f, 0.3f, attack: 0.001f, decay: 6, seed: seed)
            .Tone(0, 0.15f, hz, hz * 0.5f, 0.8f, attack: 0.001f, decay: 4).ToClip(name, 0.65f);

    /// <summary>
    /// Serves both zombie voices and dog growls; the pitch range, length and attack make the
    /// difference. The release takes 40% of the length, so a longer attack leaves less steady sound
    /// between: "zombie groan 1" has 0.25 s of attack and 0.44 s of release in 1.1 s.
    /// </summary>
    private static AudioClip Growl(string name, float seconds, float fromHz, float toHz, int seed, float attack = 0.05f)
    {
        // The second voice starts 2% above the first and ends 3% below it, so the two cross on the
        // way. For 95 to 75 Hz it runs from 96.9 to 72.75 Hz.
        var b = new SynthBuffer(seconds);
        // Two slightly detuned rough voices and breath give the moan its throat.
        b.Tone(0, seconds, fromHz, toHz, 0.5f, SynthWave.Saw, attack: attack, release: seconds * 0.4f)
            .Tone(0, seconds, fromHz * 1.02f, toHz * 0.97f, 0.4f, SynthWave.Triangle, attack: attack, release: seconds * 0.4f)
            .Noise(0, seconds, 0.35f, 0.08f, attack: attack, decay: 1, release: seconds * 0.4f, seed: seed);
        return b.ToClip(name, 0.6f);
    }

    /// <summary>
    /// The direction of the glide decides the character: the yelps rise, while the barks and
    /// whimpers fall. The length comes after the two pitches here but before them in Growl, and
    /// since all three are floats the compiler will not catch a mix-up.
    /// </summary>
    private static AudioClip Bark(string name, float fromHz, float toHz, float seconds, int seed) =>
        new SynthBuffer(seconds + 0.05f)
            .Tone(0, seconds, fromHz, toHz, 0.6f, SynthWave.Saw, attack: 0.005f, decay: 3)
            .Noise(0, seconds, 0.4f, 0.3f, attack: 0.005f, decay: 4, seed: seed).ToClip(name, 0.6f);
}

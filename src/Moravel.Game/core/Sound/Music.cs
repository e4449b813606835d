using Moravel.Engine.Audio;

namespace Moravel.Game.Core.Sound;

/// <summary>
/// The two music loops, composed in code: a calm minor-key walk for the map and a driving beat for the battle. Both
/// are eight seconds (four bars at 120 beats a minute) and every note ends inside the loop, so the loop joins cleanly.
/// </summary>
public static class Music
{
    private const float Beat = 0.5f;
    private const float Bar = Beat * 4;
    private const float LoopSeconds = Bar * 4;

    // Chord roots and tones as note numbers (69 = A4).
    private static readonly int[][] MapChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]]; // Am F C G
    private static readonly int[][] BattleChords = [[57, 60, 64], [57, 60, 64], [53, 57, 60], [52, 56, 59]]; // Am Am F E

    /// <summary>The map's loop.</summary>
    public static AudioClip MapLoop()
    {
        var b = new SynthBuffer(LoopSeconds);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = MapChords[bar];
            var t = bar * Bar;
            foreach (var note in chord)
                b.Tone(t, Bar - 0.02f, Hz(note), Hz(note), 0.11f, SynthWave.Triangle, attack: 0.35f, release: 0.45f);
            b.Tone(t, Beat * 1.8f, Hz(chord[0] - 24), Hz(chord[0] - 24), 0.5f, attack: 0.01f, decay: 2.5f);
            b.Tone(t + 2 * Beat, Beat * 1.8f, Hz(chord[0] - 24), Hz(chord[0] - 24), 0.4f, attack: 0.01f, decay: 2.5f);
            // A plucked arpeggio over the pad: up the chord and back, in eighths.
            int[] pattern = [0, 1, 2, 1, 2, 1, 0, 1];
            for (var i = 0; i < 8; i++)
            {
                var n = chord[pattern[i]] + 12;
                b.Tone(t + i * Beat / 2, 0.4f, Hz(n), Hz(n), i % 2 == 0 ? 0.22f : 0.15f, SynthWave.Triangle, attack: 0.003f, decay: 5);
            }
            for (var i = 0; i < 4; i++)
                b.Noise(t + i * Beat + Beat / 2, 0.05f, 0.06f, 0.95f, attack: 0.001f, decay: 6, seed: 200 + bar * 4 + i);
        }
        return b.ToClip("map music", 0.45f);
    }

    /// <summary>The battle's loop.</summary>
    public static AudioClip BattleLoop()
    {
        var b = new SynthBuffer(LoopSeconds);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = BattleChords[bar];
            var t = bar * Bar;
            for (var beat = 0; beat < 4; beat++)
            {
                var tb = t + beat * Beat;
                b.Tone(tb, 0.22f, 140, 42, 1f, attack: 0.001f, decay: 4);
                if (beat is 1 or 3)
                    b.Noise(tb, 0.2f, 0.55f, 0.45f, attack: 0.001f, decay: 6, seed: 300 + bar * 4 + beat)
                        .Tone(tb, 0.1f, 200, 160, 0.3f, SynthWave.Triangle, attack: 0.001f, decay: 5);
                for (var s = 0; s < 4; s++)
                    b.Noise(tb + s * Beat / 4, 0.04f, s % 2 == 0 ? 0.09f : 0.05f, 1f, attack: 0.0005f, decay: 7, seed: 400 + bar * 16 + beat * 4 + s);
            }
            // Driving bass in eighths, a fifth on the last two.
            for (var i = 0; i < 8; i++)
            {
                var n = (i >= 6 ? chord[2] : chord[0]) - 24;
                b.Tone(t + i * Beat / 2, Beat / 2 - 0.02f, Hz(n), Hz(n), 0.45f, SynthWave.Saw, attack: 0.003f, decay: 3);
            }
            // Stabs on the first beat and the "and" of the third.
            foreach (var at in new[] { 0f, 2.5f * Beat })
                foreach (var note in chord)
                    b.Tone(t + at, 0.3f, Hz(note + 12), Hz(note + 12), 0.1f, SynthWave.Square, attack: 0.003f, decay: 4);
        }
        // A tense sustained high note over the last bar leads back into the first.
        b.Tone(3 * Bar, Bar - 0.05f, Hz(76), Hz(77), 0.08f, SynthWave.Triangle, attack: 0.6f, release: 0.3f);
        return b.ToClip("battle music", 0.5f);
    }

    private static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}

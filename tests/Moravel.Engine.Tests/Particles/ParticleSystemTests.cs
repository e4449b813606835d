/*
 * Checks how a ParticleSystem emits, ages and ends its particles when a HeadlessHost steps it at
 * 0.05 s a frame. Make builds the effect on an inactive object and then activates it, and the
 * tests read the live count and the IsPlaying and IsAlive states after a chosen number of steps.
 * Most settings use equal minimum and maximum values, which takes chance out of the counts.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Particles;

namespace Moravel.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (HeadlessHost host, ParticleSystem ps) Make(ParticleSettings settings, bool playOnActivate = true)
    {
        var host = new HeadlessHost(frameSeconds: 0.05);
        var o = host.Scene.CreateObject("fx");
        // The object is off while it is set up, so that activation finds Settings and
        // PlayOnActivate already in place.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Settings = settings;
        ps.PlayOnActivate = playOnActivate;
        o.SetActive(true);
        return (host, ps);
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_the_effect_then_ends()
    {
        var (host, ps) = Make(new ParticleSettings { Burst = 10, Duration = 0.2f, MinLifetime = 0.5f, MaxLifetime = 0.5f });
        host.Step();
        Assert.Equal(10, ps.ParticleCount);
        host.Step(4); // 0.25 s: the run is over, the particles still fly
        // IsPlaying covers the emitting run of 0.2 s, while IsAlive holds until the last particle
        // is gone. At 0.25 s the two differ.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        host.Step(6); // past 0.5 s of life
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    /// <summary>
    /// Expected counts are rate × duration held to the pool: 20 × 1 = 20, 100 × 1 held to 30, and
    /// 10 × 0.5 = 5. Lifetimes of 5 s outlast the 1.2 s run, so no particle dies and the count
    /// equals what was emitted.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f, 64, 20)]
    [InlineData(100f, 1f, 30, 30)] // the pool caps what is alive
    [InlineData(10f, 0.5f, 64, 5)] // emission stops with the run
    public void The_rate_emits_over_the_duration_within_the_pool(float rate, float duration, int max, int expected)
    {
        var (host, ps) = Make(new ParticleSettings { Rate = rate, Duration = duration, MinLifetime = 5f, MaxLifetime = 5f, MaxParticles = max });
        host.Step(24); // 1.2 s
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Stop_play_clear_and_loop()
    {
        var (host, ps) = Make(new ParticleSettings { Loop = true, Duration = 0.5f, Burst = 3, Rate = 10f, MinLifetime = 3f, MaxLifetime = 3f });
        host.Step(20); // 1 s: bursts at 0, 0.5 (and 1.0) and 10 a second
        Assert.True(ps.IsPlaying);
        // About 10 from the rate plus two or three bursts of 3 gives 16 to 19; the lower limit
        // leaves some slack.
        Assert.InRange(ps.ParticleCount, 14, 19);
        ps.Stop();
        var left = ps.ParticleCount;
        host.Step(4);
        // No particle has reached its 3 s lifetime yet, so an unchanged count shows that emission
        // stopped and that Stop alone keeps the living ones.
        Assert.Equal(left, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Step();
        // One frame of the rate is 10 × 0.05 = 0.5 of a particle, so only the burst shows.
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Size_colour_gravity_and_scale_follow_the_settings()
    {
        var settings = new ParticleSettings
        {
            Burst = 1, MinLifetime = 1f, MaxLifetime = 1f, MinSpeed = 0f, MaxSpeed = 0f, Gravity = new Vector3(0, -10, 0),
            StartSize = 1f, EndSize = 3f, StartColor = Color.White, EndColor = Color.Black.WithAlpha(0f),
        };
        // Starting is held back so that both scales are set before the particle is born.
        var (host, ps) = Make(settings, playOnActivate: false);
        ps.Transform.LocalScale = new Vector3(2f);
        ps.Scale = 0.5f;
        ps.Play();
        host.Step(10); // 0.5 s
        var p = ps.Particles[0];
        ps.Evaluate(p, out var size, out var color);
        Assert.Equal(2f, size, 2); // half-way from 1 to 3, times 2 × 0.5
        Assert.Equal(0.5f, color.R, 2);
        // A free fall gives ½ × 10 × 0.5² = 1.25 units; the limit of 1 leaves room for stepping
        // error.
        Assert.True(p.Position.Y < -1f); // fell
    }

    [Fact]
    public void Broken_settings_are_made_safe_and_a_finished_effect_can_remove_its_object()
    {
        var (host, ps) = Make(new ParticleSettings { Burst = -5, Rate = float.NaN, MinLifetime = -1f, MaxParticles = 0, Duration = 0f });
        host.Step(3);
        // A pool of 0 is raised to 1, while the negative burst and the NaN rate emit nothing.
        Assert.Equal(1, ps.Settings.MaxParticles);
        Assert.Equal(0, ps.ParticleCount);

        var (h2, fx) = Make(ParticlePresets.ImpactSparks);
        fx.DestroyWhenFinished = true;
        // The preset has 20 × 0.05 = 1 s to finish, so a longer ImpactSparks would break this
        // check.
        h2.Step(20);
        Assert.True(fx.SceneObject.IsDestroyed);
    }
}

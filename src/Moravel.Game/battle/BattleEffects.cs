using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Overlays;
using Moravel.Engine.Particles;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>The visual effects of a battle.</summary>
public enum BattleEffect
{
    ZombieSpawn,
    Impact,
    ImpactMatching,
    GrenadeExplosion,
    BarrierExplosion,
    Heal,
    Shield,
    PrecisionStrike,
    Infected,
    ToxicSplash,
    PriestCast,
    MuzzleFlash,
    ExplosionSmoke,
    ShockRing,
    SurfaceImpact,
}

/// <summary>
/// The battle's effects: pooled particle systems for muzzle flashes, impacts, blasts, heal, spawn and bile, the
/// critical-hit floaters, the enemies' health bars and the focus marker under the marked enemy.
/// </summary>
public class BattleEffects : Component
{
    /// <summary>Most systems of one kind alive at once; the oldest is reused beyond it.</summary>
    public const int PoolPerKind = 8;

    /// <summary>Effects played since the battle began, by kind.</summary>
    public readonly Dictionary<BattleEffect, int> played = [];

    /// <summary>Floaters shown since the battle began.</summary>
    public int floaters;

    /// <summary>Bullets in flight.</summary>
    public readonly HashSet<FriendlyProjectile> bullets = [];

    private readonly Dictionary<BattleEffect, List<ParticleSystem>> _pools = [];
    private readonly Dictionary<BattleEnemy, WorldBar> _bars = [];
    private readonly List<BattleEnemy> _gone = [];
    private SceneObject? _focusMarker;

    /// <summary>"CRITICAL!": two thirds of a second, fading in and out along a sine while it rises a tenth of a unit.</summary>
    public static readonly FloaterStyle CriticalStyle = FloaterStyle.Default with
    {
        Size = 40f, Color = new Color(1f, 0.84f, 0.2f), OutlineColor = new Color(0.35f, 0.08f, 0.02f, 0.95f), Outline = 2.5f,
        Duration = 1f / 1.5f, Rise = 0f, Pop = 0f, SineFade = true, WorldRise = 0.1f,
    };

    /// <summary>The particle tuning of each effect.</summary>
    public static ParticleSettings SettingsFor(BattleEffect effect) => effect switch
    {
        BattleEffect.ZombieSpawn => ParticlePresets.SpawnPuff,
        BattleEffect.Impact => ParticlePresets.ImpactSplat with { Burst = 7, StartSize = 0.09f },
        BattleEffect.ImpactMatching => ParticlePresets.ImpactSparks with { Burst = 14 },
        BattleEffect.GrenadeExplosion => ParticlePresets.Explosion,
        BattleEffect.BarrierExplosion => ParticlePresets.Explosion with { StartColor = new Color(1f, 0.9f, 0.75f) },
        BattleEffect.ExplosionSmoke => ParticlePresets.ExplosionSmoke,
        BattleEffect.ShockRing => ParticlePresets.ShockRing,
        BattleEffect.Heal => ParticlePresets.Heal,
        BattleEffect.Shield => ParticlePresets.Shield with { Loop = false, Duration = 1.5f },
        BattleEffect.PrecisionStrike => ParticlePresets.ShockRing with { StartColor = new Color(1f, 0.35f, 0.25f, 0.9f) },
        BattleEffect.Infected => ParticlePresets.Infection with { Loop = false, Duration = 2f },
        BattleEffect.ToxicSplash => ParticlePresets.ToxicSplash,
        BattleEffect.PriestCast => ParticlePresets.Cast,
        BattleEffect.MuzzleFlash => ParticlePresets.MuzzleFlash,
        // A bullet striking the ground, a cover or a prop: a few pale sparks and grit.
        BattleEffect.SurfaceImpact => ParticlePresets.ImpactSparks with
        {
            Burst = 6, MaxSpeed = 4.5f, StartColor = new Color(1f, 0.97f, 0.85f), MidColor = new Color(0.85f, 0.78f, 0.62f),
            EndColor = new Color(0.55f, 0.5f, 0.42f, 0f), Additive = false,
        },
        _ => ParticlePresets.SpawnPuff,
    };

    public virtual void Play(BattleEffect effect, Vector3 at, float scale) => Play(effect, at, scale, null);

    private ParticleSystem Play(BattleEffect effect, Vector3 at, float scale, Vector3? facing)
    {
        played[effect] = played.GetValueOrDefault(effect) + 1;
        var system = Take(effect);
        system.Transform.Position = at;
        if (facing is { } f && f.LengthSquared() > 1e-8f) system.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(f), Vector3.UnitY);
        system.Scale = EffectScale(effect, scale);
        system.Play();
        if (effect is BattleEffect.GrenadeExplosion or BattleEffect.BarrierExplosion)
        {
            Play(BattleEffect.ExplosionSmoke, at, scale);
            Play(BattleEffect.ShockRing, at + new Vector3(0, 0.05f, 0), scale);
        }
        return system;
    }

    /// <summary>Sizes are tuned for the battle's camera; the rules' scales are kept in proportion.</summary>
    private static float EffectScale(BattleEffect effect, float scale) => effect switch
    {
        BattleEffect.GrenadeExplosion or BattleEffect.BarrierExplosion or BattleEffect.ExplosionSmoke or BattleEffect.ShockRing => scale * 3.4f,
        BattleEffect.Impact or BattleEffect.ImpactMatching or BattleEffect.SurfaceImpact => Math.Clamp(scale * 4f, 0.6f, 1.4f),
        BattleEffect.MuzzleFlash => scale * 4f,
        BattleEffect.Heal => Math.Max(scale * 4f, 0.8f),
        _ => scale,
    };

    private ParticleSystem Take(BattleEffect effect)
    {
        if (!_pools.TryGetValue(effect, out var pool)) _pools[effect] = pool = [];
        ParticleSystem? oldest = null;
        foreach (var p in pool)
        {
            if (p.IsDestroyed) continue;
            if (!p.IsAlive) return p;
            if (oldest == null || p.Time > oldest.Time) oldest = p;
        }
        if (pool.Count < PoolPerKind || oldest == null)
        {
            pool.RemoveAll(p => p.IsDestroyed);
            var o = SceneObject.World.CreateObject("Effect_" + effect, SceneObject);
            var system = o.AddComponent<ParticleSystem>();
            system.PlayOnActivate = false;
            system.Settings = SettingsFor(effect);
            pool.Add(system);
            return system;
        }
        oldest.Clear();
        return oldest;
    }

    /// <summary>Number of pooled particle systems playing or fading now.</summary>
    public int LiveSystems => _pools.Values.Sum(p => p.Count(s => !s.IsDestroyed && s.IsAlive));

    public virtual void MuzzleFlash(FriendlyBattleSoldier soldier, Vector3 at, Vector3 direction, float scale) =>
        Play(BattleEffect.MuzzleFlash, at + direction * 0.12f, scale, direction);

    public virtual void Floater(string text, Vector3 at)
    {
        floaters++;
        Engine.WorldOverlays.ShowFloater(at, text, CriticalStyle);
    }

    public virtual void TrackBullet(FriendlyProjectile bullet, bool inFlight)
    {
        if (inFlight) bullets.Add(bullet);
        else bullets.Remove(bullet);
    }

    /// <summary>Gives an enemy its health bar over the head, and the green haze under infected kinds.</summary>
    public virtual void AttachEnemy(BattleEnemy enemy, bool castShadows)
    {
        var bar = enemy.SceneObject.AddComponent<WorldBar>();
        bar.Target = enemy.animationController?.Head;
        bar.WorldOffset = new Vector3(0, 0.22f, 0);
        bar.Size = enemy.zombieType is >= ZombieType.BossButcher and <= ZombieType.BossLumberjack ? new Vector2(110, 13) : new Vector2(64, 9);
        bar.ReferenceDistance = 9f;
        bar.FillColor = new Color(0.9f, 0.22f, 0.18f);
        bar.LowFillColor = new Color(1f, 0.55f, 0.15f);
        bar.IconScale = 2.4f;
        _bars[enemy] = bar;
        if (ZombiesController.IsInfectedZombieType(enemy.zombieType))
        {
            var o = SceneObject.World.CreateObject("InfectedHaze", enemy.SceneObject);
            o.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            var haze = o.AddComponent<ParticleSystem>();
            haze.Settings = ParticlePresets.Infection;
            haze.PlayOnActivate = true;
        }
    }

    /// <summary>
    /// The mark of the marked enemy: a red ring on the ground under a zombie; before a raider, who stands behind his
    /// barricade, half as large, upright and facing the squad at four fifths of his height and as far in front of him.
    /// </summary>
    public virtual void ShowFocusMarker(BattleEnemy enemy, bool shown)
    {
        if (!shown)
        {
            if (_focusMarker != null && _focusMarker.Parent == enemy.SceneObject)
            {
                _focusMarker.Destroy();
                _focusMarker = null;
            }
            return;
        }
        _focusMarker?.Destroy();
        var o = SceneObject.World.CreateObject("FocusMarker", enemy.SceneObject);
        if (enemy is BattleEnemyRaider)
        {
            float c = 0.8f * (enemy.hitCollider?.Height ?? 2f);
            o.Transform.LocalPosition = new Vector3(0, c, c);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            o.Transform.LocalScale = new Vector3(0.5f);
        }
        else
        {
            o.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = BattleFigures.FocusRingMesh;
        r.Material = BattleFigures.GlowMaterial;
        r.CastShadows = false;
        _focusMarker = o;
    }

    protected override void OnAfterFrame()
    {
        foreach (var (enemy, bar) in _bars)
        {
            if (enemy.IsDestroyed || bar.IsDestroyed)
            {
                _gone.Add(enemy);
                continue;
            }
            var hud = enemy.battleEnemyHud;
            if (bar.Icons == null && hud != null) bar.Icons = BattleEnemyIcons.Badges(hud.marks);
            bar.Fill = hud != null ? hud.fill / 100f : enemy.currentHealth / Math.Max(enemy.maxHealth, 1f);
            // An unhurt enemy shows its kind's badges without the bar.
            bar.Visible = !enemy.death;
            bar.IconsOnly = !(hud?.bgShown ?? true) || bar.Fill >= 1f && bar.TrailFill >= 1f;
        }
        foreach (var e in _gone) _bars.Remove(e);
        _gone.Clear();
    }

    public virtual void Clear()
    {
        played.Clear();
        floaters = 0;
        bullets.Clear();
        _bars.Clear();
        _focusMarker = null;
        foreach (var pool in _pools.Values)
            foreach (var p in pool)
                if (!p.IsDestroyed) p.Stop(true);
        if (SceneObject.World.Engine is { } engine) engine.WorldOverlays.ClearFloaters();
    }
}

using System.Numerics;
using Moravel.Engine;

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
}

/// <summary>
/// The battle's effects: muzzle flashes, impacts, blasts, heal and spawn puffs, critical-hit floaters, enemy health
/// bars and focus markers. The rules call it; what it draws is its own business.
/// </summary>
public class BattleEffects : Component
{
    /// <summary>Effects played since the battle began, by kind (for the overlay and for tests).</summary>
    public readonly Dictionary<BattleEffect, int> played = [];

    /// <summary>Floaters shown since the battle began.</summary>
    public int floaters;

    /// <summary>Bullets in flight.</summary>
    public readonly HashSet<FriendlyProjectile> bullets = [];

    public virtual void Play(BattleEffect effect, Vector3 at, float scale) =>
        played[effect] = played.GetValueOrDefault(effect) + 1;

    public virtual void MuzzleFlash(FriendlyBattleSoldier soldier, Vector3 at, Vector3 direction, float scale)
    {
    }

    public virtual void Floater(string text, Vector3 at) => floaters++;

    public virtual void TrackBullet(FriendlyProjectile bullet, bool inFlight)
    {
        if (inFlight) bullets.Add(bullet);
        else bullets.Remove(bullet);
    }

    public virtual void AttachEnemy(BattleEnemy enemy, bool castShadows)
    {
    }

    public virtual void ShowFocusMarker(BattleEnemy enemy, bool shown)
    {
    }

    public virtual void Clear()
    {
        played.Clear();
        floaters = 0;
        bullets.Clear();
    }
}

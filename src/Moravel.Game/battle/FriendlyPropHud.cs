using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Overlays;

namespace Moravel.Game.Battle;

/// <summary>
/// The small health bar over a placed prop: hidden while the prop is unhurt and once it is spent, its fill easing
/// towards the share of health left.
/// </summary>
public sealed class FriendlyPropHud : Component
{
    public FriendlyBattleSoldierProp? friendlyProp;

    /// <summary>The fill's width, 0 to 100.</summary>
    public float width = 100f;

    public bool shown;

    private WorldBar? _bar;

    public void Setup(FriendlyBattleSoldierProp prop, float height)
    {
        friendlyProp = prop;
        _bar = SceneObject.AddComponent<WorldBar>();
        _bar.WorldOffset = new Vector3(0, height, 0);
        _bar.Size = new Vector2(60, 9);
        _bar.ReferenceDistance = 9f;
        _bar.FillColor = new Color(0.32f, 0.78f, 0.36f);
        _bar.LowFillColor = new Color(1f, 0.62f, 0.18f);
        _bar.Visible = false;
    }

    /// <summary>One frame of the bar (also called by tests with their own frame time).</summary>
    public void Advance(float dt)
    {
        var p = friendlyProp;
        if (p == null) return;
        if (p.currentHealth == 0)
        {
            shown = false;
        }
        else
        {
            shown = p.currentHealth < p.startHealth;
            float ratio = p.startHealth > 0 ? p.currentHealth / p.startHealth : 0f;
            float target = ratio < 0 ? 0f : Math.Clamp(ratio, 0f, 1f) * 100f;
            if (width != target) width = Math.Clamp(width + (target - width) * Math.Clamp(5f * dt, 0f, 1f), 0f, 100f);
        }
        if (_bar != null)
        {
            _bar.Visible = shown;
            _bar.Fill = width / 100f;
        }
    }

    protected override void OnFrame() => Advance(Engine.Time.DeltaTime);
}

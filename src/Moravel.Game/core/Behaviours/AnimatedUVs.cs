using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core.Behaviours;

/// <summary>Scrolls its renderer's texture sideways at <see cref="scrollSpeed"/> texture widths a second.</summary>
public sealed class AnimatedUVs : Component
{
    public float scrollSpeed = 0.5f;
    public MeshRenderer? rend;

    protected override void OnStarted()
    {
        rend = GetComponent<MeshRenderer>();
        // The renderer's own material is changed, not the shared one.
        if (rend?.Material != null) rend.Material = rend.Material.Clone();
    }

    protected override void OnFrame()
    {
        if (rend?.Material == null) return;
        rend.Material.MainTextureOffset = new Vector2((float)(Engine.Time.Time * scrollSpeed), 0);
    }
}

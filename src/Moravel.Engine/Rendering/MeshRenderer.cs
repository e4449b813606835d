namespace Moravel.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Whether the object casts shadows; kept for the game's shadow switch, not drawn yet.</summary>
    public bool CastShadows { get; set; } = true;

    protected internal override void OnActivated() => Engine.Renderers.Add(this);

    protected internal override void OnDeactivated() => Engine.Renderers.Remove(this);
}

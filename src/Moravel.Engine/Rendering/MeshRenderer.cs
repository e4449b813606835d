namespace Moravel.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Whether the object throws a floor shadow when the light casts them (<see cref="Light.Shadows"/>).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Called before the mesh is drawn, so a mesh built from a pose is only rebuilt when something draws it.</summary>
    internal Action? PrepareMesh;

    internal override void ResetCopiedState() => PrepareMesh = null;

    protected internal override void OnActivated() => Engine.Renderers.Add(this);

    protected internal override void OnDeactivated() => Engine.Renderers.Remove(this);
}

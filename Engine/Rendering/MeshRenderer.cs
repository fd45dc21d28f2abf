/*
 * Lists itself in its world's render scene only while enabled, and works out its bounds anew at
 * each read.
 */
namespace Orvex.Engine;

/// <summary>Draws a built-in shape or a mesh asset with the renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType primitive = PrimitiveType.Box;
    public Mesh? mesh;

    /// <summary>
    /// Mesh without an asset falls back to the unit box; with one, each read scans its vertices.
    /// </summary>
    public Bounds localBounds => primitive == PrimitiveType.Mesh && mesh != null ? mesh.bounds : Mesh.PrimitiveBounds(primitive);

    public override Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    protected internal override void OnEnabled() => RenderScene.Add(RenderScene.Of(world).meshRenderers, this);

    protected internal override void OnDisabled() => RenderScene.Remove(RenderScene.Of(world).meshRenderers, this);
}

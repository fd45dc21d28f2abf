using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Base of everything drawn with materials. The content sets <see cref="sharedMaterials"/>; the first
/// read of <see cref="materials"/> gives the renderer its own copies, so changing them affects only it.
/// </summary>
public abstract class Renderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    public bool castShadows = true;

    /// <summary>Set by a <see cref="SquashStretch"/> above or on this object while it is enabled.</summary>
    [NotContent]
    public SquashStretch? deformer;

    private bool _ownsMaterials;

    /// <summary>The matrix the renderer is drawn with: its transform, then the deformer's squash or stretch.</summary>
    public Matrix4x4 drawMatrix
    {
        get
        {
            Matrix4x4 m = transform.localToWorldMatrix;
            SquashStretch? d = deformer;
            return d != null && d.isActiveAndEnabled ? m * d.deformation : m;
        }
    }

    /// <summary>The renderer's own material instances (copied from the shared ones on first use).</summary>
    public Material[] materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                var copies = new Material[sharedMaterials.Length];
                for (int i = 0; i < copies.Length; i++)
                {
                    copies[i] = new Material(sharedMaterials[i]);
                }
                sharedMaterials = copies;
                _ownsMaterials = true;
            }
            return sharedMaterials;
        }
        set
        {
            sharedMaterials = value;
            _ownsMaterials = true;
        }
    }

    public Material? material
    {
        get
        {
            Material[] m = materials;
            return m.Length > 0 ? m[0] : null;
        }
        set
        {
            if (value == null)
            {
                return;
            }
            Material[] m = materials;
            if (m.Length == 0)
            {
                materials = new[] { value };
            }
            else
            {
                m[0] = value;
            }
        }
    }

    public Material? sharedMaterial => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds bounds { get; }
}

using System.Numerics;
using Orvex.Engine;

namespace Orvex;

public static class OvMeshFilterExtensions
{
    /// <summary>The size of the mesh's bounds in world units (scaled by the object's lossy scale).</summary>
    public static Vector3 GetRealSize(this MeshRenderer meshFilter) => meshFilter.localBounds.size * meshFilter.transform.lossyScale;
}

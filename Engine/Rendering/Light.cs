using System.Numerics;

namespace Orvex.Engine;

public enum LightType
{
    Directional = 0,
}

/// <summary>A light; the first enabled directional one is the sun, shining along its transform's forward.</summary>
public sealed class Light : Component
{
    public LightType lightType = LightType.Directional;
    public Color color = new(0.80f, 0.76f, 0.68f);
    public float intensity = 1f;
    public bool castShadows = true;

    /// <summary>The direction the light travels, normalised.</summary>
    public Vector3 direction => Vector3.Normalize(transform.forward);

    protected internal override void OnEnabled() => RenderScene.Add(RenderScene.Of(world).lights, this);

    protected internal override void OnDisabled() => RenderScene.Remove(RenderScene.Of(world).lights, this);
}

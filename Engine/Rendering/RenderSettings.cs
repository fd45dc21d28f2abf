namespace Orvex.Engine;

public enum ShadowStyle
{
    None = 0,
    /// <summary>A soft dark disc on the ground under each caster; shrinks and fades with height.</summary>
    Blob = 1,
    /// <summary>A shadow map from the sun (sharper, far more expensive on software renderers).</summary>
    Map = 2,
}

/// <summary>The scene's sky, ambient light, fog and shadow style (one per scene; defaults when there is none).</summary>
public sealed class RenderSettings : Component
{
    public Color skyTop = new(64 / 255f, 150 / 255f, 1f);
    public Color skyHorizon = new(1f, 196 / 255f, 214 / 255f);
    public Color ambientSky = new(0.50f, 0.55f, 0.70f);
    public Color ambientGround = new(0.36f, 0.32f, 0.38f);

    /// <summary>Fog fades to the sky's horizon colour between these distances from the eye.</summary>
    public float fogStart = 18f;
    public float fogEnd = 70f;

    /// <summary>Strength of the soft light on silhouettes (0 = none).</summary>
    public float rimStrength = 0.35f;

    public ShadowStyle shadows = ShadowStyle.Blob;

    /// <summary>Ground height the blob shadows lie on.</summary>
    public float groundHeight;

    protected internal override void OnEnabled() => RenderScene.Add(RenderScene.Of(world).settings, this);

    protected internal override void OnDisabled() => RenderScene.Remove(RenderScene.Of(world).settings, this);
}

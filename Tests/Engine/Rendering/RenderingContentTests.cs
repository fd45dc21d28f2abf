/*
 * Loads an effect template from the test fixtures, instantiates it and checks that settings,
 * curves and references arrive in the copy. The expected numbers mirror the Burst fixture, so the
 * two must change together.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Rendering;

public class RenderingContentTests
{
    [Fact]
    public void EffectTemplate_LoadsAndInstantiates_WithItsCurvesShapesAndReferences()
    {
        using var t = new TestWorld(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Rendering"));
        SceneObject template = t.world.resources.LoadTemplateRoot("Prefabs/Burst")!;
        SceneObject burst = t.world.Instantiate(template);

        ParticleSystem ps = burst.GetComponent<ParticleSystem>()!;
        Assert.False(ps.isPlaying);
        Assert.Equal(new Vector2(4f, 7f), ps.startSpeed);
        Assert.Equal((ParticleShapeType.Sphere, true), (ps.shape.shapeType, ps.shape.emitFromEdge));
        Assert.Equal((ParticleBlend.Additive, ParticleRenderMode.Stretched, ParticleSpace.World), (ps.blend, ps.renderMode, ps.simulationSpace));
        Assert.Equal(0.6f, ps.sizeOverLifetime.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, ps.colorOverLifetime.Evaluate(0.5f).a, 2);
        // The copy needs its own shape object; if it were shared, changing one instance would
        // change the template too.
        Assert.NotSame(template.GetComponent<ParticleSystem>()!.shape, ps.shape);

        ps.Play();
        // Playback starts only with the explicit Play, and the fixture's particles are out after a
        // single step.
        t.Step();
        Assert.Equal(24, ps.particleCount);

        VirtualCamera v = burst.GetComponent<VirtualCamera>()!;
        // References inside the template must lead to the copy's own child, not to the template's.
        Assert.Same(burst.transform.Find("Child"), v.follow);
        Assert.Same(burst.GetComponent<CameraNoise>(), v.noise);
        TrailRenderer trail = burst.GetComponent<TrailRenderer>()!;
        Assert.False(trail.emitting);
        Assert.Equal(RenderMode.Transparent, trail.sharedMaterial!.renderMode);
    }
}

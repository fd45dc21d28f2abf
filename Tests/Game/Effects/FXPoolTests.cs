/*
 * Checks how FXPool hands out copies of a visual effect, using the court's landing and hit effects
 * as templates. A copy that has played out is switched off but kept, and a later Spawn may show it
 * again with a new place, parent and scale. The tests step time past the play time to let copies
 * come to rest, or destroy the parent to see which copies survive.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Characters;

namespace Orvex.Tests.Game.Effects;

public class FXPoolTests
{
    [Fact]
    public void AnEffectThatPlayedOut_IsShownAgainForTheNextSpawn_AtTheNewPoseAndTemplateScale()
    {
        using var court = new Court();
        SceneObject template = court.manager.landFX!;
        SceneObject first = FXPool.Spawn(template, new Vector3(1, 0, 1), Quaternion.Identity, null);
        // Changes the copy's scale so that the check further down shows whether Spawn puts the
        // template's scale back.
        first.transform.localScale = Vector3.One;
        ParticleSystem dust = first.GetComponentInChildren<ParticleSystem>()!;
        court.Step(3);
        Assert.True(dust.particleCount > 0);
        // The first copy is still playing here, so the pool must not hand it out and has to give a
        // different one.
        SceneObject second = FXPool.Spawn(template, new Vector3(2, 0, 2), Quaternion.Identity, null);
        Assert.NotSame(first, second);

        court.StepSeconds(1f);
        Assert.False(first.activeSelf);
        Assert.True(EngineObject.Alive(first));

        SceneObject again = FXPool.Spawn(template, new Vector3(5, 0, 5), MathX.Euler(-90, 0, 0), court.map.transform);
        // Both copies are at rest by now, and the test leaves open which of them comes back.
        Assert.True(again == first || again == second);
        Assert.True(again.activeSelf);
        Assert.Same(court.map.transform, again.transform.parent);
        Assert.Equal(new Vector3(5, 0, 5), again.transform.position);
        Assert.Equal(template.transform.localScale, again.transform.localScale);
        court.Step(3);
        Assert.True(again.GetComponentInChildren<ParticleSystem>()!.particleCount > 0, "plays again");
    }

    [Fact]
    public void PlayedOutCopies_OutliveTheObjectTheyPlayedUnder_ButOnesDestroyedWhilePlayingAreNeverHandedOut()
    {
        using var court = new Court();
        SceneObject template = court.manager.hitFX!;
        SceneObject first = court.world.CreateObject("first");
        SceneObject rested = FXPool.Spawn(template, Vector3.Zero, Quaternion.Identity, first.transform);
        court.StepSeconds(1.2f);
        court.world.Destroy(first);
        court.Step();
        // The copy was spawned under the destroyed object, so it must have left that parent when
        // it finished playing, or it would have gone with it.
        Assert.True(EngineObject.Alive(rested));

        SceneObject second = court.world.CreateObject("second");
        SceneObject playing = FXPool.Spawn(template, Vector3.Zero, Quaternion.Identity, second.transform);
        court.world.Destroy(second);
        court.Step();
        Assert.False(EngineObject.Alive(playing));
        // No frame passes between these spawns, so no copy finishes and each call needs a further
        // one. Five in a row would bring up the destroyed copy if the pool still kept it.
        for (int i = 0; i < 5; i++)
        {
            SceneObject next = FXPool.Spawn(template, Vector3.Zero, Quaternion.Identity, null);
            Assert.True(EngineObject.Alive(next));
            Assert.NotSame(playing, next);
        }
    }
}

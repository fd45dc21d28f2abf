/*
 * Checks how a character's look changes while the court runs: blinking, palettes, temporary and
 * permanent materials, trails and afterimages. Tests of the visuals alone take an instance from
 * Skin, change it, step the court so tweens and timers advance, and then compare the materials on
 * the renderers. The hit test spawns whole characters instead and watches the world's count of
 * active tweens, and the afterimage test counts objects under the map.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class VisualsTests
{
    /// <summary>
    /// Steps once before returning, so a test starts with visuals that have already been through a
    /// frame.
    /// </summary>
    private static Visuals Skin(Court court, string path = "Skins/Blaze")
    {
        Visuals v = court.world.Instantiate(court.world.resources.Load<Visuals>(path)!, court.map.transform);
        court.Step();
        return v;
    }

    /// <summary>
    /// A lazy query: each enumeration reads the renderers again and sees their current materials.
    /// Tests that need a snapshot from before a change call ToArray.
    /// </summary>
    private static IEnumerable<Material> AllMaterials(Visuals v) =>
        v.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.materials);

    [Fact]
    public void BlinkingTwice_KeepsOneTweenPerMaterial_AndStopBlinkTurnsEveryEmissionBlack()
    {
        using var court = new Court();
        Visuals v = Skin(court);
        v.Blink(Color.white, 0.1f);
        court.Step(3);
        v.Blink(Color.white, 0.1f);
        court.Step(3);

        Material[] all = AllMaterials(v).ToArray();
        Assert.All(all, m => Assert.True(m.IsKeywordEnabled(Material.EMISSION_KEYWORD)));
        Assert.All(all, m => Assert.True(Tweens.IsTweening(m)));
        // Each material is known to be tweening, so a total equal to the number of materials means
        // exactly one tween each. A second tween left over from the first blink would push the sum
        // higher.
        int killed = all.Sum(m => Tweens.Kill(m));
        Assert.Equal(all.Length, killed);

        // The kills above ended the earlier tweens, so StopBlink needs a new blink to have
        // something to stop.
        v.Blink(Color.white, 0.1f);
        court.Step(2);
        v.StopBlink();
        Assert.All(all, m => Assert.False(Tweens.IsTweening(m)));
        Assert.All(all, m => Assert.Equal(Color.black, m.GetColor(Material.EMISSION_COLOR_PROPERTY)));
    }

    [Fact]
    public void StopBlinkWithoutABlink_OnlySetsTheEmissionToBlack()
    {
        using var court = new Court();
        Visuals v = Skin(court);
        foreach (Material m in AllMaterials(v))
        {
            // Red makes the change to black visible; the keyword check below then shows that
            // StopBlink does not switch emission on.
            m.SetColor(Material.EMISSION_COLOR_PROPERTY, new Color(1, 0, 0));
        }
        v.StopBlink();
        Assert.All(AllMaterials(v), m =>
        {
            Assert.Equal(Color.black, m.GetColor(Material.EMISSION_COLOR_PROPERTY));
            Assert.False(m.IsKeywordEnabled(Material.EMISSION_KEYWORD));
        });
    }

    [Fact]
    public void APalette_SwapsMaterialsByName_AndLeavesUnmatchedOnesAlone()
    {
        using var court = new Court();
        Visuals v = Skin(court);
        var jersey = court.world.resources.Load<Material>("Materials/Characters/BlazeJersey")!;
        var red = new Material { name = "RedJersey", color = new Color(1, 0, 0) };
        var nothing = new Material { name = "NoSuchMaterial" };
        // The second swap looks for a name no renderer carries, so its jersey must not turn up
        // anywhere.
        var chroma = new ChromaSO
        {
            materials = new[] { new ChromaSO.Swap { from = jersey, to = red }, new ChromaSO.Swap { from = nothing, to = jersey } },
        };
        string[] before = v.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterials[0].name).ToArray();

        v.SetChroma(chroma);

        string[] after = v.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterials[0].name).ToArray();
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i] == "BlazeJersey" ? "RedJersey" : before[i], after[i]);
        }
        // Without this, a skin that has no jersey at all would pass the loop above.
        Assert.Contains("RedJersey", after);

        v.UnsetChroma();
        Assert.Equal(before, v.GetComponentsInChildren<MeshRenderer>().Select(r => r.sharedMaterials[0].name).ToArray());
    }

    [Fact]
    public void ATemporaryMaterial_ComesOffAfterItsTime_AndOverwritesAPermanentChangeMadeMeanwhile()
    {
        using var court = new Court();
        Visuals v = Skin(court);
        var ghost = new Material { name = "Ghost" };
        var dead = new Material { name = "Dead" };
        string[] before = AllMaterials(v).Select(m => m.name).ToArray();

        v.ChangeMaterials(ghost, 1f);
        Assert.All(AllMaterials(v), m => Assert.Equal("Ghost", m.name));
        court.StepSeconds(0.5f);
        // Lands halfway through the ghost's 1 s. After another 0.6 s that time has run out, and
        // its end restores the materials from before the ghost, which removes this change as well.
        v.ChangeMaterials(dead);
        Assert.All(AllMaterials(v), m => Assert.Equal("Dead", m.name));
        court.StepSeconds(0.6f);

        Assert.Equal(before, AllMaterials(v).Select(m => m.name).ToArray());
    }

    [Fact]
    public void SwappingBetweenLooks_MakesEachLooksCopiesOnce_AndAllocatesNothingAfter()
    {
        using var court = new Court();
        Visuals v = Skin(court);
        var ghost = new Material { name = "Ghost" };
        var dead = new Material { name = "Dead" };
        // The 0.2 s wait is longer than the ghost's 0.1 s, so each run passes through putting the
        // ghost on, its timed removal and the change to dead.
        void Swaps()
        {
            v.ChangeMaterials(ghost, 0.1f);
            court.StepSeconds(0.2f);
            v.ChangeMaterials(dead);
        }
        // The first run makes the copies for both looks and has to stay outside the allocation
        // measurement.
        Swaps();
        Material[] first = AllMaterials(v).ToArray();
        Allocations.AssertNone(Swaps, what: "swapping looks");
        Material[] deadCopies = AllMaterials(v).ToArray();
        Assert.Equal(first, deadCopies);
        Assert.All(deadCopies, m => Assert.Equal("Dead", m.name));
        // The renderers carry copies, not the material that was passed in.
        Assert.DoesNotContain(dead, deadCopies);
    }

    [Theory]
    [InlineData("dies")]
    [InlineData("is taken off the court")]
    public void ACharacterHitAndThenGone_LeavesNoFlashRunning(string how)
    {
        using var court = new Court();
        Character hitter = court.Spawn(new Vector3(4, 0, 0), team: 2);
        Character c = court.Spawn(Vector3.Zero, team: 1);
        court.Step(5);
        // The baseline for the end of the test, taken after a few frames so that what spawning
        // itself starts has time to settle.
        int before = court.world.tweens.activeCount;
        c.TakeDamages(hitter, 1f);
        court.Step();
        // Proves that a flash is running; otherwise the final comparison would hold even if hits
        // never flashed.
        Assert.True(court.world.tweens.activeCount > before, "a hit flashes the character's materials");

        if (how == "dies")
        {
            c.TakeDamages(hitter, 1000f);
        }
        else
        {
            court.world.Destroy(c.sceneObject);
        }
        court.Step(3);

        Assert.Equal(before, court.world.tweens.activeCount);
    }

    [Fact]
    public void SetTrails_SwitchesEveryTrail()
    {
        using var court = new Court();
        Visuals v = Skin(court);
        TrailRenderer[] trails = v.GetComponentsInChildren<TrailRenderer>();
        Assert.NotEmpty(trails);
        Assert.All(trails, t => Assert.False(t.emitting));
        v.SetTrails(true);
        Assert.All(trails, t => Assert.True(t.emitting));
    }

    [Fact]
    public void AGhostTrail_LeavesAnAfterimageAtItsRate_AndPicksUpItsTimerAfterAPause()
    {
        // Each step is 0.01 s, so the step counts below read as hundredths of a second.
        using var court = new Court(frame: 1f / 100f);
        SceneObject o = court.world.CreateObject("runner", court.map.transform);
        GhostTrail trail = o.AddComponent<GhostTrail>();
        trail.visual = new SceneObject("Afterimage");
        trail.rate = 0.1f;
        trail.lifetime = 0.25f;
        int Count() => court.CountUnderMap("Afterimage");

        trail.SetActive(true);
        court.Step();
        // The first afterimage comes with the first step, without waiting for the 0.1 s interval;
        // the second needs that interval to pass.
        Assert.Equal(1, Count());
        court.Step(12);
        Assert.Equal(2, Count());
        court.Step(3);
        trail.SetActive(false);
        // 0.5 s is twice the lifetime: the existing afterimages expire and none are added while
        // the trail is inactive.
        court.Step(50);
        Assert.Equal(0, Count());

        // About 0.07 s of the timer was left: the next afterimage comes that long after reactivation.
        trail.SetActive(true);
        // No image after 0.05 s and one after 0.09 s shows that the old timer continued. A timer
        // reset to zero would show one at once, and one reset to the full 0.1 s would still show
        // none.
        court.Step(5);
        Assert.Equal(0, Count());
        court.Step(4);
        Assert.Equal(1, Count());

        // At rate zero each step leaves an image. The first 12 steps let the remaining interval
        // run out, and the 22 steps together stay under the 0.25 s lifetime, so the last ten add
        // exactly ten.
        trail.rate = 0f;
        court.Step(12);
        int n = Count();
        court.Step(10);
        Assert.Equal(n + 10, Count());
    }
}

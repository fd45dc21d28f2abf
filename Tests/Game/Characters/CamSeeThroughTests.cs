/*
 * Checks that scenery between the camera and the player's character turns transparent and comes
 * back, and that labels face away from the camera. Rig places a SeeThrough camera and a character
 * in a FlowWorld, and its Occluder method puts thin boxes at chosen fractions of the line between
 * them. Tests move the boxes or the character, step frames and look at each renderer's first
 * material. Several of them also demand that fading allocates nothing once the materials exist, so
 * the order of warm-up, Prepare and measurement matters.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.Characters;

/// <summary>
/// xunit runs the tests of one collection one after another, not in parallel.
/// </summary>
[Collection(SimulationCollection.NAME)]
public class CamSeeThroughTests
{
    private const float DT = 1f / 60f;
    /// <summary>
    /// From here to the chest at (0, 0.5, 2) the line is about 8.7 long, so a tenth of it is some
    /// 0.87 units.
    /// </summary>
    private static readonly Vector3 EYE = new(0f, 4f, -6f);
    private static readonly Vector3 CHARACTER = new(0f, 0f, 2f);

    /// <summary>
    /// Owns the FlowWorld, and with it the objects created there; each test disposes the rig to end
    /// them.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly FlowWorld flow = new();
        public readonly SeeThrough see;
        public readonly Material faded = new() { name = "Faded", renderMode = RenderMode.Transparent };
        public readonly Material opaque = new() { name = "Opaque" };
        public readonly Character character;

        public Rig()
        {
            World w = flow.t.world;
            SceneObject camera = w.CreateObject("Camera");
            camera.transform.position = EYE;
            // The camera stays inactive until the mask and both materials are set, so the
            // component never becomes active half configured.
            camera.SetActive(false);
            see = camera.AddComponent<SeeThrough>();
            see.mask = LayerMask.GetMask("Scenery");
            see.genericFadedMat = faded;
            see.genericOpaqueMat = opaque;
            camera.SetActive(true);
            character = w.CreateObject("Hero").AddComponent<Character>();
            character.transform.position = CHARACTER;
            // The character is handed over through the player; the component itself is given no
            // target.
            OVBehaviour.player.character = character;
        }

        /// <summary>A point of the line from the camera to the character's chest, at a fraction of it.</summary>
        public static Vector3 OnRay(float f) => Vector3.Lerp(EYE, CHARACTER + Vector3.UnitY * 0.5f, f);

        /// <summary>
        /// Makes a box one unit wide and high but only 0.2 deep, so that neighbours along the line
        /// do not overlap. Each gets its own "Stone" material, which lets tests tell by reference
        /// whether it was replaced. The defaults make it something that fades: a masked layer and
        /// no exempting tag.
        /// </summary>
        public MeshRenderer Occluder(string name, Vector3 at, Color color, string tag = "Untagged", string layer = "Scenery")
        {
            SceneObject o = flow.t.world.CreateObject(name);
            o.tag = tag;
            o.layer = Layers.NameToLayer(layer);
            o.transform.position = at;
            o.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.2f);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.sharedMaterials = new[] { new Material { name = "Stone", color = color } };
            return r;
        }

        public void Dispose() => flow.Dispose();
    }

    /// <summary>
    /// Counts the current thread's allocations only. The delegate passed in is created before the
    /// first reading, so its own cost is not included.
    /// </summary>
    private static long Allocated(Action frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static bool IsFaded(MeshRenderer r) => r.sharedMaterials[0].renderMode == RenderMode.Transparent;

    [Fact]
    public void Occluder_FadesWhileBetween_OthersStay_AndItIsRestoredWhenTheViewClears()
    {
        using var rig = new Rig();
        Color grey = new(0.4f, 0.5f, 0.6f, 1f);
        MeshRenderer between = rig.Occluder("Between", Rig.OnRay(0.3f), grey);
        MeshRenderer keep = rig.Occluder("Keep", Rig.OnRay(0.55f), grey, tag: SeeThrough.DONT_HIDE);
        MeshRenderer behind = rig.Occluder("Behind", Rig.OnRay(1.08f), grey); // within the ray, past the chest
        MeshRenderer otherLayer = rig.Occluder("Ground", Rig.OnRay(0.75f), grey, layer: "Ground");
        Material keepMat = keep.sharedMaterials[0];
        Material behindMat = behind.sharedMaterials[0];
        rig.flow.t.Step(1, DT);

        Assert.True(IsFaded(between));
        // Alpha is levelled out because the fade may have begun; the other channels must be
        // carried over from the wall's own material.
        Assert.Equal(grey, between.sharedMaterials[0].color with { a = 1f });
        Assert.Same(keepMat, keep.sharedMaterials[0]);
        Assert.Same(behindMat, behind.sharedMaterials[0]);
        Assert.False(IsFaded(otherLayer));

        rig.flow.t.StepSeconds(0.6f, DT);
        Material fadedNow = between.sharedMaterials[0];
        Assert.Equal(SeeThrough.FADED_ALPHA, fadedNow.color.a, 3); // faded over half a second and stays faded
        Assert.Same(fadedNow, between.sharedMaterials[0]);

        // Five units sideways takes the one-unit-wide box well clear of the line.
        between.transform.position += new Vector3(5f, 0f, 0f);
        rig.flow.t.Step(2, DT);
        Material restored = between.sharedMaterials[0];
        Assert.Equal(RenderMode.Opaque, restored.renderMode);
        // The wall does not get its "Stone" material back but an opaque one named after
        // genericOpaqueMat, in the wall's own colour.
        Assert.Equal("Opaque", restored.name);
        Assert.Equal(grey, restored.color);

        // In the way again and out again: the same two looks, faded afresh from full colour, with nothing allocated.
        long bytes = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // Reset on each pass, so the final check covers the second pass only and the first
            // serves as warm-up.
            bytes = 0;
            between.transform.position -= new Vector3(5f, 0f, 0f);
            bytes += Allocated(() => rig.flow.t.Step(2, DT));
            Assert.Same(fadedNow, between.sharedMaterials[0]);
            // Only two frames of a half-second fade have passed. A material reused without
            // resetting its alpha would still be at the faded value.
            Assert.True(fadedNow.color.a > 0.8f);
            bytes += Allocated(() => rig.flow.t.StepSeconds(0.6f, DT));
            Assert.Equal(SeeThrough.FADED_ALPHA, fadedNow.color.a, 3);
            between.transform.position += new Vector3(5f, 0f, 0f);
            bytes += Allocated(() => rig.flow.t.Step(2, DT));
            Assert.Same(restored, between.sharedMaterials[0]);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ACourtsScenery_HasItsLooksMadeWithTheCourt_SoItsFirstFadeAllocatesNothing_AndItDrawsAsBuiltUntilThen()
    {
        using var rig = new Rig();
        rig.flow.t.Step(1, DT);
        Color grey = new(0.4f, 0.5f, 0.6f, 1f);
        MeshRenderer first = rig.Occluder("First", Rig.OnRay(0.3f), grey);
        // Starts six units to the side, out of the way until the character moves.
        MeshRenderer second = rig.Occluder("Second", Rig.OnRay(0.5f) + new Vector3(6f, 0f, 0f), grey);
        Material shared = second.sharedMaterials[0];
        // Both walls must be under the map before Prepare, which is handed only the map.
        first.transform.SetParent(rig.flow.map.transform, true);
        second.transform.SetParent(rig.flow.map.transform, true);
        rig.see.Prepare(rig.flow.map);
        // Preparing must not change what is drawn: the wall keeps its own material until it first
        // fades.
        Assert.Same(shared, second.sharedMaterials[0]);

        // A fade and a restore once, on the first wall; then the user walks on, and the second is in the way.
        rig.flow.t.Step(2, DT);
        Assert.True(IsFaded(first));
        // This takes the character to z = -18, behind the camera at z = -6, so the line no longer
        // passes the first wall.
        rig.character.transform.position += new Vector3(0f, 0f, -20f);
        rig.flow.t.Step(2, DT);
        Assert.False(IsFaded(first));
        // With the character at x = 12, the middle of the line is at x = 6, just where the second
        // wall stands.
        rig.character.transform.position = CHARACTER + new Vector3(12f, 0f, 0f);
        // This is the second wall's first fade, so the zero holds only if its materials were
        // already made.
        Assert.Equal(0, Allocated(() => rig.flow.t.Step(2, DT)));
        Assert.True(IsFaded(second));
        Assert.Equal(grey, second.sharedMaterials[0].color with { a = 1f });
    }

    [Fact]
    public void ACourtOnItsWayOut_StillInTheWayInItsLastFrame_IsNotFaded_AndTheNewCourtsWallFadesWithoutAllocating()
    {
        using var rig = new Rig();
        rig.flow.t.Step(1, DT);
        World w = rig.flow.t.world;
        // The court built on the way home stands in the physics beside the one it replaces until that frame's end.
        var aside = new Vector3(6f, 0f, 0f);
        SceneObject oldCourt = w.CreateObject("OldCourt");
        // At 0.3 of the line, the old wall will be nearer to the camera than the new one at 0.5.
        MeshRenderer oldWall = rig.Occluder("Wall", Rig.OnRay(0.3f) + aside, Color.white);
        oldWall.transform.SetParent(oldCourt.transform, true);
        MeshRenderer newWall = rig.Occluder("Wall", Rig.OnRay(0.5f) + aside, Color.white);
        newWall.transform.SetParent(rig.flow.map.transform, true);
        rig.see.Prepare(rig.flow.map);
        rig.flow.t.Step(2, DT);
        Material oldLook = oldWall.sharedMaterials[0];
        // Both walls move into the line just before the old court is destroyed, so the next frame
        // is the first that could fade either.
        oldWall.transform.position -= aside;
        newWall.transform.position -= aside;
        w.Destroy(oldCourt);

        // The old court's teardown at the frame's end is the build's; the camera's look through it is not.
        var profile = new FrameProfile();
        // Attached for this single frame, so earlier allocations cannot blur the figure.
        w.profile = profile;
        rig.flow.t.Step(1, DT);
        w.profile = null;
        Assert.Equal(0, profile.Allocated(FrameProfile.Phase.AfterFrameHooks).bytes);
        Assert.True(IsFaded(newWall));
        Assert.Same(oldLook, oldWall.sharedMaterials[0]);
        Assert.True(oldCourt.isDestroyed);
    }

    [Fact]
    public void AWallJustInFrontOfADistantCharacter_IsFadedToo()
    {
        using var rig = new Rig();
        // The play camera stands about 14 from the character: a wall near the character is far from the lens.
        rig.character.transform.position = EYE + new Vector3(0f, -4f, 13f);
        Vector3 chest = rig.character.transform.position + Vector3.UnitY * 0.5f;
        // The chest is about 13.5 from the camera here, so nine tenths of the way is about 12.1.
        MeshRenderer wall = rig.Occluder("EndWall", Vector3.Lerp(EYE, chest, 0.9f), Color.white);
        rig.flow.t.Step(1, DT);
        Assert.True(Vector3.Distance(EYE, wall.transform.position) > 11f);
        Assert.True(IsFaded(wall));
    }

    [Fact]
    public void MoreThanTenOccluders_OnlyTheTenHitsReturnedAreFaded()
    {
        using var rig = new Rig();
        var boxes = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++)
        {
            // The fractions run from 0.05 to 0.82 in steps of about 0.6 units, so all twelve boxes
            // stand apart and before the chest.
            boxes.Add(rig.Occluder("Wall" + i, Rig.OnRay(0.05f + i * 0.07f), Color.white));
        }
        rig.flow.t.Step(1, DT);
        Assert.Equal(SeeThrough.MAX_HITS, boxes.Count(IsFaded));
        Assert.All(boxes.Take(10), b => Assert.True(IsFaded(b))); // the physics returns the nearest
    }

    [Fact]
    public void SwitchingOff_RestoresEverythingAtTheEndOfTheNextFrame_AndHomeForgetsWithoutRestoring()
    {
        using var rig = new Rig();
        MeshRenderer a = rig.Occluder("A", Rig.OnRay(0.3f), Color.white);
        rig.flow.t.Step(1, DT);
        Assert.True(IsFaded(a));
        // Restoring is left to the next frame, hence the step before the check.
        rig.see.active = false;
        rig.flow.t.Step(1, DT);
        Assert.False(IsFaded(a));

        rig.see.active = true;
        rig.flow.t.Step(1, DT);
        Assert.True(IsFaded(a));
        // The state has to be Home by the time the switch-off is handled; in the case above the
        // same switch-off restored the wall.
        rig.flow.game.state = Orvex.Game.States.Home;
        rig.see.active = false;
        rig.flow.t.Step(2, DT);
        Assert.True(IsFaded(a)); // forgotten: its material is left as it was
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LookAtCamera_FacesAwayFromTheCamera(bool yOnly)
    {
        using var flow = new FlowWorld();
        Cam cam = OVBehaviour.cam;
        SceneObject camObj = flow.t.world.CreateObject("camera");
        camObj.transform.position = new Vector3(0f, 10f, -10f);
        cam.ovCamera = camObj.AddComponent<Camera>();
        SceneObject label = flow.t.world.CreateObject("label");
        // Kept inactive so that the private field is set before the component first becomes
        // active.
        label.SetActive(false);
        LookAtCamera look = label.AddComponent<LookAtCamera>();
        // The field is found by its name as a string: after a rename GetField returns null and
        // this line throws.
        typeof(LookAtCamera).GetField("_yOnly", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(look, yOnly);
        label.SetActive(true);
        label.transform.position = new Vector3(3f, 0f, 0f);
        flow.t.Step(1, DT);
        // Forward is expected to point from the camera to the label, here (3, -10, 10) before
        // normalising.
        Vector3 away = label.transform.position - camObj.transform.position;
        if (yOnly)
        {
            // Turning about the vertical only ignores the height difference, which leaves (3, 0,
            // 10).
            away.Y = 0f;
        }
        Assert.True(Vector3.Distance(Vector3.Normalize(away), label.transform.forward) < 1e-4f);
        // The full turn tilts forward down to -10 / 14.5, about -0.69, while the flat one must
        // keep up vertical.
        Assert.True(yOnly ? MathF.Abs(label.transform.up.Y - 1f) < 1e-4f : label.transform.forward.Y < -0.5f);
    }
}

/*
 * Checks the real skin content in the Resources folder next to the test binaries. One test loads
 * the main scene, inspects the skin manager's catalogue and then empties its unlock queue. The
 * other loads each skin alone, lets it idle above a floor, pushes its ragdoll and steps until it
 * lies still. There the order matters: joint positions are recorded before the push because they
 * are the reference for the check after the fall.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class SkinContentTests
{
    public static readonly string RESOURCES = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Written by hand and not compared with the manager's catalogue, so a new skin has to be added
    /// here too before the ragdoll test covers it.
    /// </summary>
    public static TheoryData<string> SkinNames => new() { "Skins/Blaze", "Skins/Frost", "Skins/Pogo", "Skins/Wisp", "Skins/Shade", "Skins/Trixie", "Skins/Volt" };

    [Fact]
    public void TheCatalogue_HasSevenSkins_EachWithItsOwnSkill_TextsPictures_AndAPlaceInTheUnlockQueue()
    {
        using var t = new TestWorld(RESOURCES);
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        SkinManager manager = SkinManager.Instance;
        Assert.Equal(7, manager.skins.Length);
        Assert.Equal(7, manager.skins.Select(s => s.skill!.GetType()).Distinct().Count());
        foreach (Skin s in manager.skins)
        {
            ASkill skill = s.skill!;
            Assert.False(string.IsNullOrWhiteSpace(skill.Name), s.Name);
            Assert.True(skill.description.Length > 20, s.Name);
            Assert.NotNull(skill.icon);
            Assert.NotNull(s.sprite);
            Assert.True(skill.cooldown > 0f);
        }
        // Every skin but the first is unlocked by wins, one after the other.
        List<string> queue = new();
        // The loop ends only because UnlockSkin takes the head off the queue.
        while (manager.HasUnlockableSkinUp())
        {
            UnlockableSkin head = manager.GetCurrentUnlockableSkin();
            Assert.InRange(head.totalWin, 1, 5);
            queue.Add(head.skin!.Name);
            manager.UnlockSkin(head.skin);
        }
        // Both sides are sorted, so this compares which skins were queued, not their order. A skin
        // queued twice or left out still fails.
        Assert.Equal(manager.skins.Skip(1).Select(s => s.Name).OrderBy(n => n), queue.OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(SkinNames))]
    public void ASkin_LoadsAnimatesAndFallsApartIntoAJointedRagdoll(string path)
    {
        using var t = new TestWorld(RESOURCES);
        SceneObject floor = t.world.CreateObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        // A box 1 high centred at y = -0.5 puts the floor's surface at y = 0.
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        Visuals template = t.world.resources.Load<Visuals>(path)!;
        Visuals v = t.world.Instantiate(template);
        t.Step(30);

        Assert.NotNull(v.animator.runtimeAnimatorController);
        Assert.Equal("Idle", v.animator.currentStateName);
        Assert.NotNull(v.ballPivot);
        Assert.All(v.ragdoll.colliders, c => Assert.False(c.enabled || c.GetComponent<Body>()!.isSimulated));
        Vector3 head = v.transform.FindDeep("Head")!.position;
        Assert.InRange(head.Y, 1.1f, 2.1f);

        // Where each joint sits on its parent bone: after the fall it must still sit there.
        Joint[] joints = v.GetComponentsInChildren<Joint>();
        // One joint fewer than colliders: each part hangs on another except the root.
        Assert.Equal(v.ragdoll.colliders.Length - 1, joints.Length);
        // Goes from the joint's local space to the world and then into the parent's local space,
        // so the stored point stays comparable wherever the body ends up.
        Vector3[] onParent = joints.Select(j => j.connectedBody!.transform.InverseTransformPoint(j.transform.TransformPoint(j.anchor))).ToArray();

        // The push is also what turns the ragdoll on: the colliders were disabled until here, and
        // the animator is off afterwards.
        v.ragdoll.AddForce(new Vector3(5, 10, 0), ForceMode.VelocityChange);
        t.Step(120);

        Assert.False(v.animator.enabled);
        for (int i = 0; i < joints.Length; i++)
        {
            Joint j = joints[i];
            Assert.True(j.isConnected);
            float gap = Vector3.Distance(j.transform.TransformPoint(j.anchor), j.connectedBody!.transform.TransformPoint(onParent[i]));
            Assert.True(gap < 0.05f, $"{j.name} came apart by {gap}");
        }
        float lowest = v.ragdoll.colliders.Min(c => c.bounds.min.Y);
        Assert.InRange(lowest, -0.1f, 1.5f);
        Assert.True(v.ragdoll.colliders[0].transform.position.X > 1f, "the push carried the body sideways");

        // once it has come to rest the whole ragdoll sleeps, and stays where it lay
        t.Step(240);
        Assert.All(v.ragdoll.colliders, c => Assert.True(c.GetComponent<Body>()!.isSleeping, $"{c.name} still awake"));
    }
}

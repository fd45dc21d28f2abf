using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class SkinContentTests
{
    public static readonly string RESOURCES = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static TheoryData<string> SkinNames => new() { "Skins/Blaze", "Skins/Frost" };

    [Theory]
    [MemberData(nameof(SkinNames))]
    public void ASkin_LoadsAnimatesAndFallsApartIntoAJointedRagdoll(string path)
    {
        using var t = new TestWorld(RESOURCES);
        SceneObject floor = t.world.CreateObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        Visuals template = t.world.resources.Load<Visuals>(path)!;
        Visuals v = t.world.Instantiate(template);
        t.Step(30);

        Assert.NotNull(v.animator.runtimeAnimatorController);
        Assert.Equal("Idle", v.animator.currentStateName);
        Assert.NotNull(v.ballPivot);
        Assert.All(v.ragdoll.colliders, c => Assert.False(c.enabled));
        Vector3 head = v.transform.FindDeep("Head")!.position;
        Assert.InRange(head.Y, 1.1f, 2.1f);

        // Where each joint sits on its parent bone: after the fall it must still sit there.
        Joint[] joints = v.GetComponentsInChildren<Joint>();
        Assert.Equal(v.ragdoll.colliders.Length - 1, joints.Length);
        Vector3[] onParent = joints.Select(j => j.connectedBody!.transform.InverseTransformPoint(j.transform.TransformPoint(j.anchor))).ToArray();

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
    }
}

/*
 * Checks how a CameraBrain drives the real camera from virtual cameras (choice by priority,
 * blending, following, noise) and how Camera maps between world and screen. The brain tests use
 * Rig, which owns a TestWorld and a camera object carrying both Camera and CameraBrain; virtual
 * cameras are added to that world and show their effect on the real camera once the world is
 * stepped. Steps last 1/60 s, so expected positions follow from the number of steps. The
 * projection test needs no brain and places its camera directly.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.Rendering;

public class CameraRigTests
{
    private const float DT = 1f / 60f;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig and released in Dispose; the field initialiser runs before the
        /// constructor body, which already creates objects in it.
        /// </summary>
        public readonly TestWorld t = new();
        public readonly CameraBrain brain;
        public readonly Camera camera;

        public Rig(float blendTime)
        {
            SceneObject cam = t.world.CreateObject("camera");
            camera = cam.AddComponent<Camera>();
            brain = cam.AddComponent<CameraBrain>();
            brain.defaultBlendTime = blendTime;
            // With a linear ease the blend's progress equals elapsed time over blend time, which
            // lets the tests expect exact midpoints.
            brain.defaultBlendEase = Ease.Linear;
        }

        public VirtualCamera Add(string name, Vector3 position, int priority, float fov = 50f)
        {
            SceneObject obj = t.world.CreateObject(name);
            obj.transform.position = position;
            VirtualCamera v = obj.AddComponent<VirtualCamera>();
            v.priority = priority;
            v.fieldOfView = fov;
            return v;
        }

        public void Dispose() => t.Dispose();
    }

    [Fact]
    public void Switch_BlendsOverTheDefaultBlendTime()
    {
        using var rig = new Rig(1f);
        VirtualCamera low = rig.Add("low", new Vector3(0f, 0f, 0f), 10, fov: 40f);
        // The low camera has to be live before the high one appears, otherwise there would be
        // nothing to blend from.
        rig.t.Step(1, DT);
        Assert.Equal(Vector3.Zero, rig.camera.transform.position);

        VirtualCamera high = rig.Add("high", new Vector3(10f, 0f, 0f), 20, fov: 60f);
        rig.t.Step(1, DT);
        Assert.Same(high, rig.brain.activeVirtualCamera);
        Assert.Equal(0f, rig.camera.transform.position.X, 4); // the blend starts from what was on screen

        // 30 steps are 0.5 s of a 1 s blend, so the position is halfway between 0 and 10 and the
        // field of view halfway between 40 and 60.
        rig.t.Step(30, DT);
        Assert.True(rig.brain.isBlending);
        Assert.Equal(5f, rig.camera.transform.position.X, 3);
        Assert.Equal(50f, rig.camera.fieldOfView, 2);

        rig.t.Step(30, DT);
        Assert.False(rig.brain.isBlending);
        Assert.Equal(10f, rig.camera.transform.position.X, 4);

        // Switching off the live camera hands back to the other one, blending again.
        high.sceneObject.SetActive(false);
        rig.t.Step(1, DT);
        Assert.Same(low, rig.brain.activeVirtualCamera);
        // The way back also starts from what was shown, so x is still 10 just after the switch
        // although low stands at 0.
        Assert.Equal(10f, rig.camera.transform.position.X, 3);
    }

    [Fact]
    public void ZeroBlendTime_CutsAtOnce_AndTiesGoToTheNewest()
    {
        using var rig = new Rig(0f);
        rig.Add("a", new Vector3(0f, 0f, 0f), 10);
        rig.t.Step(1, DT);
        // Same priority as "a", so only the order of creation can decide. A blend time of 0 means
        // one step is enough to arrive.
        VirtualCamera b = rig.Add("b", new Vector3(-4f, 2f, 0f), 10);
        rig.t.Step(1, DT);
        Assert.Same(b, rig.brain.activeVirtualCamera);
        Assert.Equal(new Vector3(-4f, 2f, 0f), rig.camera.transform.position);
    }

    [Fact]
    public void Follow_KeepsTheOffset_WithDampingLaggingBehind()
    {
        using var rig = new Rig(0f);
        Transform target = rig.t.world.CreateObject("target").transform;
        VirtualCamera v = rig.Add("follow", Vector3.Zero, 10);
        v.follow = target;
        v.followOffset = new Vector3(0f, 10f, -8f);
        v.damping = new Vector3(0f, 0f, 1f);
        rig.t.Step(1, DT);
        Assert.Equal(new Vector3(0f, 10f, -8f), rig.camera.transform.position); // the first frame jumps to the target

        // The goal becomes target plus offset, (3, 10, -3), so x has 3 to travel and z has 5, from
        // -8 to -3.
        target.position = new Vector3(3f, 0f, 5f);
        rig.t.Step(1, DT);
        Vector3 p = rig.camera.transform.position;
        Assert.Equal(3f, p.X, 4);                      // no damping on x
        // Must have started moving but be far from the goal: closing 99 % of the gap in 1 s comes
        // to roughly 7 % a frame, about 0.37 of the 5 units.
        Assert.InRange(p.Z, -8f + 0.1f, -8f + 2f);     // damped on z
        rig.t.StepSeconds(1f, DT);
        // About 1 % of the 5 units is left, some 0.05, which one decimal place tolerates.
        Assert.Equal(-3f, rig.camera.transform.position.Z, 1); // 99 % there after the damping time
    }

    [Fact]
    public void Noise_ShakesWithinItsAmplitude_AndIsStillAtZeroGain()
    {
        using var rig = new Rig(0f);
        VirtualCamera v = rig.Add("shaky", new Vector3(1f, 2f, 3f), 10);
        CameraNoise noise = v.sceneObject.AddComponent<CameraNoise>();
        noise.positionAmplitude = new Vector3(0.1f, 0.1f, 0.1f);
        noise.rotationAmplitude = Vector3.Zero;
        noise.frequencyGain = 10f;

        // amplitudeGain has not been touched yet; the camera must sit exactly on its pose despite
        // the non-zero amplitude and frequency.
        rig.t.Step(20, DT);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.camera.transform.position);

        noise.amplitudeGain = 2f;
        float maxOffset = 0f;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            rig.t.Step(1, DT);
            Vector3 d = rig.camera.transform.position - new Vector3(1f, 2f, 3f);
            maxOffset = MathF.Max(maxOffset, MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z))));
            seen.Add(rig.camera.transform.position);
        }
        // The bound per axis is amplitude times gain, 0.1 * 2 = 0.2, plus a little for rounding;
        // the lower limit shows that the camera really moves.
        Assert.InRange(maxOffset, 0.05f, 0.2f + 1e-4f);
        // The set holds distinct positions, so a shake that froze or repeated a few values over
        // the 60 frames would fail here.
        Assert.True(seen.Count > 50);
        Assert.Equal(new Vector3(1f, 2f, 3f), v.transform.position); // the shake never drifts the camera's own pose
    }

    [Fact]
    public void Camera_ProjectsWorldRightToScreenRight_AndUpToScreenUp()
    {
        using var t = new TestWorld(screenWidth: 720, screenHeight: 1560);
        Camera cam = t.world.CreateObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The world origin lies straight ahead of the camera, so it falls on the middle of the 720
        // by 1560 screen, with z holding its distance of 10.
        Assert.Equal(360f, centre.X, 3);
        Assert.Equal(780f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X > 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f)).Y > 780f);

        (Vector3 origin, Vector3 dir) = cam.ScreenPointToRay(new Vector2(600f, 300f));
        Vector3 back = cam.WorldToScreenPoint(origin + dir * 7f);
        Assert.Equal(600f, back.X, 2);
        Assert.Equal(300f, back.Y, 2);
    }
}

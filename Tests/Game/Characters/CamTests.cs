/*
 * Checks the Cam component: its registration, the limits a map puts on the followed point, and the
 * timing of shakes. Scene wires a camera, a virtual camera with noise and a timer manager into a
 * fresh TestWorld. The tests then move the target or call Shake, step time and read the camera's
 * position or the noise gains. A shake needs the timer manager in the world, since a timer is what
 * ends it.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class CamTests
{
    private const float DT = 1f / 60f;

    /// <summary>
    /// The caller takes over the returned world and must dispose it, which each test does with a
    /// using block. The noise sits on the virtual camera's object; Cam is given only the latter.
    /// </summary>
    private static (TestWorld t, Cam cam, CameraNoise noise) Scene()
    {
        var t = new TestWorld();
        t.world.CreateObject("timers").AddComponent<TimerManager>();
        SceneObject vcamObj = t.world.CreateObject("playerCam");
        VirtualCamera vcam = vcamObj.AddComponent<VirtualCamera>();
        CameraNoise noise = vcamObj.AddComponent<CameraNoise>();
        SceneObject camObj = t.world.CreateObject("camera");
        Cam cam = camObj.AddComponent<Cam>();
        cam.ovCamera = camObj.AddComponent<Camera>();
        cam.brain = camObj.AddComponent<CameraBrain>();
        cam.playerCam = vcam;
        return (t, cam, noise);
    }

    [Fact]
    public void Registers_AsTheCam()
    {
        (TestWorld t, Cam cam, CameraNoise _) = Scene();
        using (t)
        {
            Assert.Same(cam, OVBehaviour.cam);
        }
    }

    [Fact]
    public void CameraBounds_HoldTheFollowedPointWhileTheMapLives_AndFreeItWhenTheMapGoes()
    {
        (TestWorld t, Cam cam, CameraNoise _) = Scene();
        using (t)
        {
            VirtualCamera vcam = cam.playerCam!;
            vcam.followOffset = new System.Numerics.Vector3(0f, 10f, -9f);
            // Without damping the camera reaches target plus offset within one frame, so positions
            // can be compared exactly.
            vcam.damping = System.Numerics.Vector3.Zero;
            Transform target = t.world.CreateObject("hero").transform;
            vcam.follow = target;
            SceneObject court = t.world.CreateObject("court");
            CameraBounds bounds = court.AddComponent<CameraBounds>();
            bounds.min = new System.Numerics.Vector3(-1000f, -1000f, -10f);
            // The bounds are read when the map is created: make a copy as the game does.
            SceneObject map = t.world.Instantiate(court);

            // Inside the bounds: z = -4 with the offset of -9 gives -13.
            target.position = new System.Numerics.Vector3(2f, 0f, -4f);
            t.Step(1, DT);
            Assert.Equal(new System.Numerics.Vector3(2f, 10f, -13f), vcam.transform.position);
            // Beyond the minimum, the followed point is held at z = -10, so the camera stops at
            // -19 while x still follows freely.
            target.position = new System.Numerics.Vector3(-3f, 0f, -13.5f);
            t.Step(1, DT);
            Assert.Equal(new System.Numerics.Vector3(-3f, 10f, -19f), vcam.transform.position);

            // The copy and the object it was made from both carry bounds, so both have to go.
            t.world.Destroy(map);
            t.world.Destroy(court);
            t.Step(2, DT);
            // Free again, the camera follows the real target: -13.5 - 9 = -22.5.
            Assert.Equal(new System.Numerics.Vector3(-3f, 10f, -22.5f), vcam.transform.position);
        }
    }

    [Fact]
    public void SecondShake_EndsTheFirstAtOnce_AndLastsItsFullTime()
    {
        (TestWorld t, Cam cam, CameraNoise noise) = Scene();
        using (t)
        {
            cam.Shake(0.5f, 1f, 10f);
            Assert.Equal(1f, noise.amplitudeGain);
            Assert.Equal(10f, noise.frequencyGain);
            t.StepSeconds(0.4f, DT);

            cam.Shake(0.3f, 4f, 7f);
            Assert.Equal(4f, noise.amplitudeGain);
            Assert.Equal(7f, noise.frequencyGain);
            t.StepSeconds(0.25f, DT); // past the first shake's end: the old timer must not cut the new one
            Assert.Equal(4f, noise.amplitudeGain);
            // Now 0.35 s into the second shake, past its 0.3 s.
            t.StepSeconds(0.1f, DT);
            Assert.Equal(0f, noise.amplitudeGain);
            Assert.Equal(7f, noise.frequencyGain); // the frequency stays as the last shake set it
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ShakeWithoutTime_DoesNothing_NotEvenEndingARunningShake(float time)
    {
        (TestWorld t, Cam cam, CameraNoise noise) = Scene();
        using (t)
        {
            cam.Shake(new Shake(0.5f, 2f, 10f));
            t.StepSeconds(0.1f, DT);
            // A zero or negative time must leave the gains, and the running shake's end,
            // untouched.
            cam.Shake(time, 9f, 9f);
            Assert.Equal(2f, noise.amplitudeGain);
            Assert.Equal(10f, noise.frequencyGain);
            // At 0.4 s the first shake still has 0.1 s to go; the next step takes it to 0.55 s.
            t.StepSeconds(0.3f, DT);
            Assert.Equal(2f, noise.amplitudeGain);
            t.StepSeconds(0.15f, DT);
            Assert.Equal(0f, noise.amplitudeGain);
        }
    }

    [Fact]
    public void Shake_CountsGameTime_SoSlowMotionLengthensIt()
    {
        (TestWorld t, Cam cam, CameraNoise noise) = Scene();
        using (t)
        {
            // At half speed 0.2 s of game time lasts 0.4 s of stepped time: 0.3 s stepped is only
            // 0.15 s, while 0.45 s is 0.225 s and past the end.
            t.world.clock.timeScale = 0.5f;
            cam.Shake(0.2f, 4f, 10f);
            t.StepSeconds(0.3f, DT);
            Assert.Equal(4f, noise.amplitudeGain);
            t.StepSeconds(0.15f, DT);
            Assert.Equal(0f, noise.amplitudeGain);
        }
    }
}

/*
 * Steers the shipped joystick with scripted pointers and checks the directions and phases it
 * publishes. StickRig starts a flow world that is already in Playing, puts the stick on a canvas
 * and records each onJoystickUpdated call in updates, so the last entry is the newest. Its Down,
 * Move and Up helpers queue one pointer event and run one frame, which gives the stick each event
 * separately. The tests then compare updates with the stick's base (startFocus) and handle
 * (focus).
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Engine.UI;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.UI;

/// <summary>The shipped joystick (UI/Joystick) on a canvas of the flow scene, steered through the event system.</summary>
internal sealed class StickRig : IDisposable
{
    /// <summary>
    /// Static, so all rigs share one cache and take the joystick from the default resource root.
    /// </summary>
    private static readonly ResourceCache GAME_RESOURCES = new(ResourceCache.DefaultRoot());

    public StickRig(int screenHeight = 2688, bool fix = false)
    {
        flow = new FlowWorld();
        flow.t.platform.screenHeight = screenHeight;
        // Keeps the 1248 by 2688 proportions. The multiplication has to come first, since 1248 /
        // 2688 is 0 in integers; a height of 2340 gives a width of 1086.
        flow.t.platform.screenWidth = screenHeight * 1248 / 2688;
        flow.t.Step();
        // The stick drops input outside Playing, so a flow that failed to get there is caught here
        // and not as missing updates later.
        Assert.Equal(Orvex.Game.States.Playing, flow.game.state);
        Canvas canvas = UIKit.Canvas(flow.t.world);
        SceneObject template = GAME_RESOURCES.LoadTemplateRoot("UI/Joystick")!;
        stick = flow.t.world.Instantiate(template, canvas.transform).GetComponent<Joystick>()!;
        // The mode is set and the recorder attached before the stick's first frame, so no update
        // can be missed.
        stick.fix = fix;
        stick.onJoystickUpdated += (d, s) => updates.Add((d, s));
        flow.t.Step();
    }

    public FlowWorld flow { get; }

    public Joystick stick { get; }

    public List<(Vector2 direction, InputArea.State state)> updates { get; } = new();

    public ScriptedInput input => flow.t.platform.scriptedInput;

    public void Down(float x, float y) => Frame(() => input.PointerDown(new Vector2(x, y)));

    public void Move(float x, float y) => Frame(() => input.PointerMove(new Vector2(x, y)));

    public void Up(float x, float y) => Frame(() => input.PointerUp(new Vector2(x, y)));

    public void Frame(Action queue)
    {
        queue();
        flow.t.Step();
    }

    public bool imagesShown => stick.iJoystickBase!.sceneObject.activeSelf && stick.iJoystickHandle!.sceneObject.activeSelf;

    public void Dispose() => flow.Dispose();
}

public class JoystickTests
{
    /// <summary>
    /// Directions come from a normalised difference, so they are compared by distance and not for
    /// exact equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void ATap_PublishesZeroOnBegan_ThenTheDirectionOfTheRelease()
    {
        using var rig = new StickRig();
        rig.Down(500, 400);
        rig.Up(500, 400);
        rig.Down(500, 400);
        // The release is 3 right and 4 up of the press, a length of 5, which gives (0.6, 0.8). No
        // move came between, so Ended works out its direction from the release point itself.
        rig.Up(503, 404);
        Assert.Equal(new[] { InputArea.State.Began, InputArea.State.Ended, InputArea.State.Began, InputArea.State.Ended }, rig.updates.Select(u => u.state));
        Assert.Equal(Vector2.Zero, rig.updates[0].direction);
        Assert.Equal(Vector2.Zero, rig.updates[1].direction);
        Assert.Equal(Vector2.Zero, rig.updates[2].direction);
        Near(new Vector2(0.6f, 0.8f), rig.updates[3].direction);
        Assert.False(rig.imagesShown);
    }

    [Fact]
    public void DraggingFarWithoutFix_PullsTheBaseAlongBehindTheFinger()
    {
        using var rig = new StickRig(fix: false);
        rig.Down(500, 400);
        Assert.True(rig.imagesShown);
        rig.Move(800, 400);
        // The finger is 300 from the base and the limit is 100 at this height, so the base follows
        // to 800 - 100 = 700.
        Near(new Vector2(700, 400), rig.stick.startFocus);
        Near(new Vector2(800, 400), rig.stick.focus);
        Near(Vector2.UnitX, rig.updates[^1].direction);
        Assert.Equal(InputArea.State.Executing, rig.updates[^1].state);
        // The images sit at the pointer pixels.
        Assert.Equal(new Vector3(800, 400, 0), rig.stick.iJoystickHandle!.transform.position);
        Assert.Equal(new Vector3(700, 400, 0), rig.stick.iJoystickBase!.transform.position);
    }

    [Fact]
    public void WithFix_TheBaseStays_AndTheHandleRidesTheCircle()
    {
        using var rig = new StickRig(fix: true);
        rig.Down(500, 400);
        rig.Move(800, 400);
        rig.Move(500, 100);
        Assert.Equal(new Vector2(500, 400), rig.stick.startFocus);
        // The finger is 300 below the base, but the handle stops 100 away, at y = 400 - 100.
        Near(new Vector2(500, 300), rig.stick.focus);
        Near(-Vector2.UnitY, rig.updates[^1].direction);
    }

    /// <summary>
    /// The limit scales with the height, 100 at 2688: 2340 / 2688 × 100 is 87.05.
    /// </summary>
    [Theory]
    [InlineData(2688, 100f)]
    [InlineData(2340, 87.05357f)]
    [InlineData(1344, 50f)]
    public void TheHandle_IsClampedAtTheMaximumDistanceForTheScreenHeight(int screenHeight, float max)
    {
        foreach (bool fix in new[] { true, false })
        {
            using var rig = new StickRig(screenHeight, fix);
            Assert.Equal(max, rig.stick.DISTANCE_MAX, 3);
            rig.Down(300, 300);
            // The offset (300, 400) is 500 long, past each limit tested. Whether the base follows
            // or the handle is held, the gap between them must end up the same.
            rig.Move(600, 700);
            Assert.Equal(max, Vector2.Distance(rig.stick.focus, rig.stick.startFocus), 3);
            Near(new Vector2(0.6f, 0.8f), rig.stick.direction);
        }
    }

    [Fact]
    public void SwitchingControlOffMidGesture_PublishesNothing_AndResumesFromTheOldBase()
    {
        using var rig = new StickRig(fix: true);
        rig.Down(500, 400);
        rig.Move(550, 400);
        int before = rig.updates.Count;
        rig.stick.isControllable = false;
        // With control off, the move and the release are both swallowed. No Ended is published,
        // and the images stay up.
        rig.Move(560, 400);
        rig.Up(560, 400);
        Assert.Equal(before, rig.updates.Count);
        Assert.True(rig.imagesShown);

        rig.Down(500, 400);
        rig.stick.isControllable = false;
        rig.Move(520, 400);
        rig.stick.isControllable = true;
        // Measured from the old base at (500, 400) this points straight up; measured from the
        // ignored move to (520, 400) it would lean left.
        rig.Move(500, 450);
        Assert.Equal(InputArea.State.Executing, rig.updates[^1].state);
        Assert.Equal(new Vector2(500, 400), rig.stick.startFocus);
        Near(Vector2.UnitY, rig.updates[^1].direction);
    }

    [Fact]
    public void LeavingPlaying_PublishesEnded_HidesTheStick_AndDropsLaterInput()
    {
        using var rig = new StickRig();
        rig.Down(500, 400);
        rig.Move(500, 460);
        // Ended goes out inside Lose, before another frame, and carries the last direction of the
        // drag.
        rig.flow.game.Lose();
        Assert.Equal(InputArea.State.Ended, rig.updates[^1].state);
        Near(Vector2.UnitY, rig.updates[^1].direction);
        Assert.False(rig.imagesShown);
        Assert.False(rig.stick.isControllable);
        int count = rig.updates.Count;
        // The finger is still down in the scripted input, so these events do reach the frame, but
        // they must not reopen or end the gesture again.
        rig.Move(500, 500);
        rig.Up(500, 500);
        Assert.Equal(count, rig.updates.Count);
    }

    [Fact]
    public void DisablingTheStickMidGesture_EndsTheGesture()
    {
        using var rig = new StickRig();
        rig.Down(500, 400);
        rig.Move(560, 400);
        rig.stick.sceneObject.SetActive(false);
        // Switching the object off publishes at once, with no frame in between. The release that
        // follows must not add a second Ended.
        Assert.Equal((Vector2.UnitX, InputArea.State.Ended), rig.updates[^1]);
        int count = rig.updates.Count;
        rig.Up(560, 400);
        Assert.Equal(count, rig.updates.Count);
    }

    [Fact]
    public void ASecondFinger_RestartsTheGesture_AndBothFingersAreHandledAlike()
    {
        using var rig = new StickRig(fix: true);
        rig.Down(500, 400);
        // Pointer 1 is a different finger from the one the helpers use. Its press begins again
        // with a zero direction and moves the base to (900, 400).
        rig.Frame(() => rig.input.PointerDown(new Vector2(900, 400), 1));
        Assert.Equal((Vector2.Zero, InputArea.State.Began), rig.updates[^1]);
        Assert.Equal(new Vector2(900, 400), rig.stick.startFocus);
        // The first finger is now measured from the second one's base: 520 - 900 is negative, so
        // the stick points left.
        rig.Move(520, 400);
        Near(-Vector2.UnitX, rig.updates[^1].direction);
        // Either finger's release ends the gesture; this one is 50 above the shared base, hence
        // straight up.
        rig.Frame(() => rig.input.PointerUp(new Vector2(900, 450), 1));
        Assert.Equal(InputArea.State.Ended, rig.updates[^1].state);
        Near(Vector2.UnitY, rig.updates[^1].direction);
    }

    [Fact]
    public void TheStickArea_IsTheKeyboardSteeringArea()
    {
        using var rig = new StickRig(screenHeight: 1344);
        Assert.True(rig.flow.t.world.ui.TryGetKeyboardStickRect(out Rect r));
        // At a height of 1344 the width is 624; the area spans all of it and 62% of the height,
        // about 833.
        Assert.Equal(new Rect(0, 0, 624, 1344 * 0.62f), r);
    }
}

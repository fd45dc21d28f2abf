/*
 * Drives the player in a running match with scripted pointer input and checks what reaches the
 * character: movement, the joystick event, the respawn and the skill. Each test builds its own
 * MatchWorld and starts the first round before touching the player's character, which the helpers
 * take to be present. Finger sends one pointer event and steps the world, so the assertions after
 * it see its effect. Moves gives the probe that counts the calls the character's movement
 * received.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.Characters;

public class PlayerTests
{
    private static readonly Vector2 TOUCH = new(600, 600);

    /// <summary>
    /// Looks the probe up on each call, so after a respawn it gives the new character's counters
    /// and not those of the old one.
    /// </summary>
    private static ProbeMovements Moves(MatchWorld m) => (ProbeMovements)m.player.character!.movements;

    private static void Finger(MatchWorld m, PointerPhase phase, Vector2 at)
    {
        ScriptedInput input = m.t.platform.scriptedInput;
        switch (phase)
        {
            case PointerPhase.Down:
                input.PointerDown(at);
                break;
            case PointerPhase.Move:
                input.PointerMove(at);
                break;
            default:
                input.PointerUp(at);
                break;
        }
        m.t.Step();
    }

    /// <summary>
    /// All three drags are 150 long and expect a direction of length 1: (-90, -120) / 150 gives
    /// (-0.6, -0.8).
    /// </summary>
    [Theory]
    [InlineData(150f, 0f, 1f, 0f)]
    [InlineData(0f, 150f, 0f, 1f)]
    [InlineData(-90f, -120f, -0.6f, -0.8f)]
    public void Drag_MovesAtFullSpeedAlongTheStick_ScreenYBecomingWorldZ_ReleaseStops(float dx, float dy, float x, float z)
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        ProbeMovements moves = Moves(m);
        Finger(m, PointerPhase.Down, TOUCH);
        // The touch itself publishes no direction: the character slows down and keeps its facing.
        Assert.Equal((1, Vector3.Zero), (moves.moves, moves.lastDirection));
        Finger(m, PointerPhase.Move, TOUCH + new Vector2(dx, dy));
        Assert.Equal(x, moves.lastDirection.X, 4);
        Assert.Equal(0f, moves.lastDirection.Y);
        Assert.Equal(z, moves.lastDirection.Z, 4);
        Assert.True(moves.moving);
        // Holding the finger still gives the character time to turn. The count stays at 2, one for
        // the touch and one for the drag, so a held stick repeats no call.
        m.t.StepSeconds(0.5f);
        Assert.Equal(2, moves.moves);
        Assert.True(m.player.character!.transform.forward.X * x + m.player.character.transform.forward.Z * z > 0.99f);
        Finger(m, PointerPhase.Up, TOUCH + new Vector2(dx, dy));
        Assert.Equal(1, moves.stops);
        Assert.False(moves.moving);
    }

    [Fact]
    public void JoystickChannel_IsRaisedOnTheFirstTouchOnlyWhileTheTutorialIsAtStepZero()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        EventSO channel = MatchWorld.Field<EventSO>(m.player, "_onJoystick");
        int raised = 0;
        channel.AddListener(() => raised++);
        Finger(m, PointerPhase.Down, TOUCH);
        Finger(m, PointerPhase.Move, TOUCH + new Vector2(100, 0));
        Finger(m, PointerPhase.Up, TOUCH + new Vector2(100, 0));
        Assert.Equal(1, raised);
        TutorialManager.stepID = 1;
        Finger(m, PointerPhase.Down, TOUCH);
        Finger(m, PointerPhase.Up, TOUCH);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Respawn_ComesAQuarterSecondLaterInRealTime_IgnoringTheStickMeanwhile_AndRewiresCameraAndSkill()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Character old = m.player.character!;
        m.map.RemoveCharacter(old);
        m.t.world.Destroy(old.sceneObject);
        // At a tenth of normal speed, the 0.3 s stepped below is only about 0.03 s of scaled time.
        // A respawn delay counted in scaled time would still be running at the check.
        TimeScaleManager.Set(0.1f, 10f, TimeScaler.Type.fix, TimeScaleManager.HIGHEST_PRIORITY);
        Finger(m, PointerPhase.Down, TOUCH);
        Finger(m, PointerPhase.Move, TOUCH + new Vector2(120, 0));
        Assert.Same(old, m.player.character);

        m.t.StepSeconds(0.3f);
        Character fresh = m.player.character!;
        Assert.NotSame(old, fresh);
        // The finger is still down from the earlier drag, yet the new character has received
        // neither a move nor a stop.
        Assert.Equal((0, 0), (Moves(m).moves, Moves(m).stops));
        Assert.Equal(Quaternion.Identity, fresh.transform.rotation);
        Assert.Same(fresh.transform, OVBehaviour.cam.playerCam!.follow);

        // The skill button now fires the new skin's skill.
        var skill = (ProbeSkill)m.map.sceneObject.GetComponentsInChildren<Skin>().First(s => s.transform.parent == fresh.transform).skill!;
        m.menuGame.bSkill!.GetComponent<Button>()!.Press();
        Assert.Equal(1, skill.uses);
    }

    [Fact]
    public void SkillCharge_FiresAtOnce_SubjectToTheCooldownAndToPlaying()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        var skill = (ProbeSkill)MatchWorld.Field<ASkill>(m.player, "_skill");
        m.player.AddSkillCharge();
        Assert.Equal(1, skill.uses);
        m.player.AddSkillCharge();
        Assert.Equal(1, skill.uses);
        // Clears the cooldown so that only the Lose state can hold the next charge back; otherwise
        // the last assertion would pass for the wrong reason.
        skill.ResetCooldown();
        m.game.state = Orvex.Game.States.Lose;
        m.player.AddSkillCharge();
        Assert.Equal(1, skill.uses);
    }
}

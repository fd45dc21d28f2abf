using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class CharacterMovementsTests
{
    // The physics test arena (lanes along +z from z = 0), placed on the court well away from its hoops.
    private static readonly Vector3 ARENA = new(40, 0, 0);

    private static Court ArenaCourt()
    {
        var court = new Court(frame: 1f / 50f);
        court.world.Instantiate(court.world.resources.LoadTemplateRoot("Physics/TestArena")!, ARENA, Quaternion.Identity, null);
        return court;
    }

    private static CharacterMovements Runner(Court court, float laneX, float z, float y = 0f)
    {
        Character c = court.Spawn(ARENA + new Vector3(laneX, y, z), team: 1);
        court.Step(10);
        return (CharacterMovements)c.movements;
    }

    /// <summary>Runs along +z until <paramref name="until"/>, or for <paramref name="seconds"/>; returns the z of the first jump or null.</summary>
    private static float? RunForward(Court court, CharacterMovements m, float seconds) => RunForward(court, m, seconds, out _);

    private static float? RunForward(Court court, CharacterMovements m, float seconds, out bool climbed)
    {
        bool sawClimb = false;
        float? jumpedAt = null;
        bool wasGrounded = m.animator().GetBool("Grounded");
        float before = m.transform.position.Z;
        court.StepUntil(() =>
        {
            if (m.enabled)
            {
                m.MoveToward(Vector3.UnitZ);
                m.RotateToward(Vector3.UnitZ);
            }
            bool grounded = m.animator().GetBool("Grounded");
            sawClimb |= m.animator().GetBool("Climbing");
            // Where the step that jumped started: the probes look from there.
            if (wasGrounded && !grounded && jumpedAt == null)
            {
                jumpedAt = before - ARENA.Z;
            }
            wasGrounded = grounded;
            before = m.transform.position.Z;
            return false;
        }, seconds);
        climbed = sawClimb;
        return jumpedAt;
    }

    [Fact]
    public void AStandingCharacter_NeverJumpsByItself_WhateverIsAhead()
    {
        using var court = ArenaCourt();
        // Right in front of the wall (x = -4, face at z = 5.5).
        CharacterMovements m = Runner(court, -4f, 4.6f);
        m.RotateToward(Vector3.UnitZ);
        court.StepSeconds(1f);
        Assert.True(m.animator().GetBool("Grounded"));
        Assert.Equal(0f, m.transform.position.Y, 2);
    }

    [Fact]
    public void AtTopSpeed_TheWallProbeReachesThreeUnits()
    {
        using var court = ArenaCourt();
        CharacterMovements m = Runner(court, -4f, -8f);
        float? z = RunForward(court, m, 3f);
        Assert.NotNull(z);
        // Face at 5.5: the jump comes when the wall is 3 ahead, within one step of running.
        Assert.InRange(z!.Value, 5.5f - 3f, 5.5f - 3f + 0.2f);
    }

    [Theory]
    [InlineData(true, -4f, true)]
    [InlineData(false, -4f, false)]
    [InlineData(false, 2f, true)]
    public void RunningAtAWall_JumpsWhenItCanClimbIt_OrClearIt(bool canClimb, float lane, bool jumps)
    {
        using var court = ArenaCourt();
        // Lane -4: a wall 4 high, face at 5.5. Lane 2: a platform 1 high, face at 0.
        float start = lane < 0 ? 0f : -4f;
        CharacterMovements m = Runner(court, lane, start);
        m.canClimb = canClimb;
        float? jumpedAt = RunForward(court, m, 2f, out bool climbed);
        Assert.Equal(jumps, jumpedAt != null);
        Assert.Equal(canClimb, climbed);
    }

    [Fact]
    public void RunningOffAPlatform_JumpsAtTheEdge()
    {
        using var court = ArenaCourt();
        // The high ledge: 3 high from z = 0 to z = 8 in lane 8.
        CharacterMovements m = Runner(court, 8f, 2f, y: 3f);
        float? z = RunForward(court, m, 2f);
        Assert.NotNull(z);
        // The ground probe stands 0.75 ahead of the feet.
        Assert.InRange(z!.Value, 8f - 0.75f - 0.2f, 8f - 0.75f + 0.2f);
    }

    [Fact]
    public void Moving_SwitchesTheColliderMaterial_AndDrivesTheAnimation()
    {
        using var court = ArenaCourt();
        CharacterMovements m = Runner(court, 14f, -10f);
        Character c = m.character;
        Assert.Same(m.idleMat, c.coll.material);

        RunForward(court, m, 0.6f);
        Assert.Same(m.movingMat, c.coll.material);
        Assert.True(m.animator().GetBool("Moving"));
        Assert.Equal("Run", m.animator().currentStateName);
        Assert.Equal(1f, m.animator().GetFloat("MoveSpeed"), 1);

        m.Stop();
        Assert.Same(m.idleMat, c.coll.material);
        Assert.False(m.animator().GetBool("Moving"));
        court.StepSeconds(0.5f);
        Assert.Equal(0f, m.animator().GetFloat("MoveSpeed"), 2);
    }

    [Fact]
    public void AJump_SetsTrailsAndPicksAJump_AndTheLandingReArmsTheDunkWithAPuffSizedByTheFall()
    {
        using var court = ArenaCourt();
        CharacterMovements m = Runner(court, 14f, -10f, y: 9f);
        Character c = m.character;
        court.StepUntil(() => m.grounded, 3f);
        // Settle first: a jump ordered from outside the step starts from the previous step's velocity.
        court.Step(10);
        c.canDunk = false;
        // Let every earlier puff play out first, so the landing's puff is the only one shown.
        court.StepSeconds(1f);

        m.Jump(12f);
        Assert.False(m.animator().GetBool("Grounded"));
        Assert.InRange(m.animator().GetInteger("JumpID"), 0, 4);
        Assert.All(c.visuals.GetComponentsInChildren<TrailRenderer>(), t => Assert.True(t.emitting));
        float lowest = 0f;
        court.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, m.rb.velocity.Y);
            return m.animator().GetBool("Grounded");
        }, 5f);

        Assert.True(c.canDunk);
        Assert.All(c.visuals.GetComponentsInChildren<TrailRenderer>(), t => Assert.False(t.emitting));
        SceneObject puff = court.world.rootObjects.Single(o => o.name == "LandFX" && o.activeSelf);
        float template = court.manager.landFX!.transform.localScale.X;
        float expected = template + (1f - template) * MathX.Clamp01(MathF.Abs(lowest) / 30f);
        Assert.Equal(expected, puff.transform.localScale.X, 1);
        Assert.True(puff.transform.localScale.X > template + 0.05f, "a real fall makes a bigger puff");
    }

    // (wall normal, sideways speed, expected blend): the side a climber heads for.
    public static TheoryData<Vector3, float, float> Blends => new()
    {
        { new Vector3(0, 0, 1), -3.5f, -1f },
        { new Vector3(0, 0, 1), 3.5f, 1f },
        { new Vector3(0, 0, -1), 3.5f, -1f },
        { new Vector3(1, 0, 0), 3.5f, -1f },
        { new Vector3(-1, 0, 0), 3.5f, 1f },
        { new Vector3(0, 0, 1), 3f, 0f },
        { new Vector3(0, 0, -1), -3f, 0f },
        { Vector3.Normalize(new Vector3(0.45f, 0.77f, 0.45f)), 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void ClimbBlend_FollowsTheWallsFacing_AndNeedsMoreThanThreeSideways(Vector3 normal, float side, float expected)
    {
        Assert.Equal(expected, CharacterMovements.ClimbBlend(normal, side));
    }
}

internal static class MovementsProbe
{
    public static Animator animator(this CharacterMovements m) => m.character.visuals.animator;
}

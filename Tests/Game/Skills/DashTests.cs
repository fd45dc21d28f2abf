/*
 * Follows one dash from use to reuse on a test court: the burst along the facing, its animator
 * flag, and the cooldown that refuses a second dash until it has run out.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Characters;

namespace Orvex.Tests.Game.Skills;

public class DashTests
{
    [Fact]
    public void ADash_BurstsAlongTheFacing_ThenWaitsForItsCooldown()
    {
        using var court = new Court(frame: 1f / 50f);
        // A yaw of 90 degrees faces +X, so the distance is measured on X and any drift on Z.
        Character c = court.Spawn(new Vector3(20, 0, 0), team: 1, yaw: 90f);
        court.Step(10);
        Dash dash = c.visuals.GetComponent<Dash>()!;
        var ratios = new List<float>();
        dash.onCooldownUpdate += ratios.Add;
        Vector3 start = c.transform.position;

        dash.Use(c);
        Assert.True(c.movements.dashing);
        Assert.True(c.animator.GetBool("Dash"));
        Assert.Equal(1f, ratios[^1]);
        court.Step(3);
        Assert.Equal("Dash", c.animator.currentStateName);
        court.StepSeconds(0.3f);

        Assert.False(c.movements.dashing);
        float travelled = c.transform.position.X - start.X;
        float power = c.movements.dashPower;
        // The dash must cover between 0.22 and 0.3 times dashPower, so a change in its length or
        // its speed shows here.
        Assert.InRange(travelled, power * 0.275f * 0.8f, power * 0.3f);
        Assert.True(MathF.Abs(c.transform.position.Z - start.Z) < 0.05f, "straight along the facing");
        Assert.False(c.animator.GetBool("Dash"));

        // Used while still cooling down, the dash must not start.
        dash.Use(c);
        Assert.False(c.movements.dashing);
        court.StepSeconds(dash.cooldown);
        Assert.True(dash.CanUse());
        Assert.Equal(0f, ratios[^1]);
        dash.Use(c);
        Assert.True(c.movements.dashing);
    }
}

/*
 * Checks how characters tackle, die, suffer crowd control and take damage, each test on a fresh
 * Court. A test spawns its characters, lets a few frames pass so that they settle, acts through
 * steering, TakeDamages or SetCC, then steps the world and reads the state back. Carrier supplies
 * a character that already holds a ball, and RunForward drives one along +z; the tackle tests put
 * the victim at the origin and the tackler at negative z so that this run meets it. Deaths are
 * read from the lists that CourtMode fills while the map is reporting them.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Game.Characters;

public class CharacterTests
{
    /// <summary>
    /// The ball is created 3 units above the feet and handed over through TakeBall, so holding it
    /// doesn't depend on a pickup by touch. The character gets five frames on the court first.
    /// </summary>
    private static Character Carrier(Court court, Vector3 feet, int team)
    {
        Character c = court.Spawn(feet, team);
        court.Step(5);
        c.TakeBall(court.FreeBall(feet + new Vector3(0, 3, 0)));
        return c;
    }

    /// <summary>Runs <paramref name="runner"/> along +z for the given time, steering it every frame.</summary>
    private static void RunForward(Court court, Character runner, float seconds)
    {
        // The predicate is used as a per-frame hook: StepUntil calls it before each step, and
        // since it returns false the run lasts the full time.
        court.StepUntil(() =>
        {
            // A knockback, a stun or a jump at the hoop disables the controller; steering waits
            // until it is enabled again.
            if (runner.movements.enabled)
            {
                runner.movements.MoveToward(Vector3.UnitZ);
                runner.movements.RotateToward(Vector3.UnitZ);
            }
            return false;
        }, seconds);
    }

    /// <summary>
    /// Conditions that must each be enough, alone, to stop a tackle.
    /// </summary>
    public enum Guard
    {
        SameTeam,
        VictimJustHit,
        TacklerCrowdControlled,
    }

    [Theory]
    [InlineData(Guard.SameTeam)]
    [InlineData(Guard.VictimJustHit)]
    [InlineData(Guard.TacklerCrowdControlled)]
    public void RunningIntoACarrier_DoesNotTakeTheBall_WhenAGuardHolds(Guard guard)
    {
        using var court = new Court();
        Character victim = Carrier(court, new Vector3(0, 0, 0), team: 2);
        // Only SameTeam puts both on team 2. The other guards keep the teams apart, so the steal
        // can fail only because of the guard under test.
        Character tackler = court.Spawn(new Vector3(0, 0, -1.3f), team: guard == Guard.SameTeam ? 2 : 1);
        court.Step(5);
        Ball ball = victim.ball!;
        if (guard == Guard.VictimJustHit)
        {
            // The amount is tiny because the hit itself is what counts: it starts the victim's
            // short protection, and the 0.4 s run below has to arrive within it.
            victim.TakeDamages(tackler, 0.0001f);
        }
        if (guard == Guard.TacklerCrowdControlled)
        {
            // Fear leaves the controller running, so the tackler still reaches the carrier.
            tackler.SetCC(CrowdControl.Fear, 5f);
        }

        RunForward(court, tackler, 0.4f);

        // Proves that contact took place; otherwise the checks below would also pass if the
        // tackler never arrived. Two touching capsules have their centres two radii apart, and
        // 0.15 is slack.
        Assert.True(Vector3.Distance(tackler.transform.position, victim.transform.position) < 2f * tackler.coll.radius + 0.15f, "the two touched");
        Assert.Same(ball, victim.ball);
        Assert.Null(tackler.ball);
        Assert.Equal(CrowdControl.None, victim.currentCC);
    }

    [Fact]
    public void ATackle_StealsTheBall_KnocksTheCarrierBack_AndSlowsTime()
    {
        using var court = new Court();
        Character victim = Carrier(court, new Vector3(0, 0, 0), team: 2);
        Character tackler = court.Spawn(new Vector3(0, 0, -2), team: 1);
        court.Step(5);
        Ball ball = victim.ball!;
        float health = victim.health;
        var healthEvents = new List<(float, float)>();
        victim.onHealthChanged += (a, b) => healthEvents.Add((a, b));

        // Stops in the very frame the ball changes hands, so the checks below see the knockback
        // and the slow motion before either runs out.
        Assert.True(court.StepUntil(() =>
        {
            tackler.movements.MoveToward(Vector3.UnitZ);
            tackler.movements.RotateToward(Vector3.UnitZ);
            return tackler.ball != null;
        }, 1f));
        // The aim persists between frames, so without this the tackler would keep running during
        // the timed steps below.
        tackler.movements.Stop();

        Assert.Same(ball, tackler.ball);
        Assert.Same(tackler, ball.lastCharacter);
        Assert.Same(tackler.visuals.ballPivot, ball.transform.parent);
        Assert.Null(victim.ball);
        // The animator controller follows possession: the victim is back on the one without a ball
        // and the tackler has the one with it.
        Assert.Same(court.manager.animatorCharacter, victim.animator.runtimeAnimatorController);
        Assert.Same(court.manager.animatorCharacterBall, tackler.animator.runtimeAnimatorController);
        Assert.Equal(CrowdControl.Knockback, victim.currentCC);
        Assert.False(victim.movements.enabled);
        Assert.True(victim.movements.rb.velocity.Z > 3f, "pushed away from the tackler");
        // One event only, as a (before, after) pair: the tackle itself costs 0.0001 health.
        Assert.Equal(new[] { (health, health - 0.0001f) }, healthEvents);
        Assert.Equal(0.1f, court.world.clock.timeScale, 4);
        Assert.Equal(1, court.CountUnderMap("HitFX"));
        Assert.Equal(1, court.CountUnderMap("DistorsionFX"));

        // The slow motion lasts half a second of real time, the knockback a quarter second of game time.
        court.StepSeconds(0.45f);
        // At a time scale of 0.1, 0.45 s of real time is only about 0.045 s of game time, far
        // short of the knockback's 0.25 s.
        Assert.Equal(CrowdControl.Knockback, victim.currentCC);
        court.StepSeconds(0.35f);
        // By now 0.8 s of real time has passed: about 0.5 s slowed, worth 0.05 s of game time, and
        // 0.3 s at full speed. That makes 0.35 s, more than the knockback's 0.25 s.
        Assert.Equal(1f, court.world.clock.timeScale);
        Assert.Equal(CrowdControl.None, victim.currentCC);
        Assert.True(victim.movements.enabled);
    }

    [Fact]
    public void ATackleOnACarrierWithNoHealthLeft_KillsIt_AndTheBallGoesToTheTackler()
    {
        using var court = new Court();
        Character victim = Carrier(court, new Vector3(0, 0, 0), team: 2);
        // Exactly the damage of a tackle, so the steal brings health to zero.
        victim.health = 0.0001f;
        Character tackler = court.Spawn(new Vector3(0, 0, -2), team: 1);
        court.Step(5);
        Ball ball = victim.ball!;

        RunForward(court, tackler, 0.5f);

        // The false means that the victim no longer held the ball when its death was reported: the
        // steal comes before the damage takes effect. The single entry also shows that the death
        // is reported once.
        Assert.Equal(new[] { (victim, false) }, court.mode.deathsWithBall);
        Assert.False(EngineObject.Alive(victim));
        Assert.Same(ball, tackler.ball);
    }

    [Fact]
    public void DeathWithTheBall_TellsTheMapWhileTheBallIsStillHeld_AndTheBallGoesWithTheRagdoll()
    {
        using var court = new Court();
        Character carrier = Carrier(court, new Vector3(0, 0, 0), team: 2);
        Character killer = court.Spawn(new Vector3(0, 0, -3), team: 1);
        court.Step(5);
        Ball ball = carrier.ball!;
        // Taken before the hit because the skin outlives its character, which is destroyed below.
        Visuals skin = carrier.visuals;

        carrier.TakeDamages(killer, 999f);

        // CourtMode looks at character.ball inside the callback, so true shows that the ball was
        // still held when the map passed the death on.
        Assert.Equal(new[] { (carrier, true) }, court.mode.deathsWithBall);
        Assert.Same(court.map.transform, skin.transform.parent);
        Assert.False(skin.animator.enabled);
        Assert.All(skin.ragdoll.colliders, c => Assert.True(c.enabled));
        // The skin moves to the map at once, but the destruction of the character is checked only
        // after a frame has run.
        court.Step();
        Assert.False(EngineObject.Alive(carrier));
        Assert.True(ball.transform.IsChildOf(skin.transform));
        court.StepSeconds(1f);
        Vector3 hips = skin.ragdoll.colliders[0].transform.position;
        // The killer stands at z = -3, so a push away from it carries the ragdoll towards +z.
        Assert.True(hips.Z > 1f, $"pushed away from the killer, at {hips}, v {skin.ragdoll.colliders[0].GetComponent<Body>()!.velocity}");
        // A little over 10 s after the death the skin is gone, and the ball, being its child, goes
        // with it.
        court.StepSeconds(9.2f);
        Assert.False(EngineObject.Alive(skin));
        Assert.False(EngineObject.Alive(ball));
    }

    [Fact]
    public void DyingByItsOwnHand_GivesTheRagdollNoPush()
    {
        using var court = new Court();
        Character c = court.Spawn(Vector3.Zero, team: 2);
        court.Step(5);
        Visuals skin = c.visuals;

        // Victim and attacker are the same character, which leaves no direction to push in. The
        // death is still reported, but the animator stays on and the ragdoll colliders stay off.
        c.TakeDamages(c, 999f);

        Assert.Equal(new[] { c }, court.mode.deaths);
        Assert.True(skin.animator.enabled);
        Assert.All(skin.ragdoll.colliders, col => Assert.False(col.enabled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKillInvolvingTheUsersCharacter_SlowsTime_AndTheUsersRagdollTakesTheCamera(bool userDies)
    {
        using var court = new Court();
        Character user = court.Spawn(Vector3.Zero, team: 0);
        Character other = court.Spawn(new Vector3(0, 0, 3), team: 1);
        // Marks which character is the user's. It has to be set before the damage, because the
        // slow motion and the camera change depend on it.
        OVBehaviour.player.character = user;
        court.Step(5);

        Character victim = userDies ? user : other;
        Visuals skin = victim.visuals;
        victim.TakeDamages(userDies ? other : user, 999f);

        Assert.Equal(0.1f, court.world.clock.timeScale, 4);
        Transform? follow = OVBehaviour.cam.playerCam!.follow;
        if (userDies)
        {
            // The camera follows the first ragdoll collider, and only when the user is the one who
            // died; a kill by the user slows time but leaves the camera off the victim's ragdoll.
            Assert.Same(skin.ragdoll.colliders[0].transform, follow);
        }
        else
        {
            Assert.NotSame(skin.ragdoll.colliders[0].transform, follow);
        }
    }

    [Fact]
    public void ADeathBetweenTwoOtherCharacters_KeepsTheTimeScale()
    {
        using var court = new Court();
        Character a = court.Spawn(Vector3.Zero, team: 1);
        Character b = court.Spawn(new Vector3(0, 0, 3), team: 2);
        court.Step(5);
        a.TakeDamages(b, 999f);
        // No player character is assigned in this test, so neither side of the kill is the user's.
        Assert.Equal(1f, court.world.clock.timeScale);
    }

    // (kind, duration, applied at) in game seconds, then (sample time, expected kind, expected isCC).
    public static TheoryData<string, (CrowdControl kind, float time, float at)[], (float at, CrowdControl cc, bool isCC)[]> CrowdControls => new()
    {
        { "a stun during a knockback is ignored", new[] { (CrowdControl.Knockback, 1f, 0f), (CrowdControl.Stun, 1f, 0.3f) },
            new[] { (0.5f, CrowdControl.Knockback, true), (1.1f, CrowdControl.None, false) } },
        { "a knockback during a stun replaces it and its timer", new[] { (CrowdControl.Stun, 1f, 0f), (CrowdControl.Knockback, 1f, 0.5f) },
            new[] { (0.7f, CrowdControl.Knockback, true), (1.2f, CrowdControl.Knockback, true), (1.6f, CrowdControl.None, false) } },
        { "a second knockback restarts the timer", new[] { (CrowdControl.Knockback, 1f, 0f), (CrowdControl.Knockback, 1f, 0.5f) },
            new[] { (1.2f, CrowdControl.Knockback, true), (1.6f, CrowdControl.None, false) } },
        { "none is taken only while nothing is active", new[] { (CrowdControl.None, 1f, 0f), (CrowdControl.Charm, 0.5f, 1.2f), (CrowdControl.None, 2f, 1.4f) },
            new[] { (0.5f, CrowdControl.None, true), (1.1f, CrowdControl.None, false), (1.5f, CrowdControl.Charm, true), (1.8f, CrowdControl.None, false) } },
    };

    [Theory]
    [MemberData(nameof(CrowdControls))]
    public void CrowdControls_ReplaceOnlyByEqualOrStrongerKinds(string label, (CrowdControl kind, float time, float at)[] applied, (float at, CrowdControl cc, bool isCC)[] samples)
    {
        // With frames of 0.01 s, the times in the table fall on whole frames.
        using var court = new Court(frame: 1f / 100f);
        Character c = court.Spawn(Vector3.Zero, team: 1);
        court.Step(5);
        // Times in the table count from here, after the settling frames.
        double start = court.world.clock.gameTime;
        var pending = new Queue<(CrowdControl kind, float time, float at)>(applied);
        foreach ((float at, CrowdControl cc, bool isCC) in samples)
        {
            // The 1e-4 absorbs rounding in the summed frame times; without it a sample could come
            // one frame late. Samples must be listed in ascending time, since the clock only moves
            // forward.
            while (court.world.clock.gameTime - start < at - 1e-4)
            {
                // Applies what is due before the frame is stepped, in queue order, so the table
                // must list the effects by time as well. For example, a knockback of 1 s at 0 and
                // another at 0.5 end at 1.5: still active at 1.2, gone at 1.6.
                while (pending.Count > 0 && court.world.clock.gameTime - start >= pending.Peek().at - 1e-4)
                {
                    (CrowdControl kind, float time, float _) = pending.Dequeue();
                    c.SetCC(kind, time);
                }
                court.Step();
            }
            Assert.True(cc == c.currentCC && isCC == c.isCC, $"{label}: at {at} expected {cc}/{isCC}, got {c.currentCC}/{c.isCC}");
        }
    }

    [Theory]
    [InlineData(CrowdControl.Knockback, false)]
    [InlineData(CrowdControl.Stun, false)]
    [InlineData(CrowdControl.Fear, true)]
    [InlineData(CrowdControl.Charm, true)]
    public void CrowdControl_SwitchesTheControllerAndThePose(CrowdControl kind, bool controllerKeepsRunning)
    {
        using var court = new Court();
        Character c = court.Spawn(Vector3.Zero, team: 1);
        court.Step(5);
        c.SetCC(kind, 0.5f);
        // Gives the animator a few frames to reach the new state before its name is read.
        court.Step(3);
        Assert.Equal(controllerKeepsRunning, c.movements.enabled);
        // The enum's numeric value drives the animator parameter and its name must equal the
        // state's name, so renumbering or renaming a kind also affects the animator.
        Assert.Equal((float)kind, c.animator.GetFloat("CrowdControl"));
        Assert.Equal(kind.ToString(), c.animator.currentStateName);
        court.StepSeconds(0.6f);
        Assert.True(c.movements.enabled);
        Assert.Equal((float)CrowdControl.None, c.animator.GetFloat("CrowdControl"));
    }

    [Fact]
    public void AStunnedCharacter_CannotSlideSideways()
    {
        using var court = new Court();
        Character c = court.Spawn(new Vector3(0, 2, 0), team: 1);
        court.Step(5);
        c.SetCC(CrowdControl.Stun, 1f);
        // The velocity is set after the stun begins, so the stun must keep holding the character,
        // not merely stop it once. Height is left out of the check, as it may still be falling.
        c.movements.rb.velocity = new Vector3(6, 0, 6);
        Vector3 at = c.transform.position;
        court.Step(10);
        Assert.True(MathF.Abs(c.transform.position.X - at.X) < 0.01f && MathF.Abs(c.transform.position.Z - at.Z) < 0.01f);
    }

    [Fact]
    public void ACrowdControlDuringAJumpToTheHoop_CancelsTheReEnable_UntilItEnds()
    {
        using var court = new Court(frame: 1f / 100f);
        // Without the hoop volume nothing ends the jump early.
        court.hoop1.transform.Find("HoopVolume")!.GetComponent<SphereCollider>()!.enabled = false;
        Character c = Carrier(court, court.hoop1.transform.position + new Vector3(0, 0, -5), team: 2);
        court.StepUntil(() =>
        {
            c.movements.MoveToward(Vector3.UnitZ);
            c.movements.RotateToward(Vector3.UnitZ);
            // canDunk turns false when the jump starts, which ends the run-up.
            return !c.canDunk;
        }, 2f);
        Assert.False(c.movements.enabled);
        float dunkID = c.animator.GetFloat("DunkID");
        Assert.True(dunkID is 0f or 1f or 2f or 3f, $"DunkID {dunkID}");

        // Fear alone leaves a running controller on. Here the jump has already switched it off,
        // and it must stay off at 0.7 s, then return by 1.1 s, once the 1 s of fear is over.
        c.SetCC(CrowdControl.Fear, 1f);
        court.StepSeconds(0.7f);
        Assert.False(c.movements.enabled);
        court.StepSeconds(0.4f);
        Assert.True(c.movements.enabled);
    }

    [Fact]
    public void DamageOutsidePlay_LeavesHealth_ButStillReportsBlinksAndProtects()
    {
        using var court = new Court();
        Character victim = Carrier(court, Vector3.Zero, team: 2);
        Character tackler = court.Spawn(new Vector3(0, 0, -1.3f), team: 1);
        court.Step(5);
        court.game.state = Orvex.Game.States.Lose;
        var events = new List<(float, float)>();
        victim.onHealthChanged += (a, b) => events.Add((a, b));
        float health = victim.health;

        victim.TakeDamages(tackler, 1f);
        // Play resumes before the run so that the tackle is possible again; only the protection
        // from the hit just taken can now save the ball.
        court.game.state = Orvex.Game.States.Playing;
        RunForward(court, tackler, 0.3f);

        Assert.Equal(health, victim.health);
        // The event fires even though nothing was lost, with equal values before and after.
        Assert.Equal(new[] { (health, health) }, events);
        Assert.NotNull(victim.ball);
    }

    [Fact]
    public void Blinking_StopsWhenTheInvulnerabilityRunsOut()
    {
        using var court = new Court();
        Character c = court.Spawn(Vector3.Zero, team: 1);
        court.Step(5);
        c.TakeDamages(c, 1f);
        // The tween is keyed on this material instance, so the same object must be used for the
        // later checks.
        Material m = c.visuals.GetComponentsInChildren<MeshRenderer>()[0].materials[0];
        court.StepSeconds(0.3f);
        Assert.True(m.IsKeywordEnabled(Material.EMISSION_KEYWORD));
        Assert.True(Tweens.IsTweening(m));
        court.StepSeconds(0.3f);
        Assert.False(Tweens.IsTweening(m));
        // Emission must end at black, not at whatever colour the blink had reached.
        Assert.Equal(Color.black, m.GetColor(Material.EMISSION_COLOR_PROPERTY));
    }
}

/*
 * Checks what the AI brains decide on a running court: when they stand, hunt, attack or run for
 * the hoop, and when they evaluate nothing. Each test builds a MatchWorld, usually through Round,
 * forces a situation by writing fields such as ball, target or health directly, and steps one
 * frame with Evaluate. Decisions are read from the move and stop counts of ProbeMovements, from
 * ProbeSkill's use count, and from the brain's target. Finding a carrier takes an evaluation of
 * its own, so tests on hunting and attacking need a first frame before the one they judge.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.AI;

public class AITests
{
    /// <summary>
    /// A zero reactTime lets a brain evaluate on every frame, which Evaluate relies on. The attack
    /// chance defaults to 0, so a test that does not ask for attacks sees only movement.
    /// </summary>
    private static AISetupSO Setup(AISetupSO.Modules[] modules, float attackChance = 0f) => new()
    {
        modules = modules,
        reactTime = Vector2.Zero,
        detectionRadius = 100f,
        attackChance = attackChance,
        attackDistance = 30f,
    };

    /// <summary>The court with its first round running; the brains of team 1 use <paramref name="setup"/> when given.</summary>
    private static MatchWorld Round(AISetupSO? setup = null)
    {
        var m = new MatchWorld((map, _) =>
        {
            if (setup != null)
            {
                // The brains are looked up by the field name as a string, so renaming _ais would
                // break this at run time, not at compile time.
                foreach (Orvex.AI brain in MatchWorld.Field<List<Orvex.AI>>(map, "_ais"))
                {
                    brain.setupSO = setup;
                }
            }
        });
        m.StartFirstRound();
        return m;
    }

    private static ProbeMovements Moves(Character c) => (ProbeMovements)c.movements;

    /// <summary>Clears the command counts, runs one frame (one evaluation per brain), and returns the first brain's counts.</summary>
    private static (int moves, int stops) Evaluate(MatchWorld m)
    {
        // The counts of every character are cleared, not just the first brain's, so a test may
        // also read another brain's counts for the same frame.
        foreach (Character c in m.map.characters)
        {
            Moves(c).ClearCounts();
        }
        m.t.Step();
        ProbeMovements p = Moves(m.ais[0].character!);
        return (p.moves, p.stops);
    }

    [Fact]
    public void NobodyCarrying_EveryBrainStands_ItDoesNotGoForALooseBall()
    {
        using MatchWorld m = Round();
        // Standing shows as one stop command and no move, (0, 1); an evaluation that gives no
        // command at all would show as (0, 0).
        Assert.Equal((0, 1), Evaluate(m));
        Assert.Equal(1, Moves(m.ais[1].character!).stops);
    }

    [Theory]
    [InlineData(1, false, 0f)]
    [InlineData(2, true, 0.75f)]
    [InlineData(9, true, 0.75f)]
    public void DifficultyCurve_LooseBallAndSpeedFollowTheStoredLevel_PastTheLastEntryTheLastHolds(int level, bool runsForBall, float speedOffset)
    {
        AISetupSO setup = Setup(new[] { AISetupSO.Modules.Chase });
        setup.difficulty = new AIDifficultySO
        {
            levels = new[]
            {
                new AILevelSetup { looseBallRange = 0f },
                new AILevelSetup { looseBallRange = 100f, speedOffset = 0.75f },
            },
        };
        var m = new MatchWorld((map, _) =>
        {
            // Level 1 uses the first entry and level 2 the second; level 9 is past the end of the
            // two entries and stays on the second. The expected speed is the player's - 1.5 at
            // level 1 and the player's - 0.75 at the others.
            World.current.platform.store.SetInt(DataManager.LEVEL + "1", level);
            foreach (Orvex.AI brain in MatchWorld.Field<List<Orvex.AI>>(map, "_ais"))
            {
                brain.setupSO = setup;
            }
        });
        using (m)
        {
            m.StartFirstRound();
            Character rival = m.ais[0].character!;
            Assert.Equal(m.player.character!.movements!.speed - 1.5f + speedOffset, rival.movements!.speed, 4);
            Assert.Equal(runsForBall ? (1, 0) : (0, 1), Evaluate(m));
            if (runsForBall)
            {
                Vector3 to = m.mode.ball!.transform.position - rival.transform.position;
                to.Y = 0f;
                // Height is ignored, and a dot product above 0.99 allows a deviation of about 8
                // degrees from the straight line to the ball.
                Assert.True(Vector3.Dot(Vector3.Normalize(to), Moves(rival).lastDirection) > 0.99f);
                // Running for a loose ball is not a hunt, so no target is stored.
                Assert.Null(m.ais[0].targetTransform);
            }
        }
    }

    [Fact]
    public void Hunt_TheEvaluationThatFindsTheCarrierGivesNoCommand_TheNextSteersAtOnce()
    {
        using MatchWorld m = Round();
        Character user = m.player.character!;
        // Assigning the ball directly makes the player the carrier without playing out a pickup.
        user.ball = m.mode.ball;
        Orvex.AI brain = m.ais[0];

        Assert.Equal((0, 0), Evaluate(m));
        Assert.Same(user, brain.target);
        Assert.Same(user.transform, brain.targetTransform);

        Assert.Equal((1, 0), Evaluate(m));
        Vector3 expected = Vector3.Normalize(new Vector3(user.transform.position.X - brain.character!.transform.position.X, 0, user.transform.position.Z - brain.character.transform.position.Z));
        Assert.Equal(expected.X, Moves(brain.character).lastDirection.X, 3);
        Assert.Equal(expected.Z, Moves(brain.character).lastDirection.Z, 3);

        // Once nobody carries, the very next evaluation stops the brain; unlike finding a target,
        // losing it costs no silent evaluation.
        user.ball = null;
        Assert.Equal((0, 1), Evaluate(m));
    }

    [Fact]
    public void ATeammateCarrying_ClearsTheTarget_AndTheBrainStands()
    {
        using MatchWorld m = Round();
        Orvex.AI brain = m.ais[0];
        // The target is planted by hand so that the null checks below prove it was cleared, not
        // merely never set.
        brain.target = m.player.character;
        brain.targetTransform = m.player.character!.transform;
        m.ais[1].character!.ball = m.mode.ball;

        Assert.Equal((0, 1), Evaluate(m));
        Assert.Null(brain.target);
        Assert.Null(brain.targetTransform);
    }

    [Fact]
    public void Carrier_DropsItsHuntAndRunsForTheOpposingHoop_EveryEvaluation()
    {
        using MatchWorld m = Round();
        Orvex.AI brain = m.ais[0];
        Character self = brain.character!;
        brain.target = m.player.character;
        brain.targetTransform = m.player.character!.transform;
        self.ball = m.mode.ball;
        // For a character of team 1 the hoop to score in is entry 0, which lies towards negative
        // Z, as the direction check below confirms.
        Hoop ownSideTarget = MatchWorld.Field<Hoop[]>(m.mode, "_hoops")[0];

        Assert.Equal((1, 0), Evaluate(m));
        Assert.Null(brain.target);
        Assert.Same(ownSideTarget.transform, brain.targetTransform);
        Assert.True(Moves(self).lastDirection.Z < -0.9f);
        // A carrier gets a move command on the first evaluation and again on the next, without the
        // silent one that starts a hunt.
        Assert.Equal((1, 0), Evaluate(m));
    }

    [Fact]
    public void WithoutAHuntingModule_ABrainWithoutTheBallAlwaysStands()
    {
        using MatchWorld m = Round(Setup(new[] { AISetupSO.Modules.Wander, AISetupSO.Modules.Flee }));
        m.player.character!.ball = m.mode.ball;
        // Several frames are needed, because a hunt gives no command at first and would show
        // itself only on the second evaluation.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal((0, 1), Evaluate(m));
        }
        Assert.Null(m.ais[0].target);
    }

    [Fact]
    public void TwoHuntingModules_AreIndependentBranches_TheFirstOneHunts()
    {
        using MatchWorld m = Round(Setup(new[] { AISetupSO.Modules.Chase, AISetupSO.Modules.Chase }));
        m.player.character!.ball = m.mode.ball;
        Assert.Equal((0, 0), Evaluate(m));
        // These are the counts of a single Chase module: none when the carrier is found, then one
        // move, not two.
        Assert.Equal((1, 0), Evaluate(m));
    }

    /// <summary>
    /// What holds the attack back in the test below. Each value other than Nothing spoils exactly
    /// one condition, so a missing skill use has a single cause.
    /// </summary>
    public enum Hold
    {
        Nothing,
        CrowdControlled,
        CoolingDown,
        NoChance,
    }

    [Theory]
    [InlineData(Hold.Nothing, 1)]
    [InlineData(Hold.CrowdControlled, 0)]
    [InlineData(Hold.CoolingDown, 0)]
    [InlineData(Hold.NoChance, 0)]
    public void Attack_FiresTheSkillAtACarrierInReach_UnlessHeldBack_ThenItChasesInstead(Hold hold, int uses)
    {
        using MatchWorld m = Round(Setup(new[] { AISetupSO.Modules.Chase }, attackChance: hold == Hold.NoChance ? 0f : 1f));
        Orvex.AI brain = m.ais[0];
        var skill = (ProbeSkill)brain.skin!.skill!;
        m.player.character!.ball = m.mode.ball;
        // This evaluation only finds the carrier. The hold is applied afterwards, so it can affect
        // the attack but not the search.
        Evaluate(m);
        Assert.Same(m.player.character, brain.target);
        int before = skill.uses;
        if (hold == Hold.CrowdControlled)
        {
            brain.character!.SetCC(CrowdControl.Fear, 10f);
        }
        if (hold == Hold.CoolingDown)
        {
            skill._currentCooldown = 5f;
        }

        (int moves, int stops) = Evaluate(m);
        Assert.Equal(uses, skill.uses - before);
        // A fired skill takes the place of movement, (0, 0). When it is held back the brain chases
        // in the same evaluation, (1, 0).
        Assert.Equal((uses == 0 ? 1 : 0, 0), (moves, stops));
    }

    [Fact]
    public void Attack_NeedsAClearLine_ABodyInBetweenBlocksIt()
    {
        using MatchWorld m = Round(Setup(new[] { AISetupSO.Modules.Chase }, attackChance: 1f));
        Orvex.AI brain = m.ais[0];
        var skill = (ProbeSkill)brain.skin!.skill!;
        Character user = m.player.character!;
        user.ball = m.mode.ball;
        Evaluate(m);
        // The other brain's character steps into the line of fire.
        Character blocker = m.ais[1].character!;
        // Halfway between the two characters, the blocker's body stands on the line from brain to
        // carrier. With the attack chance at 1, only that line can explain the unused skill.
        blocker.transform.position = Vector3.Lerp(brain.character!.transform.position, user.transform.position, 0.5f);
        int before = skill.uses;
        Assert.Equal((1, 0), Evaluate(m));
        Assert.Equal(before, skill.uses);
    }

    [Fact]
    public void WhileDashing_NothingBelowTheDashCheckRuns()
    {
        using MatchWorld m = Round();
        Character self = m.ais[0].character!;
        m.player.character!.ball = m.mode.ball;
        self.movements.DashToward(self.transform.forward);
        Assert.True(self.movements.dashing);
        Assert.Equal((0, 0), Evaluate(m));
        // A carrier is there to be found, so the missing target shows that the search was skipped
        // as well as the commands.
        Assert.Null(m.ais[0].target);
        // The dash ends within 0.4 seconds, and the brain then picks up the carrier on its own.
        m.t.StepSeconds(0.4f);
        Assert.False(self.movements.dashing);
        Assert.Same(m.player.character, m.ais[0].target);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, true)]
    [InlineData(0.5f, true)]
    public void DeathCheck_SwitchesTheBrainOffWhenItsCharacterIsGoneOrAtExactlyZero(float health, bool stillActive)
    {
        using MatchWorld m = Round();
        // Only exactly 0 counts as dead: -1 leaves the brain active, just as 0.5 does.
        m.ais[0].character!.health = health;
        Evaluate(m);
        Assert.Equal(stillActive, m.ais[0].active);
        Assert.True(m.ais[1].active);

        m.t.world.Destroy(m.ais[1].character!.sceneObject);
        m.t.Step();
        m.t.Step();
        Assert.False(m.ais[1].active);
    }

    [Fact]
    public void SetActive_OffEvaluatesNothingAndStops_OnEvaluatesOnceAtOnce()
    {
        using MatchWorld m = Round();
        Orvex.AI brain = m.ais[0];
        ProbeMovements moves = Moves(brain.character!);
        m.player.character!.ball = m.mode.ball;
        moves.ClearCounts();
        // Switching off gives one stop command at once, without a frame. The target stays null
        // because no evaluation has run since the player got the ball.
        brain.SetActive(false);
        Assert.Equal((0, 1), (moves.moves, moves.stops));
        Assert.Null(brain.target);

        brain.SetActive(true);
        Assert.Same(m.player.character, brain.target);
        // Calling this on an already active brain evaluates again: the first call found the
        // carrier, and this one gives the single move counted below.
        brain.SetActive(true);
        Assert.Equal(1, moves.moves);
    }

    [Fact]
    public void ActivationBeforeTheFirstFrame_EvaluatesNothing_UntilItsFirstFrame()
    {
        using MatchWorld m = Round();
        m.player.character!.ball = m.mode.ball;
        var o = new SceneObject("Late");
        Orvex.AI late = m.t.world.Instantiate(o).AddComponent<Orvex.AI>();
        late.setupSO = m.ais[0].setupSO;
        late.character = m.ais[0].character;
        // The component has not had a first frame yet, so this call only marks it active; the
        // search happens in the Step below.
        late.SetActive(true);
        Assert.Null(late.target);
        m.t.Step();
        Assert.Same(m.player.character, late.target);
    }

    [Fact]
    public void ABrainHeldOutOfPlay_HasItsTreeFromTheCourtsBuild_AndActsOnlyOnceShown()
    {
        // The second brain's object is switched off in the callback, before the first round
        // starts, so it has not been in play when the test shows it.
        using var m = new MatchWorld((map, _) => MatchWorld.Field<List<Orvex.AI>>(map, "_ais")[1].sceneObject.SetActive(false));
        m.StartFirstRound();
        Orvex.AI held = m.ais[1];
        m.player.character!.ball = m.mode.ball;
        // Switched on while held, as a round's start does: nothing is evaluated.
        held.SetActive(true);
        m.t.Step();
        Assert.Null(held.target);
        Assert.Equal((0, 0), (Moves(held.character!).moves, Moves(held.character!).stops));

        held.sceneObject.SetActive(true);
        // The profile is attached only for the frame in which the brain first acts. Zero bytes in
        // the FirstFrames phase show that its tree was not built at that moment.
        var profile = new FrameProfile();
        m.t.world.profile = profile;
        m.t.Step();
        m.t.world.profile = null;
        Assert.Same(m.player.character, held.target);
        Assert.Equal(0, profile.Allocated(FrameProfile.Phase.FirstFrames).bytes);
    }
}

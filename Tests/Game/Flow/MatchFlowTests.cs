using System.Numerics;
using Orvex.Engine;
using States = Orvex.Game.States;

namespace Orvex.Tests.Game.Flow;

[Collection(SimulationCollection.NAME)]
public class MatchFlowTests
{
    private const float FRAME = TestWorld.FRAME;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void FirstRound_StartDelayIsRealTime_CountdownAndItsHalfSecondAreGameTime_ClockPausedUntilThen(float scale)
    {
        using var m = new MatchWorld();
        m.t.Step();
        Assert.Equal(States.Playing, m.game.state);
        TimeScaleManager.Set(scale, 1000f, TimeScaler.Type.fix, 0);
        Assert.False(m.joystickControllable);
        Assert.False(m.counterShown);

        m.t.StepSeconds(1.9f);
        Assert.False(m.counterShown);
        m.t.StepSeconds(0.2f);
        Assert.True(m.counterShown);
        Assert.Equal("Starting in", m.counterTitle);
        Assert.Equal("3", m.counterNumber);

        float roundAfter = 3.5f / scale;
        m.t.StepSeconds(roundAfter - 2.1f + 2f - 0.15f);
        Assert.DoesNotContain(m.ais, a => a.active);
        Assert.False(m.joystickControllable);
        Assert.Equal(60f, m.mode.timeLeft);

        m.t.StepSeconds(0.3f);
        Assert.True(m.ais.All(a => a.active));
        Assert.True(m.joystickControllable);
        Assert.False(m.counterShown);
        m.t.Step();
        Assert.True(m.mode.timeLeft < 60f);
    }

    [Fact]
    public void StartTimerZero_StartsTheRoundWhenTheDelayEnds_WithNoCountdown()
    {
        using var m = new MatchWorld((map, _) => map.startTimer = 0f);
        m.t.Step();
        m.t.StepSeconds(1.95f);
        Assert.DoesNotContain(m.ais, a => a.active);
        m.t.StepSeconds(0.1f);
        Assert.True(m.ais.All(a => a.active));
        Assert.False(m.counterShown);
    }

    [Fact]
    public void Point_PausesInSlowMotion_ClockStops_AndTheNextRoundComesAfterThePauseAndItsCountdown()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Character user = m.player.character!;
        Character ai1 = m.ais[0].character!;
        string[] skins = m.ais.Select(a => a.skin!.Name).ToArray();
        Ball oldBall = m.mode.ball!;

        m.Dunk(user);
        Assert.Equal((1, 0), (m.mode.playerScore, m.mode.enemyScore));
        Assert.DoesNotContain(m.ais, a => a.active);
        Assert.False(m.joystickControllable);
        Assert.Equal(0.1f, m.t.world.clock.timeScale, 4);
        float clock = m.mode.timeLeft;

        m.t.StepSeconds(2.95f);
        Assert.Equal(clock, m.mode.timeLeft);
        Assert.Same(user, m.player.character);
        m.t.StepSeconds(0.1f);
        // The reset: everyone replaced, each brain keeping its skin, and the "Starting round in" countdown.
        Assert.False(EngineObject.Alive(user));
        Assert.False(EngineObject.Alive(ai1));
        Assert.Equal(skins, m.ais.Select(a => a.skin!.Name));
        Assert.True(m.counterShown);
        Assert.Equal("Starting round in", m.counterTitle);
        Assert.Equal(2, m.map.characters.Count);

        // The ball comes back where the map placed it 3.1 s after the dunk (no ball to the side that conceded).
        Assert.Equal(new Vector3(0, 0.5f, 0), m.StepUntilNewBall(oldBall, 0.1f).transform.position);
        m.t.Step();
        Assert.False(EngineObject.Alive(oldBall));
        m.t.StepSeconds(0.3f);
        Assert.NotNull(m.player.character);
        Assert.Equal(3, m.map.characters.Count);

        m.t.StepSeconds(3.5f - 0.5f - 0.15f);
        Assert.Equal(clock, m.mode.timeLeft);
        Assert.False(m.joystickControllable);
        // The countdown ran 0.15 s at a tenth of the speed, under the end of the slow motion.
        m.t.StepSeconds(0.5f);
        Assert.True(m.ais.All(a => a.active));
        Assert.True(m.mode.timeLeft < clock);
    }

    [Theory]
    [InlineData(true, States.Win)]
    [InlineData(false, States.Lose)]
    public void WinningPoint_SlowsTimeFurther_AndHandsTheOutcomeOverThreeSecondsLater_IgnoringLaterDunks(bool userScores, States outcome)
    {
        using var m = new MatchWorld((_, mode) => mode.scoreMax = 1);
        m.StartFirstRound();
        Character user = m.player.character!;
        Character ai = m.ais[0].character!;
        m.Dunk(userScores ? user : ai, userScores ? 1 : 0);
        Assert.Equal(0.05f, m.t.world.clock.timeScale, 4);
        Assert.Equal(outcome, m.mode.state);

        m.t.StepSeconds(1f);
        m.Dunk(userScores ? ai : user, userScores ? 0 : 1);
        Assert.Equal(userScores ? (1, 0) : (0, 1), (m.mode.playerScore, m.mode.enemyScore));
        m.t.StepSeconds(1.9f);
        Assert.Equal(States.Playing, m.game.state);
        m.t.StepSeconds(0.2f);
        Assert.Equal(outcome, m.game.state);
    }

    [Theory]
    [InlineData(2, 2, States.Lose)]
    [InlineData(3, 2, States.Win)]
    [InlineData(0, 1, States.Lose)]
    public void ClockExpiry_BetterSideWins_ATieLoses_WithNoDelay(int player, int enemy, States outcome)
    {
        using var m = new MatchWorld((_, mode) =>
        {
            mode.scoreMax = 10;
            mode.timer = 2f;
        });
        m.StartFirstRound();
        for (int i = 0; i < player + enemy; i++)
        {
            Character scorer = i < player ? m.player.character! : m.ais[1].character!;
            m.Dunk(scorer, i < player ? 1 : 0);
            m.t.StepSeconds(3f + 3.5f + 0.3f);
        }
        Assert.Equal((player, enemy), (m.mode.playerScore, m.mode.enemyScore));
        while (m.mode.timeLeft > 0f)
        {
            m.t.Step();
        }
        Assert.Equal(outcome, m.mode.state);
        Assert.Equal(States.Playing, m.game.state);
        Assert.Equal(1f, m.t.world.clock.timeScale);
        m.t.Step();
        Assert.Equal(outcome, m.game.state);
    }

    public enum Dying
    {
        User,
        Brained,
        Clone,
    }

    [Theory]
    [InlineData(Dying.User, true)]
    [InlineData(Dying.User, false)]
    [InlineData(Dying.Brained, true)]
    [InlineData(Dying.Clone, true)]
    [InlineData(Dying.Clone, false)]
    public void Death_RespawnsByBrain_AndACarrierLeavesANewBallAtOnceWhereItRespawns(Dying who, bool withBall)
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Character dead = who switch
        {
            Dying.User => m.player.character!,
            Dying.Brained => m.ais[1].character!,
            _ => SpawnClone(m),
        };
        Ball held = m.mode.ball!;
        if (withBall)
        {
            dead.ball = held;
        }
        string skin = m.ais[1].skin!.Name;
        int before = m.map.characters.Count;

        m.map.RemoveCharacter(dead);
        Vector3 respawn = who == Dying.Brained ? m.ais[1].transform.position : m.map.spawnpoint!.position;
        if (withBall)
        {
            Assert.NotSame(held, m.mode.ball);
            Assert.Equal(respawn, m.mode.ball!.transform.position);
            Assert.Same(m.map.transform, m.mode.ball.transform.parent);
        }
        else
        {
            Assert.Same(held, m.mode.ball);
        }
        switch (who)
        {
            case Dying.Brained:
                Assert.NotSame(dead, m.ais[1].character);
                Assert.Equal(skin, m.ais[1].skin!.Name);
                Assert.Equal(1, m.ais[1].character!.teamID);
                Assert.Equal(before, m.map.characters.Count);
                break;
            case Dying.User:
                Assert.Equal(before - 1, m.map.characters.Count);
                for (int i = 0; i < 20 && m.player.character == dead; i++)
                {
                    m.t.Step();
                }
                Assert.NotSame(dead, m.player.character);
                Assert.Equal(respawn, m.player.character!.transform.position);
                Assert.Equal(before, m.map.characters.Count);
                break;
            case Dying.Clone:
                Assert.Equal(before - 1, m.map.characters.Count);
                m.t.StepSeconds(0.3f);
                Assert.Equal(before - 1, m.map.characters.Count);
                break;
        }
        Assert.Equal((0, 0), (m.mode.playerScore, m.mode.enemyScore));
        Assert.True(m.ais.All(a => a.active));
    }

    /// <summary>
    /// The match's first balls in play, each a copy never played yet: one left by a carrier's death in the first
    /// round, one brought back after the point that follows. Neither spawn allocates, nor do the ball's first
    /// frames on the court (its first-frame hooks, its collider joining the simulation; what touching it sets
    /// off is play), and no ball is copied in play.
    /// </summary>
    [Fact]
    public void BallSpawns_OnACarriersDeathAndAfterAPoint_AllocateNothing_FromTheMatchsFirstBall()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Ball copy = m.t.world.Instantiate(OVBehaviour.resourcesManager.ball!, new Vector3(3, 0.5f, 3), Quaternion.Identity, m.map.transform);
        m.t.world.Destroy(copy.sceneObject);
        // A death without the ball first: what any death runs once in a process (the list's comparer) is made.
        m.map.RemoveCharacter(SpawnClone(m));
        Character dead = SpawnClone(m);
        Ball held = m.mode.ball!;
        dead.ball = held;
        m.t.Step();
        var allocating = new List<string>();
        void FirstFrames(string what)
        {
            var profile = new FrameProfile();
            m.t.world.profile = profile;
            m.t.Step(10);
            m.t.world.profile = null;
            foreach (FrameProfile.Phase phase in new[] { FrameProfile.Phase.FirstFrames, FrameProfile.Phase.PhysicsSync })
            {
                (long bytes, long frames) = profile.Allocated(phase);
                if (bytes > 0)
                {
                    allocating.Add($"{what}, {phase} of the frames after it: {bytes} B in {frames} frames");
                }
            }
        }

        long bytes = Allocated(m, () => m.map.RemoveCharacter(dead));
        if (bytes > 0)
        {
            allocating.Add($"a carrier's death: {bytes} B");
        }
        Ball woken = m.mode.ball!;
        Assert.NotSame(held, woken);
        Assert.Same(m.map.transform, woken.transform.parent);
        Assert.True(woken.sceneObject.activeInHierarchy);
        Assert.Equal(m.map.spawnpoint!.position, woken.transform.position);
        Assert.Equal(copy.transform.lossyScale, woken.transform.lossyScale);
        FirstFrames("the death's ball");
        Assert.True(woken.GetComponent<Body>()!.isSimulated);

        m.Dunk(m.player.character!);
        m.t.StepSeconds(3.05f);
        Assert.Same(woken, m.mode.ball);
        for (int i = 0; i < 60 && m.mode.ball == woken; i++)
        {
            bytes = Allocated(m, () => m.t.Step());
            if (m.mode.ball != woken && bytes > 0)
            {
                allocating.Add($"the frame of the ball after a point: {bytes} B");
            }
        }
        Ball next = m.mode.ball!;
        Assert.NotSame(woken, next);
        Assert.Equal(new Vector3(0, 0.5f, 0), next.transform.position);
        FirstFrames("the point's ball");
        Assert.True(next.GetComponent<Body>()!.isSimulated);

        Assert.True(allocating.Count == 0, string.Join(" | ", allocating));
        Assert.Equal(0, m.mode.ballCopies);
    }

    /// <summary>
    /// A ball left in a dead carrier's hand comes back when the look goes back to its pool, so carriers dying
    /// every few seconds, more of them than the court copied balls for, never make a copy in play; a ball taken
    /// again starts as a fresh one: free, nobody's, on the court.
    /// </summary>
    [Fact]
    public void BallsLeftInDeadHands_ComeBackAsTheLooksRest_SoCarriersDeathsNeverCopyABall()
    {
        using var m = new MatchWorld((_, mode) => (mode.scoreMax, mode.timer) = (100, 10000f));
        m.StartFirstRound();
        var taken = new HashSet<Ball>();
        for (int death = 0; death < 9; death++)
        {
            Character carrier = m.ais[1].character!;
            if (carrier.ball == null)
            {
                carrier.TakeBall(m.mode.ball!);
            }
            Ball held = carrier.ball!;
            carrier.TakeDamages(carrier, 999f);
            Assert.True(carrier.isDead);
            Ball fresh = m.mode.ball!;
            Assert.NotSame(held, fresh);
            taken.Add(fresh);
            Assert.Same(m.map.transform, fresh.transform.parent);
            Assert.Null(fresh.lastCharacter);
            Assert.False(fresh.GetComponent<Body>()!.isKinematic);
            Assert.True(fresh.GetComponent<SphereCollider>()!.enabled);
            m.t.StepSeconds(3f);
        }
        Assert.Equal(0, m.mode.ballCopies);
        // Nine deaths, a look lying 10 s each: some balls were taken a second time.
        Assert.True(taken.Count < 9, $"{taken.Count} balls");
    }

    /// <summary>
    /// A ball taken again after a point shows the tutorial's zone only while that tutorial runs, as a ball in
    /// play for the first time does (its content restored from the template had the zone on).
    /// </summary>
    [Fact]
    public void ABallTakenAgain_ShowsTheTutorialZoneOnlyWhileItsTutorialRuns()
    {
        using var m = new MatchWorld((_, mode) => (mode.scoreMax, mode.timer) = (100, 10000f));
        m.StartFirstRound();
        var seen = new List<(int step, bool shown)>();
        var balls = new HashSet<Ball>();
        foreach (int step in new[] { 5, 1, 5 })
        {
            TutorialManager.stepID = step;
            for (int point = 0; point < 2; point++)
            {
                Ball old = m.mode.ball!;
                m.Dunk(m.player.character!);
                m.t.StepSeconds(3.05f);
                Ball fresh = m.StepUntilNewBall(old, 0.2f);
                m.t.Step(2);
                balls.Add(fresh);
                seen.Add((step, fresh.transform.Find("Zone")!.sceneObject.activeSelf));
            }
        }
        Assert.True(balls.Count < seen.Count, "no ball was taken again");
        Assert.Equal(seen.Select(s => (s.step, s.step == 1)), seen);
    }

    private static Character SpawnClone(MatchWorld m)
    {
        Character clone = m.t.world.Instantiate(OVBehaviour.resourcesManager.characterPF!, new Vector3(5, 0, 5), Quaternion.Identity, m.map.transform);
        clone.teamID = 1;
        m.map.AddCharacter(clone);
        return clone;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void BallAfterAPoint_ReturnsToItsPlace_OrGoesToTheSideThatConceded(bool spawnBallOnPlayer, bool userScores)
    {
        using var m = new MatchWorld((_, mode) => MatchWorld.SetField(mode, "_spawnBallOnPlayer", spawnBallOnPlayer));
        m.StartFirstRound();
        Ball old = m.mode.ball!;
        m.Dunk(userScores ? m.player.character! : m.ais[1].character!, userScores ? 1 : 0);
        m.t.StepSeconds(3.05f);
        Assert.Same(old, m.mode.ball);
        Vector3 expected = !spawnBallOnPlayer ? new Vector3(0, 0.5f, 0) : userScores ? m.ais[0].transform.position : m.map.spawnpoint!.position;
        Assert.Equal(expected, m.StepUntilNewBall(old, 0.1f).transform.position);
        m.t.Step();
        Assert.False(EngineObject.Alive(old));
    }

    [Fact]
    public void Skins_AreDealtRoundRobinFromTheShuffledCatalogue_AndKeptAcrossRounds()
    {
        using var m = new MatchWorld((map, _) =>
        {
            List<Orvex.AI> brains = MatchWorld.Field<List<Orvex.AI>>(map, "_ais");
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("Extra" + i);
                o.transform.SetParent(map.transform, false);
                o.transform.localPosition = new Vector3(-6 + 6 * i, 0, 11);
                Orvex.AI brain = o.AddComponent<Orvex.AI>();
                brain.setupSO = brains[0].setupSO;
                brain.teamID = 2;
                brains.Add(brain);
            }
        });
        m.StartFirstRound();
        string[] dealt = m.ais.Select(a => a.skin!.Name).ToArray();
        Assert.Equal(new[] { "P", "Q", "R" }, dealt.Take(3).Order());
        Assert.Equal(dealt.Take(2), dealt.Skip(3));
        Assert.Equal(new[] { 1, 1, 2, 2, 2 }, m.ais.Select(a => a.character!.teamID));
        // Brains run slower than the user by 1.5.
        Assert.All(m.ais, a => Assert.Equal(4.5f, a.character!.movements.speed));
        Assert.Equal(6f, m.player.character!.movements.speed);

        m.Dunk(m.player.character!);
        m.t.StepSeconds(3.2f);
        Assert.Equal(dealt, m.ais.Select(a => a.skin!.Name));
    }

    [Fact]
    public void ARoundInProgress_AllocatesNothingPerFrame_ItsClockIncluded()
    {
        using var m = new MatchWorld();
        m.StartFirstRound();
        Character user = m.player.character!;
        user.ball = m.mode.ball;
        // The hunters re-steer at the carrier every frame but never reach it (a catch would spawn effects).
        foreach (Orvex.AI a in m.ais)
        {
            a.character!.movements.speed = 0f;
        }
        ScriptedInput input = m.t.platform.scriptedInput;
        input.PointerDown(new Vector2(600, 600));
        m.t.Step();
        // Warm up: the brains find the carrier and start chasing; every code path runs once.
        for (int i = 0; i < 120; i++)
        {
            input.PointerMove(new Vector2(600 + 80 * MathF.Cos(i * 0.1f), 600 + 80 * MathF.Sin(i * 0.1f)));
            m.t.Step();
        }
        // 300 frames are 5 s: the clock shows five new "mm:ss" texts, made with its class. A window is measured again
        // (up to three) so that a one-off allocation of the runtime itself cannot fail the check; an allocation
        // of the game's own frame shows in every window.
        var windows = new List<string>();
        for (int w = 0; w < 3; w++)
        {
            var allocating = new List<(int frame, long bytes)>();
            for (int i = 0; i < 300; i++)
            {
                input.PointerMove(new Vector2(600 + 80 * MathF.Cos(i * 0.1f), 600 + 80 * MathF.Sin(i * 0.1f)));
                long before = GC.GetAllocatedBytesForCurrentThread();
                m.t.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                {
                    allocating.Add((i, bytes));
                }
            }
            Assert.True(m.ais.All(a => a.active && a.target == user));
            if (allocating.Count == 0)
            {
                return;
            }
            windows.Add(string.Join(" ", allocating.Select(a => $"{a.frame}:{a.bytes}B")));
        }
        Assert.Fail("every window allocated: " + string.Join(" | ", windows));
    }

    /// <summary>Bytes the frames (or the action) allocate outside the physics solver, whose own pools grow now and then.</summary>
    private static long Allocated(MatchWorld m, Action run)
    {
        PhysicsWorld physics = m.t.world.physics;
        long solver = physics.solverAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before - (physics.solverAllocatedBytes - solver);
    }

    [Fact]
    public void FromAPointToTheNextRoundsStart_NoFrameAllocates_OnceTheMatchHasBeenThroughAPoint()
    {
        using var m = new MatchWorld((_, mode) => (mode.scoreMax, mode.timer) = (100, 10000f));
        m.StartFirstRound();
        // The physics engine's own part of the step (its sync, solver, pull and gathering of contacts) is the
        // physics' matter: its tables grow with the pairs and contacts of the moment.
        var profile = new FrameProfile();
        m.t.world.profile = profile;
        long Physics()
        {
            long sum = 0;
            foreach (FrameProfile.Phase phase in new[] { FrameProfile.Phase.PhysicsSync, FrameProfile.Phase.Solver, FrameProfile.Phase.PullBodies, FrameProfile.Phase.Contacts })
            {
                sum += profile.Allocated(phase).bytes;
            }
            return sum;
        }
        // The slow motion, the trails in it, the reset, the ball coming back, the countdown and the round's start.
        List<string> Point()
        {
            var allocating = new List<string>();
            m.Dunk(m.player.character!);
            for (int frame = 0; frame < 60 * 10 && !(frame > 0 && m.ais.All(a => a.active)); frame++)
            {
                long physics = Physics();
                long before = GC.GetAllocatedBytesForCurrentThread();
                m.t.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (Physics() - physics);
                if (bytes > 0)
                {
                    allocating.Add($"frame {frame}: {bytes} B");
                }
            }
            Assert.True(m.ais.All(a => a.active));
            return allocating;
        }
        // Warm-up: every pooled character has been taken again once, every path has run.
        for (int i = 0; i < 6; i++)
        {
            Point();
        }
        // A one-off allocation of the runtime itself may land in a window; the game's own shows in every one.
        var windows = new List<string>();
        for (int w = 0; w < 3; w++)
        {
            List<string> allocating = Point();
            if (allocating.Count == 0)
            {
                return;
            }
            windows.Add(string.Join(", ", allocating));
        }
        Assert.Fail("every point allocated: " + string.Join(" | ", windows));
    }

    [Fact]
    public void RoundResetsAndDeathRespawns_AllocateNothing_OnceTheMatchHasRunThroughThem()
    {
        using var m = new MatchWorld((_, mode) => (mode.scoreMax, mode.timer) = (100, 10000f));
        m.StartFirstRound();
        var allocating = new List<string>();
        var seen = new HashSet<string>();
        // Steps, noting the bytes of every frame in which someone leaves or comes back: a character (spawned,
        // replaced, gone), the ball, a ragdoll's look returning to rest. Play in between is another matter.
        void Run(int frames, Character? ragdoll = null)
        {
            for (int i = 0; i < frames; i++)
            {
                (Character?, Character?, Character?, Ball?, bool) before = (m.player.character, m.ais[0].character, m.ais[1].character, m.mode.ball, ragdoll?.skin!.sceneObject.isResting ?? false);
                long bytes = Allocated(m, () => m.t.Step());
                (Character?, Character?, Character?, Ball?, bool) after = (m.player.character, m.ais[0].character, m.ais[1].character, m.mode.ball, ragdoll?.skin!.sceneObject.isResting ?? false);
                string what = string.Join("+", new[]
                {
                    before.Item1 != after.Item1 ? "user spawns" : null,
                    before.Item2 != after.Item2 || before.Item3 != after.Item3 ? "brains' characters replaced" : null,
                    before.Item4 != after.Item4 ? "new ball" : null,
                    before.Item5 != after.Item5 ? "ragdoll rests" : null,
                }.Where(w => w != null));
                if (what.Length > 0)
                {
                    seen.Add(what);
                    if (bytes > 0)
                    {
                        allocating.Add($"{what}: {bytes} B");
                    }
                }
            }
        }
        // One point: the slow pause, the reset of everyone, the ball back, the user a quarter second later.
        void Point()
        {
            m.Dunk(m.player.character!);
            Run(60 * 4);
        }
        // A brain's character dies and is respawned at once, the user's a quarter second later; each ragdoll rests after its time.
        void Deaths()
        {
            foreach (bool user in new[] { false, true })
            {
                Character dying = user ? m.player.character! : m.ais[1].character!;
                long bytes = Allocated(m, () => dying.TakeDamages(dying, 999f));
                Assert.True(dying.isDead);
                if (bytes > 0)
                {
                    allocating.Add($"{(user ? "the user" : "a brain's character")} dies and is respawned: {bytes} B");
                }
                Run((int)((CharacterPool.RAGDOLL_TIME + 0.5f) * 60f), dying);
                Assert.NotSame(dying, user ? m.player.character : m.ais[1].character);
            }
        }
        // Warm-up: the pooled characters have been through play, a death and a reset.
        for (int i = 0; i < 4; i++)
        {
            Point();
            Deaths();
        }
        int copies = m.map.pool.copies;
        // A one-off allocation of the runtime itself may land in a window; the game's own shows in every one.
        var windows = new List<string>();
        for (int w = 0; w < 3; w++)
        {
            allocating.Clear();
            seen.Clear();
            Point();
            Deaths();
            Assert.Equal(copies, m.map.pool.copies);
            Assert.Superset(new HashSet<string> { "user spawns", "brains' characters replaced", "new ball", "ragdoll rests" }, seen.SelectMany(s => s.Split('+')).ToHashSet());
            if (allocating.Count == 0)
            {
                return;
            }
            windows.Add(string.Join(", ", allocating));
        }
        Assert.Fail("every window allocated: " + string.Join(" | ", windows));
    }
}

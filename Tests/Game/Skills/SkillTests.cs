/*
 * Plays each skin's skill on a test court and checks what it does to characters, map and clock
 * over time. A test spawns characters with the game's skins, takes the skill from the character's
 * visuals, calls Use and steps the court at 0.02 s a frame, checking on both sides of the moment
 * an effect should end. Where a test uses a skill again, ResetCooldown comes first, as the skill
 * would otherwise refuse. Clones, decoys and afterimages are found by type or name under the map.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Characters;

namespace Orvex.Tests.Game.Skills;

/// <summary>The skills of the game's skins, on the test court with the game's own content.</summary>
public class SkillTests
{
    /// <summary>
    /// The skill sits on the character's visuals, which come with the skin. Asking for a type the
    /// skin does not carry gives null, and the test fails at its first use.
    /// </summary>
    private static T Skill<T>(Character c) where T : ASkill => c.visuals.GetComponent<T>()!;

    [Fact]
    public void SuperHop_LeapsUpAndForward_InABurstOfSparks()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Pogo");
        court.Step(10);
        Catapult hop = Skill<Catapult>(c);

        hop.Use(c);
        court.Step(2);

        Assert.False(c.movements.grounded);
        Assert.True(c.movements.rb.velocity.Y > 5f);
        // With the default yaw the character faces +Z, so forward speed is read from Z, two frames
        // after the use.
        Assert.True(c.movements.rb.velocity.Z > 3f, "leaves forward");
        Assert.True(hop.jumpFX!.IsAlive());
        Assert.True(court.StepUntil(() => c.transform.position.Y > 3f, 1.5f), "rises higher than a plain jump");
    }

    [Fact]
    public void Vanish_LeavesEverySideForItsDuration_AndAlwaysGivesTheRealSideBack()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(Vector3.Zero, team: 2, skin: "Skins/Wisp");
        court.Step(5);
        Invisibility vanish = Skill<Invisibility>(c);
        Renderer body = c.visuals.GetComponentsInChildren<MeshRenderer>()[0];
        // The name is kept, not the material, to compare with once the Vanish material has been
        // put on and taken off.
        string before = body.sharedMaterials[0].name;

        vanish.Use(c);
        // -1 is the side of nobody. A second use while hidden must not take it for the side to
        // give back later.
        Assert.Equal(-1, c.teamID);
        Assert.Equal("Vanish", body.sharedMaterials[0].name);
        Assert.True(vanish.poofFX!.IsAlive());
        court.StepSeconds(2f);
        // Used again before it ends: the time starts over, and the side given back is still the real one.
        vanish.ResetCooldown();
        vanish.Use(c);
        Assert.Equal(-1, c.teamID);
        // Now 3.5 s have passed since the first use and 1.5 s since the second. The effect is over
        // by 3.1 s after a use, so still being hidden shows that the time was started over.
        court.StepSeconds(1.5f);
        Assert.Equal(-1, c.teamID);
        Assert.Equal("Vanish", body.sharedMaterials[0].name);
        court.StepSeconds(1.6f);

        Assert.Equal(2, c.teamID);
        Assert.Equal(before, body.sharedMaterials[0].name);
        Assert.False(vanish.hidden);
    }

    [Fact]
    public void ShadowSplit_SpawnsThreeClonesOfTheSide_ThatRunOff_AndLeaveAfterThreeSeconds()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Shade");
        court.Step(5);
        ShadowClone split = Skill<ShadowClone>(c);

        split.Use(c);
        court.Step();

        Clone[] clones = court.map.characters.OfType<Clone>().ToArray();
        Assert.Equal(3, clones.Length);
        Assert.All(clones, k => Assert.Equal(1, k.teamID));
        Assert.All(clones, k => Assert.True(k.movements.moving));
        Assert.All(clones, k => Assert.NotNull(k.visuals));
        court.StepSeconds(1f);
        // Height is dropped before comparing directions. A dot product above 0.9 allows about 25
        // degrees off the line straight away from the maker.
        Assert.All(clones, k => Assert.True(Vector3.Dot(k.transform.forward, MathX.Normalized((k.transform.position - c.transform.position) with { Y = 0 })) > 0.9f, "runs away from its maker"));
        // This brings the clones to 2.92 s, where all three must still be there; 0.2 s later they
        // must be gone.
        court.StepSeconds(1.9f);
        Assert.Equal(3, court.map.characters.OfType<Clone>().Count());
        court.StepSeconds(0.2f);

        Assert.Empty(court.map.characters.OfType<Clone>());
        // The bodies are switched off rather than destroyed, so that the next split can use them
        // again.
        Assert.All(clones, k => Assert.False(k.sceneObject.activeInHierarchy));
        // Clones whose time runs out leave no log; one that is hit does. The mode is told of the
        // death either way.
        Assert.Equal(0, court.CountUnderMap("CloneLog"));
        Assert.Equal(clones, court.mode.deaths.OfType<Clone>());

        // The next split shows the same bodies again, fresh: alive, free to move, of the side of the moment.
        clones[0].SetCC(CrowdControl.Knockback, 5f);
        // The side changes between the splits, to show that a reused body takes its maker's side
        // at the time of use.
        c.teamID = 3;
        split.ResetCooldown();
        split.Use(c);
        court.Step();
        Clone[] again = court.map.characters.OfType<Clone>().ToArray();
        // The pool may hand the bodies out in another order, so both lists are sorted by hash code
        // before comparing.
        Assert.Equal(clones.OrderBy(k => k.GetHashCode()), again.OrderBy(k => k.GetHashCode()));
        Assert.All(again, k => Assert.False(k.isDead));
        Assert.All(again, k => Assert.Equal(CrowdControl.None, k.currentCC));
        Assert.All(again, k => Assert.True(k.movements.enabled && k.movements.moving));
        Assert.All(again, k => Assert.Equal(3, k.teamID));
    }

    [Fact]
    public void Clones_VanishWhenTheMapStopsPlay()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Shade");
        Joystick stick = court.world.CreateObject("Stick").AddComponent<Joystick>();
        OVBehaviour.player.joystick = stick;
        court.Step(5);
        Skill<ShadowClone>(c).Use(c);
        court.StepSeconds(0.5f);
        Assert.Equal(3, court.map.characters.OfType<Clone>().Count());

        // Half a second in, the clones are far from their three-second end, so only the pause can
        // have removed them. They go as in a timeout: deaths are recorded, but no logs are left.
        court.map.Pause();
        court.Step(2);

        Assert.Empty(court.map.characters.OfType<Clone>());
        Assert.Equal(3, court.mode.deaths.Count);
        Assert.Equal(0, court.CountUnderMap("CloneLog"));
    }

    [Fact]
    public void ABrainsClones_WearItsSidesColours_AndABodyFromThePoolChangesThemForTheUsersSplit()
    {
        using var court = new Court(frame: 0.02f);
        Character maker = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Shade");
        SceneObject brain = court.world.CreateObject("Brain");
        Orvex.AI ai = brain.AddComponent<Orvex.AI>();
        ai.character = maker;
        ai.setupSO = court.world.resources.Load<AISetupSO>("Data/AIRookie");
        ai.chromaSO = court.world.resources.Load<ChromaSO>("Data/ChromaCrimson");
        // The map's list is reached by its field name in a string, so renaming that field breaks
        // this test at run time, not at build.
        Orvex.Tests.Game.Flow.MatchWorld.Field<List<Orvex.AI>>(court.map, "_ais").Add(ai);
        court.Step(5);
        ShadowClone split = maker.visuals.GetComponent<ShadowClone>()!;
        // Colours are told apart by the name of the first material on the child called Jersey.
        static string Jersey(Character c) => c.visuals.transform.FindDeep("Jersey")!.GetComponent<MeshRenderer>()!.sharedMaterials[0].name;

        split.Use(maker);
        court.Step();
        Clone[] clones = court.map.characters.OfType<Clone>().ToArray();
        Assert.All(clones, k => Assert.Equal("CrimsonShadeJersey", Jersey(k)));
        // Longer than the clones' three seconds, so their bodies are free again for the second
        // split.
        court.StepSeconds(3.2f);

        // The same bodies, split by a character of no brain: back in the skin's own colours.
        ai.character = null;
        // The maker no longer belongs to a brain, so the crimson material left on the pooled
        // bodies has to be taken off again.
        split.ResetCooldown();
        split.Use(maker);
        court.Step();
        Assert.All(court.map.characters.OfType<Clone>(), k => Assert.Equal("ShadeJersey", Jersey(k)));
        Assert.Equal(clones.OrderBy(k => k.GetHashCode()), court.map.characters.OfType<Clone>().OrderBy(k => k.GetHashCode()));
    }

    /// <summary>
    /// Charm stands for an end without the user's part and leaves time at 1. Damage dealt by the
    /// player's character slows it to 0.1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.1f)]
    public void AClone_DiesFromAnyCrowdControl_IntoALog_AndOnlyAKillByTheUserSlowsTime(bool byUser, float scale)
    {
        using var court = new Court(frame: 0.02f);
        Character maker = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Shade");
        Character user = court.Spawn(new Vector3(8, 0, 0), team: 2);
        // The kill counts as the user's because this character is the one set on the player.
        OVBehaviour.player.character = user;
        court.Step(5);
        Skill<ShadowClone>(maker).Use(maker);
        court.Step();
        Clone clone = court.map.characters.OfType<Clone>().First();

        if (byUser)
        {
            clone.TakeDamages(user, 5f);
        }
        else
        {
            clone.SetCC(CrowdControl.Charm, 1f);
        }
        // A second hit in the same frame neither kills it twice nor keeps its body in play.
        clone.SetCC(CrowdControl.Knockback, 1f);
        // The clone is dead at once, but its body is only checked for having left play after the
        // next step.
        Assert.True(clone.isDead);
        court.Step();

        Assert.False(clone.sceneObject.activeInHierarchy);
        Assert.DoesNotContain(clone, court.map.characters);
        Assert.Equal(2, court.map.characters.OfType<Clone>().Count());
        Assert.Equal(1, court.CountUnderMap("CloneLog"));
        // Two hits, one death: Single fails if the second hit was reported as well.
        Assert.Same(clone, Assert.Single(court.mode.deaths));
        Assert.Equal(scale, court.world.clock.timeScale, 3);
    }

    [Fact]
    public void TacklingACloneThatCarriesTheBall_EndsIt_WithoutTheMatchMakingASecondBall()
    {
        using var court = new Court(frame: 0.02f);
        // The maker stands far from the tackle and on the other side, which makes its clone an
        // opponent of the tackler.
        Character maker = court.Spawn(new Vector3(10, 0, 10), team: 2, skin: "Skins/Shade");
        Character tackler = court.Spawn(new Vector3(0, 0, -2), team: 1);
        court.Step(5);
        Skill<ShadowClone>(maker).Use(maker);
        court.Step();
        Clone clone = court.map.characters.OfType<Clone>().First();
        // A clone runs off as soon as it appears; it is stopped so that it stays where it is put,
        // in the tackler's path.
        clone.movements.Stop();
        clone.transform.position = Vector3.Zero;
        court.Step(5);
        Ball ball = court.FreeBall(new Vector3(0, 3, 0));
        clone.TakeBall(ball);

        // The condition runs on every step, so it also steers: the tackler is driven along +Z from
        // z = -2 towards the clone at 0.
        court.StepUntil(() =>
        {
            tackler.movements.MoveToward(Vector3.UnitZ);
            tackler.movements.RotateToward(Vector3.UnitZ);
            return clone.isDead;
        }, 1f);

        // The tackler took the ball before the knock-back ended the clone: the clone left without it, so the
        // match (which makes a new ball for a carrier's death) has none to replace.
        Assert.True(clone.isDead);
        // The flag is false because the clone no longer held the ball when its death was reported.
        Assert.Equal(new[] { ((Character)clone, false) }, court.mode.deathsWithBall);
        Assert.Same(ball, tackler.ball);
    }

    [Fact]
    public void Swap_BlinksItsDistanceOverOpenGround_AndLeavesTheDummyWhereTheUserStood()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(new Vector3(-3, 0, 0), team: 1, skin: "Skins/Trixie", yaw: 90f);
        court.Step(10);
        Vector3 p = c.transform.position;
        Substitution swap = Skill<Substitution>(c);

        swap.Use(c);

        // Checked before any step: the move happens inside Use. Facing +X, the user is shifted by
        // the skill's distance on X alone.
        Assert.True(Vector3.Distance(p + new Vector3(swap.distance, 0, 0), c.transform.position) < 1e-4f);
        court.Step();
        // Decoys waiting in the pool are inactive and are skipped; Single demands exactly one in
        // use.
        Transform decoy = court.map.transform.children.Single(t => t.name.StartsWith("SwapDecoy", StringComparison.Ordinal) && t.sceneObject.activeSelf);
        Assert.Equal(p, decoy.position);
        // Tipped over on its side.
        Assert.True(MathF.Abs(Vector3.Dot(decoy.up, MathX.up)) < 0.5f);
        Assert.Equal(1, court.CountUnderMap("TeleportFX"));
    }

    /// <summary>
    /// The spot is at x = 6. The first wall spans 4.7 to 5.7, and 5.7 is the face nearer the spot,
    /// although it is the far side for the user. The second spans 4.5 to 7.5 and contains the spot,
    /// so x stays 6.
    /// </summary>
    [Theory]
    // The body would overlap a wall standing just short of the spot: the user lands on the wall's face nearest the spot.
    [InlineData(5.2f, 1f, 5.7f)]
    // The spot itself lies inside a thick wall's box: the spot stays the destination.
    [InlineData(6f, 3f, 6f)]
    public void Swap_IntoAWall_LandsOnTheNearestFaceOfItsBox_UnlessTheSpotIsInsideIt(float wallX, float wallWidth, float expectedX)
    {
        using var court = new Court(frame: 0.02f);
        SceneObject wall = court.world.CreateObject("Wall");
        // The wall is put on the Scenery layer, under the map, before the skill is used.
        wall.layer = Layers.NameToLayer("Scenery");
        wall.transform.SetParent(court.map.transform, false);
        wall.transform.position = new Vector3(wallX, 1.2f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(wallWidth, 2.4f, 8f);
        Character c = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Trixie", yaw: 90f);
        court.Step(10);
        Vector3 p = c.transform.position;

        Skill<Substitution>(c).Use(c);

        Vector3 at = c.transform.position;
        Assert.Equal(expectedX, at.X, 3);
        Assert.Equal(p.Z, at.Z, 3);
    }

    [Fact]
    public void Overdrive_SpeedsUpWithAGhostTrail_AndASecondBoostKeepsTheTrailUntilItEnds()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Volt");
        court.Step(5);
        ModifierSkill boost = Skill<ModifierSkill>(c);
        Modifiers speed = c.modifiers[StatType.MoveSpeed];

        boost.Use(c);
        // A factor of 1.6 turns a speed of 8 into 12.8.
        Assert.Equal(1.6 * 8, speed.Apply(8), 6);
        court.StepSeconds(0.5f);
        Assert.True(court.CountUnderMap("VoltGhost") >= 3, "afterimages trail behind");
        court.StepSeconds(0.5f);
        boost.ResetCooldown();
        boost.Use(c);
        // A second boost adds its own modifier instead of extending the first, so each ends on its
        // own time.
        Assert.Equal(2, speed.items.Count);
        // This is 2.6 s after the first use and 1.6 s after the second, a moment when only the
        // first has ended.
        court.StepSeconds(1.6f);
        // The first boost has ended: one modifier is left and the trail still runs.
        Assert.Single(speed.items);
        // running counts the boosts in effect; the trail has to go on until it reaches 0, not stop
        // when the first boost ends.
        Assert.Equal(1, boost.running);
        int ghosts = court.CountUnderMap("VoltGhost");
        court.StepSeconds(0.3f);
        Assert.True(court.CountUnderMap("VoltGhost") > 0 && ghosts > 0);
        court.StepSeconds(0.8f);

        Assert.Empty(speed.items);
        Assert.Equal(0, boost.running);
        // Afterimages already placed get half a second to disappear after the last boost.
        court.StepSeconds(0.5f);
        Assert.Equal(0, court.CountUnderMap("VoltGhost"));
    }

    [Fact]
    public void Overdrive_OfAUserWhoDies_LeavesNoAfterimagesBehind()
    {
        using var court = new Court(frame: 0.02f);
        Character c = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Volt");
        court.Step(5);
        Skill<ModifierSkill>(c).Use(c);
        court.StepSeconds(0.3f);

        // Only 0.3 s into a boost that lasts over 1.6 s, so the trail has to be ended by the death
        // and not by its time running out.
        c.TakeDamages(c, 999f);
        court.StepSeconds(0.5f);

        Assert.Equal(0, court.CountUnderMap("VoltGhost"));
    }

    [Fact]
    public void FrostNova_BlowsBackWhoIsClose_AndFreezesSlowsAndBitesWhoWalksIn()
    {
        using var court = new Court(frame: 0.02f);
        Character frost = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Frost");
        Character near = court.Spawn(new Vector3(2.5f, 0, 0), team: 2);
        // The walker starts 7 units away, beyond the first blast, and faces the nova so that it
        // can walk in later.
        Character walker = court.Spawn(new Vector3(-7, 0, 0), team: 2, yaw: 90f);
        court.Step(10);
        float health = walker.health;

        Skill<InstantiateEffect>(frost).Use(frost);
        // The nova comes with a delay: nothing is there right after Use, and one is there within
        // 0.2 s.
        Assert.Equal(0, court.CountUnderMap("FrostNova"));
        court.StepSeconds(0.2f);
        Assert.Equal(1, court.CountUnderMap("FrostNova"));
        court.Step(2);
        Assert.Equal(CrowdControl.Knockback, near.currentCC);
        Assert.True(near.movements.rb.velocity.X > 5f, "thrown away from the nova");
        Assert.True(frost.isCC == false && frost.effectUser.effects.Count == 0, "the user is never hit by its own nova");

        walker.movements.MoveToward(Vector3.UnitX);
        Assert.True(court.StepUntil(() => walker.effectUser.effects.ContainsKey("Chilled"), 2f), "the field catches the walker");
        Assert.Equal(CrowdControl.Stun, walker.currentCC);
        // The chill leaves 0.45 of the walker's speed.
        Assert.Equal(0.45, walker.modifiers[StatType.MoveSpeed].Apply(1), 6);
        Assert.True(walker.effectUser.effects.ContainsKey("Frostbite"));
        // The bite remembers who caused it, so its damage can be credited to the nova's user.
        Assert.Same(frost.effectUser, walker.effectUser.effects["Frostbite"].from);
        // Long enough for stun, slow and bite to run out. The bite has then taken 0.75 health in
        // all, and no modifier may be left behind.
        court.StepSeconds(2.8f);

        Assert.Equal(health - 0.75f, walker.health, 3);
        Assert.Empty(walker.effectUser.effects);
        Assert.Empty(walker.modifiers[StatType.MoveSpeed].items);
        court.StepSeconds(1.5f);
        Assert.Equal(0, court.CountUnderMap("FrostNova"));
    }

    [Fact]
    public void ADelayedEffect_WhoseUserDiesFirst_SpawnsNothing()
    {
        using var court = new Court(frame: 0.02f);
        Character frost = court.Spawn(Vector3.Zero, team: 1, skin: "Skins/Frost");
        court.Step(5);
        InstantiateEffect nova = Skill<InstantiateEffect>(frost);

        nova.Use(frost);
        // The user dies in the same frame, before the delay is over. The half second that follows
        // is longer than the 0.2 s in which the nova otherwise appears.
        frost.TakeDamages(frost, 999f);
        court.StepSeconds(0.5f);

        Assert.Equal(0, court.CountUnderMap("FrostNova"));
    }
}

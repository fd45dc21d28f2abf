/*
 * Checks the arena's interactive objects by placing their real templates in a Court, a small
 * playable world with a map, characters and a game mode. Characters are spawned, pushed or moved
 * onto an object, and the court is stepped until physics and triggers have done their work.
 * Results are read from velocities, health, deaths, skill uses and the effects found under the
 * map. Placed objects are parented to the map, where the effect counts look as well.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Characters;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.Effects;

/// <summary>The courts' pickups, trampolines, traps, water and trigger relays, on their own templates.</summary>
public class ArenaObjectTests
{
    /// <summary>
    /// Copies the template under the map and returns the component from the copy's root or, failing
    /// that, from its children. The result is null if neither has one, in spite of the non-null
    /// return type.
    /// </summary>
    private static T Place<T>(Court court, string template, Vector3 at) where T : Component
    {
        SceneObject t = court.world.resources.Load<SceneObject>(template)!;
        SceneObject copy = court.world.Instantiate(t, at, Quaternion.Identity, court.map.transform);
        return copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>()!;
    }

    [Fact]
    public void Trampoline_ReplacesTheVerticalSpeed_IgnoresEveryoneUntilReArmed_AndActivatesForOneSecond()
    {
        using var court = new Court();
        Trampoline pad = Place<Trampoline>(court, "Prefabs/Trampoline", new Vector3(0f, 0f, 0f));
        Animator animator = pad.GetComponent<Animator>()!;
        court.Step(5);

        // Falling fast: the vertical speed is replaced, not added to.
        Character jumper = court.Spawn(new Vector3(0f, 4f, 0f), 1);
        court.Step();
        // A hard fall makes the two possible rules differ: replacing the speed gives 11, while
        // adding 11 to -25 would leave -14.
        jumper.movements.rb.velocity = new Vector3(0f, -25f, 0f);
        Assert.True(court.StepUntil(() => !pad.active, 1f));
        Vector3 v = jumper.movements.rb.velocity;
        Assert.Equal(11f, v.Y);
        Assert.True(animator.GetBool(Trampoline.ACTIVATE));
        double launchedAt = court.world.clock.gameTime;

        // It really flies: the ground snap does not pull it back down.
        court.StepSeconds(0.4f);
        Assert.True(jumper.transform.position.Y > 3f, $"at {jumper.transform.position.Y}");

        // A second character landing on the spent pad is not thrown.
        Character other = court.Spawn(new Vector3(0.3f, 1.2f, 0.3f), 2);
        // Keeps the game time of the last frame in which the animator flag was still set. Sampling
        // happens after each step, hence the two frames of slack in the range check.
        double activeUntil = 0;
        float bestUp = 0f;
        for (int i = 0; i < 70; i++)
        {
            court.Step();
            if (animator.GetBool(Trampoline.ACTIVATE))
            {
                activeUntil = court.world.clock.gameTime;
            }
            bestUp = MathF.Max(bestUp, other.movements.rb.velocity.Y);
        }
        Assert.InRange(activeUntil - launchedAt, 1.0 - 2 * court.frame, 1.0);
        // A throw would reach 11, so staying below 5 rules one out and leaves room for small bumps
        // from landing.
        Assert.True(bestUp < 5f, $"thrown at {bestUp}");
        Assert.False(pad.active);

        // The animation re-arms the pad, and the next one is thrown again.
        other.transform.position = new Vector3(8f, 0f, 0f);
        // Both earlier characters are moved off, so neither can spend the pad again before the
        // third one lands.
        jumper.transform.position = new Vector3(-8f, 0f, 0f);
        Assert.True(court.StepUntil(() => pad.active, 3f));
        Character third = court.Spawn(new Vector3(-0.3f, 1.5f, 0f), 1);
        Assert.True(court.StepUntil(() => !pad.active, 1f));
        Assert.Equal(11f, third.movements.rb.velocity.Y);
    }

    [Fact]
    public void Trap_CostsOneHealthPerContactStart_AndCannotBeHurt()
    {
        using var court = new Court();
        Trap trap = Place<Trap>(court, "Prefabs/Trap", new Vector3(0f, 0f, 3f));
        Character runner = court.Spawn(new Vector3(0f, 0f, 0f), 1);
        var hits = new List<float>();
        runner.onHealthChanged += (_, now) => hits.Add(now);
        court.Step(5);

        runner.movements.MoveToward(MathX.forward);
        Assert.True(court.StepUntil(() => hits.Count > 0, 2f));
        court.StepSeconds(0.5f);
        // Half a second of pushing against the trap adds no second entry: damage comes with the
        // start of a contact, not with its duration.
        Assert.Equal(new[] { 2f }, hits);

        // Back off and run in again: a new contact, a new point of damage.
        runner.movements.MoveToward(MathX.back);
        // Running back for half a second ends the contact, without which the next approach
        // wouldn't count as a new one.
        court.StepSeconds(0.5f);
        runner.movements.MoveToward(MathX.forward);
        Assert.True(court.StepUntil(() => hits.Count > 1, 2f));
        Assert.Equal(1f, runner.health);
        Assert.True(court.CountUnderMap("HitFX") > 0);

        float before = trap.health;
        trap.TakeDamages(runner, 50f);
        // The trap's health is unchanged after 50 points of damage, so characters can't destroy
        // it.
        Assert.Equal(before, trap.health);
        Assert.True(Orvex.Engine.EngineObject.Alive(trap));
    }

    /// <summary>
    /// The row with 999 health shows that drowning doesn't depend on how much health the character
    /// has left.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(999f)]
    public void Water_DrownsAnyCharacter(float health)
    {
        using var court = new Court();
        // Beyond the edge of the fixture's floor, so nothing holds the swimmer up.
        SceneObject pool = court.world.Instantiate(court.world.resources.Load<SceneObject>("Prefabs/Water")!, new Vector3(40f, 0f, 0f), Quaternion.Identity, court.map.transform);
        // The pool is widened so that the swimmer dropping at its centre lands well inside it.
        pool.transform.localScale = new Vector3(6f, 1f, 6f);
        Character swimmer = court.Spawn(new Vector3(40f, 0.5f, 0f), 1);
        swimmer.health = health;
        // The death must reach the game mode, not just bring health down to zero.
        Assert.True(court.StepUntil(() => court.mode.deaths.Contains(swimmer), 3f));
        Assert.True(swimmer.health <= 0f);
    }

    [Fact]
    public void Water_TakesItsOwnSurfaceWithTheBuild_AndScrollsItFromAFirstFrameThatAllocatesNothing()
    {
        using var court = new Court();
        SceneObject template = court.world.resources.Load<SceneObject>("Prefabs/Water")!;
        // A first pool is created and stepped so that one-time set-up is done before the second
        // pool's first frame is measured.
        court.world.Instantiate(template, new Vector3(40f, 0f, 0f), Quaternion.Identity, court.map.transform);
        court.Step(2);

        SceneObject pool = court.world.Instantiate(template, new Vector3(-40f, 0f, 0f), Quaternion.Identity, court.map.transform);
        MeshRenderer surface = pool.GetComponentInChildren<Water>()!.meshRenderer!;
        Material own = surface.sharedMaterials[0];
        // The pool has a material of its own, since scrolling a shared one would move the
        // template's surface and every other user of it.
        Assert.NotSame(template.GetComponentInChildren<Water>(includeInactive: true)!.meshRenderer!.sharedMaterials[0], own);
        var profile = new FrameProfile();
        // The profile is attached for a single step, the one in which the new pool has its first
        // frame.
        court.world.profile = profile;
        court.Step();
        court.world.profile = null;
        Assert.Equal(0, profile.Allocated(FrameProfile.Phase.FirstFrames).bytes);
        court.Step(30);
        // The material is still the same object after thirty steps while its offset has moved, so
        // scrolling changes it in place and makes no new copies.
        Assert.Same(own, surface.sharedMaterials[0]);
        Assert.NotEqual(Vector2.Zero, own.GetTextureOffset(Material.MAIN_TEX_PROPERTY));
    }

    [Fact]
    public void SkillCharge_IsCollectedByTheUserOnly_AndACollectDuringTheCooldownIsLost()
    {
        using var court = new Court();
        var skill = court.world.CreateObject("skill").AddComponent<ProbeSkill>();
        skill.cooldown = 5f;
        Character user = court.Spawn(new Vector3(-6f, 0f, 0f), 0);
        // The pickup answers to the character held by the player, so the test's user and probe
        // skill are put there first.
        OVBehaviour.player.character = user;
        MatchWorld.SetField(OVBehaviour.player, "_skill", skill);

        // A brain's character runs through the pickup: it stays.
        SkillCharge first = Place<SkillCharge>(court, "Prefabs/SkillCharge", new Vector3(4f, 0.8f, 0f));
        // This character is spawned at the pickup's own place, so the pickup surviving ten steps
        // comes from who touches it, not from a missed contact.
        Character brain = court.Spawn(new Vector3(4f, 0f, 0f), 1);
        court.Step(10);
        Assert.True(Orvex.Engine.EngineObject.Alive(first));
        Assert.Equal(0, skill.uses);
        Assert.Equal(0, court.CountUnderMap("CollectFX"));

        // The user's character takes it: the skill fires, the pickup goes with its effect.
        user.transform.position = new Vector3(4f, 0f, 0f);
        // The user was moved straight onto the pickup; a few steps let the trigger notice the
        // overlap.
        court.Step(3);
        Assert.False(Orvex.Engine.EngineObject.Alive(first));
        Assert.Equal(1, skill.uses);
        Assert.Equal(1, court.CountUnderMap("CollectFX"));

        // A second one while the skill cools down is used up for nothing.
        SkillCharge second = Place<SkillCharge>(court, "Prefabs/SkillCharge", new Vector3(-4f, 0.8f, 0f));
        user.transform.position = new Vector3(-4f, 0f, 0f);
        court.Step(3);
        Assert.False(Orvex.Engine.EngineObject.Alive(second));
        // A handful of frames is far less than the 5 s cooldown, so the skill refuses and its
        // count stays at 1, although the pickup is gone.
        Assert.Equal(1, skill.uses);
        _ = brain;
    }

    [Fact]
    public void TriggerEvent_RaisesItsChannelWithTheEnteringCollider_ForCharactersOnly()
    {
        using var court = new Court();
        var channel = new EventSO();
        var payloads = new List<object?>();
        // The payload is read inside the listener, while the raise still holds it.
        channel.AddListener(() => payloads.Add(channel.data));
        SceneObject zone = court.world.CreateObject("zone");
        zone.layer = Layers.NameToLayer("Trigger");
        zone.transform.SetParent(court.map.transform, false);
        zone.transform.position = new Vector3(0f, 1f, 5f);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.transform.localScale = new Vector3(3f, 2f, 3f);
        TriggerEvent relay = zone.AddComponent<TriggerEvent>();
        MatchWorld.SetField(relay, "_event", channel);

        // The ball starts inside the zone and raises nothing, which shows that the relay filters
        // by what enters.
        Ball ball = court.FreeBall(new Vector3(0f, 1.5f, 5f));
        court.Step(5);
        Assert.Empty(payloads);

        Character runner = court.Spawn(new Vector3(0f, 0f, 5f), 1);
        court.Step(2);
        Assert.Single(payloads);
        // The payload is the character's collider itself, not the character, and it is raised
        // under the type Collider, so listeners have to ask for that type.
        Assert.Same(runner.coll, payloads[0]);
        Assert.Equal(typeof(Collider), channel.dataType);
        _ = ball;
    }
}

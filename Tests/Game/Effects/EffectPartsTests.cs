/*
 * Checks what the single parts of an effect do once they run in a simulated court. Each test
 * builds an effect with Template, gives it to a character through AddEffect or readies a copy by
 * hand with Init, then steps game time or raises an EventSO channel and looks at the outcome.
 * ApplyLog sits among the parts as a probe, and Part fetches it from the effect the character
 * holds, because that one does the work and not the template. The order of parts matters, since a
 * part may end the effect while later ones are still to start.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Characters;

namespace Orvex.Tests.Game.Effects;

/// <summary>Records when and on whom the effect was applied.</summary>
public sealed class ApplyLog : Effect.Component
{
    public readonly List<(double time, EffectUser target)> applied = new();

    /// <summary>
    /// The time comes from the clock of the effect itself, so it is game time and moves only when
    /// the court is stepped. The effect has to be set before the first Apply.
    /// </summary>
    public override void Apply(EffectUser target) => applied.Add((effect!.clock.gameTime, target));
}

public class EffectPartsTests
{
    /// <summary>
    /// The parts keep the order in which they are passed. The name is also the key under which the
    /// effect is found in EffectUser.effects, so two templates with one name count as the same
    /// effect for a holder.
    /// </summary>
    public static Effect Template(string name, int level, params Effect.Component[] parts)
    {
        var o = new SceneObject(name);
        Effect e = o.AddComponent<Effect>();
        e.Name = name;
        e.level = level;
        e.components = parts.Select(p => new Effect.Wrapper { component = p }).ToArray();
        return e;
    }

    /// <summary>
    /// Single makes this throw when the effect has no part of that type or more than one, so a test
    /// can't read the wrong probe.
    /// </summary>
    private static T Part<T>(Effect e) where T : Effect.Component => e.components.Select(w => w.component).OfType<T>().Single();

    /// <summary>
    /// The second AddEffect comes at 2 s. When it restarts the 3 s lifetime the end moves to 2 + 3
    /// = 5 s; otherwise the first lifetime runs on to 3 s.
    /// </summary>
    [Theory]
    [InlineData(true, 5.0)]
    [InlineData(false, 3.0)]
    public void ALifetimeRefreshedAfterTwoSeconds_StartsItsFullTimeAgain_OnlyWhenRefreshable(bool refreshable, double endsAt)
    {
        using var court = new Court(frame: 0.05f);
        Character c = court.Spawn(Vector3.Zero, team: 1);
        Effect template = Template("Glow", 1, new ELifetime { time = 3f, refreshable = refreshable });
        c.effectUser.AddEffect(c.effectUser, template);
        // Kept in a variable because the entry is gone from the dictionary by the time the end is
        // checked.
        Effect held = c.effectUser.effects["Glow"];
        court.StepSeconds(2f);
        c.effectUser.AddEffect(c.effectUser, template);

        Assert.True(court.StepUntil(() => !held.sceneObject.activeInHierarchy, 6f));
        // The clock is read as an absolute time, so the effect must be added at about time zero.
        // The margin of 0.06 is a little more than one 0.05 s frame.
        Assert.InRange(court.world.clock.gameTime, endsAt - 0.06, endsAt + 0.06);
        Assert.False(c.effectUser.effects.ContainsKey("Glow"));
    }

    [Fact]
    public void ALifetimeOfZero_EndsDuringItsOwnInit_AfterTheLaterPartsStarted_AndTakesThemDown()
    {
        using var court = new Court();
        Character c = court.Spawn(Vector3.Zero, team: 1);
        var slow = new EModifier { statModifier = new StatModifier { modifier = new Modifier { type = Modifier.Type.Mul, value = 0.5 } } };
        var channel = new EventSO();
        // The lifetime stands first on purpose: it is already over when it starts, while the
        // modifier and the channel listener come after it. EInstant is there so that the modifier
        // is applied at once and there is something to take off.
        Effect template = Template("Flash", 1, new ELifetime { time = 0f }, new EInstant(), slow, new EApply { target = EApply.Target.Self, eventSO = channel });

        c.effectUser.AddEffect(c.effectUser, template);

        // No frame has been stepped, so the whole life of the effect, start and removal, must fit
        // inside the AddEffect call. A part started after the end and not taken down would leave a
        // modifier or a listener behind.
        Assert.Empty(c.effectUser.effects);
        Assert.Empty(c.modifiers[StatType.MoveSpeed].items);
        Assert.Equal(0, channel.listenerCount);
    }

    [Fact]
    public void ATickOfHalfASecond_AppliesAtATenthThenEveryRate_AndNeverOnceRemovedEarly()
    {
        using var court = new Court(frame: 0.01f);
        Character c = court.Spawn(Vector3.Zero, team: 1);
        // The lifetime of 1.2 s leaves room for ticks at 0.1, 0.6 and 1.1 s; the next would be due
        // at 1.6 s and must not come.
        c.effectUser.AddEffect(c.effectUser, Template("Burn", 1, new ELifetime { time = 1.2f }, new ETick { rate = 0.5f }, new ApplyLog()));
        Effect burn = c.effectUser.effects["Burn"];
        ApplyLog log = Part<ApplyLog>(burn);
        double start = court.world.clock.gameTime;
        court.StepSeconds(2f);

        // Each tick lands within the frame in which its time comes, and the cadence does not drift.
        Assert.Equal(3, log.applied.Count);
        double[] due = { 0.1, 0.6, 1.1 };
        for (int i = 0; i < 3; i++)
        {
            // Due times are counted from the start and not from the previous tick, so lateness
            // that adds up would show by the third. The upper margin is one 0.01 s frame plus a
            // little for rounding.
            Assert.InRange(log.applied[i].time - start, due[i] - 1e-6, due[i] + 0.0101);
        }
        Assert.All(log.applied, a => Assert.Same(c.effectUser, a.target));
        Assert.False(burn.sceneObject.activeInHierarchy);

        // This effect has no lifetime, so only RemoveEffect can stop it. It is removed at 0.05 s,
        // before the first tick at 0.1 s, and the further second covers the times at which ticks
        // would have come.
        c.effectUser.AddEffect(c.effectUser, Template("Sting", 1, new ETick { rate = 0.5f }, new ApplyLog()));
        ApplyLog early = Part<ApplyLog>(c.effectUser.effects["Sting"]);
        court.StepSeconds(0.05f);
        c.effectUser.RemoveEffect("Sting");
        court.StepSeconds(1f);
        Assert.Empty(early.applied);
    }

    [Fact]
    public void ATicksFirstStart_AllocatesNothing_ItsTimerIsMadeWithIt()
    {
        using var court = new Court();
        Character c = court.Spawn(Vector3.Zero, team: 1);
        Effect effect = Template("Burn", 1);
        // A first Init and Remove on another part gets one-time costs, such as compiling the
        // methods, out of the way before anything is measured.
        var warm = new ETick();
        warm.Init(effect);
        warm.Remove(c.effectUser);
        // a part copied with an effect for its pool, started for the first time in play
        var fresh = new ETick { rate = 0.5f };

        // The counter covers the current thread only. The part is constructed before this reading,
        // so what its constructor allocates is left out and only Init is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Init(effect);
        // Read before Remove, so that the cost of taking the part down is not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        fresh.Remove(c.effectUser);

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AModifierEffect_TakesOffEveryOccurrenceItAdded_FromTheEntityItWasAddedTo()
    {
        using var court = new Court();
        Character holder = court.Spawn(Vector3.Zero, team: 1);
        Character other = court.Spawn(new Vector3(3, 0, 0), team: 2);
        var mod = new Modifier { type = Modifier.Type.Mul, value = 0.5 };
        var channel = new EventSO();
        // Refreshed twice (an instant that applies again) and hit once on another character.
        Effect template = Template("Chill", 1,
            new EInstant { refreshable = true },
            new EModifier { statModifier = new StatModifier { statType = StatType.MoveSpeed, modifier = mod } },
            new EApply { target = EApply.Target.Other, eventSO = channel });
        // The first call adds the effect and applies it through the instant; the next two refresh
        // it, and the refreshable instant applies it again. That puts the modifier on the holder
        // three times.
        holder.effectUser.AddEffect(holder.effectUser, template);
        holder.effectUser.AddEffect(holder.effectUser, template);
        holder.effectUser.AddEffect(holder.effectUser, template);
        // The source in the payload must be the holder for the Other target to react. The hit adds
        // one occurrence to the other character and leaves the holder's count at three.
        channel.Invoke(new EffectApplier(holder.effectUser, other.effectUser));
        Assert.Equal(3, holder.modifiers[StatType.MoveSpeed].items.Count);
        Assert.Single(other.modifiers[StatType.MoveSpeed].items);
        // Three halvings multiply by 0.5 * 0.5 * 0.5 = 0.125, so 6 becomes 0.75.
        Assert.Equal(6 * 0.125, holder.modifiers[StatType.MoveSpeed].Apply(6), 6);

        // One removal has to undo four additions on two entities, so the part must know where each
        // one went, not just who holds the effect.
        holder.effectUser.RemoveEffect("Chill");

        Assert.Empty(holder.modifiers[StatType.MoveSpeed].items);
        Assert.Empty(other.modifiers[StatType.MoveSpeed].items);
    }

    /// <summary>
    /// The text names the case and also drives the test: its start picks the target, "chance 0"
    /// sets the chance, and the switch picks the payload. Texts without a case of their own, here
    /// "other, from this source" and "chance 0", get the payload that would normally react.
    /// </summary>
    public static TheoryData<string, bool> ApplyCases => new()
    {
        { "self, any raise", true },
        { "other, from this source", true },
        { "other, from another source", false },
        { "other, no payload", false },
        { "other, a payload of another kind", false },
        { "chance 0", false },
    };

    [Theory]
    [MemberData(nameof(ApplyCases))]
    public void AnApply_ReactsToItsChannel_ByTargetSourceAndChance(string raise, bool reacts)
    {
        using var court = new Court();
        Character holder = court.Spawn(Vector3.Zero, team: 1);
        Character other = court.Spawn(new Vector3(3, 0, 0), team: 2);
        Character stranger = court.Spawn(new Vector3(-3, 0, 0), team: 2);
        var channel = new EventSO();
        var apply = new EApply
        {
            target = raise.StartsWith("self", StringComparison.Ordinal) ? EApply.Target.Self : EApply.Target.Other,
            eventSO = channel,
            chance = raise == "chance 0" ? 0f : 1f,
        };
        holder.effectUser.AddEffect(holder.effectUser, Template("Aura", 1, new ApplyLog(), apply));
        ApplyLog log = Part<ApplyLog>(holder.effectUser.effects["Aura"]);

        // Twenty raises show that a chance of 1 reacts each time and a chance of 0 not once; a
        // single raise could hide an occasional miss or hit.
        for (int i = 0; i < 20; i++)
        {
            switch (raise)
            {
                case "self, any raise":
                    channel.Invoke("anything");
                    break;
                case "other, from another source":
                    channel.Invoke(new EffectApplier(stranger.effectUser, other.effectUser));
                    break;
                case "other, no payload":
                    channel.Invoke();
                    break;
                case "other, a payload of another kind":
                    channel.Invoke(other.effectUser);
                    break;
                default:
                    channel.Invoke(new EffectApplier(holder.effectUser, other.effectUser));
                    break;
            }
        }

        Assert.Equal(reacts ? 20 : 0, log.applied.Count);
        EffectUser expected = apply.target == EApply.Target.Self ? holder.effectUser : other.effectUser;
        // For the cases that don't react the log is empty and this check passes by itself; the
        // count above is what tests them.
        Assert.All(log.applied, a => Assert.Same(expected, a.target));

        // After the removal both kinds of payload are raised, one that the Other target accepts
        // and one that is enough for Self, so a listener left behind would raise the count in
        // either setup.
        holder.effectUser.RemoveEffect("Aura");
        channel.Invoke(new EffectApplier(holder.effectUser, other.effectUser));
        channel.Invoke("anything");
        Assert.Equal(reacts ? 20 : 0, log.applied.Count);
        Assert.Equal(0, channel.listenerCount);
    }

    [Fact]
    public void AnApplyWithAChance_ReactsToAboutThatShareOfRaises()
    {
        using var court = new Court();
        Character holder = court.Spawn(Vector3.Zero, team: 1);
        var channel = new EventSO();
        holder.effectUser.AddEffect(holder.effectUser, Template("Luck", 1, new ApplyLog(), new EApply { target = EApply.Target.Self, eventSO = channel, chance = 0.3f }));
        ApplyLog log = Part<ApplyLog>(holder.effectUser.effects["Luck"]);
        for (int i = 0; i < 2000; i++)
        {
            channel.Invoke();
        }
        // The expected count is 2000 * 0.3 = 600. The spread of such a count is about 20, so
        // limits 120 away on each side practically don't fail by bad luck, yet a wrong chance
        // still does.
        Assert.InRange(log.applied.Count, 480, 720);
    }

    [Fact]
    public void AChainedHit_GivesTheOneTouchedANewEffect_FromTheHolder_AndAddChainsOnApply()
    {
        using var court = new Court();
        Character holder = court.Spawn(Vector3.Zero, team: 1);
        Character other = court.Spawn(new Vector3(3, 0, 0), team: 2);
        var channel = new EventSO();
        Effect burning = Template("Burning", 1, new ELifetime { time = 1f });
        // EAdd acts when the effect is applied, and the instant is what applies the scorch to its
        // own holder as soon as it starts. Without it the burn would not be added.
        Effect scorch = Template("Scorch", 1, new ELifetime { time = 1f }, new EAdd { effectToAdd = burning }, new EInstant());
        holder.effectUser.AddEffect(holder.effectUser, Template("Wave", 1, new EApply { target = EApply.Target.Other, eventSO = channel, newEffect = scorch }));

        channel.Invoke(new EffectApplier(holder.effectUser, other.effectUser));

        // Everything is read in the same frame as the raise, before the lifetimes of 1 s can end
        // either effect.
        Effect got = other.effectUser.effects["Scorch"];
        Assert.Same(holder.effectUser, got.from);
        Assert.Same(other.effectUser, got.user);
        // The scorch's instant added the burn to its own holder, from itself.
        Assert.Same(other.effectUser, other.effectUser.effects["Burning"].from);
        Assert.False(holder.effectUser.effects.ContainsKey("Scorch"));
    }

    [Fact]
    public void Stun_KnockBack_AndDamage_ActOnTheTarget_FromTheSource()
    {
        using var court = new Court(frame: 0.02f);
        Character source = court.Spawn(Vector3.Zero, team: 1);
        Character target = court.Spawn(new Vector3(3, 0, 4), team: 2);
        court.Step(5);
        float health = target.health;
        Effect hit = Template("Slam", 1,
            new EDamage { damages = 1f },
            new ECC { ccType = CrowdControl.Knockback, time = 0.4f },
            new EAddForce { force = 10f, upForce = 4f });
        // The effect stands free and has no instant, so it is not listed under any holder and acts
        // only through the explicit Apply below.
        Effect free = court.world.Instantiate(hit);
        free.Init(source.effectUser, source.effectUser);

        free.Apply(target.effectUser);

        Assert.Equal(health - 1f, target.health);
        Assert.Equal(CrowdControl.Knockback, target.currentCC);
        // The target stands at (3, 0, 4), 5 away from the source, so the direction is (0.6, 0,
        // 0.8) and a force of 10 gives 6 along X and 8 along Z. The upward force of 4 goes to Y
        // unscaled. It is read before the next step, while gravity has not yet changed it.
        Vector3 v = target.movements.rb.velocity;
        Assert.Equal(6f, v.X, 3);
        Assert.Equal(8f, v.Z, 3);
        Assert.Equal(4f, v.Y, 3);
        // Half a second outlasts the 0.4 s of the knockback, so control must have come back by
        // itself before the stun is tried.
        court.StepSeconds(0.5f);
        Assert.Equal(CrowdControl.None, target.currentCC);

        Effect stun = Template("Daze", 1, new ECC { ccType = CrowdControl.Stun, time = 1f });
        Effect daze = court.world.Instantiate(stun);
        daze.Init(source.effectUser, source.effectUser);
        daze.Apply(target.effectUser);
        Assert.Equal(CrowdControl.Stun, target.currentCC);
        Assert.False(target.movements.enabled);
    }

    [Fact]
    public void AnEffectTrigger_ReportsOtherCharactersToItsChannel_NeverItsOwnHolder()
    {
        using var court = new Court(frame: 0.02f);
        Character holder = court.Spawn(Vector3.Zero, team: 1);
        Character other = court.Spawn(new Vector3(6, 0, 0), team: 2);
        court.Step(5);
        var channel = new EventSO();
        var reports = new List<EffectApplier>();
        // Listeners get no argument; the payload is read from the channel during the raise. The
        // cast fails the test if the relay sends another kind of payload.
        channel.AddListener(() => reports.Add((EffectApplier)channel.data!));
        var o = new SceneObject("Ring");
        Effect ring = o.AddComponent<Effect>();
        ring.Name = "Ring";
        o.AddComponent<SphereCollider>().isTrigger = true;
        o.GetComponent<SphereCollider>()!.radius = 2f;
        TriggerOther relay = o.AddComponent<TriggerOther>();
        relay.triggerEvent = channel;
        relay.effect = ring;
        // The holder is given to the copy and not to the template, so a report that names the
        // holder shows that the relay works with the effect it was copied with.
        Effect copy = Effect.Spawn(ring, new Vector3(0, 1, 0), Quaternion.Identity, court.map.transform);
        copy.Init(holder.effectUser, holder.effectUser);
        court.Step(3);
        // The holder stands 1 below the centre of a ring of radius 2, so it is inside all along,
        // and the other is 6 away. An empty list therefore means the holder was ignored, not
        // missed.
        Assert.Empty(reports);

        // From the centre at (0, 1, 0) this spot is about 1.8 away, inside the radius of 2. Three
        // steps inside must still give a single report.
        other.transform.position = new Vector3(1.5f, 0, 0);
        court.Step(3);

        EffectApplier hit = Assert.Single(reports);
        Assert.Same(holder.effectUser, hit.from);
        Assert.Same(other.effectUser, hit.to);
    }
}

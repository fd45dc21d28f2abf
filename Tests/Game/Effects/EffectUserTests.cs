/*
 * Checks how an EffectUser keeps its effects by name: adding, refreshing, replacing, ending after
 * a delay and removing. Fixture sets up a small world with a TimerManager and makes templates
 * whose only part is a ProbePart, which notes the calls it gets. The tests hold on to the effect
 * found in the holder's dictionary, act on the holder, step time and then compare the noted calls
 * in exact order, so an extra or missing call fails as well.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Effects;

/// <summary>Records what the effect asks of its parts.</summary>
public sealed class ProbePart : Effect.Component
{
    public readonly List<string> calls = new();

    public override void Init(Effect effect)
    {
        base.Init(effect);
        calls.Add("init");
    }

    public override void Refresh() => calls.Add("refresh");

    public override void Apply(EffectUser target) => calls.Add("apply");

    public override void Remove(EffectUser holder) => calls.Add("remove");
}

public class EffectUserTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld t = new();

        public Fixture()
        {
            // The timers have to be there before an effect is given a delayed end, and the last
            // test reads their count through TimerManager.Instance.
            t.world.CreateObject("timers").AddComponent<TimerManager>();
        }

        public EffectUser Holder(string name)
        {
            SceneObject o = t.world.CreateObject(name);
            return o.AddComponent<EffectUser>();
        }

        public static Effect Template(string name, int level)
        {
            var o = new SceneObject(name);
            Effect e = o.AddComponent<Effect>();
            e.Name = name;
            e.level = level;
            e.components = new[] { new Effect.Wrapper { component = new ProbePart() } };
            return e;
        }

        public void Dispose() => t.Dispose();
    }

    /// <summary>
    /// Works only for effects made from Fixture.Template, where the probe is the first part.
    /// </summary>
    private static ProbePart Part(Effect e) => (ProbePart)e.components[0].component!;

    /// <summary>
    /// The held effect has level 2. Levels 1 and 2 only refresh it, so a weaker one still counts as
    /// a refresh; level 3 takes its place.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void AddingAHeldName_RefreshesUpToItsLevel_AndReplacesAboveIt(int newLevel, bool replaced)
    {
        using var f = new Fixture();
        EffectUser holder = f.Holder("holder");
        EffectUser first = f.Holder("first source");
        EffectUser second = f.Holder("second source");
        holder.AddEffect(first, Fixture.Template("Burn", 2));
        Effect held = holder.effects["Burn"];

        holder.AddEffect(second, Fixture.Template("Burn", newLevel));
        f.t.Step();

        Effect now = holder.effects["Burn"];
        Assert.Single(holder.effects);
        if (replaced)
        {
            Assert.NotSame(held, now);
            // The replaced copy is taken down and rests in the pool, out of the scene.
            Assert.False(held.sceneObject.activeInHierarchy);
            Assert.Null(held.transform.parent);
            // The old copy is removed without a refresh before it, and the new one starts with its
            // own init.
            Assert.Equal(new[] { "init", "remove" }, Part(held).calls);
            Assert.Same(second, now.from);
            Assert.Equal(new[] { "init" }, Part(now).calls);
        }
        else
        {
            Assert.Same(held, now);
            // A refresh keeps the first source even though the second one caused it; only a
            // replacement changes the source.
            Assert.Same(first, now.from);
            Assert.Equal(new[] { "init", "refresh" }, Part(now).calls);
        }
        Assert.Same(holder, now.user);
        Assert.Same(holder.transform, now.transform.parent);
    }

    [Fact]
    public void AFreeStandingEffectThatEnds_ClearsItsUsersEntryOfTheSameName_WithoutDestroyingIt()
    {
        using var f = new Fixture();
        EffectUser holder = f.Holder("holder");
        holder.AddEffect(holder, Fixture.Template("Shield", 1));
        Effect held = holder.effects["Shield"];
        // Made outside AddEffect, so the dictionary still points to the held effect and the two
        // share only the name and the user.
        Effect free = f.t.world.Instantiate(Fixture.Template("Shield", 1));
        free.Init(holder, holder);

        free.Destroy(0.5f);
        f.t.StepSeconds(0.4f);
        // At 0.4 s the delay of 0.5 s is still running; the next step takes the time to 0.6 s,
        // past the end.
        Assert.True(holder.effects.ContainsKey("Shield"));
        f.t.StepSeconds(0.2f);

        // The entry is cleared by name, although it pointed to the other effect. That effect loses
        // its entry but lives on.
        Assert.False(holder.effects.ContainsKey("Shield"));
        Assert.False(EngineObject.Alive(free));
        Assert.True(EngineObject.Alive(held));
    }

    [Fact]
    public void RemoveEffect_EndsAtOnce_AndARescheduledEndReplacesThePendingOne()
    {
        using var f = new Fixture();
        EffectUser holder = f.Holder("holder");
        holder.AddEffect(holder, Fixture.Template("Slow", 1));
        Effect slow = holder.effects["Slow"];
        // The second call must replace the first. If both were pending, the effect would end at
        // 0.2 s and the check at 0.5 s would fail.
        slow.Destroy(0.2f);
        slow.Destroy(1f);
        f.t.StepSeconds(0.5f);
        Assert.True(EngineObject.Alive(slow));

        holder.RemoveEffect("Slow");
        // The entry is gone within the call itself, before a frame is stepped.
        Assert.Empty(holder.effects);
        f.t.Step();

        Assert.False(slow.sceneObject.activeInHierarchy);
        // A single "remove" shows that the effect was taken down once, and the timer count of zero
        // that its pending end at 1 s was dropped and can't reach the copy later.
        Assert.Equal(new[] { "init", "remove" }, Part(slow).calls);
        Assert.Equal(0, TimerManager.Instance.count);
    }
}

/*
 * Tests the cooldown shared by skills through CountingSkill, which counts the uses that took
 * effect. onCooldownUpdate reports the share of the cooldown still left, from 1 right after a use
 * down to 0 when ready, and each test collects these reports in a list. Using a skill that is not
 * ready does nothing.
 */
using Orvex.Engine;
using Orvex.Tests.Game.UI;

namespace Orvex.Tests.Game.Skills;

public class ASkillTests
{
    [Fact]
    public void TheCooldown_ReportsOneAfterAUse_CountsDownInGameTime_AndEndsOnZero()
    {
        using var t = new TestWorld();
        CountingSkill skill = t.world.CreateObject("skill").AddComponent<CountingSkill>();
        skill.cooldown = 1f;
        var reports = new List<float>();
        skill.onCooldownUpdate += reports.Add;
        Character user = t.world.CreateObject("user").AddComponent<Character>();
        t.Step(3, 0.1f);
        // A skill that was never used stays silent.
        Assert.Empty(reports);

        skill.Use(user);
        Assert.Equal((1, 1f), (skill.uses, reports[^1]));
        Assert.False(skill.CanUse());
        skill.Use(user);
        Assert.Equal(1, skill.uses);

        // At half speed ten frames of 0.1 s are 0.5 s of game time, half of the 1 s cooldown; ten
        // more end it on exactly 0.
        t.world.clock.timeScale = 0.5f;
        t.Step(10, 0.1f);
        Assert.Equal(0.5f, reports[^1], 3);
        t.Step(10, 0.1f);
        Assert.Equal(0f, reports[^1]);
        Assert.True(skill.CanUse());
        int count = reports.Count;
        t.Step(5, 0.1f);
        // Once 0 has been reported the reports stop until the next use.
        Assert.Equal(count, reports.Count);
    }

    [Fact]
    public void ResetCooldown_ReportsZero_AndTheNextUseActsAtOnce()
    {
        using var t = new TestWorld();
        CountingSkill skill = t.world.CreateObject("skill").AddComponent<CountingSkill>();
        skill.cooldown = 5f;
        var reports = new List<float>();
        skill.onCooldownUpdate += reports.Add;
        Character user = t.world.CreateObject("user").AddComponent<Character>();
        skill.Use(user);
        t.Step(2, 0.1f);
        // Only 0.2 s of the 5 s have passed, so the second use can succeed only through the reset.
        skill.ResetCooldown();
        Assert.Equal(0f, reports[^1]);
        skill.Use(user);
        Assert.Equal(2, skill.uses);
    }

    [Fact]
    public void ASkillWithoutCooldown_ReportsReadyInsteadOfNaN()
    {
        using var t = new TestWorld();
        CountingSkill skill = t.world.CreateObject("skill").AddComponent<CountingSkill>();
        var reports = new List<float>();
        skill.onCooldownUpdate += reports.Add;
        skill.Use(t.world.CreateObject("user").AddComponent<Character>());
        skill.Use(t.world.CreateObject("user2").AddComponent<Character>());
        // With no cooldown the share left would be 0 divided by 0; each use has to report a plain
        // 0 instead.
        Assert.Equal(new[] { 0f, 0f }, reports);
        Assert.Equal(2, skill.uses);
    }
}

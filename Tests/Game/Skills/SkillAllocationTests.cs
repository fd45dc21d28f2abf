using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Game.Characters;

namespace Orvex.Tests.Game.Skills;

[Collection(SimulationCollection.NAME)]
public class SkillAllocationTests
{
    [Fact]
    public void SkillsUsedOverAndOver_AllocateNothingOnceTheirPoolsAreWarm()
    {
        using var court = new Court(frame: 1f / 60f);
        Character[] users =
        {
            court.Spawn(new Vector3(-6, 0, -4), team: 1, skin: "Skins/Blaze"),
            court.Spawn(new Vector3(6, 0, -4), team: 1, skin: "Skins/Trixie", yaw: -90f),
            court.Spawn(new Vector3(-6, 0, 4), team: 1, skin: "Skins/Volt", yaw: 90f),
            court.Spawn(new Vector3(6, 0, 4), team: 1, skin: "Skins/Wisp"),
            court.Spawn(new Vector3(0, 0, 0), team: 1, skin: "Skins/Pogo"),
            court.Spawn(new Vector3(0, 0, -8), team: 2, skin: "Skins/Frost"),
            court.Spawn(new Vector3(0, 0, 8), team: 2, skin: "Skins/Shade", yaw: 180f),
        };
        court.Step(10);
        ASkill[] skills = users.Select(u => u.visuals.GetComponent<Skin>()!.skill!).ToArray();
        Vector3[] homes = users.Select(u => u.transform.position).ToArray();
        // Every 4 s everyone is put back in place and fires again.
        void Cycle()
        {
            for (int i = 0; i < users.Length; i++)
            {
                users[i].transform.position = homes[i];
                skills[i].ResetCooldown();
                skills[i].Use(users[i]);
            }
            for (int f = 0; f < 240; f++)
            {
                court.Step();
            }
            // The court's own log of who left the map is not the game's.
            court.mode.deaths.Clear();
            court.mode.deathsWithBall.Clear();
        }
        for (int i = 0; i < 3; i++)
        {
            Cycle();
        }
        Allocations.AssertNone(Cycle, what: "a round of every skill");
    }

    private static readonly string[] SKINS = { "Skins/Blaze", "Skins/Trixie", "Skins/Volt", "Skins/Wisp", "Skins/Pogo", "Skins/Frost", "Skins/Shade" };

    /// <summary>
    /// On a court whose pools were filled as a court's build fills them, the first use of a skill in the world
    /// and the frames until it has played out allocate nothing: see-through copies, afterimages, decoys, flashes,
    /// puffs, clone bodies with their looks, the nova and what it hands on, dash ends, delayed calls and the
    /// court's room for all of them are made ahead.
    /// </summary>
    [Theory]
    [InlineData("Skins/Blaze")]
    [InlineData("Skins/Trixie")]
    [InlineData("Skins/Volt")]
    [InlineData("Skins/Wisp")]
    [InlineData("Skins/Pogo")]
    [InlineData("Skins/Frost")]
    [InlineData("Skins/Shade")]
    public void ASkillsFirstUse_OnACourtPreparedAtItsBuild_AllocatesNothing(string skin)
    {
        // A first court takes the runtime's one-time costs (compiled copiers, type caches); the next are measured,
        // each a fresh world: what the game makes on first use shows in every one, a stray allocation of the
        // runtime in one only.
        FirstUse(skin);
        var seen = new List<long>(3);
        for (int i = 0; i < 3; i++)
        {
            long bytes = FirstUse(skin);
            if (bytes == 0)
            {
                return;
            }
            seen.Add(bytes);
        }
        Assert.Fail($"the first use of {skin}'s skill allocated {string.Join(", ", seen)} B outside the solver on every fresh court");
    }

    private static long FirstUse(string skin)
    {
        using var court = new Court(frame: 1f / 60f);
        var users = new List<Character>();
        for (int i = 0; i < SKINS.Length; i++)
        {
            float a = i * MathF.Tau / SKINS.Length;
            users.Add(court.Spawn(new Vector3(7f * MathF.Cos(a), 0, 7f * MathF.Sin(a)), team: 1 + i % 2, skin: SKINS[i], yaw: 90f - a * MathX.RAD2DEG));
        }
        // What the map does as it builds a court for these characters.
        foreach (string s in SKINS)
        {
            court.world.resources.Load<Skin>(s)!.skill!.PrepareCourt(1, users.Count, new ChromaSO?[] { null });
        }
        FXPool.PrepareCourt(court.map.transform, users.Count, court.world.resources.Load<Skin>(skin)!);
        court.Step(10);
        Character user = users[Array.IndexOf(SKINS, skin)];
        ASkill skill = user.visuals.GetComponent<Skin>()!.skill!;
        PhysicsWorld physics = court.world.physics;
        long solver = physics.solverAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        skill.Use(user);
        bool used = !skill.CanUse();
        for (int f = 0; f < 300; f++)
        {
            court.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (physics.solverAllocatedBytes - solver);
        Assert.True(used);
        return bytes;
    }
}

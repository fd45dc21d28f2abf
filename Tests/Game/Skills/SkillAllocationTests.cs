using System.Numerics;
using Orvex.Tests.Game.Characters;

namespace Orvex.Tests.Game.Skills;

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
}

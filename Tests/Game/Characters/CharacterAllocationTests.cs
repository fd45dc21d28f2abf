/*
 * Runs a dribbler, a turning runner and a falling ball through identical frames twice, first to
 * warm up and then under an allocation check.
 */
using System.Numerics;

namespace Orvex.Tests.Game.Characters;

public class CharacterAllocationTests
{
    [Fact]
    public void DribblingRunningAndLandingCharacters_AllocateNothingOnceWarm()
    {
        using var court = new Court(frame: 1f / 60f);
        Character dribbler = court.Spawn(new Vector3(-4, 0, 0), team: 1);
        Character runner = court.Spawn(new Vector3(4, 0, -6), team: 2);
        court.Step(10);
        dribbler.TakeBall(court.FreeBall(new Vector3(-4, 3, 0)));
        Ball loose = court.FreeBall(new Vector3(8, 3, 0));
        int frame = 0;
        void Frame()
        {
            // The runner turns round every 1.5 s and the loose ball is dropped again every 2 s.
            Vector3 dir = (frame / 90) % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            runner.movements.MoveToward(dir);
            runner.movements.RotateToward(dir);
            if (frame % 120 == 0)
            {
                loose.transform.position = new Vector3(8, 3, 0);
            }
            court.Step();
            frame++;
        }
        // Ten seconds take in three full turn cycles and five drops, so what is created on first
        // use exists before the measurement.
        for (int i = 0; i < 600; i++)
        {
            Frame();
        }
        // The frame counter runs on from 600, a multiple of 120, so the measured stretch opens
        // with a drop.
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                Frame();
            }
        });
    }
}

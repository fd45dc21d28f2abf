using Orvex.Desktop;
using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>The physics of a real court over its rounds and the frames between them, once it is built.</summary>
[Collection(WindowCollection.NAME)]
public class CourtPhysicsAllocationTests
{
    /// <summary>
    /// Two bot matches back to back in one world on spike alley (deaths, so ragdolls, and charges that move,
    /// so static colliders leaving the shared body), through the outcome, home and the next court's build:
    /// from the second match on, the push of moved objects, the solver and the pose write-back allocate
    /// nothing, in rounds and between them (the first match takes whatever the process makes once).
    /// </summary>
    [Fact]
    public void ACourtsRoundsAndTheFramesBetween_AllocateNothingInTheSyncTheSolverOrTheWriteBack()
    {
        var platform = new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "orvex-court-" + Guid.NewGuid().ToString("N")));
        try
        {
            var world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 7);
            platform.store.SetInt(DataManager.LEVEL + "1", 4);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), 7, TextWriter.Null, matches: 2);
            var profile = new FrameProfile { timeHooks = true };
            AutoplayMatch.Run(world, platform, session, 40000, TextWriter.Null, afterStep: w => w.profile = session.played > 0 ? profile : null);

            Assert.Equal(2, session.played);
            Assert.True(profile.steps > 1000, $"{profile.steps} steps measured");
            foreach (FrameProfile.Phase phase in new[] { FrameProfile.Phase.PhysicsSync, FrameProfile.Phase.Solver, FrameProfile.Phase.PullBodies })
            {
                (long bytes, long frames) = profile.Allocated(phase);
                Assert.True(bytes == 0, $"{phase}: {bytes} B in {frames} frames");
            }
            // the other physics phases run the game's handlers, charged to their types: the engine's own part is nothing
            foreach ((FrameProfile.Phase phase, HookKind kind) in new[] { (FrameProfile.Phase.PhysicsHooks, HookKind.PhysicsStep), (FrameProfile.Phase.Contacts, HookKind.Contact), (FrameProfile.Phase.Triggers, HookKind.Trigger) })
            {
                long handlers = profile.hookTicks.Where(h => h.Key.kind == kind).Sum(h => h.Value.bytes);
                long bytes = profile.Allocated(phase).bytes;
                Assert.True(bytes == handlers, $"{phase}: {bytes} B, of which {handlers} B in the game's handlers");
            }
            world.Quit();
        }
        finally
        {
            Directory.Delete(platform.dataDirectory, recursive: true);
        }
    }
}

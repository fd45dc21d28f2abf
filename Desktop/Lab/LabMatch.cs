using Orvex.Desktop.Autoplay;
using Orvex.Engine;

namespace Orvex.Desktop.Lab;

/// <summary>What one bot match of the lab came to.</summary>
public readonly record struct LabResult(int level, string skin, int seed, Game.States outcome, int playerPoints, int enemyPoints, double seconds, int frames, int userSkillUses, int aiSkillUses)
{
    public bool won => outcome == Game.States.Win;
}

/// <summary>
/// One seeded bot match in a world of its own, on the calling thread: a fresh save at the level with the
/// user's skin chosen, the bot on the user's side through the joystick and the skill button, and a watch on
/// every character's skill to count its uses. Nothing is shared with other matches.
/// </summary>
public static class LabMatch
{
    /// <summary>Ten minutes of play: far beyond any match clock, so only a stuck match reaches it.</summary>
    public const int MAX_FRAMES = 36000;

    public static LabResult Play(int level, string skin, int seed, string? resourceRoot = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-lab-" + Guid.NewGuid().ToString("N"));
        try
        {
            var platform = new HeadlessPlatform(dir);
            platform.headlessAudio.keepStopped = false;
            var world = new World(platform, new ResourceCache(resourceRoot ?? ResourceCache.DefaultRoot()), seed);
            platform.store.SetInt(DataManager.LEVEL + "1", level);
            platform.store.SetString(SkinManager.CURRENT_SKIN + "1", skin);
            world.resources.LoadScene(world, HeadlessRunner.MAIN_SCENE);
            var session = new AutoplaySession(new ScriptedAutoplayInput(platform.scriptedInput), world.random.Next(), TextWriter.Null);
            var skills = new SkillWatch();
            int frames = 0;
            while (frames < MAX_FRAMES)
            {
                frames++;
                bool over = session.Frame(world, HeadlessRunner.FRAME);
                skills.Watch();
                if (over)
                {
                    break;
                }
            }
            var mode = OVBehaviour.game.map?.gameMode as MatchGM;
            var result = new LabResult(level, skin, seed, session.outcome, mode?.playerScore ?? 0, mode?.enemyScore ?? 0,
                world.clock.gameTime, frames, skills.userUses, skills.aiUses);
            world.Quit();
            return result;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A save folder left in the temporary folder is harmless.
            }
        }
    }

    /// <summary>Counts skill uses: a skill reports a cooldown ratio of exactly 1 only in the frame it fires.</summary>
    private sealed class SkillWatch
    {
        private readonly HashSet<ASkill> _seen = new();

        public int userUses { get; private set; }

        public int aiUses { get; private set; }

        public void Watch()
        {
            Map? map = OVBehaviour.game.map;
            if (map == null)
            {
                return;
            }
            Look(OVBehaviour.player.character, true);
            foreach (AI ai in map.ais)
            {
                Look(ai.character, false);
            }
        }

        private void Look(Character? c, bool user)
        {
            if (EngineObject.Alive(c))
            {
                ASkill? skill = c.GetComponentInChildren<Skin>()?.skill;
                if (skill == null || !_seen.Add(skill))
                {
                    return;
                }
                skill.onCooldownUpdate += ratio =>
                {
                    if (ratio == 1f)
                    {
                        if (user)
                        {
                            userUses++;
                        }
                        else
                        {
                            aiUses++;
                        }
                    }
                };
            }
        }
    }
}

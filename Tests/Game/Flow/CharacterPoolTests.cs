using System.Globalization;
using System.Numerics;
using System.Text;
using Orvex.Engine;

namespace Orvex.Tests.Game.Flow;

/// <summary>Characters taken again from the map's pool, on the game's own court, skins and character.</summary>
public class CharacterPoolTests
{
    /// <summary>A court of the game in play: the first launch goes straight to a match.</summary>
    private sealed class Court : IDisposable
    {
        /// <param name="frames">Frames stepped before the court is handed over, the first (the court's build) included.</param>
        public Court(int level = 2, int frames = 60)
        {
            platform = new HeadlessPlatform(Path.Combine(Path.GetTempPath(), "orvex-pool-" + Guid.NewGuid().ToString("N")));
            world = new World(platform, new ResourceCache(ResourceCache.DefaultRoot()), 5) { rethrowExceptions = true };
            platform.store.SetInt(DataManager.LEVEL + "1", level);
            world.resources.LoadScene(world, Orvex.Desktop.HeadlessRunner.MAIN_SCENE);
            Step(frames);
            Assert.Equal(Orvex.Game.States.Playing, OVBehaviour.game.state);
        }

        public HeadlessPlatform platform { get; }

        public World world { get; }

        public Map map => OVBehaviour.game.map!;

        public CharacterPool pool => map.pool;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                world.Step(1f / 60f);
            }
        }

        public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

        /// <summary>A character of <paramref name="skin"/> made for the test: the ready ones are taken first (and kept out of play).</summary>
        /// <summary>Takes every ready character of <paramref name="skin"/> out of the way (they stay out of play).</summary>
        public void Drain(Skin skin)
        {
            while (pool.Ready(skin) > 0)
            {
                pool.Take(skin, new Vector3(0, -300, 0), Quaternion.Identity, map.transform).sceneObject.SetActive(false);
            }
        }

        public Character Fresh(Skin skin, Vector3 at)
        {
            Drain(skin);
            int copies = pool.copies;
            Character c = pool.Take(skin, at, Quaternion.Identity, map.transform);
            Assert.Equal(copies + 1, pool.copies);
            return c;
        }

        public void Dispose()
        {
            world.Quit();
            try
            {
                Directory.Delete(platform.dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Everything of a character a fresh copy fixes: its play state, body, motion, look, animation, bones and skill.</summary>
    private static string State(Character c)
    {
        var b = new StringBuilder();
        void Add(string name, object? value) => b.Append(name).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(' ');
        Add("alive", EngineObject.Alive(c));
        Add("health", c.health);
        Add("dead", c.isDead);
        Add("ball", c.ball != null);
        Add("team", c.teamID);
        Add("dunk", c.canDunk);
        Add("cc", c.currentCC);
        Add("isCC", c.isCC);
        Add("modifiers", c.modifiers.Values.Sum(m => m.items.Count));
        Movements m = c.movements;
        Add("speed", m.speed);
        Add("moving", m.moving);
        Add("grounded", m.grounded);
        Add("dashing", m.dashing);
        Add("control", m.enabled);
        Add("capsule", c.coll.enabled);
        Add("surface", c.coll.material?.name);
        Add("velocity", m.rb.velocity);
        Add("children", c.transform.childCount);
        Visuals v = c.visuals;
        Add("lookParent", v.transform.parent == c.transform);
        Add("lookPose", v.transform.localPosition + "/" + v.transform.localRotation);
        Add("skill", c.skin!.skill!.CanUse());
        Animator a = c.animator;
        Add("anim", a.enabled + "/" + a.runtimeAnimatorController?.name + "/" + a.currentStateName + "/" + a.GetFloat("CrowdControl"));
        foreach (MeshRenderer r in v.GetComponentsInChildren<MeshRenderer>(true))
        {
            foreach (Material mat in r.sharedMaterials)
            {
                b.Append(mat.name).Append(mat.IsKeywordEnabled(Material.EMISSION_KEYWORD) ? "+" : "").Append(mat.GetColor(Material.EMISSION_COLOR_PROPERTY)).Append(' ');
            }
        }
        foreach (TrailRenderer t in v.GetComponentsInChildren<TrailRenderer>(true))
        {
            Add("trail", t.emitting + "/" + t.positionCount);
        }
        foreach (Collider bone in v.ragdoll.colliders)
        {
            Body body = bone.GetComponentInParent<Body>()!;
            Add(bone.name, bone.enabled + "/" + body.enabled + "/" + body.isKinematic + "/" + body.velocity + "/" + bone.transform.localPosition + "/" + bone.transform.localRotation);
        }
        return b.ToString();
    }

    public enum Leaving
    {
        /// <summary>Replaced at a round's reset in the middle of things: ball in hand, skill spent, stunned, boosted, blinking, running.</summary>
        ReplacedMidPlay,
        /// <summary>Killed by another, while blinking from a hit: a ragdoll lies on for its time, then the look comes back.</summary>
        Killed,
        /// <summary>A brain's character, with its palette and the brains' speed, replaced and spawned again for a brain.</summary>
        BrainReplaced,
    }

    [Theory]
    [InlineData(Leaving.ReplacedMidPlay)]
    [InlineData(Leaving.Killed)]
    [InlineData(Leaving.BrainReplaced)]
    public void ACharacterTakenAgain_StartsAsTheFreshCopyItWas(Leaving how)
    {
        using var court = new Court();
        Map map = court.map;
        Skin skin = SkinManager.Instance.skins[0];
        Vector3 at = map.spawnpoint!.position + new Vector3(2, 0, 0);
        Orvex.AI brain = map.ais[0];
        var palette = new ChromaSO { name = "Test palette" };
        Character c;
        if (how == Leaving.BrainReplaced)
        {
            Material worn = skin.GetComponentInChildren<MeshRenderer>(true)!.sharedMaterials[0];
            palette.materials = new[] { new ChromaSO.Swap { from = worn, to = new Material(worn) { name = "Swapped" } } };
            brain.chromaSO = palette;
            court.pool.Release(brain.character!);
            court.Step();
            court.Drain(skin);
            map.SpawnAICharacter(brain, skin);
            c = brain.character!;
        }
        else
        {
            c = court.Fresh(skin, at);
        }
        court.Step(10);
        string fresh = State(c);

        switch (how)
        {
            case Leaving.ReplacedMidPlay:
            case Leaving.BrainReplaced:
                MatchGM mode = (MatchGM)map.gameMode!;
                mode.ball!.SetActive(true);
                c.TakeBall(mode.ball);
                c.skin!.skill!.Use(c);
                c.SetCC(CrowdControl.Stun, 5f);
                c.AddStatModifier(new StatModifier { statType = StatType.MoveSpeed, modifier = new Modifier { type = Modifier.Type.Mul, value = 2 } });
                c.visuals.Blink(Color.white, 0.1f);
                c.visuals.ChangeMaterials(new Material { name = "Ghost" }, 5f);
                c.teamID = 7;
                court.Step(20);
                court.Drain(skin);
                map.pool.Release(c);
                court.Step(2);
                break;
            case Leaving.Killed:
                Character killer = map.ais[0].character!;
                court.Drain(skin);
                c.TakeDamages(killer, 0.5f);
                court.Step(3);
                c.TakeDamages(killer, 99f);
                court.Step(2);
                Assert.False(EngineObject.Alive(c));
                Assert.True(c.visuals.sceneObject.activeInHierarchy);
                court.StepSeconds(CharacterPool.RAGDOLL_TIME + 0.1f);
                break;
        }

        Assert.False(EngineObject.Alive(c));
        Assert.True(c.sceneObject.isResting);
        Character again;
        if (how == Leaving.BrainReplaced)
        {
            map.SpawnAICharacter(brain, skin);
            again = brain.character!;
        }
        else
        {
            again = court.pool.Take(skin, at, Quaternion.Identity, map.transform);
        }
        Assert.Same(c, again);
        court.Step(10);
        Assert.Equal(fresh, State(again));
    }

    [Fact]
    public void TheNextCourt_TakesTheCharactersTheLastOneLeft_AndCopiesNoneForSkinsAlreadyPooled()
    {
        using var court = new Court();
        Map first = court.map;
        Character user = OVBehaviour.player.character!;
        Character brain = first.ais[0].character!;
        Character dead = first.ais[^1].character!;
        dead.TakeDamages(dead, 99f);
        court.Step(30);
        string[] skins = first.ais.Select(a => a.skin!.Name).ToArray();

        OVBehaviour.game.state = Orvex.Game.States.Home;
        court.Step(2);
        // Off the old court before it went: resting, not destroyed with it; the ragdoll's look back on its body.
        Assert.All(new[] { user, brain, dead }, c => Assert.True(c.sceneObject.isResting));
        Assert.Same(dead.transform, dead.visuals.transform.parent);
        Assert.NotSame(first, court.map);

        // The next match deals from the skins the first one wore, so the pool holds them all.
        SkinManager.Instance.skins = SkinManager.Instance.skins.Where(k => skins.Contains(k.Name) || k == SkinManager.Instance.skin).ToArray();
        int copies = court.pool.copies;
        OVBehaviour.game.state = Orvex.Game.States.Playing;
        court.Step(30);
        Map next = court.map;
        Assert.Equal(copies, court.pool.copies);
        Assert.All(next.characters, c => Assert.Same(next.transform, c.transform.parent));
        Assert.Contains(OVBehaviour.player.character!, new[] { user, brain, dead }.Concat(next.characters));
        Assert.All(next.characters, c => Assert.True(EngineObject.Alive(c) && !c.isDead && c.health > 0));
        Assert.Equal(skins.Length, next.ais.Count(a => a.character != null));
    }

    /// <summary>
    /// A fresh world's match, from the frame after the court's build to its first round: the spares going to
    /// rest, the user's first character and its skill button, the countdown. The services' start (frame hooks)
    /// and the physics engine's own step are other matters.
    /// </summary>
    [Fact]
    public void AFreshWorldsMatchStart_TheSparesResting_AndTheUsersFirstSpawn_AllocateNothing()
    {
        // A first world fills what the process keeps for every world after it (the engine's hook tables per
        // component type, the runtime's own), as a launch of the game does before its first match.
        using (new Court(frames: 60 * 8))
        {
        }
        using var court = new Court(frames: 1);
        FrameProfile.Phase[] others = { FrameProfile.Phase.FrameHooks, FrameProfile.Phase.PhysicsSync, FrameProfile.Phase.Solver, FrameProfile.Phase.PullBodies, FrameProfile.Phase.Contacts };
        var profile = new FrameProfile();
        var allocating = new List<string>();
        for (int frame = 1; frame < 60 * 10 && !court.map.ais.All(a => a.active); frame++)
        {
            profile.Reset();
            court.world.profile = profile;
            court.Step();
            court.world.profile = null;
            for (FrameProfile.Phase phase = 0; phase < FrameProfile.Phase.Count; phase++)
            {
                if (!others.Contains(phase) && profile.Allocated(phase).bytes > 0)
                {
                    allocating.Add($"frame {frame}: {phase} {profile.Allocated(phase).bytes} B");
                }
            }
        }
        Assert.True(court.map.ais.All(a => a.active));
        Skin user = SkinManager.Instance.skin!;
        Assert.True(court.pool.Ready(user) > 0);
        Assert.Same(OVBehaviour.player.character!.skin!.skill, MatchWorld.Field<ASkill>(OVBehaviour.game.menuGame!.bSkill!, "_skill"));
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
}

using Orvex.Engine;
using Orvex.Tests.Game.Flow;

namespace Orvex.Tests.Game.Tutorial;

/// <summary>A step that writes its start and end into a shared log as "+name" and "-name".</summary>
public sealed class ProbeTuto : ATuto
{
    public string name = "";

    public List<string>? log;

    public override void Start() => log!.Add("+" + name);

    public override void End() => log!.Add("-" + name);
}

/// <summary>The tutorial fixture scene (the flow fixture, a small HUD and the manager) in a fresh world; tutorials are added by code.</summary>
public sealed class TutorialKit : IDisposable
{
    public TutorialKit(int storedStep = -1, string? dataDirectory = null, bool firstLaunch = false)
    {
        t = new TestWorld(ResourcesManagerTests.FIXTURES, dataDirectory: dataDirectory);
        if (!firstLaunch)
        {
            t.platform.store.SetInt("OV_PLAYER_LAUNCH_COUNT", Math.Max(1, t.platform.store.GetInt("OV_PLAYER_LAUNCH_COUNT")));
        }
        if (storedStep >= 0)
        {
            t.platform.store.SetInt(TutorialManager.TUTORIAL_CURRENT_STEP_ID + "1", storedStep);
        }
        t.world.resources.LoadScene(t.world, "Scenes/Tutorial");
    }

    public TestWorld t { get; }

    public List<string> log { get; } = new();

    public TutorialManager manager => TutorialManager.Instance;

    public SceneObject Find(string name)
    {
        SceneObject? found = null;
        t.world.ForEachObject(o => found ??= o.name == name ? o : null);
        return found ?? throw new InvalidOperationException($"no object {name}");
    }

    public ProbeTuto Probe(string name) => new() { name = name, log = log };

    public static TutoStep Append(ATuto tuto) => new() { type = TutoStep.Execution.Append, tuto = tuto };

    public static TutoStep Join(ATuto tuto) => new() { type = TutoStep.Execution.Join, tuto = tuto };

    /// <summary>A tutorial object made live (so created) with these steps, as the scene would hold it.</summary>
    public Orvex.Tutorial Add(int id, params TutoStep[] steps)
    {
        SceneObject o = t.world.CreateObject("Tutorial" + id);
        o.SetActive(false);
        Orvex.Tutorial tutorial = o.AddComponent<Orvex.Tutorial>();
        tutorial.ID = id;
        tutorial.steps = steps;
        o.SetActive(true);
        return tutorial;
    }

    public void Dispose() => t.Dispose();
}

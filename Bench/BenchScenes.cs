/*
 * Builds the scenes that the benchmarks measure, the same way on each call. FrameWorld fills a
 * headless world with trees of objects, gives some of them a Spinner or a RoutineHost, and steps
 * it before handing it over, so the caller times a world already in motion. LinkedTemplate builds
 * a tree outside any world, whose Linked components point across it, as input for copying.
 */
using System.Collections;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>A component with a per-frame hook that does a little work on its transform.</summary>
public sealed class Spinner : Component
{
    public float speed = 1f;
    private float _angle;

    protected internal override void OnFrame()
    {
        _angle += speed * clock.frameTime;
        transform.localPosition = new Vector3(MathF.Sin(_angle), 0f, MathF.Cos(_angle));
    }
}

/// <summary>Runs routines that wait on the next frame, game time and real time, forever.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>
    /// Both wait objects are made once per host and yielded again on each pass, so the loops create
    /// no new ones.
    /// </summary>
    private readonly WaitForSeconds _game = new(0.05f);
    private readonly WaitForSecondsRealtime _real = new(0.1f);
    public int ticks;

    public void Begin(int kind) => StartRoutine(kind switch
    {
        0 => EveryFrame(),
        1 => Wait(_game),
        _ => Wait(_real),
    });

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            ticks++;
            yield return null;
        }
    }

    private IEnumerator Wait(object wait)
    {
        while (true)
        {
            ticks++;
            yield return wait;
        }
    }
}

/// <summary>A template node holding two references to other nodes of its tree.</summary>
public sealed class Linked : Component
{
    public SceneObject? target;
    public Linked? partner;
    public float weight;
    public Vector3 offset;
    public string label = "";
}

public static class BenchScenes
{
    public const float FRAME = 1f / 60f;

    /// <summary>2,000 objects in 20 trees; 1,000 with a per-frame hook; 200 running routines.</summary>
    public static World FrameWorld(int objects = 2000, int hooked = 1000, int routines = 200)
    {
        var world = new World(new HeadlessPlatform(), seed: 1);
        var roots = new List<SceneObject>();
        int routinesLeft = routines;
        for (int i = 0; i < objects; i++)
        {
            // The first 20 objects become roots; later ones hang directly under them in turn, so
            // object 47 goes under root 7.
            Transform? parent = i < 20 ? null : roots[i % 20].transform;
            SceneObject o = world.CreateObject("o" + i, parent);
            if (i < 20)
            {
                roots.Add(o);
            }
            if (i % 2 == 0 && i / 2 < hooked)
            {
                o.AddComponent<Spinner>().speed = 1f + i % 7;
            }
            // These indices are odd and the Spinner's even, so no object gets both. The falling
            // counter also picks the wait: 200 gives kind 2, 199 kind 1, 198 kind 0.
            if (i % 10 == 1 && routinesLeft > 0)
            {
                o.AddComponent<RoutineHost>().Begin(routinesLeft % 3);
                routinesLeft--;
            }
        }
        // 120 frames are two seconds of stepping, well beyond the 0.05 s and 0.1 s waits.
        for (int i = 0; i < 120; i++)
        {
            world.Step(FRAME);
        }
        return world;
    }

    /// <summary>A template of <paramref name="objects"/> nodes (a few levels deep), each with two internal references.</summary>
    public static SceneObject LinkedTemplate(int objects = 60)
    {
        var nodes = new List<SceneObject>();
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("n" + i);
            if (i > 0)
            {
                // Each node takes up to three children: 1 to 3 go under 0, 4 to 6 under 1. The
                // parent's index is always lower, so it already exists.
                o.transform.SetParent(nodes[(i - 1) / 3].transform, keepWorld: false);
            }
            o.transform.localPosition = new Vector3(i, 0, 0);
            nodes.Add(o);
        }
        for (int i = 0; i < objects; i++)
        {
            Linked l = nodes[i].AddComponent<Linked>();
            l.weight = i;
            l.offset = new Vector3(0, i, 0);
            l.label = "node" + i;
        }
        // Needs its own pass, since a partner may come later in the list: node 0 points to node 3
        // and to the Linked of node 5.
        for (int i = 0; i < objects; i++)
        {
            Linked l = nodes[i].GetComponent<Linked>()!;
            l.target = nodes[(i * 7 + 3) % objects];
            l.partner = nodes[(i * 11 + 5) % objects].GetComponent<Linked>();
        }
        return nodes[0];
    }
}

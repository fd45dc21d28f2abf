using System.Runtime.CompilerServices;

namespace Orvex.Engine;

/// <summary>
/// What a world has to draw: the enabled cameras, lights, renderers, particle systems and virtual
/// cameras, kept up to date by the components themselves so that a frame never searches the scene.
/// </summary>
public sealed class RenderScene
{
    private static readonly ConditionalWeakTable<World, RenderScene> SCENES = new();

    public readonly List<Camera> cameras = new(2);
    public readonly List<Light> lights = new(2);
    public readonly List<MeshRenderer> meshRenderers = new(256);
    public readonly List<TrailRenderer> trails = new(16);
    public readonly List<ParticleSystem> particleSystems = new(32);
    public readonly List<VirtualCamera> virtualCameras = new(4);
    public readonly List<RenderSettings> settings = new(1);

    /// <summary>Bumped on every activation of a virtual camera; the newest wins a tie of priorities.</summary>
    internal int activationCounter;

    public static RenderScene Of(World world) => SCENES.GetValue(world, static _ => new RenderScene());

    /// <summary>
    /// Makes the renderer, trail and particle lists long enough for every one of them in the world's scene,
    /// shown or resting (pooled copies, characters waiting in a pool): showing them later never regrows a list.
    /// A loading step: it walks the whole scene.
    /// </summary>
    public void MakeRoom(World world)
    {
        var meshes = new List<MeshRenderer>();
        var trailList = new List<TrailRenderer>();
        var systems = new List<ParticleSystem>();
        // The walks add to the lists.
        foreach (SceneObject root in world.rootObjects)
        {
            root.GetComponentsInChildren(meshes, includeInactive: true);
            root.GetComponentsInChildren(trailList, includeInactive: true);
            root.GetComponentsInChildren(systems, includeInactive: true);
        }
        meshRenderers.EnsureCapacity(meshes.Count);
        trails.EnsureCapacity(trailList.Count);
        particleSystems.EnsureCapacity(systems.Count);
    }

    /// <summary>The camera the view is drawn from: the enabled camera with the lowest depth, the first enabled on a tie.</summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in cameras)
            {
                if (best == null || c.depth < best.depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>The sun: the first enabled directional light.</summary>
    public Light? sun
    {
        get
        {
            foreach (Light l in lights)
            {
                if (l.lightType == LightType.Directional)
                {
                    return l;
                }
            }
            return null;
        }
    }

    public RenderSettings? environment => settings.Count > 0 ? settings[0] : null;

    // Each component is listed at most once, in the one list of its kind: its own flag says whether it is in, so
    // enabling costs no search, and disabling searches from the end (the newest are the likeliest to go) by
    // reference, keeping the order of the rest.
    internal static void Add<T>(List<T> list, T item) where T : Component
    {
        if (!item._inRenderScene)
        {
            item._inRenderScene = true;
            list.Add(item);
        }
    }

    internal static void Remove<T>(List<T> list, T item) where T : Component
    {
        if (!item._inRenderScene)
        {
            return;
        }
        item._inRenderScene = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }
}

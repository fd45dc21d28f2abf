using System.Collections;
using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Base of everything attached to a scene object. The world calls the hooks below at fixed moments of
/// the frame; only enabled components of active objects receive per-frame and physics hooks.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _liveEnabled;
    internal bool _queuedForFirstFrame;
    internal bool _destroyed;
    internal bool _pendingDestroy;
    internal bool _inRenderScene;
    internal int _hookMember;
    internal int _hookInList;
    internal int _hookQueued;
    internal bool _afterFrameIdle;
    /// <summary>This component's entry in the world's after-frame list while it is in it.</summary>
    internal int _afterFrameSlot;
    /// <summary>The contact and trigger hooks this component's type overrides, plus <see cref="PHYSICS_HOOKS_KNOWN"/> once looked up.</summary>
    internal int _physicsHooks;

    internal const int PHYSICS_HOOKS_KNOWN = 1 << 30;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    public Transform transform => sceneObject.transform;

    public string name => sceneObject.name;

    public string tag => sceneObject.tag;

    public World world => sceneObject.world ?? throw new InvalidOperationException($"{GetType().Name} on \"{name}\" belongs to a template, not a world.");

    public Clock clock => world.clock;

    public override bool isDestroyed => _destroyed || (sceneObject?.isDestroyed ?? false);

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            World? w = sceneObject?.world;
            if (w != null && sceneObject!.activeInHierarchy && !_destroyed)
            {
                w.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => _liveEnabled && !_destroyed;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    // ---- hooks -------------------------------------------------------------------------------

    /// <summary>Once, when the component first becomes part of an active object (inside Instantiate or activation).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Once, at the start of the first frame in which the component is live.</summary>
    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    /// <summary>
    /// True while <see cref="OnAfterFrame"/> has nothing to do: the frame passes the component by without calling
    /// or touching it. A component sets it only when its hook would do nothing, and clears it wherever work
    /// arrives; cleared during the after-frame run, the hook still runs in it if its turn has not come yet.
    /// </summary>
    protected internal bool afterFrameIdle
    {
        get => _afterFrameIdle;
        set
        {
            if (_afterFrameIdle == value)
            {
                return;
            }
            _afterFrameIdle = value;
            sceneObject?.world?.AfterFrameIdleChanged(this);
        }
    }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnContactEnter(Contact contact) { }

    protected internal virtual void OnContactStay(Contact contact) { }

    protected internal virtual void OnContactExit(Contact contact) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnAppPause(bool paused) { }

    protected internal virtual void OnAppQuit() { }

    /// <summary>Inside Instantiate, after this copy's content fields were filled from <paramref name="original"/> and before any hook.</summary>
    internal virtual void OnCopied(Component original) { }

    // ---- conveniences -------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    public bool CompareTag(string otherTag) => sceneObject.tag == otherTag;

    /// <summary>Copies a template (or any object) with the template's own local pose under <paramref name="parent"/>.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject => world.Instantiate(original, parent);

    /// <summary>Copies a template at a world position and rotation, optionally under a parent.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        world.Instantiate(original, position, rotation, parent);

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target != null)
        {
            world.Destroy(target, delay);
        }
    }

    /// <summary>Starts a deferred routine owned by this component; it runs until its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => world.routines.Start(this, routine);

    /// <summary>Starts a kept, restartable enumerator on a pooled routine (see <see cref="Routines.StartPooled"/>).</summary>
    public RoutineHandle StartPooledRoutine(IEnumerator routine) => world.routines.StartPooled(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => sceneObject.world?.routines.StopAll(this);

    public override string ToString() => $"{GetType().Name}({(sceneObject == null ? "?" : name)})";
}

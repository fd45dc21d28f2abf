using System.Diagnostics;
using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Owns the scene, the clock, physics, tweens, routines, the UI event system and the resource cache.
/// <see cref="Step"/> advances exactly one frame, so tests and bots drive time explicitly.
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<SceneObject> _roots = new(64);
    private readonly HookList _frameHooks = new(HookKind.Frame);
    private readonly HookList _afterFrameHooks = new(HookKind.AfterFrame);
    private readonly HookList _physicsHooks = new(HookKind.PhysicsStep);
    private readonly List<Component> _firstFrameQueue = new(64);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<(double time, EngineObject target)> _delayedDestroys = new(16);
    private readonly List<(SceneObject obj, Transform? restUnder)> _retireQueue = new(8);
    private readonly List<Component> _scratchComponents = new(256);
    private object?[] _locals = new object?[16];

    public World(IPlatform platform, ResourceCache? resources = null, int seed = 0)
    {
        this.platform = platform;
        clock = new Clock();
        routines = new Routines(this);
        random = new Random(seed);
        _current = this;
        this.resources = resources ?? new ResourceCache(ResourceCache.DefaultRoot());
        physics = new PhysicsWorld(this);
        tweens = new TweenRunner(this);
        ui = new EventSystem(this);
    }

    /// <summary>The world the calling thread works on (the last one created or stepped).</summary>
    public static World current => _current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? currentOrNull => _current;

    public IPlatform platform { get; }

    public Clock clock { get; }

    public Routines routines { get; }

    public ResourceCache resources { get; }

    public PhysicsWorld physics { get; }

    public TweenRunner tweens { get; }

    public EventSystem ui { get; }

    public InputQueue input { get; } = new();

    /// <summary>The world's random generator; seeded for repeatable runs.</summary>
    public Random random { get; set; }

    public bool isQuitting { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Tests set this so that an exception in a hook fails the test instead of being logged.</summary>
    public bool rethrowExceptions { get; set; }

    public IReadOnlyList<SceneObject> rootObjects => _roots;

    /// <summary>Makes room for <paramref name="count"/> root objects, so objects that come to rest at the root in play never grow the list.</summary>
    public void ReserveRoots(int count) => _roots.EnsureCapacity(count);

    public void MakeCurrent() => _current = this;

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Advances one frame of <paramref name="realSeconds"/> (capped at the clock's maximum).</summary>
    public void Step(float realSeconds)
    {
        if (isQuitting)
        {
            throw new InvalidOperationException("The world has quit.");
        }
        _current = this;
        float real = Math.Clamp(realSeconds, 0f, clock.maxFrameTime);
        clock.BeginFrame(real);
        FrameProfile? prof = profile;
        prof?.Begin();

        // 1. input
        platform.input.Poll(input);
        prof?.End(FrameProfile.Phase.Input);

        // 2. first-frame hooks of components that became live since the last frame
        RunFirstFrames();
        prof?.End(FrameProfile.Phase.FirstFrames);

        // 3. physics steps on an accumulator of scaled time
        clock.physicsAccumulator += clock.frameTime;
        while (clock.timeScale > 0f && clock.physicsStep > 0f && clock.physicsAccumulator >= clock.physicsStep - 1e-7f)
        {
            float step = clock.physicsStep;
            clock.physicsAccumulator -= step;
            PhysicsStep(step);
        }
        if (clock.timeScale <= 0f || clock.physicsStep <= 0f)
        {
            clock.physicsAccumulator = 0f;
        }

        // 4. UI event dispatch, then per-frame hooks
        ui.Dispatch(input);
        prof?.End(FrameProfile.Phase.UiDispatch);
        RunHooks(_frameHooks, HookKind.Frame);
        prof?.End(FrameProfile.Phase.FrameHooks);

        // 5. deferred routines
        routines.Tick();
        prof?.End(FrameProfile.Phase.Routines);

        // 6. tweens and delayed calls
        tweens.Advance(clock.frameTime, clock.realFrameTime);
        prof?.End(FrameProfile.Phase.Tweens);

        // 7. after-frame hooks
        RunHooks(_afterFrameHooks, HookKind.AfterFrame);
        prof?.End(FrameProfile.Phase.AfterFrameHooks);

        // 8. destruction
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        ProcessRetireQueue();

        platform.store.FlushIfDirty();
        if (prof != null)
        {
            prof.End(FrameProfile.Phase.Destroy);
            prof.EndFrame();
        }
    }

    /// <summary>Per-phase stopwatch totals of the frames, for benchmarks; null (the default) measures nothing.</summary>
    public FrameProfile? profile { get; set; }

    private void PhysicsStep(float step)
    {
        clock.inPhysicsStep = true;
        try
        {
            RunHooks(_physicsHooks, HookKind.PhysicsStep);
            profile?.End(FrameProfile.Phase.PhysicsHooks);
            physics.Step(step, profile);
            clock.physicsStepCount++;
        }
        finally
        {
            clock.inPhysicsStep = false;
        }
    }

    private void RunFirstFrames()
    {
        for (int i = 0; i < _firstFrameQueue.Count; i++)
        {
            Component c = _firstFrameQueue[i];
            c._queuedForFirstFrame = false;
            // A component already on its way out (a duplicate singleton, say) never starts running.
            if (!c._liveEnabled || c._started || c.isDestroyed || IsPendingDestroy(c))
            {
                continue;
            }
            c._started = true;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, nameof(Component.OnFirstFrame), e);
            }
            if (c._liveEnabled && !c.isDestroyed)
            {
                AddToHooks(c);
            }
        }
        _firstFrameQueue.Clear();
    }

    private static bool IsPendingDestroy(Component c)
    {
        if (c._pendingDestroy)
        {
            return true;
        }
        for (Transform? t = c.sceneObject.transform; t != null; t = t.parent)
        {
            if (t.sceneObject._pendingDestroy)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs one kind of per-frame hook over its list; the list is stable for the whole run.</summary>
    private void RunHooks(HookList list, HookKind kind)
    {
        list.Prepare();
        int n = list.count;
        FrameProfile? prof = profile is { timeHooks: true } ? profile : null;
        for (int i = 0; i < n; i++)
        {
            Component? c = list.Runnable(i);
            if (c == null)
            {
                continue;
            }
            long start = 0;
            long startBytes = 0;
            if (prof != null)
            {
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
            }
            try
            {
                switch (kind)
                {
                    case HookKind.Frame:
                        c.OnFrame();
                        break;
                    case HookKind.AfterFrame:
                        c.OnAfterFrame();
                        break;
                    default:
                        c.OnPhysicsStep();
                        break;
                }
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, "On" + kind, e);
            }
            prof?.ChargeHook(kind, c.GetType(), start, startBytes);
        }
    }

    /// <summary>Tells the after-frame run that <paramref name="c"/> became idle or busy (<see cref="Component.afterFrameIdle"/>).</summary>
    internal void AfterFrameIdleChanged(Component c) => _afterFrameHooks.SetIdle(c);

    internal void LogHookException(Component c, string hook, Exception e) =>
        Log.Error($"Exception in {c.GetType().Name}.{hook} on \"{SafeName(c)}\": {e}");

    private static string SafeName(Component c) => c.sceneObject?.name ?? "?";

    // ---- objects ----------------------------------------------------------------------------

    /// <summary>Creates an empty live object.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent != null)
        {
            obj.transform.AttachRaw(parent);
        }
        else
        {
            _roots.Add(obj);
        }
        RefreshActive(obj);
        return obj;
    }

    /// <summary>Copies <paramref name="original"/> (a template or a live object) under a parent, keeping the template's local pose.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        (SceneObject root, Dictionary<object, object> map) = Cloner.Clone(RootOf(original), this);
        var copy = (T)map[original];
        // Handed back before activation: a copy made by an activation hook may take it.
        Cloner.Recycle(map);
        Attach(root, parent);
        return copy;
    }

    /// <summary>Copies <paramref name="original"/> at a world position and rotation.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        (SceneObject root, Dictionary<object, object> map) = Cloner.Clone(RootOf(original), this);
        var copy = (T)map[original];
        Cloner.Recycle(map);
        if (parent != null)
        {
            root.transform.AttachRaw(parent);
        }
        root.transform.SetPositionAndRotation(position, rotation);
        if (parent == null)
        {
            _roots.Add(root);
        }
        RefreshActive(root);
        return copy;
    }

    /// <summary>Adds a detached tree built for this world (a loaded scene's root) and activates it.</summary>
    internal void Attach(SceneObject root, Transform? parent)
    {
        if (parent != null)
        {
            root.transform.AttachRaw(parent);
        }
        else
        {
            _roots.Add(root);
        }
        RefreshActive(root);
    }

    private static SceneObject RootOf(EngineObject original) => original switch
    {
        SceneObject o => o,
        Component c => c.sceneObject,
        Transform t => t.sceneObject,
        _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
    };

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(EngineObject target, float delay = 0f)
    {
        if (target is SceneObject gone ? gone.isTornDown : target.isDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            _delayedDestroys.Add((clock.gameTime + delay, target));
            return;
        }
        switch (target)
        {
            case SceneObject o when !o._pendingDestroy:
                o._pendingDestroy = true;
                _destroyQueue.Add(o);
                break;
            case Component c when !c._pendingDestroy:
                c._pendingDestroy = true;
                _destroyQueue.Add(c);
                break;
            case Transform t:
                Destroy(t.sceneObject);
                break;
        }
    }

    /// <summary>
    /// Takes an object out of the scene at the end of the frame, as <see cref="Destroy"/> would, but keeps it
    /// for reuse: it is deactivated (disable hooks, routines stopped, delayed destroys aimed into it dropped),
    /// moved under <paramref name="restUnder"/>, and from then on reads as destroyed to everyone
    /// (<see cref="EngineObject.Alive"/> is false, tweens on it end) until <see cref="Revive"/>. An object
    /// destroyed in the same frame is destroyed, not kept.
    /// </summary>
    public void Retire(SceneObject obj, Transform? restUnder)
    {
        if (!obj.isDestroyed)
        {
            _retireQueue.Add((obj, restUnder));
        }
    }

    /// <summary>Makes room for <paramref name="count"/> objects retired in one frame, so retiring them in play never grows the queue.</summary>
    public void ReserveRetirements(int count) => _retireQueue.EnsureCapacity(count);

    /// <summary>
    /// Brings back a resting object (and everything under it) for reuse; it stays inactive until activated.
    /// Its components keep their state: what a fresh copy would start with is the caller's to put back
    /// (<see cref="Restore"/> does the content).
    /// </summary>
    public void Revive(SceneObject obj)
    {
        if (!obj.isResting)
        {
            throw new InvalidOperationException($"\"{obj.name}\" is not resting.");
        }
        SetResting(obj, false);
    }

    /// <summary>
    /// Puts a copy made from <paramref name="template"/> back to the template's content while the copy is
    /// inactive: the local poses, the active flags below the root, the enabled flags and the plain content
    /// fields of every component (numbers, flags, texts, enums, assets). References, arrays and other
    /// collections are left as they are, and so is the components' run-time state. Children added at run
    /// time after the template's own are left alone. Allocates nothing.
    /// </summary>
    public void Restore(SceneObject copy, SceneObject template)
    {
        if (copy.activeInHierarchy)
        {
            throw new InvalidOperationException($"\"{copy.name}\" is active: a copy is restored while it is out of the scene.");
        }
        Cloner.Restore(copy, template, isRoot: true);
    }

    /// <summary>Makes ready what <see cref="Restore"/> needs for copies of <paramref name="template"/>, so that the first restore in play allocates nothing.</summary>
    public void PrepareRestore(SceneObject template) => Cloner.PrepareRestore(template);

    private void ProcessRetireQueue()
    {
        for (int i = 0; i < _retireQueue.Count; i++)
        {
            (SceneObject obj, Transform? restUnder) = _retireQueue[i];
            if (obj.isDestroyed || obj._pendingDestroy || (restUnder != null && restUnder.sceneObject.isTornDown))
            {
                continue;
            }
            obj.SetActive(false);
            obj.transform.SetParent(restUnder, false);
            for (int d = _delayedDestroys.Count - 1; d >= 0; d--)
            {
                if (IsWithin(_delayedDestroys[d].target, obj))
                {
                    _delayedDestroys.RemoveAt(d);
                }
            }
            SetResting(obj, true);
        }
        _retireQueue.Clear();
    }

    private static bool IsWithin(EngineObject target, SceneObject root)
    {
        Transform? t = target switch
        {
            SceneObject o => o.transform,
            Component c => c.sceneObject?.transform,
            Transform tr => tr,
            _ => null,
        };
        for (; t != null; t = t.parent)
        {
            if (t.sceneObject == root)
            {
                return true;
            }
        }
        return false;
    }

    private static void SetResting(SceneObject obj, bool resting)
    {
        obj._resting = resting;
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SetResting(children[i].sceneObject, resting);
        }
    }

    /// <summary>Destroys at once, running the teardown hooks inside the call.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        _current = this;
        switch (target)
        {
            case SceneObject o:
                DestroyObjectNow(o);
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
            case Transform t:
                DestroyObjectNow(t.sceneObject);
                break;
        }
    }

    private void ProcessDelayedDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].time <= clock.gameTime + 1e-6)
            {
                EngineObject target = _delayedDestroys[i].target;
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o:
                    DestroyObjectNow(o);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        if (obj.isTornDown)
        {
            return;
        }
        DisableTree(obj);
        DestroyHooksTree(obj);
        if (obj.transform.parent == null)
        {
            _roots.Remove(obj);
        }
        obj.transform.DetachFromParentRaw();
        MarkTreeDestroyed(obj);
    }

    private void DisableTree(SceneObject obj)
    {
        routines.StopAllOf(obj);
        obj._activeInHierarchy = false;
        List<Component> comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            Deactivate(comps[i]);
        }
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            DisableTree(children[i].sceneObject);
        }
    }

    private void DestroyHooksTree(SceneObject obj)
    {
        List<Component> comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c._destroyed)
            {
                continue;
            }
            c._destroyed = true;
            if (c._created)
            {
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception e) when (!rethrowExceptions)
                {
                    LogHookException(c, nameof(Component.OnDestroyed), e);
                }
            }
        }
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyHooksTree(children[i].sceneObject);
        }
    }

    private static void MarkTreeDestroyed(SceneObject obj)
    {
        obj.MarkDestroyed();
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkTreeDestroyed(children[i].sceneObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed)
        {
            return;
        }
        routines.StopAll(c);
        Deactivate(c);
        c._destroyed = true;
        if (c._created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, nameof(Component.OnDestroyed), e);
            }
        }
        c.sceneObject.RemoveComponentRaw(c);
    }

    // ---- activation -------------------------------------------------------------------------

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Re-derives activeInHierarchy of an object and its subtree and runs the hooks that follow.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        if (obj.isDestroyed || obj.world != this)
        {
            return;
        }
        _current = this;
        Transform? parent = obj.transform.parent;
        bool want = obj.activeSelf && (parent == null || parent.sceneObject._activeInHierarchy);
        if (want == obj._activeInHierarchy)
        {
            return;
        }
        obj._activeInHierarchy = want;
        List<Component> comps = obj._components;
        if (want)
        {
            for (int i = 0; i < comps.Count && obj._activeInHierarchy; i++)
            {
                ActivateComponent(comps[i]);
            }
        }
        else
        {
            routines.StopAllOf(obj);
            for (int i = 0; i < comps.Count; i++)
            {
                Deactivate(comps[i]);
            }
        }
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshActive(children[i].sceneObject);
        }
    }

    /// <summary>Runs creation (once) and enabling for a component of an active object.</summary>
    internal void ActivateComponent(Component c)
    {
        if (c._destroyed)
        {
            return;
        }
        _current = this;
        if (!c._created)
        {
            c._created = true;
            try
            {
                c.OnCreate();
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, nameof(Component.OnCreate), e);
            }
        }
        if (c.enabled && !c._liveEnabled && c.sceneObject._activeInHierarchy && !c._destroyed)
        {
            c._liveEnabled = true;
            try
            {
                c.OnEnabled();
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, nameof(Component.OnEnabled), e);
            }
            if (c._liveEnabled)
            {
                MakeRunning(c);
            }
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.enabled)
        {
            ActivateComponent(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._liveEnabled)
        {
            return;
        }
        c._liveEnabled = false;
        RemoveFromHooks(c);
        try
        {
            c.OnDisabled();
        }
        catch (Exception e) when (!rethrowExceptions)
        {
            LogHookException(c, nameof(Component.OnDisabled), e);
        }
    }

    private void MakeRunning(Component c)
    {
        if (!c._started)
        {
            if (!c._queuedForFirstFrame)
            {
                c._queuedForFirstFrame = true;
                _firstFrameQueue.Add(c);
                // They join the hook lists at their first frame: the room is made now, with what made them live.
                int starting = _firstFrameQueue.Count;
                _frameHooks.Reserve(starting);
                _afterFrameHooks.Reserve(starting);
                _physicsHooks.Reserve(starting);
            }
            return;
        }
        AddToHooks(c);
    }

    private void AddToHooks(Component c)
    {
        HookKind kinds = HookTable.For(c.GetType());
        if ((kinds & HookKind.Frame) != 0)
        {
            _frameHooks.Add(c);
        }
        if ((kinds & HookKind.AfterFrame) != 0)
        {
            _afterFrameHooks.Add(c);
        }
        if ((kinds & HookKind.PhysicsStep) != 0)
        {
            _physicsHooks.Add(c);
        }
    }

    private void RemoveFromHooks(Component c)
    {
        _frameHooks.Remove(c);
        _afterFrameHooks.Remove(c);
        _physicsHooks.Remove(c);
    }

    // ---- application notifications ----------------------------------------------------------

    /// <summary>Tells every live component that the application is pausing (or resuming).</summary>
    public void NotifyPause(bool paused)
    {
        _current = this;
        if (isQuitting || isPaused == paused)
        {
            return;
        }
        isPaused = paused;
        CollectComponents(_scratchComponents, activeOnly: true);
        foreach (Component c in _scratchComponents)
        {
            if (c.isDestroyed)
            {
                continue;
            }
            try
            {
                c.OnAppPause(paused);
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, nameof(Component.OnAppPause), e);
            }
        }
        _scratchComponents.Clear();
        platform.store.Flush();
    }

    /// <summary>Quits: every created component hears the quit, then the whole scene is torn down and the physics world released.</summary>
    public void Quit()
    {
        _current = this;
        if (isQuitting)
        {
            return;
        }
        CollectComponents(_scratchComponents, activeOnly: false);
        foreach (Component c in _scratchComponents)
        {
            // resting objects hear the quit too: they are torn down with the rest
            if (c._destroyed || c.sceneObject.isTornDown || !c._created)
            {
                continue;
            }
            try
            {
                c.OnAppQuit();
            }
            catch (Exception e) when (!rethrowExceptions)
            {
                LogHookException(c, nameof(Component.OnAppQuit), e);
            }
        }
        _scratchComponents.Clear();
        isQuitting = true;
        while (_roots.Count > 0)
        {
            DestroyObjectNow(_roots[^1]);
        }
        // The solver's native memory goes now, not whenever a finalizer gets to it.
        physics.Dispose();
        platform.store.Flush();
    }

    private void CollectComponents(List<Component> into, bool activeOnly)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            Collect(_roots[i], into, activeOnly);
        }
    }

    private static void Collect(SceneObject obj, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !obj.activeInHierarchy)
        {
            return;
        }
        into.AddRange(obj._components);
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].sceneObject, into, activeOnly);
        }
    }

    // ---- per-world statics -------------------------------------------------------------------

    internal object? GetLocal(int index) => index < _locals.Length ? _locals[index] : null;

    internal void SetLocal(int index, object? value)
    {
        if (index >= _locals.Length)
        {
            Array.Resize(ref _locals, Math.Max(index + 1, _locals.Length * 2));
        }
        _locals[index] = value;
    }

    /// <summary>Visits every object of the scene depth-first (roots in order).</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            Visit(_roots[i], visit);
        }
    }

    private static void Visit(SceneObject obj, Action<SceneObject> visit)
    {
        visit(obj);
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].sceneObject, visit);
        }
    }
}

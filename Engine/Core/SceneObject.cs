using System.Runtime.CompilerServices;

namespace Orvex.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    private bool _destroyed;
    internal bool _resting;
    internal bool _pendingDestroy;
    internal bool _activeInHierarchy;

    /// <summary>Creates a detached object: a template node, not part of any world.</summary>
    public SceneObject(string name = "SceneObject")
    {
        this.name = name;
        transform = new Transform(this);
    }

    internal SceneObject(string name, World? world) : this(name)
    {
        this.world = world;
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public Transform transform { get; }

    /// <summary>The world this object lives in, or null for a template.</summary>
    public World? world { get; internal set; }

    public bool isTemplate => world == null;

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>Destroyed, or resting out of the scene (<see cref="World.Retire"/>): either way gone for everyone holding it.</summary>
    public override bool isDestroyed => _destroyed || _resting;

    /// <summary>Taken out of the scene by <see cref="World.Retire"/> and not brought back yet.</summary>
    public bool isResting => _resting && !_destroyed;

    /// <summary>Destroyed for good (a resting object is not).</summary>
    internal bool isTornDown => _destroyed;

    /// <summary>Whether the object is torn down or on its way out: it or an object above it is queued for destruction.</summary>
    public bool isGoing
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
            {
                SceneObject o = t.sceneObject;
                if (o._pendingDestroy || o._destroyed)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public IReadOnlyList<Component> components => _components;

    /// <summary>Content ids of a loaded template's nodes (kept on the template root only).</summary>
    internal Dictionary<string, SceneObject>? contentIds { get; set; }

    public bool CompareTag(string otherTag) => tag == otherTag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        if (world != null && !_destroyed)
        {
            world.RefreshActive(this);
        }
    }

    /// <summary>Sets the flag without running any hook; for building trees that are not live yet.</summary>
    internal void SetActiveRaw(bool value) => activeSelf = value;

    internal void MarkDestroyed() => _destroyed = true;

    internal void OnParentChanged(Transform? oldParent)
    {
        if (world == null)
        {
            return;
        }
        if (oldParent == null)
        {
            world.RemoveRoot(this);
        }
        if (transform.parent == null)
        {
            world.AddRoot(this);
        }
        if (!_destroyed)
        {
            world.RefreshActive(this);
        }
    }

    internal int RootIndex() => world?.RootIndexOf(this) ?? 0;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        if (world != null && _activeInHierarchy && !_destroyed)
        {
            world.ActivateComponent(component);
        }
        return component;
    }

    /// <summary>Attaches a constructed component without running hooks (tree building, cloning).</summary>
    internal void AttachComponent(Component component)
    {
        component.sceneObject = this;
        _components.Add(component);
        // Which hooks the type has is found by reflection once per type: as the tree is built, not when the
        // component first goes live (a tutorial's objects shown in play, say).
        HookTable.For(component.GetType());
        PhysicsHooks.Of(component);
    }

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        List<Component> comps = _components;
        if (ExactType<T>.sealedClass)
        {
            // a sealed type is matched by its exact type: one compare instead of the general cast test
            Type wanted = typeof(T);
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.GetType() == wanted && !c.isDestroyed)
                {
                    return Unsafe.As<T>(c);
                }
            }
            return null;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !comps[i].isDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    private static class ExactType<T>
    {
        public static readonly bool sealedClass = typeof(T).IsSealed && !typeof(T).IsInterface;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].isDestroyed)
            {
                return _components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].isDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants; inactive ones only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && world != null && !_activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        IReadOnlyList<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && world != null && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        IReadOnlyList<Transform> children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].sceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            T? c = t.sceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public override string ToString() => $"SceneObject({name})";
}

using System.Numerics;

namespace Orvex.Engine;

/// <summary>Position, rotation and scale of a scene object, with its place in the hierarchy.</summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    private bool _dirty = true;
    private bool _hasChanged = true;

    /// <summary>
    /// Every transform of this subtree is dirty and changed, as the last <see cref="MarkDirty"/> left it: nothing
    /// below has been read (refreshed) or had <see cref="hasChanged"/> cleared since, so marking it again
    /// would change nothing. Cleared by a refresh (which refreshes the ancestors too) and by clearing the
    /// flag anywhere below, so a set flag implies the flags of the whole subtree.
    /// </summary>
    private bool _subtreeMarked;
    /// <summary>The pose write (an animator's) that last set this transform, and the one that last marked it: see <see cref="WriteLocalRaw"/>.</summary>
    internal int _writeStamp;
    internal int _markStamp;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner)
    {
        sceneObject = owner;
    }

    public SceneObject sceneObject { get; }

    public string name => sceneObject.name;

    public override bool isDestroyed => sceneObject.isDestroyed;

    /// <summary>Set whenever the world pose changes; cleared by whoever consumes it (the physics sync).</summary>
    public bool hasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (!value)
            {
                // this subtree is no longer wholly marked, nor are those of the ancestors that were
                for (Transform? t = this; t != null && t._subtreeMarked; t = t._parent)
                {
                    t._subtreeMarked = false;
                }
            }
        }
    }

    public Transform? parent => _parent;

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => _children.Count;

    public IReadOnlyList<Transform> children => _children;

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting that many later allocates nothing (a hand that will hold a ball).</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform GetChild(int index) => _children[index];

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Vector3 d = worldPoint - position;
        Vector3 local = Vector3.Transform(d, Quaternion.Inverse(rotation));
        Vector3 s = lossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    /// <summary>Rotates by Euler degrees, in local space (about the object's own axes) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = MathX.Euler(eulerDegrees);
        if (worldSpace)
        {
            rotation = q * rotation;
        }
        else
        {
            localRotation = _localRotation * q;
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 d = worldTarget - position;
        if (d.LengthSquared() > 0f)
        {
            rotation = MathX.LookRotation(d, worldUp);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first direct child with this name, or a descendant for a path like "a/b".</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                if (part.SequenceEqual(c.name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            if (slash < 0)
            {
                return next;
            }
            current = next;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of the whole subtree (this object excluded) by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (Transform c in _children)
        {
            if (c.name == childName)
            {
                return c;
            }
            Transform? found = c.FindDeep(childName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public int GetSiblingIndex() => _parent == null ? sceneObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents this transform; with keepWorld the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == _parent)
        {
            return;
        }
        if (newParent != null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent \"{name}\" under its own descendant \"{newParent.name}\".");
        }
        if (newParent != null && newParent.sceneObject.world != sceneObject.world)
        {
            throw new InvalidOperationException($"Cannot parent \"{name}\" under \"{newParent.name}\", which belongs to another world or is a template.");
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorld)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        Transform? oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (keepWorld)
        {
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            SetPositionAndRotation(worldPos, worldRot);
        }
        else
        {
            MarkDirty();
        }
        // Activation hooks run last, so they see the final pose.
        sceneObject.OnParentChanged(oldParent);
    }

    /// <summary>Attaches during construction of a tree; no activation or world bookkeeping.</summary>
    internal void AttachRaw(Transform? newParent)
    {
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Sets a local value without marking the hierarchy; the writer must call <see cref="MarkDirty"/> on the
    /// transform, or on an ancestor, before anything reads a pose (an animator writes all its channels, then
    /// marks each topmost written transform once instead of every written subtree again and again).
    /// </summary>
    internal void WriteLocalRaw(AnimatedProperty property, Vector3 value)
    {
        if (property == AnimatedProperty.Position)
        {
            _localPosition = value;
        }
        else
        {
            _localScale = value;
        }
    }

    /// <inheritdoc cref="WriteLocalRaw(AnimatedProperty, Vector3)"/>
    internal void WriteLocalRotationRaw(Quaternion value) => _localRotation = Quaternion.Normalize(value);

    internal void MarkDirty()
    {
        if (_subtreeMarked)
        {
            return;
        }
        _dirty = true;
        _hasChanged = true;
        _subtreeMarked = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
        _subtreeMarked = false;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public override string ToString() => $"Transform({name})";
}

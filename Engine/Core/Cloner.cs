using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Orvex.Engine;

/// <summary>
/// Deep copy of a scene-object tree for Instantiate: every component is copied field by field (content
/// fields only); references into the copied tree are remapped to the copies, references outside it
/// (assets, other objects) are kept, and plain objects are copied by value.
/// </summary>
internal static class Cloner
{
    private enum Kind
    {
        Value,
        EngineRef,
        AssetRef,
        Array,
        List,
        Dictionary,
        Plain,
        Skip,
    }

    /// <summary>Copies of a class made through the interpreter before its copier is compiled.</summary>
    internal const int INTERPRETED_COPIES = 16;

    private static readonly ConcurrentDictionary<Type, Kind> _kinds = new();
    private static readonly ConcurrentDictionary<Type, Copier> _copiers = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object>> _restorers = new();

    // Maps and pair lists of finished copies, kept for the next one: a copy made in play then allocates
    // only the new objects, not its bookkeeping. Taken while in use, so a copy made inside another never shares.
    [ThreadStatic]
    private static Dictionary<object, object>? _spareMap;

    [ThreadStatic]
    private static List<(Component src, Component dst)>? _sparePairs;

    /// <summary>
    /// Copies the tree. The map (originals to copies) is the caller's until it hands it back with
    /// <see cref="Recycle"/>, which it may skip. With <paramref name="withIds"/> the copy also gets the content ids
    /// of the source's nodes, which only a template being loaded needs (its nested copies take overrides by id).
    /// </summary>
    public static (SceneObject root, Dictionary<object, object> map) Clone(SceneObject source, World? world, bool withIds = false)
    {
        (int objects, int components) = Count(source);
        Dictionary<object, object>? map = _spareMap;
        _spareMap = null;
        if (map == null)
        {
            map = new Dictionary<object, object>(objects * 2 + components + 8, ReferenceEqualityComparer.Instance);
        }
        else
        {
            map.EnsureCapacity(objects * 2 + components + 8);
        }
        List<(Component src, Component dst)>? pairs = _sparePairs;
        _sparePairs = null;
        if (pairs == null)
        {
            pairs = new List<(Component src, Component dst)>(components);
        }
        SceneObject root = CopyNode(source, null, world, map, pairs);
        foreach ((Component src, Component dst) in pairs)
        {
            CopyFields(src, dst, map);
            dst.OnCopied(src);
        }
        pairs.Clear();
        _sparePairs = pairs;
        if (withIds && source.contentIds != null)
        {
            var ids = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach ((string id, SceneObject o) in source.contentIds)
            {
                if (map.TryGetValue(o, out object? copy))
                {
                    ids[id] = (SceneObject)copy;
                }
            }
            root.contentIds = ids;
        }
        return (root, map);
    }

    /// <summary>Hands a map from <see cref="Clone"/> back for the next copy; the caller must not use it again.</summary>
    public static void Recycle(Dictionary<object, object> map)
    {
        map.Clear();
        if (_spareMap == null || _spareMap.EnsureCapacity(0) < map.EnsureCapacity(0))
        {
            _spareMap = map;
        }
    }

    /// <summary>
    /// Puts the plain content of <paramref name="template"/>'s tree back into a copy of it (see
    /// <see cref="World.Restore"/>): node by node and component by component in order, the copy's extra
    /// children (added at run time, after the template's) left alone.
    /// </summary>
    public static void Restore(SceneObject copy, SceneObject template, bool isRoot)
    {
        if (!isRoot)
        {
            copy.SetActiveRaw(template.activeSelf);
        }
        copy.tag = template.tag;
        copy.layer = template.layer;
        Transform ct = copy.transform;
        Transform tt = template.transform;
        if (!isRoot)
        {
            ct.localPosition = tt.localPosition;
            ct.localRotation = tt.localRotation;
        }
        ct.localScale = tt.localScale;
        List<Component> from = template._components;
        List<Component> to = copy._components;
        int n = Math.Min(from.Count, to.Count);
        for (int i = 0; i < n; i++)
        {
            Component src = from[i];
            Component dst = to[i];
            if (src.GetType() != dst.GetType())
            {
                throw new InvalidOperationException($"\"{copy.name}\" is not a copy of \"{template.name}\": component {i} is a {dst.GetType().Name}, not a {src.GetType().Name}.");
            }
            dst.SetEnabledRaw(src.enabled);
            Restorer(src.GetType())(src, dst);
        }
        IReadOnlyList<Transform> sources = tt.children;
        IReadOnlyList<Transform> copies = ct.children;
        if (copies.Count < sources.Count)
        {
            throw new InvalidOperationException($"\"{copy.name}\" has lost children of its template \"{template.name}\".");
        }
        for (int i = 0; i < sources.Count; i++)
        {
            Restore(copies[i].sceneObject, sources[i].sceneObject, isRoot: false);
        }
    }

    public static void PrepareRestore(SceneObject template)
    {
        foreach (Component c in template._components)
        {
            Restorer(c.GetType());
        }
        foreach (Transform child in template.transform.children)
        {
            PrepareRestore(child.sceneObject);
        }
    }

    // Looked up before adding: handing GetOrAdd the method would make a delegate on every call.
    private static Action<object, object> Restorer(Type type) =>
        _restorers.TryGetValue(type, out Action<object, object>? restore) ? restore : _restorers.GetOrAdd(type, CompileRestorer);

    /// <summary>One compiled assignment of the plain content fields of a class: values, texts and assets, nothing that is copied by structure.</summary>
    private static Action<object, object> CompileRestorer(Type type)
    {
        ParameterExpression src = Expression.Parameter(typeof(object), "src");
        ParameterExpression dst = Expression.Parameter(typeof(object), "dst");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (FieldInfo f in ContentFields.Of(type))
        {
            Type ft = f.FieldType;
            bool plain = ft.IsValueType ? KindOf(ft) == Kind.Value : ft == typeof(string) || typeof(Asset).IsAssignableFrom(ft);
            if (plain && !f.IsInitOnly)
            {
                body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
            }
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object>>(Expression.Block(new[] { s, d }, body), src, dst).Compile();
    }

    private static (int objects, int components) Count(SceneObject obj)
    {
        int objects = 1;
        int components = obj._components.Count;
        IReadOnlyList<Transform> children = obj.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            (int o, int c) = Count(children[i].sceneObject);
            objects += o;
            components += c;
        }
        return (objects, components);
    }

    private static SceneObject CopyNode(SceneObject src, Transform? parent, World? world, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.name, world) { tag = src.tag, layer = src.layer };
        dst.SetActiveRaw(src.activeSelf);
        Transform st = src.transform;
        Transform dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        if (parent != null)
        {
            dt.AttachRaw(parent);
        }
        map[src] = dst;
        map[st] = dt;
        foreach (Component c in src._components)
        {
            if (c.isDestroyed)
            {
                continue;
            }
            var copy = (Component)Construct(c.GetType());
            copy.SetEnabledRaw(c.enabled);
            dst.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (Transform child in st.children)
        {
            if (!child.isDestroyed)
            {
                CopyNode(child.sceneObject, dt, world, map, pairs);
            }
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        Type type = src.GetType();
        if (type.IsValueType)
        {
            // Boxed structs are rare (plain structs holding references); reflection writes into the box.
            foreach (FieldInfo f in ContentFields.Of(type))
            {
                f.SetValue(dst, CopyField(f.GetValue(src), f.GetValue(dst), map));
            }
            return;
        }
        _copiers.GetOrAdd(type, t => new Copier(BuildCopier(t))).Next()(src, dst, map);
    }

    /// <summary>A field's copy, or the destination's own value for things that are not copied (collections it made itself).</summary>
    private static object? CopyField(object? value, object? current, Dictionary<object, object> map) =>
        value != null && KindOf(value.GetType()) == Kind.Skip ? current : CopyValue(value, map);

    private static object? Remap(object? value, Dictionary<object, object> map) =>
        value != null && map.TryGetValue(value, out object? mapped) ? mapped : value;

    // The runtime caches each type's default constructor: as quick as a compiled one, without compiling one per type.
    private static object Construct(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    /// <summary>
    /// The copy of all content fields of a class: values and assets are assigned directly (no boxing),
    /// scene references are remapped, and everything else goes through the general copy.
    /// </summary>
    private static Expression<Action<object, object, Dictionary<object, object>>> BuildCopier(Type type)
    {
        ParameterExpression src = Expression.Parameter(typeof(object), "src");
        ParameterExpression dst = Expression.Parameter(typeof(object), "dst");
        ParameterExpression map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        MethodInfo remap = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
        MethodInfo copyField = typeof(Cloner).GetMethod(nameof(CopyField), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (FieldInfo f in ContentFields.Of(type))
        {
            Type ft = f.FieldType;
            MemberExpression from = Expression.Field(s, f);
            MemberExpression to = Expression.Field(d, f);
            Expression value;
            bool direct = ft.IsValueType ? KindOf(ft) == Kind.Value : ft == typeof(string) || (ft.IsSealed && KindOf(ft) is Kind.Value or Kind.AssetRef) || typeof(Asset).IsAssignableFrom(ft);
            if (direct)
            {
                value = from;
            }
            else if (typeof(EngineObject).IsAssignableFrom(ft))
            {
                value = Expression.Convert(Expression.Call(remap, from, map), ft);
            }
            else
            {
                value = Expression.Convert(Expression.Call(copyField, Expression.Convert(from, typeof(object)), Expression.Convert(to, typeof(object)), map), ft);
            }
            body.Add(Expression.Assign(to, value));
        }
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block(new[] { s, d }, body), src, dst, map);
    }

    /// <summary>
    /// A class's copier: its first <see cref="INTERPRETED_COPIES"/> copies run it through the expression
    /// interpreter, the next one compiles it. Compiling costs about a millisecond a class, more than that
    /// many interpreted copies, and most classes a game loads are copied only a few times (half of them
    /// once, at start); the ones copied every round or every spawn get compiled in the first match.
    /// </summary>
    private sealed class Copier
    {
        private Expression<Action<object, object, Dictionary<object, object>>>? _source;
        private Action<object, object, Dictionary<object, object>> _run;
        private int _uses;

        public Copier(Expression<Action<object, object, Dictionary<object, object>>> source)
        {
            _source = source;
            _run = source.Compile(preferInterpretation: true);
        }

        public Action<object, object, Dictionary<object, object>> Next()
        {
            if (_source != null && Interlocked.Increment(ref _uses) > INTERPRETED_COPIES
                && Interlocked.Exchange(ref _source, null) is { } source)
            {
                _run = source.Compile();
            }
            return _run;
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null)
        {
            return null;
        }
        Type type = value.GetType();
        switch (KindOf(type))
        {
            case Kind.Value:
            case Kind.AssetRef:
                return value;
            case Kind.Skip:
                return null;
            case Kind.EngineRef:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Kind.Array:
            {
                var a = (Array)value;
                Type elem = type.GetElementType()!;
                if (KindOf(elem) is Kind.Value && elem.IsValueType)
                {
                    return a.Clone();
                }
                var copy = Array.CreateInstance(elem, a.Length);
                for (int i = 0; i < a.Length; i++)
                {
                    copy.SetValue(CopyValue(a.GetValue(i), map), i);
                }
                return copy;
            }
            case Kind.List:
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (object? item in list)
                {
                    copy.Add(CopyValue(item, map));
                }
                return copy;
            }
            case Kind.Dictionary:
            {
                var dict = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry e in dict)
                {
                    copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                }
                return copy;
            }
            case Kind.Plain:
            {
                if (!type.IsValueType && map.TryGetValue(value, out object? done))
                {
                    return done;
                }
                object copy = type.IsValueType ? Activator.CreateInstance(type)! : Construct(type);
                if (!type.IsValueType)
                {
                    map[value] = copy;
                }
                CopyFields(value, copy, map);
                return copy;
            }
            default:
                return value;
        }
    }

    private static Kind KindOf(Type type) => _kinds.GetOrAdd(type, Classify);

    private static Kind Classify(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
        {
            return Kind.Value;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return Kind.EngineRef;
        }
        if (typeof(Asset).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type))
        {
            return Kind.AssetRef;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Kind.Skip;
        }
        if (type.IsArray)
        {
            return Kind.Array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Kind.List;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            return Kind.Dictionary;
        }
        if (type.IsValueType)
        {
            return ContentFields.Of(type).Any(f => KindOf(f.FieldType) != Kind.Value) ? Kind.Plain : Kind.Value;
        }
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            // Other collections are not content: the copy keeps the one its constructor made.
            return Kind.Skip;
        }
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null ? Kind.Plain : Kind.Value;
    }
}

using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Orvex.Engine;

/// <summary>
/// Loads content by resource path ("Maps/Map0", "Sounds/Effects/Hit"), one shared instance per path:
/// templates and data assets from JSON, textures and sprites from PNG, clips from WAV or OGG, fonts
/// from TTF, text from any file. Releases what nothing in the scene references any more.
/// </summary>
public sealed partial class ResourceCache
{
    private enum Kind
    {
        Template,
        Data,
        Texture,
        Sprite,
        Audio,
        Font,
        Text,
    }

    private static readonly string[] _imageExt = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] _audioExt = { ".wav", ".ogg", ".mp3" };
    private static readonly string[] _fontExt = { ".ttf", ".otf" };
    private static readonly string[] _jsonExt = { ".json" };
    private static readonly string[] _textExt = { ".json", ".txt", ".csv", ".md" };

    private readonly object _lock = new();
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public ResourceCache(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    /// <summary>The folder resource paths are relative to.</summary>
    public string root { get; }

    public int loadedCount
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>The game's resource folder: Resources beside the executable, or Src/Resources of the source tree.</summary>
    public static string DefaultRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "Src", "Resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return beside;
    }

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The asset or template of that type at the path, or null when there is none.</summary>
    public object? Load(string path, Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            SceneObject? root = LoadTemplateRoot(path);
            if (root == null)
            {
                return null;
            }
            if (type == typeof(SceneObject))
            {
                return root;
            }
            if (type == typeof(Transform))
            {
                return root.transform;
            }
            return root.GetComponent(type);
        }
        Kind kind = KindFor(type);
        string? file = FindFile(path, kind);
        if (file == null)
        {
            return null;
        }
        object? loaded = GetOrLoad(path, kind, file, type);
        return loaded != null && type.IsInstanceOfType(loaded) ? loaded : null;
    }

    /// <summary>The root of the template at the path (never live; Instantiate copies it), or null.</summary>
    public SceneObject? LoadTemplateRoot(string path)
    {
        string? file = FindFile(path, Kind.Template);
        return file == null ? null : GetOrLoad(path, Kind.Template, file, typeof(SceneObject)) as SceneObject;
    }

    /// <summary>Every resource of that type under a folder (subfolders included), ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        string dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            return result;
        }
        bool wantsTemplate = typeof(EngineObject).IsAssignableFrom(typeof(T));
        Kind kind = wantsTemplate ? Kind.Template : KindFor(typeof(T));
        string[] exts = ExtensionsFor(kind);
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (!exts.Contains(ext))
            {
                continue;
            }
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            paths.Add(rel[..^ext.Length]);
        }
        foreach (string path in paths)
        {
            if (kind is Kind.Template or Kind.Data && !IsJsonOfKind(path, kind))
            {
                continue;
            }
            if (Load<T>(path) is T t)
            {
                result.Add(t);
            }
        }
        return result;
    }

    /// <summary>Loads a scene file into a world: every root is added in file order and activated.</summary>
    public List<SceneObject> LoadScene(World world, string path)
    {
        string file = FindFile(path, Kind.Template) ?? throw new ContentException(path, "$", "scene file not found");
        using JsonDocument doc = ContentLoader.Parse(file, File.ReadAllText(file));
        World? previous = World.currentOrNull;
        world.MakeCurrent();
        List<SceneObject> roots = ContentLoader.LoadScene(this, file, doc.RootElement, world);
        foreach (SceneObject r in roots)
        {
            world.Attach(r, null);
        }
        if (previous != null && previous != world)
        {
            previous.MakeCurrent();
        }
        return roots;
    }

    // The walk's bookkeeping, kept between releases (one with each court's build): a release allocates
    // nothing of its own once these have grown to the size of a scene. Scene objects, components and assets
    // (most of what a walk reaches) are marked with the walk's number instead of going into the set, and
    // collections of plain values or text are never pushed.
    private readonly HashSet<object> _reached = new(ReferenceEqualityComparer.Instance);
    private static int s_walks;
    private int _walkNumber;
    private readonly Stack<object> _walk = new();
    private readonly List<string> _unreached = new();
    private readonly List<object> _released = new();

    /// <summary>
    /// Releases every cached resource that no object of the world reaches any more; returns how many. Objects
    /// destroyed earlier in the frame (torn down at its end) reach nothing, so a court replaced in this frame
    /// lets go of its resources at once.
    /// </summary>
    public int UnloadUnused(World world)
    {
        Stack<object> stack = _walk;
        HashSet<object> reached = _reached;
        try
        {
            _walkNumber = Interlocked.Increment(ref s_walks);
            IReadOnlyList<SceneObject> roots = world.rootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                stack.Push(roots[i]);
            }
            while (stack.Count > 0)
            {
                object o = stack.Pop();
                if (Reach(o))
                {
                    Walk(o, stack);
                }
            }
            lock (_lock)
            {
                foreach (KeyValuePair<string, object> entry in _entries)
                {
                    if (!Reached(entry.Value))
                    {
                        _unreached.Add(entry.Key);
                    }
                }
                foreach (string key in _unreached)
                {
                    _released.Add(_entries[key]);
                    _entries.Remove(key);
                }
            }
            foreach (object r in _released)
            {
                if (r is Asset a)
                {
                    a.OnUnload();
                }
            }
            return _released.Count;
        }
        finally
        {
            stack.Clear();
            reached.Clear();
            _unreached.Clear();
            _released.Clear();
        }
    }

    /// <summary>Marks <paramref name="o"/> reached by this walk; false when it already was.</summary>
    private bool Reach(object o)
    {
        switch (o)
        {
            case EngineObject e:
                if (e.releaseWalk == _walkNumber)
                {
                    return false;
                }
                e.releaseWalk = _walkNumber;
                return true;
            case Asset a:
                if (a.releaseWalk == _walkNumber)
                {
                    return false;
                }
                a.releaseWalk = _walkNumber;
                return true;
            default:
                return _reached.Add(o);
        }
    }

    private bool Reached(object o) => o switch
    {
        EngineObject e => e.releaseWalk == _walkNumber,
        Asset a => a.releaseWalk == _walkNumber,
        _ => _reached.Contains(o),
    };

    /// <summary>
    /// Pushes what a scene object or transform leads to (its components, children, object); true for those and for
    /// strings, which both graph walks of the cache treat alike and go no further into.
    /// </summary>
    private static bool PushSceneLinks(object o, Stack<object> stack)
    {
        switch (o)
        {
            case SceneObject so:
                IReadOnlyList<Component> components = so.components;
                for (int i = 0; i < components.Count; i++)
                {
                    stack.Push(components[i]);
                }
                IReadOnlyList<Transform> children = so.transform.children;
                for (int i = 0; i < children.Count; i++)
                {
                    stack.Push(children[i].sceneObject);
                }
                return true;
            case Transform tr:
                stack.Push(tr.sceneObject);
                return true;
            case string:
                return true;
            default:
                return false;
        }
    }

    // Collections are read by index or copied out where they allow it, and never item by item when their
    // items are plain values or text (a list of points, a curve's keys, a table of names): nothing is boxed
    // for what cannot lead to a resource.
    private void Walk(object o, Stack<object> stack)
    {
        // An object destroyed, or on its way out with this frame (itself or a parent), holds nothing for later.
        if (o is SceneObject so && so.isGoing)
        {
            return;
        }
        if (PushSceneLinks(o, stack))
        {
            return;
        }
        switch (o)
        {
            case object[] refs:
                foreach (object? item in refs)
                {
                    PushWalkable(item, stack);
                }
                return;
            case Array values:
                if (StructItems(o.GetType()) is { } structs)
                {
                    structs(o, stack);
                }
                else if (!LeadsNowhere(values.GetType().GetElementType()!))
                {
                    for (int i = 0; i < values.Length; i++)
                    {
                        PushWalkable(values.GetValue(i), stack);
                    }
                }
                return;
            case IDictionary when o is not Asset && GenericItems(o.GetType()) is { } entries:
                entries(o, stack);
                return;
            case IDictionary d when o is not Asset:
                (bool keys, bool values) sides = _dictionarySides.GetOrAdd(o.GetType(), static t =>
                {
                    Type[] kv = t.IsGenericType ? t.GetGenericArguments() : Type.EmptyTypes;
                    return kv.Length == 2 ? (!LeadsNowhere(kv[0]), !LeadsNowhere(kv[1])) : (true, true);
                });
                if (sides.keys)
                {
                    PushCopied(d.Keys, stack);
                }
                if (sides.values)
                {
                    PushCopied(d.Values, stack);
                }
                return;
            case IList list when o is not Asset:
                if (StructItems(o.GetType()) is { } items)
                {
                    items(o, stack);
                }
                else if (!ItemsLeadNowhere(o.GetType()))
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        PushWalkable(list[i], stack);
                    }
                }
                return;
            case IEnumerable when o is not Asset && GenericItems(o.GetType()) is { } generic:
                generic(o, stack);
                return;
            case IEnumerable e when o is not Asset:
                if (!ItemsLeadNowhere(o.GetType()))
                {
                    foreach (object? item in e)
                    {
                        PushWalkable(item, stack);
                    }
                }
                return;
        }
        foreach (FieldInfo f in ReferenceFields(o.GetType()))
        {
            if (f.FieldType.IsValueType)
            {
                PushStructField(o, f, stack);
            }
            else
            {
                PushWalkable(f.GetValue(o), stack);
            }
        }
    }

    private static readonly ConcurrentDictionary<FieldInfo, FieldInfo[]> _fieldChains = new();

    /// <summary>Pushes what a struct field of an object holds, read in place (a struct inside it is read boxed).</summary>
    private static void PushStructField(object o, FieldInfo f, Stack<object> stack)
    {
        TypedReference r = TypedReference.MakeTypedReference(o, _fieldChains.GetOrAdd(f, static f => new[] { f }));
        foreach (FieldInfo inner in ReferenceFields(f.FieldType))
        {
            PushWalkable(inner.GetValueDirect(r), stack);
        }
    }

    private static readonly ConcurrentDictionary<Type, Action<object, Stack<object>>?> _genericItems = new();

    /// <summary>
    /// For a dictionary, stack, queue or set of the framework whose items are references: pushes them through the
    /// collection's own enumerator, which is a struct (nothing is boxed or copied); null for any other collection.
    /// </summary>
    private static Action<object, Stack<object>>? GenericItems(Type collection) => _genericItems.GetOrAdd(collection, static t =>
    {
        if (!t.IsGenericType)
        {
            return null;
        }
        Type definition = t.GetGenericTypeDefinition();
        Type[] args = t.GetGenericArguments();
        string? walker = definition == typeof(Dictionary<,>) ? nameof(PushDictionary)
            : definition == typeof(Stack<>) ? nameof(PushStack)
            : definition == typeof(Queue<>) ? nameof(PushQueue)
            : definition == typeof(HashSet<>) ? nameof(PushSet)
            : null;
        // Items that are values holding references would be boxed on the way: those go the general way.
        if (walker == null || args.Any(a => a.IsValueType && !LeadsNowhere(a)))
        {
            return null;
        }
        return typeof(ResourceCache).GetMethod(walker, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args).CreateDelegate<Action<object, Stack<object>>>();
    });

    private static void PushDictionary<TKey, TValue>(object o, Stack<object> stack) where TKey : notnull
    {
        bool keys = !LeadsNowhere(typeof(TKey));
        bool values = !LeadsNowhere(typeof(TValue));
        foreach (KeyValuePair<TKey, TValue> entry in (Dictionary<TKey, TValue>)o)
        {
            if (keys)
            {
                PushWalkable(entry.Key, stack);
            }
            if (values)
            {
                PushWalkable(entry.Value, stack);
            }
        }
    }

    private static void PushStack<T>(object o, Stack<object> stack)
    {
        if (!LeadsNowhere(typeof(T)))
        {
            foreach (T item in (Stack<T>)o)
            {
                PushWalkable(item, stack);
            }
        }
    }

    private static void PushQueue<T>(object o, Stack<object> stack)
    {
        if (!LeadsNowhere(typeof(T)))
        {
            foreach (T item in (Queue<T>)o)
            {
                PushWalkable(item, stack);
            }
        }
    }

    private static void PushSet<T>(object o, Stack<object> stack)
    {
        if (!LeadsNowhere(typeof(T)))
        {
            foreach (T item in (HashSet<T>)o)
            {
                PushWalkable(item, stack);
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, Action<object, Stack<object>>?> _structItems = new();

    /// <summary>
    /// For an array or list of a value type that holds references (a material with its flags, say): pushes what
    /// each item's fields lead to without boxing the items; null for any other collection.
    /// </summary>
    private static Action<object, Stack<object>>? StructItems(Type collection) => _structItems.GetOrAdd(collection, static t =>
    {
        Type? item = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (item == null || !item.IsValueType || HoldsNoReferences(item) || t.IsArray && t.GetArrayRank() != 1)
        {
            return null;
        }
        string walker = t.IsArray ? nameof(PushStructArray) : nameof(PushStructList);
        return typeof(ResourceCache).GetMethod(walker, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(item).CreateDelegate<Action<object, Stack<object>>>();
    });

    private static void PushStructList<T>(object list, Stack<object> stack) where T : struct => PushStructItems(System.Runtime.InteropServices.CollectionsMarshal.AsSpan((List<T>)list), stack);

    private static void PushStructArray<T>(object array, Stack<object> stack) where T : struct => PushStructItems(((T[])array).AsSpan(), stack);

    private static void PushStructItems<T>(Span<T> items, Stack<object> stack) where T : struct
    {
        FieldInfo[] fields = ReferenceFields(typeof(T));
        for (int i = 0; i < items.Length; i++)
        {
            T item = items[i];
            TypedReference r = __makeref(item);
            foreach (FieldInfo f in fields)
            {
                PushWalkable(f.GetValueDirect(r), stack);
            }
        }
    }

    private object?[] _copied = new object?[64];

    private void PushCopied(ICollection items, Stack<object> stack)
    {
        int n = items.Count;
        if (_copied.Length < n)
        {
            _copied = new object?[Math.Max(n, _copied.Length * 2)];
        }
        items.CopyTo(_copied, 0);
        for (int i = 0; i < n; i++)
        {
            PushWalkable(_copied[i], stack);
            _copied[i] = null;
        }
    }

    private static void PushWalkable(object? v, Stack<object> stack)
    {
        if (v != null && Walkable(v.GetType()))
        {
            stack.Push(v);
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> _referenceFree = new();

    /// <summary>A value type with no reference anywhere inside it (numbers, vectors, colours, keys of a curve).</summary>
    private static bool HoldsNoReferences(Type t) => t.IsPrimitive || t.IsEnum || t.IsPointer || (t.IsValueType && _referenceFree.GetOrAdd(t, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => HoldsNoReferences(f.FieldType))));

    private static readonly ConcurrentDictionary<Type, bool> _plainValue = new();

    /// <summary>Such values and text lead to no resource (nor do values made only of them: a name with a kind, say).</summary>
    private static bool LeadsNowhere(Type t) => t == typeof(string) || HoldsNoReferences(t) || (t.IsValueType && _plainValue.GetOrAdd(t, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => LeadsNowhere(f.FieldType))));

    private static readonly ConcurrentDictionary<Type, bool> _itemsLeadNowhere = new();
    private static readonly ConcurrentDictionary<Type, (bool keys, bool values)> _dictionarySides = new();

    /// <summary>A generic collection whose items all lead nowhere.</summary>
    private static bool ItemsLeadNowhere(Type collection) => _itemsLeadNowhere.GetOrAdd(collection, static t =>
        t.IsGenericType && t.GetGenericArguments().All(LeadsNowhere));

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _referenceFields = new();
    private static readonly ConcurrentDictionary<Type, bool> _walkable = new();

    /// <summary>Every instance field of a type and its bases that can hold a reference.</summary>
    private static FieldInfo[] ReferenceFields(Type type) => _referenceFields.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!(HoldsNoReferences(f.FieldType) || f.FieldType == typeof(string)))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    });

    /// <summary>Game and engine objects, assets and collections lead to resources; framework internals never do.</summary>
    private static bool Walkable(Type t) => _walkable.GetOrAdd(t, ComputeWalkable);

    private static bool ComputeWalkable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(World) || typeof(IPlatform).IsAssignableFrom(t))
        {
            return false;
        }
        if (t.IsArray)
        {
            return !LeadsNowhere(t.GetElementType()!);
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t))
        {
            return true;
        }
        if (t.IsGenericType && t.Namespace == "System.Collections.Generic")
        {
            return !t.GetGenericArguments().All(LeadsNowhere);
        }
        string? asm = t.Assembly.GetName().Name;
        string engine = typeof(ResourceCache).Assembly.GetName().Name!;
        return asm == engine || t.Assembly.GetReferencedAssemblies().Any(r => r.Name == engine);
    }

    private object? GetOrLoad(string path, Kind kind, string file, Type requested)
    {
        string key = kind + ":" + path;
        // One load at a time, held for the whole load (the lock is re-entrant, so a file's own references
        // load inside it): another thread asking for the same path waits for it instead of seeing a cycle.
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out object? cached))
            {
                return cached;
            }
            if (!_loading.Add(key))
            {
                throw new ContentException(file, "$", $"circular reference: \"{path}\" refers back to itself while loading");
            }
            try
            {
                object? value = LoadFile(path, kind, file, requested);
                if (value != null)
                {
                    _entries[key] = value;
                }
                return value;
            }
            finally
            {
                _loading.Remove(key);
            }
        }
    }

    private object? LoadFile(string path, Kind kind, string file, Type requested)
    {
        string name = Path.GetFileName(path);
        switch (kind)
        {
            case Kind.Template:
            {
                using JsonDocument doc = ContentLoader.Parse(file, File.ReadAllText(file));
                JsonElement r = doc.RootElement;
                if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("type", out _))
                {
                    return null;
                }
                SceneObject template = ContentLoader.LoadTemplate(this, file, r);
                return template;
            }
            case Kind.Data:
            {
                using JsonDocument doc = ContentLoader.Parse(file, File.ReadAllText(file));
                JsonElement r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("type", out _))
                {
                    return null;
                }
                Type expected = typeof(Asset).IsAssignableFrom(requested) ? requested : typeof(Asset);
                if (r.TryGetProperty("type", out JsonElement typeEl) && typeEl.ValueKind == JsonValueKind.String)
                {
                    Type? actual = TypeRegistry.Resolve(typeEl.GetString()!, typeof(Asset), out _);
                    if (actual != null && !expected.IsAssignableFrom(actual))
                    {
                        return null;
                    }
                }
                Asset asset = ContentLoader.LoadDataAsset(this, file, r, expected);
                if (string.IsNullOrEmpty(asset.name))
                {
                    asset.name = name;
                }
                asset.resourcePath = path;
                asset.filePath = file;
                return asset;
            }
            case Kind.Texture:
            {
                (int w, int h) = Texture.ReadPngSize(file);
                return new Texture { name = name, width = w, height = h, resourcePath = path, filePath = file };
            }
            case Kind.Sprite:
            {
                Texture texture = (Texture)GetOrLoad(path, Kind.Texture, file, typeof(Texture))!;
                return new Sprite
                {
                    name = name,
                    texture = texture,
                    rect = new System.Numerics.Vector4(0, 0, texture.width, texture.height),
                    resourcePath = path,
                    filePath = file,
                };
            }
            case Kind.Audio:
            {
                var clip = new AudioClip { name = name, resourcePath = path, filePath = file };
                if (AudioClip.TryReadWav(file, out float length, out int channels, out int frequency))
                {
                    clip.length = length;
                    clip.channels = channels;
                    clip.frequency = frequency;
                }
                return clip;
            }
            case Kind.Font:
                return new Font { name = name, resourcePath = path, filePath = file };
            case Kind.Text:
                return new TextAsset { name = name, text = File.ReadAllText(file), resourcePath = path, filePath = file };
            default:
                return null;
        }
    }

    private bool IsJsonOfKind(string path, Kind kind)
    {
        string? file = FindFile(path, kind);
        if (file == null)
        {
            return false;
        }
        using JsonDocument doc = ContentLoader.Parse(file, File.ReadAllText(file));
        bool typed = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out _);
        bool scene = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out _);
        return kind == Kind.Data ? typed : !typed && !scene;
    }

    private static Kind KindFor(Type type)
    {
        if (type == typeof(Sprite))
        {
            return Kind.Sprite;
        }
        if (typeof(Texture).IsAssignableFrom(type))
        {
            return Kind.Texture;
        }
        if (type == typeof(AudioClip))
        {
            return Kind.Audio;
        }
        if (type == typeof(Font))
        {
            return Kind.Font;
        }
        if (type == typeof(TextAsset))
        {
            return Kind.Text;
        }
        return Kind.Data;
    }

    private static string[] ExtensionsFor(Kind kind) => kind switch
    {
        Kind.Template or Kind.Data => _jsonExt,
        Kind.Texture or Kind.Sprite => _imageExt,
        Kind.Audio => _audioExt,
        Kind.Font => _fontExt,
        _ => _textExt,
    };

    /// <summary>The scene file (or scene fragment) behind a resource path, or null.</summary>
    internal string? FindSceneFile(string path) => FindFile(path, Kind.Template);

    /// <summary>The file behind a resource path, or null. Paths never leave the resource folder.</summary>
    private string? FindFile(string path, Kind kind)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }
        string basePath = Path.Combine(root, path);
        foreach (string ext in ExtensionsFor(kind))
        {
            string f = basePath + ext;
            if (File.Exists(f))
            {
                return f;
            }
        }
        return null;
    }
}

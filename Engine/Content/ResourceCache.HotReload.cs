using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Orvex.Engine;

public sealed partial class ResourceCache
{
    /// <summary>
    /// Reads every content file (templates, data assets, texts) of the resource folder from disk again, in
    /// place: first everything is loaded anew into a scratch cache, so a content error throws its
    /// <see cref="ContentException"/> (file, JSON path, problem) and changes nothing; then the new instances
    /// replace the cached ones and every reference the world's objects and the cache hold to an old template
    /// (or to an object or component inside one) or an old data asset is pointed at its new counterpart.
    /// Textures, clips and fonts keep their instances. Scene files are checked for syntax only (a scene is
    /// loaded once). Returns how many references were repointed.
    /// </summary>
    public int ReloadContent(World world)
    {
        var fresh = new ResourceCache(root);
        Dictionary<string, object> old;
        lock (_lock)
        {
            old = new Dictionary<string, object>(_entries, StringComparer.Ordinal);
        }
        foreach ((string key, object value) in old)
        {
            if (!IsContentKey(key))
            {
                fresh._entries[key] = value;
            }
        }
        foreach (string file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            using JsonDocument doc = ContentLoader.Parse(file, File.ReadAllText(file));
            JsonElement r = doc.RootElement;
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("objects", out _))
            {
                continue;
            }
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("type", out _))
            {
                Type requested = old.TryGetValue(Kind.Data + ":" + path, out object? was) ? was.GetType() : typeof(Asset);
                fresh.GetOrLoad(path, Kind.Data, file, requested);
            }
            else
            {
                fresh.GetOrLoad(path, Kind.Template, file, typeof(SceneObject));
            }
        }
        foreach ((string key, object value) in old)
        {
            if (key.StartsWith(nameof(Kind.Text) + ":", StringComparison.Ordinal) && fresh.FindFile(key[5..], Kind.Text) is { } textFile)
            {
                fresh.GetOrLoad(key[5..], Kind.Text, textFile, value.GetType());
            }
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach ((string key, object value) in old)
        {
            if (IsContentKey(key) && fresh._entries.TryGetValue(key, out object? now) && !ReferenceEquals(now, value))
            {
                Pair(value, now, map);
            }
        }
        lock (_lock)
        {
            foreach ((string key, object value) in fresh._entries)
            {
                _entries[key] = value;
            }
        }
        var roots = new List<object>();
        world.ForEachObject(roots.Add);
        lock (_lock)
        {
            roots.AddRange(_entries.Values);
        }
        return Repoint(roots, map);
    }

    private static bool IsContentKey(string key) =>
        key.StartsWith(nameof(Kind.Template) + ":", StringComparison.Ordinal)
        || key.StartsWith(nameof(Kind.Data) + ":", StringComparison.Ordinal)
        || key.StartsWith(nameof(Kind.Text) + ":", StringComparison.Ordinal);

    /// <summary>Old to new: the asset itself, or a template tree object by object (children by position and name) and component by component (by position and type).</summary>
    private static void Pair(object was, object now, Dictionary<object, object> map)
    {
        map[was] = now;
        if (was is not SceneObject a || now is not SceneObject b)
        {
            return;
        }
        map[a.transform] = b.transform;
        IReadOnlyList<Component> ca = a.components;
        IReadOnlyList<Component> cb = b.components;
        for (int i = 0; i < ca.Count && i < cb.Count; i++)
        {
            if (ca[i].GetType() == cb[i].GetType())
            {
                map[ca[i]] = cb[i];
            }
        }
        IReadOnlyList<Transform> ka = a.transform.children;
        IReadOnlyList<Transform> kb = b.transform.children;
        for (int i = 0; i < ka.Count && i < kb.Count; i++)
        {
            if (ka[i].sceneObject.name == kb[i].sceneObject.name)
            {
                Pair(ka[i].sceneObject, kb[i].sceneObject, map);
            }
        }
    }

    /// <summary>Walks everything reachable from <paramref name="roots"/> (not into the old instances) and swaps mapped references.</summary>
    private static int Repoint(List<object> roots, Dictionary<object, object> map)
    {
        int count = 0;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>(roots);
        while (stack.Count > 0)
        {
            object o = stack.Pop();
            if (map.ContainsKey(o) || !seen.Add(o))
            {
                continue;
            }
            if (PushSceneLinks(o, stack))
            {
                continue;
            }
            switch (o)
            {
                case Array arr when !arr.GetType().GetElementType()!.IsValueType:
                    for (int i = 0; i < arr.Length; i++)
                    {
                        count += Swap(arr.GetValue(i), v => arr.SetValue(v, i), map, stack);
                    }
                    continue;
                case IList list when !o.GetType().IsArray && HoldsReferences(o.GetType()):
                    for (int i = 0; i < list.Count; i++)
                    {
                        count += Swap(list[i], v => list[i] = v, map, stack);
                    }
                    continue;
                case IDictionary dict when HoldsReferences(o.GetType()):
                    foreach (object key in dict.Keys.Cast<object>().ToList())
                    {
                        count += Swap(dict[key], v => dict[key] = v, map, stack);
                    }
                    continue;
                case IEnumerable when o is not Asset:
                    continue;
            }
            if (o.GetType().IsArray)
            {
                continue;
            }
            foreach (FieldInfo f in ReferenceFields(o.GetType()))
            {
                if (!f.FieldType.IsValueType)
                {
                    count += Swap(f.GetValue(o), v => f.SetValue(o, v), map, stack);
                }
            }
        }
        return count;
    }

    private static bool HoldsReferences(Type listType) =>
        !listType.IsGenericType || listType.GetGenericArguments().All(a => !a.IsValueType);

    private static int Swap(object? value, Action<object> set, Dictionary<object, object> map, Stack<object> stack)
    {
        if (value == null)
        {
            return 0;
        }
        if (map.TryGetValue(value, out object? now))
        {
            set(now);
            return 1;
        }
        if (Walkable(value.GetType()))
        {
            stack.Push(value);
        }
        return 0;
    }
}

/*
 * Turns a type name from content into a Type through two indexes, by full name and by short name,
 * filled by reflection. Resolve is the entry point: it brings the indexes up to date, looks the
 * name up, and only when the name is wholly unknown loads the assemblies that engine-related ones
 * reference and looks again. An assembly is indexed once and its entries stay. Resolve holds one
 * lock throughout, and the helpers rely on it.
 */
using System.Reflection;

namespace Orvex.Engine;

/// <summary>Finds the types content names by "type": by short name, or by full name when short names clash.</summary>
internal static class TypeRegistry
{
    private static readonly object _lock = new();
    private static readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scanned = new();

    // Set when an assembly has loaded since the last scan (and at start): content names a type for every
    // object and component, and listing the loaded assemblies each time took longer than the lookup.
    private static volatile bool _assembliesLoaded = StartWatching();

    /// <summary>
    /// Runs as the field's initializer, so the handler is attached before the first scan; returning
    /// true makes that scan happen.
    /// </summary>
    private static bool StartWatching()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _assembliesLoaded = true;
        return true;
    }

    /// <summary>The type named <paramref name="name"/> that derives from <paramref name="baseType"/>, or an error text.</summary>
    public static Type? Resolve(string name, Type baseType, out string? error)
    {
        lock (_lock)
        {
            ScanLoadedAssemblies();
            Type? t = Find(name, baseType, out error);
            if (t == null && error == null)
            {
                LoadReferencedAssemblies();
                t = Find(name, baseType, out error);
            }
            if (t == null && error == null)
            {
                error = $"unknown type \"{name}\" (expected a {baseType.Name})";
            }
            return t;
        }
    }

    /// <summary>
    /// A null result with a null error means the name is unknown, which lets Resolve load more
    /// assemblies and retry; a null result with an error is final.
    /// </summary>
    private static Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        if (_byFullName.TryGetValue(name, out Type? full))
        {
            if (baseType.IsAssignableFrom(full))
            {
                return full;
            }
            error = $"type \"{name}\" is not a {baseType.Name}";
            return null;
        }
        if (!_byShortName.TryGetValue(name, out List<Type>? candidates))
        {
            return null;
        }
        // Only candidates that fit the base type count, so of two types called Door, the one
        // deriving from baseType resolves without a full name.
        List<Type> fitting = candidates.Where(baseType.IsAssignableFrom).ToList();
        if (fitting.Count == 1)
        {
            return fitting[0];
        }
        if (fitting.Count > 1)
        {
            error = $"type name \"{name}\" is ambiguous ({string.Join(", ", fitting.Select(t => t.FullName))}); use the full name";
            return null;
        }
        error = $"type \"{name}\" is not a {baseType.Name}";
        return null;
    }

    private static void ScanLoadedAssemblies()
    {
        if (!_assembliesLoaded)
        {
            return;
        }
        // Cleared before the listing: an assembly that loads during the scan sets the flag again,
        // where clearing it afterwards would lose that signal.
        _assembliesLoaded = false;
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            Scan(a);
        }
    }

    private static void LoadReferencedAssemblies()
    {
        string engineName = typeof(TypeRegistry).Assembly.GetName().Name!;
        // Walks a snapshot, so the references of assemblies loaded here are not followed in this
        // call.
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies().ToArray())
        {
            if (!Relevant(a, engineName))
            {
                continue;
            }
            foreach (AssemblyName r in a.GetReferencedAssemblies())
            {
                try
                {
                    Scan(Assembly.Load(r));
                }
                catch (IOException)
                {
                    // A reference that is not shipped is no content assembly.
                }
                catch (BadImageFormatException)
                {
                }
            }
        }
    }

    private static bool Relevant(Assembly a, string engineName) =>
        a.GetName().Name == engineName || a.GetReferencedAssemblies().Any(r => r.Name == engineName);

    private static void Scan(Assembly a)
    {
        // A second pass over an assembly would put its types in the short-name lists twice and
        // make their names ambiguous.
        if (!_scanned.Add(a))
        {
            return;
        }
        string engineName = typeof(TypeRegistry).Assembly.GetName().Name!;
        if (a.IsDynamic || !Relevant(a, engineName))
        {
            return;
        }
        Type[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load are null in this array; the rest are still indexed.
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (Type t in types)
        {
            if (t.IsGenericTypeDefinition || t.FullName == null || t.Name.StartsWith('<'))
            {
                continue;
            }
            // Nested types are keyed with dots: Game.Door+State is found as Game.Door.State, or by
            // its short name State.
            _byFullName[t.FullName.Replace('+', '.')] = t;
            if (!_byShortName.TryGetValue(t.Name, out List<Type>? list))
            {
                _byShortName[t.Name] = list = new List<Type>();
            }
            list.Add(t);
        }
    }
}

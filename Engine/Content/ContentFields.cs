/*
 * Decides by reflection which fields content may set and caches the answer per type. Compute walks
 * the class hierarchy and keeps what IsContent accepts; ByName indexes that same list by the name
 * NameOf gives, which is how the loader matches JSON entries. The arrays and maps handed out are
 * the cached ones, so a caller must not change them.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Orvex.Engine;

/// <summary>
/// The fields of a type that content sets and Instantiate copies: public instance fields, and non-public
/// ones marked [Setting], through the whole class hierarchy. Delegates and events are never content.
/// </summary>
internal static class ContentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> _byName = new();

    public static FieldInfo[] Of(Type type) => _cache.GetOrAdd(type, Compute);

    public static Dictionary<string, FieldInfo> ByName(Type type) => _byName.GetOrAdd(type, t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo f in Of(t))
        {
            map.TryAdd(NameOf(f), f);
        }
        return map;
    });

    private static FieldInfo[] Compute(Type type)
    {
        var stack = new List<Type>();
        // The walk ends below Component and EngineObject, so their own fields are not content,
        // while an asset's walk includes those of Asset, such as its name.
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            stack.Add(t);
        }
        stack.Reverse();
        var result = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Type t in stack)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsContent(f))
                {
                    continue;
                }
                // A field that hides an inherited one of the same name would make the JSON entry
                // ambiguous, so the whole type is refused.
                if (!names.Add(NameOf(f)))
                {
                    throw new InvalidOperationException($"{type.FullName} has two content fields named \"{f.Name}\".");
                }
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    /// <summary>The name content uses: the field's, or the property's for a [field: Setting] auto-property.</summary>
    public static string NameOf(FieldInfo f)
    {
        string n = f.Name;
        if (n.Length > 0 && n[0] == '<')
        {
            // A backing field named "<speed>k__BackingField" gives "speed".
            int end = n.IndexOf('>', StringComparison.Ordinal);
            if (end > 1)
            {
                return n[1..end];
            }
        }
        return n;
    }

    private static bool IsContent(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral)
        {
            return false;
        }
        // Backing fields of auto-properties carry this attribute, so they count as content only
        // when marked [field: Setting].
        if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.IsDefined(typeof(SettingAttribute)))
        {
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NotContentAttribute)))
        {
            return false;
        }
        return f.IsPublic || f.IsDefined(typeof(SettingAttribute));
    }
}

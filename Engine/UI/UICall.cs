using System.Collections.Concurrent;
using System.Reflection;

namespace Orvex.Engine;

/// <summary>
/// A call wired in content: a method without parameters, by name, on a component
/// (<c>{ "target": "#panel/MenuHome", "method": "OnLeft" }</c>). Non-public methods are found too.
/// </summary>
public sealed class UICall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    public Component? target;
    public string method = "";

    public void Invoke()
    {
        if (!EngineObject.Alive(target) || string.IsNullOrEmpty(method))
        {
            return;
        }
        MethodInfo? m = Find(target.GetType(), method);
        if (m == null)
        {
            Log.Warning($"{target.GetType().Name} on \"{target.name}\" has no method {method}() to call.");
            return;
        }
        m.Invoke(target, null);
    }

    internal static MethodInfo? Find(Type type, string name) => _methods.GetOrAdd((type, name), static key =>
    {
        for (Type? t = key.Item1; t != null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null)
            {
                return m;
            }
        }
        return null;
    });
}

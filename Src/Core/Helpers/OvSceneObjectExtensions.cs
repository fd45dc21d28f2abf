using Orvex.Engine;

namespace Orvex;

/// <summary>Creates child objects in code (the sound service's music player, for one).</summary>
public static class OvSceneObjectExtensions
{
    /// <summary>A new empty child named <paramref name="n"/>, keeping its world placement.</summary>
    public static SceneObject AddSceneObject(this SceneObject parent, string n)
    {
        World world = parent.world ?? throw new InvalidOperationException($"\"{parent.name}\" is a template; children are added to live objects only.");
        SceneObject child = world.CreateObject(n);
        child.transform.SetParent(parent.transform, keepWorld: true);
        return child;
    }

    /// <summary>A new child carrying a <typeparamref name="T"/>, named after the type when no name is given.</summary>
    public static T AddSceneObject<T>(this SceneObject parent, string? n = null) where T : Component, new()
    {
        SceneObject child = parent.AddSceneObject(string.IsNullOrEmpty(n) ? typeof(T).Name : n);
        return child.AddComponent<T>();
    }
}

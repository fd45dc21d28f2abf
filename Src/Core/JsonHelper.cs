using System.Numerics;

namespace Orvex;

/// <summary>Arrays as JSON through a wrapper object, and vectors in their serializable form.</summary>
public static class JsonHelper
{
    public static T[] FromJson<T>(string data) => OvJson.FromJson<Wrapper<T>>(data)?.Data ?? Array.Empty<T>();

    public static string ToJson<T>(T[] array) => OvJson.ToJson(new Wrapper<T> { Data = array });

    public static Vector3Json Vector3ToVector3Json(Vector3 v) => new() { x = v.X, y = v.Y, z = v.Z };

    public static Vector3 Vector3JsonToVector3(Vector3Json v) => new(v.x, v.y, v.z);

    public sealed class Wrapper<T>
    {
        public T[] Data = Array.Empty<T>();
    }
}

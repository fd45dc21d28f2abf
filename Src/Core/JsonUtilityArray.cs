namespace Orvex;

/// <summary>Bare JSON arrays, by wrapping them in an object with one member "data" and cutting it off again.</summary>
public static class JsonUtilityArray<T>
{
    private const string HEAD = "{\"data\":";

    public static string ToJson(T[] data)
    {
        string json = OvJson.ToJson(new ObjectJson { data = data });
        return json.Substring(HEAD.Length, json.Length - HEAD.Length - 1);
    }

    public static T[] FromJson(string str) => OvJson.FromJson<ObjectJson>(HEAD + str + "}")?.data ?? Array.Empty<T>();

    public sealed class ObjectJson
    {
        public T[] data = Array.Empty<T>();
    }
}

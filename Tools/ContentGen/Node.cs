/*
 * Builds templates as a tree of Node objects and writes them, like other generated JSON, to
 * content files. Callers fill a Node through its fields, Add and Component, may still prune the
 * tree, and then call ToJson, which walks it recursively. J holds the value builders used along
 * the way and Write, which puts comment lines above the JSON and shortens small number arrays.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>One scene object of a template being built, written as the content format's JSON.</summary>
internal sealed class Node
{
    public Node(string name, string? id = null)
    {
        this.name = name;
        this.id = id;
    }

    public string name;
    public string? id;
    public string? tag;
    public string? layer;
    public bool active = true;
    public Vector3 position;
    public Vector3 rotation;
    /// <summary>
    /// Null leaves the key out; a scale that is set gets written even when it is zero or one,
    /// unlike position and rotation, which are skipped at zero.
    /// </summary>
    public Vector3? scale;
    public readonly List<JsonObject> components = new();
    public readonly List<Node> children = new();

    /// <summary>
    /// Returns the child, so a chained call goes one level deeper, whereas Component returns this
    /// node.
    /// </summary>
    public Node Add(Node child)
    {
        children.Add(child);
        return child;
    }

    /// <summary>
    /// A JsonNode can have just one parent, so a value that already sits in another object or array
    /// makes the assignment throw; build a new one for each call.
    /// </summary>
    public Node Component(string type, params (string field, JsonNode? value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        foreach ((string field, JsonNode? value) in fields)
        {
            c[field] = value;
        }
        components.Add(c);
        return this;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        if (id != null)
        {
            o["id"] = id;
        }
        o["name"] = name;
        if (tag != null)
        {
            o["tag"] = tag;
        }
        if (layer != null)
        {
            o["layer"] = layer;
        }
        if (!active)
        {
            o["active"] = false;
        }
        if (position != Vector3.Zero)
        {
            o["position"] = J.V(position);
        }
        if (rotation != Vector3.Zero)
        {
            o["rotation"] = J.V(rotation);
        }
        if (scale is Vector3 s)
        {
            o["scale"] = J.V(s);
        }
        if (components.Count > 0)
        {
            // The components stay owned by this list, so copies go into the output; adding the
            // originals to the new array would throw once they had a parent there.
            o["components"] = new JsonArray(components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        }
        if (children.Count > 0)
        {
            o["children"] = new JsonArray(children.Select(c => (JsonNode)c.ToJson()).ToArray());
        }
        return o;
    }
}

/// <summary>Small JSON builders.</summary>
internal static class J
{
    public static JsonArray V(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    public static JsonArray V(float x, float y, float z) => V(new Vector3(x, y, z));

    public static JsonArray V2(float x, float y) => new(R(x), R(y));

    public static JsonArray Refs(IEnumerable<string> refs) => new(refs.Select(r => (JsonNode)JsonValue.Create(r)!).ToArray());

    /// <summary>
    /// Four decimals keep float noise out of the files: 0.123456 is written as 0.1235.
    /// </summary>
    public static JsonNode R(float f) => JsonValue.Create(MathF.Round(f, 4))!;

    public static JsonObject Obj(params (string key, JsonNode? value)[] fields)
    {
        var o = new JsonObject();
        foreach ((string key, JsonNode? value) in fields)
        {
            o[key] = value;
        }
        return o;
    }

    /// <summary>
    /// Compact relies on the indented layout, which puts each array element on its own line.
    /// </summary>
    private static readonly JsonSerializerOptions OPTIONS = new() { WriteIndented = true };

    /// <summary>
    /// Replaces an existing file. The leading comment lines mean a reader must skip comments, as
    /// Looks.Clone does, and the comment passed in must be a single line or its rest would land in
    /// the JSON.
    /// </summary>
    public static void Write(string root, string relativePath, JsonNode node, string comment)
    {
        string path = Path.Combine(root, relativePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var sb = new StringBuilder();
        sb.Append("// ").Append(comment).Append('\n');
        sb.Append("// Written by Tools/ContentGen: change the generator and run it again rather than editing this file.\n");
        sb.Append(Compact(node.ToJsonString(OPTIONS)));
        sb.Append('\n');
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine(relativePath);
    }

    // Short arrays of numbers go on one line, which keeps vectors and keys readable.
    private static string Compact(string json)
    {
        var lines = json.Split('\n');
        var result = new StringBuilder();
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.TrimEnd().EndsWith('[') && TryNumbers(lines, i + 1, out int end, out string joined))
            {
                // Three lines of a vector become one, such as "position": [0, 1.5, 0], and the
                // closing line brings its own trailing comma along.
                result.Append(line.TrimEnd()).Append(joined).Append(lines[end].Trim()).Append('\n');
                i = end;
                continue;
            }
            result.Append(line).Append('\n');
        }
        return result.ToString().TrimEnd();
    }

    /// <summary>
    /// Looks at five lines at most, so up to four numbers and the closing bracket fit; a fifth
    /// number, a string or a nested array makes it return false and the array stays as it was.
    /// </summary>
    private static bool TryNumbers(string[] lines, int start, out int end, out string joined)
    {
        var parts = new List<string>();
        for (int j = start; j < lines.Length && j < start + 5; j++)
        {
            string t = lines[j].Trim();
            if (t.StartsWith(']'))
            {
                end = j;
                joined = string.Join(", ", parts);
                return parts.Count > 0;
            }
            string v = t.TrimEnd(',');
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                break;
            }
            parts.Add(v);
        }
        end = -1;
        joined = "";
        return false;
    }
}

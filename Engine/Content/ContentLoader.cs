/*
 * Turns one parsed JSON file into a template root, a list of scene roots or a data asset, through
 * LoadTemplate, LoadScene and LoadDataAsset. BuildNode creates the tree, records ids in _ids and
 * queues field work in _fills; RunFills then sets the fields through ReadValue, which picks a
 * reader by the declared type. An included fragment gets a loader of its own that shares these
 * collections, so the whole tree must stand before the fills run, and the JSON must stay
 * undisposed until they are done. Content errors are raised as ContentException with the file and
 * JSON path.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Orvex.Engine;

/// <summary>
/// Builds scene-object trees, scenes and data assets from one JSON content file. Pass 1 creates every
/// object and component and records the ids; pass 2 fills the fields, so references may point forward.
/// </summary>
internal sealed class ContentLoader
{
    /// <summary>
    /// The entries BuildNode accepts. "include" is missing on purpose of the format: BuildRoots
    /// handles it before BuildNode is called, so an include among "children" is refused as an
    /// unknown entry.
    /// </summary>
    private static readonly HashSet<string> _nodeKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides",
    };

    private readonly ResourceCache _cache;
    private readonly string _file;
    /// <summary>
    /// Null for templates and data assets; otherwise the world new and cloned scene objects are
    /// created in.
    /// </summary>
    private readonly World? _world;
    /// <summary>
    /// Ids of the objects built from this file and its fragments, case-sensitive. Ids inside a
    /// nested template are not added here; overrides find those through the instance's contentIds.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _ids;
    /// <summary>
    /// Work put off to pass 2. Each entry holds on to a JsonElement, which is why the document it
    /// came from must outlive the list.
    /// </summary>
    private readonly List<Action> _fills;

    // Scene fragments being included, outermost first, to refuse an include cycle.
    private readonly List<string> _including;

    // Fragments stay parsed until the fields are filled, which read their elements.
    private readonly List<JsonDocument> _fragments;

    /// <summary>
    /// The chain of includes starts with the file itself, so a fragment that includes the scene it
    /// belongs to is caught as a cycle.
    /// </summary>
    private ContentLoader(ResourceCache cache, string file, World? world)
    {
        _cache = cache;
        _file = file;
        _world = world;
        _ids = new(StringComparer.Ordinal);
        _fills = new();
        _including = new() { file };
        _fragments = new();
    }

    // A loader for an included fragment: its own file for messages, the including scene's ids and fills.
    private ContentLoader(ContentLoader scene, string file)
    {
        _cache = scene._cache;
        _file = file;
        _world = scene._world;
        _ids = scene._ids;
        _fills = scene._fills;
        _including = scene._including;
        _fragments = scene._fragments;
    }

    public static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses a file, turning syntax errors into content errors that name the position.</summary>
    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            return JsonDocument.Parse(text, documentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, LocateSyntaxError(text), $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
    }

    /// <summary>The JSON path of the last value read before the syntax error, so the message says where in the tree it is.</summary>
    private static string LocateSyntaxError(string text)
    {
        // One frame per container still open, outermost first. An array frame counts the elements
        // begun so far; an object frame remembers the last property name read.
        var frames = new List<(bool array, int count, string? property)>();
        // The options must match documentOptions, or this reader would stop at a comment or
        // trailing comma the parser had accepted and report the wrong place.
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        frames[^1] = (false, 0, reader.GetString());
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // The container is counted as an element of its parent before its own
                        // frame goes on top; afterwards the parent would no longer be the last
                        // frame.
                        CountElement(frames);
                        frames.Add((reader.TokenType == JsonTokenType.StartArray, 0, null));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        break;
                    default:
                        CountElement(frames);
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        // The frames left when the reader threw are the containers around the error. For
        // {"objects":[{"name":"A"},{"tag": x the array has count 2 and the inner object has
        // property "tag", which gives "$.objects[1].tag".
        var path = new System.Text.StringBuilder("$");
        foreach ((bool array, int count, string? property) in frames)
        {
            if (array && count > 0)
            {
                path.Append('[').Append(count - 1).Append(']');
            }
            else if (!array && property != null)
            {
                path.Append('.').Append(property);
            }
        }
        return path.ToString();
    }

    /// <summary>
    /// Adds to the innermost frame's count if that is an array. A value inside an object is left
    /// alone, because its property name already identifies it.
    /// </summary>
    private static void CountElement(List<(bool array, int count, string? property)> frames)
    {
        if (frames.Count > 0 && frames[^1].array)
        {
            frames[^1] = (true, frames[^1].count + 1, null);
        }
    }

    /// <summary>
    /// Cuts the path part off the parser's message, since the content error carries a path of its
    /// own; a message without one comes back whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    /// <summary>
    /// Builds a template outside any world. The caller's document must stay open until this
    /// returns, because the fills read from it.
    /// </summary>
    public static SceneObject LoadTemplate(ResourceCache cache, string file, JsonElement root)
    {
        var loader = new ContentLoader(cache, file, null);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, "$", "a template must be a JSON object describing a scene object");
        }
        SceneObject obj = loader.BuildNode(root, "$", null);
        loader.RunFills();
        // Kept on the root so that "#id" override keys and references can be resolved against an
        // object of this template after the loader is gone.
        obj.contentIds = loader._ids;
        return obj;
    }

    /// <summary>
    /// Builds the scene's objects in the given world and returns the roots in file order, with a
    /// fragment's roots standing where its include stood. The scene's own document stays the
    /// caller's; the fragments' documents are disposed here.
    /// </summary>
    public static List<SceneObject> LoadScene(ResourceCache cache, string file, JsonElement root, World world)
    {
        var loader = new ContentLoader(cache, file, world);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(file, "$", "a scene must be an object with an \"objects\" array");
        }
        foreach (JsonProperty p in root.EnumerateObject())
        {
            // "name" is allowed but not read here; any other entry fails, so a misspelt one does
            // not go unnoticed.
            if (p.Name is not ("objects" or "name"))
            {
                throw new ContentException(file, "$." + p.Name, "unknown scene entry");
            }
        }
        var roots = new List<SceneObject>();
        try
        {
            loader.BuildRoots(objects, "$.objects", roots);
            loader.RunFills();
        }
        finally
        {
            // Runs after the fills, which still read fragment elements, and also when building
            // fails halfway.
            foreach (JsonDocument d in loader._fragments)
            {
                d.Dispose();
            }
        }
        return roots;
    }

    /// <summary>
    /// Serves both the scene and its fragments. The index in the path counts entries of the file,
    /// not roots: after an include that brings in three objects, "$.objects[1]" is roots[3].
    /// </summary>
    private void BuildRoots(JsonElement objects, string path, List<SceneObject> roots)
    {
        int i = 0;
        foreach (JsonElement node in objects.EnumerateArray())
        {
            string npath = $"{path}[{i}]";
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("include", out JsonElement include))
            {
                Include(node, include, npath, roots);
            }
            else
            {
                roots.Add(BuildNode(node, npath, null));
            }
            i++;
        }
    }

    // { "include": "res:Path" } brings a scene fragment's objects in at this place; the fragment and the scene
    // share one set of ids, so either may refer to the other's objects.
    private void Include(JsonElement node, JsonElement include, string path, List<SceneObject> roots)
    {
        // Position, overrides and the like have no meaning for a group of roots, so they are an
        // error beside an include instead of being ignored.
        foreach (JsonProperty p in node.EnumerateObject())
        {
            if (p.Name != "include")
            {
                throw Error(path + "." + p.Name, "an include has no other entry");
            }
        }
        string reference = ReadString(include, path + ".include");
        if (!reference.StartsWith("res:", StringComparison.Ordinal))
        {
            throw Error(path + ".include", $"an include must start with \"res:\" (got \"{reference}\")");
        }
        // The slice drops the "res:" prefix: "res:Rooms/Hall" looks up "Rooms/Hall".
        string file = _cache.FindSceneFile(reference[4..]) ?? throw Error(path + ".include", $"no scene fragment at \"{reference}\"");
        // The list holds the includes now open, not all those seen, so including one fragment
        // twice side by side is not a cycle. Any ids in it would then clash as duplicates.
        if (_including.Contains(file))
        {
            throw Error(path + ".include", $"\"{reference}\" includes itself");
        }
        JsonDocument doc = Parse(file, File.ReadAllText(file));
        // Registered before anything is checked or built, so LoadScene disposes the document even
        // when this fragment turns out to be invalid.
        _fragments.Add(doc);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(file, "$", "a scene fragment must be an object with an \"objects\" array");
        }
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name is not ("objects" or "name"))
            {
                throw new ContentException(file, "$." + p.Name, "unknown scene entry");
            }
        }
        _including.Add(file);
        // The nested loader reports errors under the fragment's file name, while its objects, ids
        // and fills land in the collections of the including scene. The fills are left for
        // LoadScene to run.
        new ContentLoader(this, file).BuildRoots(objects, "$.objects", roots);
        _including.RemoveAt(_including.Count - 1);
    }

    /// <summary>
    /// Reads a file whose root names its class in "type". The expected type must derive from Asset
    /// for the cast to hold. No tree is built, so there are no ids and a "#id" reference inside a
    /// data asset fails as dangling.
    /// </summary>
    public static Asset LoadDataAsset(ResourceCache cache, string file, JsonElement root, Type expected)
    {
        var loader = new ContentLoader(cache, file, null);
        object value = loader.ReadPlainObject(root, expected, "$", allowUntyped: false);
        loader.RunFills();
        return (Asset)value;
    }

    private void RunFills()
    {
        // Fills may queue more fills (nested overrides), hence the index loop.
        for (int i = 0; i < _fills.Count; i++)
        {
            // Fills run in the order they were queued: a node's overrides, then its components,
            // then those of its children.
            _fills[i]();
        }
        _fills.Clear();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// expressions as well.
    /// </summary>
    private ContentException Error(string path, string problem) => new(_file, path, problem);

    // ---- pass 1: the tree --------------------------------------------------------------------

    private SceneObject BuildNode(JsonElement el, string path, Transform? parent)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected a scene object (a JSON object)");
        }
        foreach (JsonProperty p in el.EnumerateObject())
        {
            // Checked before anything is created, so a misspelt entry fails with its own path
            // instead of being skipped.
            if (!_nodeKeys.Contains(p.Name))
            {
                throw Error(path + "." + p.Name, $"unknown scene-object entry \"{p.Name}\"");
            }
        }
        SceneObject obj;
        if (el.TryGetProperty("template", out JsonElement templateRef))
        {
            obj = InstantiateNested(templateRef, path + ".template");
            if (el.TryGetProperty("overrides", out JsonElement overrides))
            {
                SceneObject nested = obj;
                string opath = path + ".overrides";
                // Waits for pass 2 so an override may refer to any object of the scene. The
                // template's own fields were filled when it was loaded, so the values given here
                // win.
                _fills.Add(() => ApplyOverrides(nested, overrides, opath));
            }
        }
        else
        {
            if (el.TryGetProperty("overrides", out _))
            {
                throw Error(path + ".overrides", "\"overrides\" only applies to a \"template\" instance");
            }
            obj = new SceneObject("SceneObject", _world);
        }
        if (parent != null)
        {
            obj.transform.AttachRaw(parent);
        }
        // A template instance keeps the name it was cloned with unless the node has a "name" of
        // its own.
        ApplyNodeProperties(obj, el, path, nameDefault: obj.name);
        if (el.TryGetProperty("id", out JsonElement idEl))
        {
            string id = ReadString(idEl, path + ".id");
            // One id may be used once across a scene and all its fragments, since they share this
            // map.
            if (!_ids.TryAdd(id, obj))
            {
                throw Error(path + ".id", $"duplicate id \"{id}\"");
            }
        }
        if (el.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw Error(path + ".components", "expected an array of components");
            }
            int i = 0;
            foreach (JsonElement c in comps.EnumerateArray())
            {
                BuildComponent(obj, c, $"{path}.components[{i}]");
                i++;
            }
        }
        if (el.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Error(path + ".children", "expected an array of scene objects");
            }
            int i = 0;
            foreach (JsonElement c in children.EnumerateArray())
            {
                // The result can be dropped: the child has attached itself to the parent passed
                // in.
                BuildNode(c, $"{path}.children[{i}]", obj.transform);
                i++;
            }
        }
        return obj;
    }

    /// <summary>
    /// Clones the template for this node, so the name, placement and overrides applied afterwards
    /// change the instance and not the loaded template. The ids are asked for because
    /// ApplyOverrides looks objects up by them.
    /// </summary>
    private SceneObject InstantiateNested(JsonElement templateRef, string path)
    {
        string reference = ReadString(templateRef, path);
        if (!reference.StartsWith("res:", StringComparison.Ordinal))
        {
            throw Error(path, $"a template reference must start with \"res:\" (got \"{reference}\")");
        }
        return Cloner.Clone(LoadTemplate(reference, path), _world, withIds: true).root;
    }

    /// <summary>The template behind a "res:" reference; a template that fails or is missing fails this file at <paramref name="path"/>.</summary>
    private SceneObject LoadTemplate(string reference, string path)
    {
        SceneObject? template;
        try
        {
            // The slice removes "res:" before the cache is asked. An error from another file is
            // wrapped, so that the message names the place in this file that refers to it; an
            // error that already names this file passes through unchanged.
            template = _cache.LoadTemplateRoot(reference[4..]);
        }
        catch (ContentException e) when (e.file != _file)
        {
            throw Error(path, $"template \"{reference}\" failed to load: {e.Message}");
        }
        return template ?? throw Error(path, $"dangling reference: no template at \"{reference}\"");
    }

    /// <summary>
    /// Applies the entries that are present and leaves the rest as they are; the name alone is
    /// assigned every time, from the default when there is no entry. Used for new nodes and for
    /// "#id" overrides.
    /// </summary>
    private void ApplyNodeProperties(SceneObject obj, JsonElement el, string path, string nameDefault)
    {
        obj.name = el.TryGetProperty("name", out JsonElement n) ? ReadString(n, path + ".name") : nameDefault;
        if (el.TryGetProperty("tag", out JsonElement tag))
        {
            obj.tag = ReadString(tag, path + ".tag");
        }
        if (el.TryGetProperty("layer", out JsonElement layer))
        {
            obj.layer = ReadLayer(layer, path + ".layer");
        }
        if (el.TryGetProperty("active", out JsonElement active))
        {
            obj.SetActiveRaw((bool)ReadValue(active, typeof(bool), path + ".active")!);
        }
        if (el.TryGetProperty("position", out JsonElement pos))
        {
            obj.transform.localPosition = (Vector3)ReadValue(pos, typeof(Vector3), path + ".position")!;
        }
        if (el.TryGetProperty("rotation", out JsonElement rot))
        {
            obj.transform.localRotation = (Quaternion)ReadValue(rot, typeof(Quaternion), path + ".rotation")!;
        }
        if (el.TryGetProperty("scale", out JsonElement scale))
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            obj.transform.localScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(ReadFloat(scale, path + ".scale"))
                : (Vector3)ReadValue(scale, typeof(Vector3), path + ".scale")!;
        }
    }

    /// <summary>
    /// Gives a layer index from a number within range or from a known name. A fraction such as 1.5
    /// is not an Int32, so it falls through to the last error.
    /// </summary>
    private int ReadLayer(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int index) && index is >= 0 and < Layers.COUNT)
        {
            return index;
        }
        if (el.ValueKind == JsonValueKind.String)
        {
            int layer = Layers.NameToLayer(el.GetString()!);
            if (layer >= 0)
            {
                return layer;
            }
            throw Error(path, $"unknown layer \"{el.GetString()}\"");
        }
        throw Error(path, "expected a layer name or a layer number from 0 to 31");
    }

    /// <summary>
    /// Creates and attaches a component in pass 1, with its fields still at their defaults.
    /// </summary>
    private void BuildComponent(SceneObject obj, JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected a component (a JSON object with a \"type\")");
        }
        if (!el.TryGetProperty("type", out JsonElement typeEl))
        {
            throw Error(path, "a component needs a \"type\"");
        }
        // The base type limits the lookup to components, so naming some other class fails here and
        // not at the cast below.
        Type type = ResolveType(ReadString(typeEl, path + ".type"), typeof(Component), path + ".type");
        if (type.IsAbstract)
        {
            throw Error(path + ".type", $"component type \"{type.Name}\" is abstract");
        }
        // nonPublic lets a component keep its parameterless constructor private.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (el.TryGetProperty("enabled", out JsonElement en))
        {
            // Set before attaching, so the component is never on the object with the wrong enabled
            // state.
            component.SetEnabledRaw((bool)ReadValue(en, typeof(bool), path + ".enabled")!);
        }
        obj.AttachComponent(component);
        // The fields wait until all objects exist, because they may refer to one that comes later
        // in the file.
        _fills.Add(() => FillFields(component, el, path, isComponent: true));
    }

    /// <summary>
    /// Relies on the registry giving an error text whenever it returns no type.
    /// </summary>
    private Type ResolveType(string name, Type baseType, string path)
    {
        Type? t = TypeRegistry.Resolve(name, baseType, out string? error);
        return t ?? throw Error(path, error!);
    }

    // ---- pass 2: fields ----------------------------------------------------------------------

    /// <summary>Sets the content fields named in <paramref name="el"/>; <paramref name="isComponent"/> skips "type" and "enabled", a plain object skips the key that named its class.</summary>
    private void FillFields(object target, JsonElement el, string path, bool isComponent, string? typeKey = null)
    {
        Dictionary<string, FieldInfo> fields = ContentFields.ByName(target.GetType());
        foreach (JsonProperty p in el.EnumerateObject())
        {
            // For a plain object just the key that named its class is skipped, so an entry
            // "enabled" there is an ordinary field.
            if (isComponent ? p.Name is "type" or "enabled" : p.Name == typeKey)
            {
                continue;
            }
            string fpath = path + "." + p.Name;
            if (!fields.TryGetValue(p.Name, out FieldInfo? field))
            {
                throw Error(fpath, $"unknown field \"{p.Name}\" on {target.GetType().Name}");
            }
            // Fields without an entry keep the value they had: the constructor's default, or the
            // template's when this is an override. An array or list is replaced as a whole, not
            // merged.
            field.SetValue(target, ReadValue(p.Value, field.FieldType, fpath));
        }
    }

    /// <summary>
    /// Changes a template instance by key. "Light" addresses a component on its root, "#door" the
    /// properties of the object with that id, and "#door/Light" a component on that object.
    /// </summary>
    private void ApplyOverrides(SceneObject nested, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "expected an object of overrides");
        }
        foreach (JsonProperty p in overrides.EnumerateObject())
        {
            string opath = path + "." + p.Name;
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw Error(opath, "expected an object of values");
            }
            string key = p.Name;
            SceneObject target = nested;
            string? typeName = key;
            if (key.StartsWith('#'))
            {
                int slash = key.IndexOf('/', StringComparison.Ordinal);
                // For "#door/Light" the slash is at index 5, so the id is key[1..5] = "door" and
                // the type name is "Light". Without a slash the type name is null, which selects
                // the object itself.
                string id = slash < 0 ? key[1..] : key[1..slash];
                typeName = slash < 0 ? null : key[(slash + 1)..];
                // Looks in the instance's ids, not the scene's, so the same template can be used
                // many times without its ids clashing.
                if (nested.contentIds == null || !nested.contentIds.TryGetValue(id, out SceneObject? inner))
                {
                    throw Error(opath, $"the template has no object with id \"{id}\"");
                }
                target = inner;
            }
            if (typeName == null)
            {
                foreach (JsonProperty q in p.Value.EnumerateObject())
                {
                    // Components, children and ids cannot be changed by an override, so the
                    // accepted list is shorter than the one for a node.
                    if (q.Name is not ("name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale"))
                    {
                        throw Error(opath + "." + q.Name, $"unknown scene-object entry \"{q.Name}\"");
                    }
                }
                ApplyNodeProperties(target, p.Value, opath, target.name);
                continue;
            }
            Type type = ResolveType(typeName, typeof(Component), opath);
            Component? c = target.GetComponent(type);
            if (c == null)
            {
                throw Error(opath, $"\"{target.name}\" has no {type.Name} to override");
            }
            if (p.Value.TryGetProperty("enabled", out JsonElement en))
            {
                // Handled here because FillFields skips "enabled" on components.
                c.SetEnabledRaw((bool)ReadValue(en, typeof(bool), opath + ".enabled")!);
            }
            FillFields(c, p.Value, opath, isComponent: true);
        }
    }

    // ---- values ------------------------------------------------------------------------------

    public object? ReadValue(JsonElement el, Type type, string path)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            return el.ValueKind == JsonValueKind.Null ? null : ReadValue(el, underlying, path);
        }
        // Null clears a field of a reference type, such as a string, asset or object reference; a
        // value type that is not Nullable refuses it.
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                throw Error(path, $"null is not a {type.Name}");
            }
            return null;
        }
        if (type == typeof(string))
        {
            return ReadString(el, path);
        }
        if (type == typeof(bool))
        {
            return el.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, "expected true or false"),
            };
        }
        if (type == typeof(float))
        {
            return ReadFloat(el, path);
        }
        if (type == typeof(double))
        {
            return el.ValueKind == JsonValueKind.Number ? el.GetDouble() : throw Error(path, "expected a number");
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out long v))
            {
                throw Error(path, "expected a whole number");
            }
            try
            {
                // ChangeType checks the range: 300 for a byte or -1 for a uint overflows and
                // becomes a content error.
                return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Error(path, $"{v} does not fit a {type.Name}");
            }
        }
        if (type.IsEnum)
        {
            return ReadEnum(el, type, path);
        }
        if (type == typeof(Vector2))
        {
            float[] f = ReadFloats(el, path, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] f = ReadFloats(el, path, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] f = ReadFloats(el, path, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            float[] f = ReadFloats(el, path, 3, 4);
            // Three numbers are Euler angles. Four are x, y, z, w and are normalised, so [0, 0, 0,
            // 2] becomes the identity rotation.
            return f.Length == 3 ? MathX.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (el.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(el.GetString()!, out Color c) ? c : throw Error(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\" (got \"{el.GetString()}\")");
            }
            float[] f = ReadFloats(el, path, 3, 4);
            // Alpha is 1 when three numbers are given.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type == typeof(LayerMask))
        {
            return ReadLayerMask(el, path);
        }
        if (type == typeof(Type))
        {
            return ResolveType(ReadString(el, path), typeof(object), path);
        }
        // Must come before the plain-object fallback, so that such a field gets an existing object
        // by reference instead of a new instance.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadObjectReference(el, type, path);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return ReadAsset(el, type, path);
        }
        if (type.IsArray)
        {
            Type elem = type.GetElementType()!;
            // The items are read first because an array needs its length when it is created.
            List<object?> items = ReadArray(el, elem, path);
            var array = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in ReadArray(el, elem, path))
            {
                list.Add(item);
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (el.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, "expected an object");
            }
            Type valueType = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (JsonProperty p in el.EnumerateObject())
            {
                // Assigning through the indexer means a repeated key keeps its last value instead
                // of throwing.
                dict[p.Name] = ReadValue(p.Value, valueType, path + "." + p.Name);
            }
            return dict;
        }
        // ContentFields already leaves out delegate fields; this catches them as elements, such as
        // an item of a List<Action>.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            throw Error(path, "callbacks cannot be set from content");
        }
        return ReadPlainObject(el, type, path, allowUntyped: true);
    }

    /// <summary>
    /// Creates and fills an object written inline or as a data asset's root. With allowUntyped the
    /// declared type stands in when no class is named; without it the name is required.
    /// </summary>
    private object ReadPlainObject(JsonElement el, Type declared, string path, bool allowUntyped)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"expected an object for {declared.Name}");
        }
        // A class with a field of its own named "type" names its subclass with "$type" instead.
        string typeKey = ContentFields.ByName(declared).ContainsKey("type") ? "$type" : "type";
        // An explicit "$type" takes over for any class, and an entry "type" beside it is then read
        // as a field.
        if (el.TryGetProperty("$type", out _))
        {
            typeKey = "$type";
        }
        Type type = declared;
        if (el.TryGetProperty(typeKey, out JsonElement typeEl))
        {
            // The named class has to fit the declared type, so the result can be assigned to the
            // field that asked for it.
            type = ResolveType(ReadString(typeEl, path + "." + typeKey), declared, path + "." + typeKey);
        }
        else if (!allowUntyped)
        {
            throw Error(path, "a data asset needs a \"type\"");
        }
        if (type.IsAbstract || type.IsInterface)
        {
            throw Error(path, $"{type.Name} is abstract: the object needs a \"type\" naming a concrete kind");
        }
        // Components belong to a scene object and are made by BuildComponent, so content may refer
        // to one but not write it inline.
        if (typeof(Component).IsAssignableFrom(type))
        {
            throw Error(path, $"{type.Name} is a component: refer to it with \"#id/{type.Name}\"");
        }
        object obj = Activator.CreateInstance(type, nonPublic: true) ?? throw Error(path, $"cannot create a {type.Name}");
        // Filled at once, not queued: inline objects are read during pass 2, when the ids are
        // known. A struct is filled inside its box, so the values stay in the object returned.
        FillFields(obj, el, path, isComponent: false, typeKey);
        if (obj is Asset asset)
        {
            try
            {
                // Called once the fields are set. When the asset throws with the path "$.size" and
                // sits at "$.items[0].icon", the error is reported at "$.items[0].icon.size".
                asset.OnLoaded();
            }
            catch (ContentException e) when (e.file == "?")
            {
                // An asset checking itself knows the JSON path but not the file.
                throw Error(path + e.jsonPath.TrimStart('$'), e.problem);
            }
        }
        return obj;
    }

    /// <summary>
    /// Reads the elements for both arrays and lists, giving each its index in the path; an empty
    /// array gives an empty list.
    /// </summary>
    private List<object?> ReadArray(JsonElement el, Type elem, string path)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, $"expected an array of {elem.Name}");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            items.Add(ReadValue(item, elem, $"{path}[{i}]"));
            i++;
        }
        return items;
    }

    /// <summary>
    /// Resolves "res:Path" to the loaded template itself, not a clone, and "#id" or "#id/Type" to
    /// an object of this file or scene. Runs in pass 2, so the target may be declared further down.
    /// </summary>
    private object? ReadObjectReference(JsonElement el, Type type, string path)
    {
        string reference = ReadString(el, path);
        if (reference.StartsWith("res:", StringComparison.Ordinal))
        {
            // A slash in a "res:" reference belongs to the path, so no type name can be given and
            // the field's type decides what is picked.
            return Select(LoadTemplate(reference, path), type, null, reference, path);
        }
        if (!reference.StartsWith('#'))
        {
            throw Error(path, $"expected a reference \"#id\", \"#id/Type\" or \"res:Path\" (got \"{reference}\")");
        }
        int slash = reference.IndexOf('/', StringComparison.Ordinal);
        string id = slash < 0 ? reference[1..] : reference[1..slash];
        string? typeName = slash < 0 ? null : reference[(slash + 1)..];
        if (!_ids.TryGetValue(id, out SceneObject? obj))
        {
            throw Error(path, $"dangling reference: no object with id \"{id}\" in this file");
        }
        return Select(obj, type, typeName, reference, path);
    }

    /// <summary>
    /// Picks what the field wants from the object found: the object, its transform, or a component
    /// of the named type or else of the field's type.
    /// </summary>
    private object Select(SceneObject obj, Type type, string? typeName, string reference, string path)
    {
        if (type == typeof(SceneObject) && typeName == null)
        {
            return obj;
        }
        if (type == typeof(Transform) && typeName == null)
        {
            return obj.transform;
        }
        Type wanted = type;
        if (typeName != null)
        {
            wanted = ResolveType(typeName, typeof(Component), path);
            // "#lamp/Light" suits a field of type Light or of a base of it; in a field of an
            // unrelated type it fails here, before the component is searched for.
            if (!type.IsAssignableFrom(wanted))
            {
                throw Error(path, $"\"{reference}\" names a {wanted.Name}, which is not a {type.Name}");
            }
        }
        return obj.GetComponent(wanted) ?? throw Error(path, $"dangling reference: \"{obj.name}\" ({reference}) has no {wanted.Name}");
    }

    private object? ReadAsset(JsonElement el, Type type, string path)
    {
        if (el.ValueKind == JsonValueKind.Object)
        {
            // An object written inline makes a new asset for this field alone, not one shared
            // through the cache. Its "type" may be left out if the declared type is concrete.
            return ReadPlainObject(el, type, path, allowUntyped: !type.IsAbstract);
        }
        string reference = ReadString(el, path);
        if (!reference.StartsWith("res:", StringComparison.Ordinal))
        {
            throw Error(path, $"expected an asset reference \"res:Path\" (got \"{reference}\")");
        }
        object? asset;
        try
        {
            // An error inside the asset's own file is wrapped so the message also shows which
            // field here refers to it; one that names this file passes through as it is.
            asset = _cache.Load(reference[4..], type);
        }
        catch (ContentException e) when (e.file != _file)
        {
            throw Error(path, $"asset \"{reference}\" failed to load: {e.Message}");
        }
        return asset ?? throw Error(path, $"dangling reference: no {type.Name} at \"{reference}\"");
    }

    private object ReadEnum(JsonElement el, Type type, string path)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out long n))
        {
            // A number is taken as the enum's value without looking for a member that has it.
            return Enum.ToObject(type, n);
        }
        if (el.ValueKind == JsonValueKind.Array && type.IsDefined(typeof(FlagsAttribute)))
        {
            long bits = 0;
            int i = 0;
            foreach (JsonElement item in el.EnumerateArray())
            {
                // Each item is read by this same method, so names and numbers can be mixed.
                // Members with the values 1 and 4 combine to 5.
                bits |= Convert.ToInt64(ReadEnum(item, type, $"{path}[{i}]"), CultureInfo.InvariantCulture);
                i++;
            }
            return Enum.ToObject(type, bits);
        }
        string name = ReadString(el, path);
        // TryParse also accepts numbers in quotes, such as "3" or "-1"; the digit test refuses
        // those. It runs after a successful parse, so an empty name does not reach the index.
        if (Enum.TryParse(type, name, ignoreCase: false, out object? value) && !char.IsDigit(name.TrimStart('-')[0]))
        {
            return value!;
        }
        throw Error(path, $"\"{name}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// A bare number is the mask's bits, but inside an array it is a layer index: 5 selects layers
    /// 0 and 2, while [5] selects layer 5, which is mask 32.
    /// </summary>
    private LayerMask ReadLayerMask(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int bits))
        {
            return new LayerMask(bits);
        }
        if (el.ValueKind == JsonValueKind.String)
        {
            string s = el.GetString()!;
            if (s == "Everything")
            {
                return LayerMask.everything;
            }
            if (s == "Nothing")
            {
                return LayerMask.nothing;
            }
            // ReadLayer turns the name into an index, and the shift makes that one bit.
            return new LayerMask(1 << ReadLayer(el, path));
        }
        if (el.ValueKind == JsonValueKind.Array)
        {
            int mask = 0;
            int i = 0;
            foreach (JsonElement item in el.EnumerateArray())
            {
                // The layers [0, 3] give 1 | 8 = 9; an empty array leaves the mask at 0.
                mask |= 1 << ReadLayer(item, $"{path}[{i}]");
                i++;
            }
            return new LayerMask(mask);
        }
        throw Error(path, "expected a layer mask: an array of layer names, a layer name, or a number");
    }

    private string ReadString(JsonElement el, string path) =>
        el.ValueKind == JsonValueKind.String ? el.GetString()! : throw Error(path, "expected a string");

    private float ReadFloat(JsonElement el, string path) =>
        el.ValueKind == JsonValueKind.Number ? el.GetSingle() : throw Error(path, "expected a number");

    /// <summary>
    /// Reads a fixed-size value such as a vector, with the length checked against min and max
    /// inclusive. Callers that allow two sizes look at the result's length to tell which was given.
    /// </summary>
    private float[] ReadFloats(JsonElement el, string path, int min, int max)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        }
        int len = el.GetArrayLength();
        if (len < min || len > max)
        {
            throw Error(path, min == max ? $"expected {min} numbers, found {len}" : $"expected {min} to {max} numbers, found {len}");
        }
        var result = new float[len];
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            result[i] = ReadFloat(item, $"{path}[{i}]");
            i++;
        }
        return result;
    }
}

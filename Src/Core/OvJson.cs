using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Orvex;

/// <summary>The game's general JSON serializer settings: public fields and properties by name.</summary>
internal static class OvJson
{
    public static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        // The saved values every start reads come with their metadata compiled in (the first one described
        // by reflection took 15 to 20 ms of the start); any other type is described by reflection on first use.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(OvJsonTypes.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);

    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, options);
}

/// <summary>The JSON metadata of the saved values read at every start, made by the compiler.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SerializedUnlockableSkin[]))]
[JsonSerializable(typeof(Dictionary<string, double>))]
internal sealed partial class OvJsonTypes : JsonSerializerContext
{
}

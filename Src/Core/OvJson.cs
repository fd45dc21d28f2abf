using System.Text.Json;

namespace Orvex;

/// <summary>The game's general JSON serializer settings: public fields and properties by name.</summary>
internal static class OvJson
{
    public static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, options);

    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, options);
}

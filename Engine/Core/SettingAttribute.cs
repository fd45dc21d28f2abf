namespace Orvex.Engine;

/// <summary>
/// Marks a non-public field as content: it is loaded from content files and copied by Instantiate,
/// like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute
{
}

/// <summary>Keeps a public field out of content loading and copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotContentAttribute : Attribute
{
}

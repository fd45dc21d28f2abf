using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>A language the game can be shown in.</summary>
public sealed class OVLanguage
{
    /// <summary>Two-letter code as stored under the language key ("EN", "FR").</summary>
    public string code = "";

    public string name = "";

    public Sprite? flag;
}

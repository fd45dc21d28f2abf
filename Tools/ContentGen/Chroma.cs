using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>
/// The colour variants of the computer-controlled sides: each turns the jersey, shorts and trim of every
/// skin into the side's colours, so a side reads at a glance while each skin keeps its headwear and shoes.
/// </summary>
internal static class Chroma
{
    private static readonly (string name, string jersey, string shorts, string trim)[] VARIANTS =
    {
        ("Crimson", "#E0245E", "#3A0A1E", "#FFD6E0"),
        ("Lime", "#7ED321", "#1E4D0F", "#F5FFB0"),
        ("Violet", "#9B5CFF", "#2A1460", "#E8DCFF"),
        ("Amber", "#FF9F1C", "#4A2A00", "#FFF1C9"),
        ("Navy", "#2B4FD8", "#0C1640", "#D6E2FF"),
    };

    public static void WriteAll(string root)
    {
        foreach ((string name, string jersey, string shorts, string trim) in VARIANTS)
        {
            var swaps = new JsonArray();
            foreach ((string part, string color, float smooth) in new[] { ("Jersey", jersey, 0.35f), ("Shorts", shorts, 0.3f), ("Trim", trim, 0.3f) })
            {
                foreach (SkinSpec s in SkinSpec.ALL)
                {
                    // Named after the skin too, so that taking the variant off again finds each skin's own material.
                    swaps.Add(J.Obj(("from", Materials.Ref(s.name + part)),
                        ("to", J.Obj(("type", "Material"), ("name", name + s.name + part), ("color", color), ("smoothness", J.R(smooth))))));
                }
            }
            J.Write(root, "Data/Chroma" + name, J.Obj(("type", "ChromaSO"), ("materials", swaps)),
                "Colour variant \"" + name + "\" for computer-controlled characters: jersey, shorts and trim of every skin.");
        }
    }
}

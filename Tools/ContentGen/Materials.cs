/*
 * Writes the material files that skins, ball and hoops refer to, each going through Write, which
 * builds the JSON and passes it to J.Write. Character materials are named by skin name plus part,
 * and Ref builds the matching reference, so Chroma and Looks find them only while both sides keep
 * that naming. WriteAll also starts Chroma.WriteAll, whose variants refer to the Jersey, Shorts
 * and Trim materials.
 */
using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>Materials of the characters, the ball and the hoops.</summary>
internal static class Materials
{
    public const string FOLDER = "Materials/Characters/";

    public static string Ref(string name) => "res:" + FOLDER + name;

    public static void WriteAll(string root)
    {
        // Shared by every skin: eyes, mouth and cheeks give each face the same friendly look.
        Write(root, FOLDER + "EyeWhite", "#FFFFFF", 0.6f);
        Write(root, FOLDER + "Pupil", "#1B1B2F", 0.8f);
        Write(root, FOLDER + "Mouth", "#5A1E2A", 0.2f);
        Write(root, FOLDER + "Cheek", "#FF8FA3", 0.1f);
        // A dead character turns to a flat, pale grey.
        Write(root, FOLDER + "Dead", "#9AA0AE", 0.05f);

        foreach (SkinSpec skin in SkinSpec.ALL)
        {
            // The parts come from the skin's own list; Chroma refers to Jersey, Shorts and Trim
            // for each skin, so a skin without one of them would leave a reference with no file.
            foreach ((string part, string color, float smooth) in skin.materials)
            {
                Write(root, FOLDER + skin.name + part, color, smooth);
            }
            Write(root, FOLDER + skin.name + "Trail", skin.trailColor, 0f, alpha: 0.7f, unlit: true, additive: true);
            // Afterimages of a speed trail glow in the trail's colour.
            if (skin.skill == SkillKit.Overdrive)
            {
                Write(root, FOLDER + skin.name + "Ghost", skin.trailColor, 0f, alpha: 0.45f, unlit: true, additive: true);
            }
        }
        // An invisible character is a faint violet shimmer.
        Write(root, FOLDER + "Vanish", "#D9CCFF", 0.8f, alpha: 0.22f);
        Chroma.WriteAll(root);

        Write(root, "Materials/Ball/Ball", "#FF7B1C", 0.35f);
        Write(root, "Materials/Ball/BallSeam", "#3B1A0A", 0.1f);
        Write(root, "Materials/Ball/Trail", "#FFB347", 0f, alpha: 0.75f, unlit: true, additive: true);
        Write(root, "Materials/Hoop/Ring", "#FF4136", 0.7f);
        Write(root, "Materials/Hoop/Board", "#E8F6FF", 0.8f, alpha: 0.35f);
        Write(root, "Materials/Hoop/BoardFrame", "#23263A", 0.4f);
        Write(root, "Materials/Hoop/Net", "#FFFFFF", 0.1f, alpha: 0.5f);
        Write(root, "Materials/Hoop/Glow", "#FFE45C", 0f, unlit: true, alpha: 0.22f);
        Write(root, "Materials/Hoop/Base", "#23263A", 0.2f);
    }

    public static void Write(string root, string path, string color, float smoothness, float alpha = 1f, string? emission = null, bool unlit = false, bool additive = false)
    {
        // Opacity travels as two extra hex digits, so color must be given as six: alpha 0.22 gives
        // 56, and "#D9CCFF" becomes "#D9CCFF38". At alpha 1 the string stays as it is.
        string c = alpha < 1f ? color + ((int)MathF.Round(alpha * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture) : color;
        var o = new JsonObject
        {
            ["type"] = "Material",
            ["color"] = c,
            ["smoothness"] = J.R(smoothness),
        };
        // Additive is tested first because the trails are also below alpha 1 and would otherwise
        // come out as Transparent.
        if (additive)
        {
            o["renderMode"] = "Additive";
        }
        else if (alpha < 1f)
        {
            o["renderMode"] = "Transparent";
        }
        if (emission != null)
        {
            o["emission"] = true;
            o["emissionColor"] = emission;
        }
        if (unlit)
        {
            o["unlit"] = true;
        }
        J.Write(root, path, o, "Material " + Path.GetFileName(path) + ".");
    }
}

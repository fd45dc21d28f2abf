using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>
/// Bodies made from a skin's look without its skill: the shadow clones (a character carrying a <c>Clone</c>,
/// wearing the look) and the afterimages of a speed trail (the look's meshes in a glowing ghost material).
/// </summary>
internal static class Looks
{
    public const string CLONE_FOLDER = "Prefabs/Clones/";
    public const string GHOST_FOLDER = "Skins/Looks/";

    public static void WriteAll(string root)
    {
        foreach (SkinSpec s in SkinSpec.ALL)
        {
            if (s.skill == SkillKit.ShadowSplit)
            {
                J.Write(root, GHOST_FOLDER + s.name + "Look", CloneLook(s).ToJson(), "The look of " + s.displayName + " without its skill or ragdoll: worn by its shadow clones.");
                J.Write(root, CLONE_FOLDER + s.name + "Clone", Clone(root, s), "A shadow clone of " + s.displayName + ": a character that runs straight on and turns into a log when stopped.");
            }
            if (s.skill == SkillKit.Overdrive)
            {
                J.Write(root, GHOST_FOLDER + s.name + "Ghost", Ghost(s), "One afterimage of " + s.displayName + "'s speed trail.");
            }
        }
    }

    // The character template with a Clone in place of the Character, and the look as its skin.
    private static JsonObject Clone(string root, SkinSpec s)
    {
        string text = File.ReadAllText(Path.Combine(root, "Prefabs", "Character.json"));
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var o = (JsonObject)JsonNode.Parse(text, documentOptions: options)!;
        o["name"] = s.name + "Clone";
        foreach (JsonNode? c in (JsonArray)o["components"]!)
        {
            if ((string?)c!["type"] == "Character")
            {
                c["type"] = "Clone";
                c["health"] = 1;
                c["visuals"] = "#look/Visuals";
                c["log"] = "res:FX/CloneLog";
            }
        }
        foreach (JsonNode? c in (JsonArray)o["components"]!)
        {
            foreach (KeyValuePair<string, JsonNode?> field in ((JsonObject)c!).ToList())
            {
                if (field.Value is JsonValue v && v.TryGetValue(out string? r) && r == "#root/Character")
                {
                    c![field.Key] = "#root/Clone";
                }
            }
        }
        ((JsonArray)o["children"]!).Add(new JsonObject { ["template"] = "res:" + GHOST_FOLDER + s.name + "Look", ["id"] = "look" });
        return o;
    }

    // A clone never falls apart (its death leaves a log), so its bones carry no bodies, joints or colliders.
    private static Node CloneLook(SkinSpec s)
    {
        Node look = Skins.Build(s, withSkill: false);
        StripBones(look);
        foreach (JsonObject c in look.components)
        {
            if ((string?)c["type"] == "Ragdoll")
            {
                c["colliders"] = new JsonArray();
            }
        }
        return look;
    }

    private static readonly string[] BONE_PARTS = { "Body", "Joint", "BoxCollider", "SphereCollider", "CapsuleCollider" };

    private static void StripBones(Node n)
    {
        n.components.RemoveAll(c => BONE_PARTS.Contains((string?)c["type"]));
        foreach (Node child in n.children)
        {
            StripBones(child);
        }
    }

    // Only the meshes, every one in the ghost material; it ends itself and rests in the effect pool.
    private static JsonObject Ghost(SkinSpec s)
    {
        Node look = Skins.Build(s, withSkill: false);
        Strip(look, Materials.Ref(s.name + "Ghost"));
        look.name = s.name + "Ghost";
        look.Component("FXLifetime", ("lifetime", J.R(0.22f)));
        return look.ToJson();
    }

    // The face's and the kit's small details add nothing to a glowing silhouette.
    private static readonly string[] DETAILS = { "Eye", "Pupil", "Cheek", "Ear", "Smile", "Badge", "Collar", "Belt", "Wristband", "Sole", "Neck" };

    private static void Strip(Node n, string material)
    {
        n.components.RemoveAll(c => (string?)c["type"] != "MeshRenderer");
        if (DETAILS.Any(d => n.name.StartsWith(d, StringComparison.Ordinal)))
        {
            n.components.Clear();
        }
        foreach (JsonObject c in n.components)
        {
            c["sharedMaterials"] = J.Refs(new[] { material });
            c["castShadows"] = false;
        }
        n.layer = null;
        foreach (Node child in n.children)
        {
            Strip(child, material);
        }
        n.children.RemoveAll(c => c.name.StartsWith("BallPivot", StringComparison.Ordinal));
    }
}

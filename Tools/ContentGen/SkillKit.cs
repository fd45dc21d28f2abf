/*
 * Adds a skin's active skill to its root node as a component with its settings, texts and, where
 * needed, particle effects. Skins.Build calls the method held in SkinSpec.skill once the body is
 * finished, and uses the returned string to build the reference #root/TYPE. That string must
 * therefore equal the type of the skill component just added to the root. References such as
 * #jumpFX/ParticleSystem find a node by its id, so an id and the references to it have to change
 * together. Numbers quoted in the descriptions are plain text and do not follow the settings.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>The skill each skin carries: its component, its numbers, its texts and the effects it shows.</summary>
internal static class SkillKit
{
    private static string Icon(SkinSpec s) => "res:" + Pictures.FOLDER + s.icon;

    /// <summary>A particle system component from a JSON object of its fields (the type is added).</summary>
    public static JsonObject Particles(string fields)
    {
        // The text has to be a JSON object: malformed text throws in Parse and an array fails the
        // cast. Trailing commas are accepted.
        var o = (JsonObject)JsonNode.Parse(fields, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true })!;
        var c = new JsonObject { ["type"] = "ParticleSystem" };
        // A JsonNode can have only one parent, so each value is removed from the parsed object
        // before it goes into the new one; assigning it directly would throw. ToList takes a
        // snapshot, because the loop removes entries from the object it reads.
        foreach (KeyValuePair<string, JsonNode?> kv in o.ToList())
        {
            o.Remove(kv.Key);
            // A type key in the text would replace ParticleSystem here, since the indexer
            // overwrites.
            c[kv.Key] = kv.Value;
        }
        return c;
    }

    /// <summary>
    /// The node is returned unattached, so the caller has to add it to the root or to another
    /// effect node; without a rotation it stays at zero.
    /// </summary>
    private static Node Emitter(string name, string id, Vector3 position, string fields, Vector3? rotation = null)
    {
        var n = new Node(name, id) { position = position, rotation = rotation ?? Vector3.Zero };
        n.components.Add(Particles(fields));
        return n;
    }

    public static string Dash(Node root, SkinSpec s)
    {
        root.Component("Dash", ("Name", "Dash"), ("sound", "Dash"), ("icon", Icon(s)), ("cooldown", J.R(3.5f)),
            ("description", "Burst forward in the direction you face: run past a defender or crash into the carrier."));
        return "Dash";
    }

    /// <summary>
    /// The returned type names the general InstantiateEffect component, not the skill; the frost
    /// itself comes from the effectPF resource.
    /// </summary>
    public static string FrostNova(Node root, SkinSpec s)
    {
        root.Component("InstantiateEffect", ("Name", "Frost Nova"), ("sound", "Spell"), ("icon", Icon(s)), ("cooldown", J.R(6f)),
            ("description", "Stamp out a ring of frost: everyone close is blown away, and whoever walks in freezes, slows down and gets frostbite."),
            ("delay", J.R(0.15f)), ("effectPF", "res:Effects/FrostNova"), ("playAnimation", true), ("local", false));
        return "InstantiateEffect";
    }

    /// <summary>
    /// jumpFX refers to the ring's own particle system, while Sparks and Dust hang below that node
    /// as children. All three have playOnAwake off and a zero emission rate, so a single burst at
    /// time 0 supplies their particles: 1, 20 and 12, each within its maxParticles of 2, 24 and 14.
    /// </summary>
    public static string Catapult(Node root, SkinSpec s)
    {
        // A ring of dust and a spray of springy sparks at the feet.
        Node fx = root.Add(new Node("JumpFX", "jumpFX") { position = new Vector3(0, 0.05f, 0) });
        fx.components.Add(Particles("""
            { "duration": 0.2, "looping": false, "playOnAwake": false, "startLifetime": [0.4, 0.4], "startSpeed": [0, 0], "startSize": [3.2, 3.2],
              "startColor": "#FFE45C", "simulationSpace": "World", "rateOverTime": 0, "maxParticles": 2, "bursts": [ { "time": 0, "count": 1, "cycles": 1 } ],
              "sizeOverLifetime": { "keys": [ { "time": 0, "value": 0.15 }, { "time": 1, "value": 1 } ] },
              "colorOverLifetime": { "keys": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#FFFFFF00" } ] },
              "renderMode": "Horizontal", "blend": "Additive", "sprite": "Ring" }
            """));
        fx.Add(Emitter("Sparks", "jumpSparks", Vector3.Zero, """
            { "duration": 0.2, "looping": false, "playOnAwake": false, "startLifetime": [0.35, 0.6], "startSpeed": [4, 8], "startSize": [0.12, 0.22],
              "startColor": "#FFF2A8", "randomStartColor": true, "startColorAlt": "#FF5D8F", "gravityModifier": 0.8, "simulationSpace": "World",
              "rateOverTime": 0, "maxParticles": 24, "bursts": [ { "time": 0, "count": 20, "cycles": 1 } ],
              "shape": { "shapeType": "Cone", "radius": 0.4, "angle": 35 },
              "colorOverLifetime": { "keys": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#FFFFFF00" } ] },
              "renderMode": "Stretched", "lengthScale": 0.05, "blend": "Additive", "sprite": "Hard" }
            """, new Vector3(-90, 0, 0)));
        fx.Add(Emitter("Dust", "jumpDust", Vector3.Zero, """
            { "duration": 0.2, "looping": false, "playOnAwake": false, "startLifetime": [0.4, 0.7], "startSpeed": [2, 4], "startSize": [0.5, 0.8],
              "startRotation": [0, 360], "startColor": "#F4EBDA", "drag": 5, "simulationSpace": "World", "rateOverTime": 0, "maxParticles": 14,
              "bursts": [ { "time": 0, "count": 12, "cycles": 1 } ], "shape": { "shapeType": "Circle", "radius": 0.5, "emitFromEdge": true },
              "sizeOverLifetime": { "keys": [ { "time": 0, "value": 0.6 }, { "time": 1, "value": 1.4 } ] },
              "colorOverLifetime": { "keys": [ { "time": 0, "color": "#FFFFFFD0" }, { "time": 1, "color": "#FFFFFF00" } ] },
              "sprite": "Soft" }
            """));
        root.Component("Catapult", ("Name", "Super Hop"), ("sound", "Catapult"), ("icon", Icon(s)), ("cooldown", J.R(4f)),
            ("description", "Spring high into the air over defenders; land by the hoop and the dunk is yours."),
            ("jumpHeight", J.R(7.5f)), ("jumpFX", "#jumpFX/ParticleSystem"));
        return "Catapult";
    }

    /// <summary>
    /// The poof must keep the id poofFX that the skill refers to. The duration is the 3 seconds
    /// promised in the description.
    /// </summary>
    public static string Vanish(Node root, SkinSpec s)
    {
        root.Add(Emitter("PoofFX", "poofFX", new Vector3(0, 1, 0), """
            { "duration": 0.25, "looping": false, "playOnAwake": false, "startLifetime": [0.45, 0.8], "startSpeed": [1.5, 3.5], "startSize": [0.6, 1.1],
              "startRotation": [0, 360], "rotationSpeed": [-90, 90], "startColor": "#E6DEFF", "randomStartColor": true, "startColorAlt": "#9B7BFF",
              "drag": 4, "simulationSpace": "World", "rateOverTime": 0, "maxParticles": 24, "bursts": [ { "time": 0, "count": 18, "cycles": 1 } ],
              "shape": { "shapeType": "Sphere", "radius": 0.6 },
              "sizeOverLifetime": { "keys": [ { "time": 0, "value": 0.5 }, { "time": 1, "value": 1.3 } ] },
              "colorOverLifetime": { "keys": [ { "time": 0, "color": "#FFFFFFE0" }, { "time": 1, "color": "#FFFFFF00" } ] },
              "sprite": "Soft" }
            """));
        root.Component("Invisibility", ("Name", "Vanish"), ("sound", "Invisible"), ("icon", Icon(s)), ("cooldown", J.R(7f)),
            ("description", "Fade from sight for 3 seconds: you belong to no team, so nobody guards you and you can steal from anyone."),
            ("duration", J.R(3f)), ("material", Materials.Ref("Vanish")), ("poofFX", "#poofFX/ParticleSystem"));
        return "Invisibility";
    }

    /// <summary>
    /// The clone's path is built from the skin's name, ShadeClone for Shade, so renaming a skin
    /// changes which resource is looked up.
    /// </summary>
    public static string ShadowSplit(Node root, SkinSpec s)
    {
        root.Component("ShadowClone", ("Name", "Shadow Split"), ("sound", "Clones"), ("icon", Icon(s)), ("cooldown", J.R(8f)),
            ("description", "Burst into three shadow clones that dash off on their own: a hit turns a clone into a log."),
            ("amount", 3), ("clonePF", "res:" + Looks.CLONE_FOLDER + s.name + "Clone"), ("poofFX", "res:FX/ShadowPoofFX"));
        return "ShadowClone";
    }

    /// <summary>
    /// The distance of 6 is the six steps of the description, so change both together.
    /// </summary>
    public static string Swap(Node root, SkinSpec s)
    {
        root.Component("Substitution", ("Name", "Swap"), ("sound", "Swap"), ("icon", Icon(s)), ("cooldown", J.R(5f)),
            ("description", "Blink six steps ahead in a flash of gold and leave a wooden dummy where you stood; you never land inside a wall."),
            ("distance", J.R(6f)), ("mask", J.Refs(new[] { "Scenery" })), ("obj", "res:FX/SwapDecoy"), ("tpFX", "res:FX/TeleportFX"));
        return "Substitution";
    }

    public static string Overdrive(Node root, SkinSpec s)
    {
        // GhostTrail goes on the root because the skill refers to it as #root/GhostTrail; the
        // returned type is still that of the skill, ModifierSkill. Its visual is found by the
        // skin's name, VoltGhost for Volt.
        root.Component("GhostTrail", ("visual", "res:" + Looks.GHOST_FOLDER + s.name + "Ghost"), ("rate", J.R(0.045f)), ("lifetime", J.R(0.22f)));
        // The Mul modifier of 1.6 is the 60 % in the description: speed times 1.6 is 60 % more.
        root.Component("ModifierSkill", ("Name", "Overdrive"), ("sound", "Boost"), ("icon", Icon(s)), ("cooldown", J.R(6f)),
            ("description", "Supercharge your legs: 60 % faster for 2.5 seconds, with a trail of afterimages."),
            ("duration", J.R(2.5f)), ("ghostTrail", "#root/GhostTrail"),
            ("statModifier", J.Obj(("statType", "MoveSpeed"), ("modifier", J.Obj(("weight", 10), ("type", "Mul"), ("value", 1.6))))));
        return "ModifierSkill";
    }
}

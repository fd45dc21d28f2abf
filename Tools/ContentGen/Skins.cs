/*
 * Describes the characters as data and turns each into a node tree with meshes, ragdoll bones and
 * a skill. Skins.WriteAll goes through SkinSpec.ALL: Build makes hips, chest and head, calls the
 * spec's headwear, adds arms and legs, then the components on the root and finally the skill. The
 * meshes go through Skins.Mesh, which records their references in static lists that Build clears
 * at its start and reads near its end. Builds must therefore not overlap, and a mesh made after
 * the list is read would be missing from Visuals.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>What makes one skin look like itself: proportions, colours and its headwear.</summary>
internal sealed class SkinSpec
{
    /// <summary>
    /// Serves as a key as well as a label: it begins the material names, names the skin's file and
    /// portrait, and is part of the clone and ghost paths in SkillKit. displayName is free to
    /// differ from it.
    /// </summary>
    public required string name;
    public required string displayName;

    /// <summary>Hip height above the feet.</summary>
    public float legLength;

    /// <summary>Torso ellipsoid (width, height, depth).</summary>
    public Vector3 torso;

    /// <summary>
    /// Full width of the face. Headwear halves it to get r and places its parts mainly in multiples
    /// of r, so they move with the head.
    /// </summary>
    public float headSize;
    public float armLength;
    public float limbThickness;
    public float shoulderWidthExtra;

    /// <summary>(part, colour, smoothness): Skin, Jersey, Trim, Shorts, Shoe, Sole, Hat, HatBrim or Hair, Band.</summary>
    public required (string part, string color, float smooth)[] materials;

    /// <summary>Colour of the hand trails in jumps and on death.</summary>
    public required string trailColor;

    /// <summary>Adds the headwear under the head bone (head centre at y = headSize / 2).</summary>
    public required Action<Node, SkinSpec> headwear;

    /// <summary>Adds the skin's skill (and what it needs) to the skin's root; returns the skill's component type.</summary>
    public required Func<Node, SkinSpec, string> skill;

    /// <summary>Paints the headwear over the portrait's face (face centre at 0.5, 0.5, radius 0.26).</summary>
    public required Action<Canvas, SkinSpec> portraitHat;

    /// <summary>Picture of the skill (Skins/Pictures/NAME).</summary>
    public required string icon;

    /// <summary>
    /// Gives the reference of one of this skin's materials: Hat on Blaze becomes BlazeHat. Build
    /// asks for Skin, Jersey, Trim, Shorts, Shoe, Sole and Band on every skin, so each spec lists
    /// these; Hat, HatBrim and Hair are needed only where its headwear or portrait uses them. Trail
    /// is requested too, but its colour is in trailColor and not in materials.
    /// </summary>
    public string Mat(string part) => Materials.Ref(name + part);

    /// <summary>
    /// headwear and portraitHat are set separately and nothing here checks that they show the same
    /// thing, so change them as a pair. With these sizes the head bone sits 0.55 + 0.12 + 0.74 *
    /// 0.86 = about 1.31 above the feet.
    /// </summary>
    public static readonly SkinSpec BLAZE = new()
    {
        name = "Blaze",
        displayName = "Blaze",
        legLength = 0.55f,
        torso = new Vector3(0.86f, 0.74f, 0.64f),
        headSize = 0.74f,
        armLength = 0.5f,
        limbThickness = 0.23f,
        shoulderWidthExtra = 0.04f,
        materials = new[]
        {
            ("Skin", "#F2B98C", 0.25f), ("Jersey", "#FF6A1A", 0.35f), ("Trim", "#FFFFFF", 0.3f),
            ("Shorts", "#2B3A8C", 0.3f), ("Shoe", "#FFFFFF", 0.45f), ("Sole", "#E8323C", 0.2f),
            ("Hat", "#E8323C", 0.35f), ("HatBrim", "#B81F2A", 0.35f), ("Band", "#FFD23F", 0.3f),
        },
        headwear = Cap,
        trailColor = "#FF9A3C",
        skill = SkillKit.Dash,
        portraitHat = PortraitKit.Cap,
        icon = "Dash",
    };

    /// <summary>
    /// Has Hair and no Hat, because both Afro methods and PortraitKit.Behind ask just for Hair and
    /// Band.
    /// </summary>
    public static readonly SkinSpec FROST = new()
    {
        name = "Frost",
        displayName = "Frost",
        legLength = 0.74f,
        torso = new Vector3(0.66f, 0.8f, 0.5f),
        headSize = 0.66f,
        armLength = 0.6f,
        limbThickness = 0.19f,
        shoulderWidthExtra = 0.02f,
        materials = new[]
        {
            ("Skin", "#9A6142", 0.25f), ("Jersey", "#17C3B2", 0.35f), ("Trim", "#FFE45C", 0.3f),
            ("Shorts", "#7B3FE4", 0.3f), ("Shoe", "#FFD23F", 0.45f), ("Sole", "#23263A", 0.2f),
            ("Hair", "#2A1B12", 0.15f), ("Band", "#FF4FA3", 0.3f),
        },
        headwear = Afro,
        trailColor = "#5CF2E6",
        skill = SkillKit.FrostNova,
        portraitHat = PortraitKit.Afro,
        icon = "FrostNova",
    };

    /// <summary>
    /// The longest legs, the shortest torso and the shortest arms of the set. The icon is called
    /// SuperHop like the skill's title, while the skill's component is Catapult.
    /// </summary>
    public static readonly SkinSpec POGO = new()
    {
        name = "Pogo",
        displayName = "Pogo",
        legLength = 0.8f,
        torso = new Vector3(0.7f, 0.62f, 0.56f),
        headSize = 0.72f,
        armLength = 0.46f,
        limbThickness = 0.2f,
        shoulderWidthExtra = 0.03f,
        materials = new[]
        {
            ("Skin", "#FFD3B0", 0.25f), ("Jersey", "#FFD23F", 0.35f), ("Trim", "#2EC4B6", 0.3f),
            ("Shorts", "#2EC4B6", 0.3f), ("Shoe", "#FF5D8F", 0.45f), ("Sole", "#FFFFFF", 0.2f),
            ("Hat", "#3A86FF", 0.35f), ("HatBrim", "#FF5D8F", 0.4f), ("Band", "#FF5D8F", 0.3f),
        },
        headwear = Propeller,
        trailColor = "#FFE45C",
        skill = SkillKit.Catapult,
        portraitHat = PortraitKit.Propeller,
        icon = "SuperHop",
    };

    public static readonly SkinSpec WISP = new()
    {
        name = "Wisp",
        displayName = "Wisp",
        legLength = 0.66f,
        torso = new Vector3(0.72f, 0.78f, 0.56f),
        headSize = 0.7f,
        armLength = 0.56f,
        limbThickness = 0.2f,
        shoulderWidthExtra = 0.02f,
        materials = new[]
        {
            ("Skin", "#E9C9B4", 0.25f), ("Jersey", "#9B7BFF", 0.35f), ("Trim", "#E6DEFF", 0.3f),
            ("Shorts", "#4B3A8C", 0.3f), ("Shoe", "#E6DEFF", 0.45f), ("Sole", "#4B3A8C", 0.2f),
            ("Hat", "#6C4FD8", 0.3f), ("Band", "#E6DEFF", 0.3f),
        },
        headwear = Hood,
        trailColor = "#C9B8FF",
        skill = SkillKit.Vanish,
        portraitHat = PortraitKit.Hood,
        icon = "Vanish",
    };

    public static readonly SkinSpec SHADE = new()
    {
        name = "Shade",
        displayName = "Shade",
        legLength = 0.62f,
        torso = new Vector3(0.74f, 0.72f, 0.56f),
        headSize = 0.68f,
        armLength = 0.54f,
        limbThickness = 0.2f,
        shoulderWidthExtra = 0.03f,
        materials = new[]
        {
            ("Skin", "#C58C6A", 0.25f), ("Jersey", "#2A2540", 0.35f), ("Trim", "#E0245E", 0.3f),
            ("Shorts", "#1A1728", 0.3f), ("Shoe", "#2A2540", 0.45f), ("Sole", "#E0245E", 0.2f),
            ("Hat", "#1A1728", 0.3f), ("Band", "#E0245E", 0.3f),
        },
        headwear = NinjaBand,
        trailColor = "#B04CFF",
        skill = SkillKit.ShadowSplit,
        portraitHat = PortraitKit.NinjaBand,
        icon = "ShadowSplit",
    };

    /// <summary>
    /// Hat and HatBrim have equal values but are both listed, because the crown and the brim ask
    /// for separate materials.
    /// </summary>
    public static readonly SkinSpec TRIXIE = new()
    {
        name = "Trixie",
        displayName = "Trixie",
        legLength = 0.6f,
        torso = new Vector3(0.8f, 0.72f, 0.6f),
        headSize = 0.7f,
        armLength = 0.52f,
        limbThickness = 0.21f,
        shoulderWidthExtra = 0.03f,
        materials = new[]
        {
            ("Skin", "#F7C6A3", 0.25f), ("Jersey", "#E63946", 0.35f), ("Trim", "#FFD700", 0.4f),
            ("Shorts", "#1D1D35", 0.3f), ("Shoe", "#1D1D35", 0.5f), ("Sole", "#FFD700", 0.2f),
            ("Hat", "#1D1D35", 0.5f), ("HatBrim", "#1D1D35", 0.5f), ("Band", "#FFD700", 0.4f),
        },
        headwear = TopHat,
        trailColor = "#FFD700",
        skill = SkillKit.Swap,
        portraitHat = PortraitKit.TopHat,
        icon = "Swap",
    };

    /// <summary>
    /// HatBrim colours the visor here and has the highest smoothness of the set, 0.8. Band is used
    /// by the wristbands and not by the Spikes headwear.
    /// </summary>
    public static readonly SkinSpec VOLT = new()
    {
        name = "Volt",
        displayName = "Volt",
        legLength = 0.7f,
        torso = new Vector3(0.68f, 0.74f, 0.52f),
        headSize = 0.66f,
        armLength = 0.56f,
        limbThickness = 0.19f,
        shoulderWidthExtra = 0.02f,
        materials = new[]
        {
            ("Skin", "#8D5A3B", 0.25f), ("Jersey", "#1E6BFF", 0.35f), ("Trim", "#FFF04D", 0.3f),
            ("Shorts", "#0B1F5C", 0.3f), ("Shoe", "#FFF04D", 0.45f), ("Sole", "#0B1F5C", 0.2f),
            ("Hair", "#FFF04D", 0.3f), ("HatBrim", "#5CE1FF", 0.8f), ("Band", "#5CE1FF", 0.3f),
        },
        headwear = Spikes,
        trailColor = "#5CE1FF",
        skill = SkillKit.Overdrive,
        portraitHat = PortraitKit.Spikes,
        icon = "Overdrive",
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this array has to stay below the specs;
    /// placed above them it would be filled with nulls. WriteAll builds a new spec only once it is
    /// listed here.
    /// </summary>
    public static readonly SkinSpec[] ALL = { BLAZE, FROST, POGO, WISP, SHADE, TRIXIE, VOLT };

    // A beanie with a propeller on a little mast: the blades are two flat boxes.
    private static void Propeller(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        head.Add(Skins.Mesh("Beanie", "Sphere", new Vector3(0, r * 1.3f, -0.01f), new Vector3(s.headSize * 1.06f, s.headSize * 0.72f, s.headSize * 1.06f), s.Mat("Hat")));
        head.Add(Skins.Mesh("BeanieRim", "Torus", new Vector3(0, r * 1.18f, 0), new Vector3(s.headSize * 0.98f, 0.7f, s.headSize * 0.98f), s.Mat("Band")));
        head.Add(Skins.Mesh("Mast", "Cylinder", new Vector3(0, r * 1.72f, 0), new Vector3(0.05f, 0.09f, 0.05f), s.Mat("HatBrim")));
        // The blades share one node 0.1 above the mast's centre, so they can be moved or turned
        // together. For Pogo, r = 0.36 and the node is at 0.36 * 1.72 + 0.1 = about 0.72.
        Node blades = head.Add(new Node("Blades") { position = new Vector3(0, r * 1.72f + 0.1f, 0) });
        // One box is long in x and the other in z, and both are turned 20 degrees about y, so they
        // form a cross.
        blades.Add(Skins.Mesh("BladeA", "Box", Vector3.Zero, new Vector3(0.62f, 0.02f, 0.1f), s.Mat("HatBrim"), new Vector3(0, 20, 6)));
        blades.Add(Skins.Mesh("BladeB", "Box", Vector3.Zero, new Vector3(0.1f, 0.02f, 0.62f), s.Mat("Band"), new Vector3(6, 20, 0)));
    }

    // A deep hood drawn over the back of the head, with a tassel hanging at the back.
    private static void Hood(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        // Shifted back by 0.2 r so the face comes through the front: for Wisp the hood reaches z =
        // -0.07 + 0.385 = 0.315, and the face reaches 0.35.
        head.Add(Skins.Mesh("Hood", "Sphere", new Vector3(0, r * 1.12f, -r * 0.2f), new Vector3(s.headSize * 1.18f, s.headSize * 1.12f, s.headSize * 1.1f), s.Mat("Hat")));
        head.Add(Skins.Mesh("HoodRim", "Torus", new Vector3(0, r * 1.05f, r * 0.36f), new Vector3(s.headSize * 0.96f, 0.9f, s.headSize * 0.96f), s.Mat("Band"), new Vector3(-78, 0, 0)));
        head.Add(Skins.Mesh("HoodTip", "Cone", new Vector3(0, r * 1.6f, -r * 1.05f), new Vector3(0.26f, 0.4f, 0.26f), s.Mat("Hat"), new Vector3(-120, 0, 0)));
        head.Add(Skins.Mesh("Tassel", "Sphere", new Vector3(0, r * 1.35f, -r * 1.42f), new Vector3(0.14f, 0.14f, 0.14f), s.Mat("Band")));
    }

    // A ninja headband knotted at the back with two ribbon tails, and a mask over the mouth.
    private static void NinjaBand(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        // Uses the Hat material although it is hair, because Shade lists no Hair; changing that
        // colour changes the mask too.
        head.Add(Skins.Mesh("Hair", "Sphere", new Vector3(0, r * 1.32f, -0.04f), new Vector3(s.headSize * 1.04f, s.headSize * 0.72f, s.headSize * 1.04f), s.Mat("Hat")));
        head.Add(Skins.Mesh("Headband", "Torus", new Vector3(0, r * 1.36f, 0.0f), new Vector3(s.headSize * 1.0f, 0.7f, s.headSize * 1.0f), s.Mat("Band"), new Vector3(-8, 0, 0)));
        head.Add(Skins.Mesh("Knot", "Sphere", new Vector3(0, r * 1.34f, -r * 1.0f), new Vector3(0.12f, 0.12f, 0.1f), s.Mat("Band")));
        head.Add(Skins.Mesh("TailL", "Box", new Vector3(-0.07f, r * 1.05f, -r * 1.28f), new Vector3(0.07f, 0.36f, 0.02f), s.Mat("Band"), new Vector3(-35, 0, 18)));
        head.Add(Skins.Mesh("TailR", "Box", new Vector3(0.08f, r * 1.0f, -r * 1.25f), new Vector3(0.07f, 0.32f, 0.02f), s.Mat("Band"), new Vector3(-28, 0, -14)));
        // Has to stand out further than the face to hide the smile: for Shade it reaches z = 0.177
        // + 0.204 = 0.381, while the face ends at 0.34.
        head.Add(Skins.Mesh("Mask", "Sphere", new Vector3(0, r * 0.62f, r * 0.52f), new Vector3(s.headSize * 0.86f, s.headSize * 0.36f, s.headSize * 0.6f), s.Mat("Hat")));
    }

    // A tall top hat with a gold band, and a bow tie at the collar (added under the head, at the neck).
    private static void TopHat(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        head.Add(Skins.Mesh("HatBrim", "Cylinder", new Vector3(0, r * 1.72f, 0), new Vector3(s.headSize * 1.06f, 0.03f, s.headSize * 1.06f), s.Mat("HatBrim")));
        head.Add(Skins.Mesh("HatCrown", "Cylinder", new Vector3(0, r * 1.72f + 0.26f, 0), new Vector3(s.headSize * 0.64f, 0.26f, s.headSize * 0.64f), s.Mat("Hat")));
        // Slightly wider than the crown, 0.66 against 0.64 of headSize, so the band is not buried
        // inside it.
        head.Add(Skins.Mesh("HatBand", "Cylinder", new Vector3(0, r * 1.72f + 0.08f, 0), new Vector3(s.headSize * 0.66f, 0.05f, s.headSize * 0.66f), s.Mat("Band")));
        // The head bone's origin is at the neck, so y = -0.02 puts the bow at the collar.
        // Rotations of 90 and -90 degrees about z lay the two cones on their sides, mirrored.
        head.Add(Skins.Mesh("BowL", "Cone", new Vector3(-0.09f, -0.02f, r * 0.5f), new Vector3(0.14f, 0.14f, 0.08f), s.Mat("Band"), new Vector3(0, 0, 90)));
        head.Add(Skins.Mesh("BowR", "Cone", new Vector3(0.09f, -0.02f, r * 0.5f), new Vector3(0.14f, 0.14f, 0.08f), s.Mat("Band"), new Vector3(0, 0, -90)));
    }

    // Spiky hair of bright cones swept back, and a glowing visor across the eyes.
    private static void Spikes(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        head.Add(Skins.Mesh("HairBase", "Sphere", new Vector3(0, r * 1.3f, -0.04f), new Vector3(s.headSize * 1.02f, s.headSize * 0.66f, s.headSize * 1.02f), s.Mat("Hair")));
        (Vector3 at, Vector3 tilt)[] spikes =
        {
            (new Vector3(0, r * 1.75f, 0.02f), new Vector3(-30, 0, 0)), (new Vector3(-r * 0.45f, r * 1.65f, -0.05f), new Vector3(-35, 0, 30)),
            (new Vector3(r * 0.45f, r * 1.65f, -0.05f), new Vector3(-35, 0, -30)), (new Vector3(0, r * 1.55f, -r * 0.6f), new Vector3(-70, 0, 0)),
            (new Vector3(-r * 0.4f, r * 1.45f, -r * 0.55f), new Vector3(-65, 0, 25)), (new Vector3(r * 0.4f, r * 1.45f, -r * 0.55f), new Vector3(-65, 0, -25)),
        };
        int i = 0;
        // Positions follow the head size but the cone size is fixed, so a larger head spreads the
        // same spikes wider. The tilt about x is -30 or -35 for the front three and -65 or -70 for
        // the back three, which sweeps them backwards.
        foreach ((Vector3 at, Vector3 tilt) in spikes)
        {
            head.Add(Skins.Mesh("Spike" + i++, "Cone", at, new Vector3(0.2f, 0.34f, 0.2f), s.Mat("Hair"), tilt));
        }
        head.Add(Skins.Mesh("Visor", "Box", new Vector3(0, r * 1.14f, r * 0.86f), new Vector3(s.headSize * 0.78f, 0.12f, 0.06f), s.Mat("HatBrim"), new Vector3(-6, 0, 0)));
    }

    // A baseball cap with its brim forward, and a sweatband on each wrist (added by the arms).
    private static void Cap(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        head.Add(Skins.Mesh("Cap", "Sphere", new Vector3(0, r * 1.28f, -0.02f), new Vector3(s.headSize * 1.08f, s.headSize * 0.8f, s.headSize * 1.08f), s.Mat("Hat")));
        // For Blaze the disc runs from about z = 0.08 to 0.57 and the cap ends at 0.38, so just
        // its front part shows as a peak.
        head.Add(Skins.Mesh("CapBrim", "Cylinder", new Vector3(0, r * 1.3f, r * 0.88f), new Vector3(s.headSize * 0.82f, 0.03f, s.headSize * 0.66f), s.Mat("HatBrim"), new Vector3(-6, 0, 0)));
        head.Add(Skins.Mesh("CapButton", "Sphere", new Vector3(0, r * 1.7f + 0.02f, -0.02f), new Vector3(0.1f, 0.08f, 0.1f), s.Mat("Band")));
    }

    // A big round hair cloud made of overlapping balls, with a headband across the forehead.
    private static void Afro(Node head, SkinSpec s)
    {
        float r = s.headSize / 2f;
        (Vector3 at, float size)[] puffs =
        {
            (new Vector3(0, r * 1.55f, -0.06f), 0.78f), (new Vector3(-r * 0.75f, r * 1.3f, -0.05f), 0.56f),
            (new Vector3(r * 0.75f, r * 1.3f, -0.05f), 0.56f), (new Vector3(0, r * 1.25f, -r * 0.7f), 0.62f),
            (new Vector3(-r * 0.5f, r * 1.75f, -r * 0.35f), 0.5f), (new Vector3(r * 0.5f, r * 1.75f, -r * 0.35f), 0.5f),
        };
        int i = 0;
        // The size is absolute while the positions scale with r, so a larger head moves the balls
        // apart without enlarging them. Each is slightly flattened: 0.78 wide gives about 0.72
        // high.
        foreach ((Vector3 at, float size) in puffs)
        {
            head.Add(Skins.Mesh("Hair" + i++, "Sphere", at, new Vector3(size, size * 0.92f, size), s.Mat("Hair")));
        }
        head.Add(Skins.Mesh("Headband", "Torus", new Vector3(0, r * 1.42f, 0.01f), new Vector3(s.headSize * 0.86f, 0.6f, s.headSize * 0.86f), s.Mat("Band"), new Vector3(-14, 0, 0)));
    }
}

/// <summary>Builds the skin templates: a chunky primitive humanoid on a rig of jointed ragdoll bones.</summary>
internal static class Skins
{
    /// <summary>
    /// Used both as the id of the pivot node in the right hand and in the reference that Visuals
    /// gets, so the two cannot drift apart.
    /// </summary>
    public const string BALL_PIVOT = "ballPivot";

    /// <summary>
    /// Reference and name of each mesh made since the last Build began, at equal positions in the
    /// two lists. MainFirst relies on that to turn a name's index into a reference, so add to both
    /// or neither.
    /// </summary>
    private static readonly List<string> _renderers = new();
    private static readonly List<string> _rendererNames = new();

    // The first renderer carries the skin's main material.
    private static List<string> MainFirst(string mainName)
    {
        var list = new List<string>(_renderers);
        // The name must belong to a mesh already made: IndexOf gives -1 otherwise and the next
        // line throws. The first match counts if names repeat. In Build, Shorts is m0 and Jersey
        // m1, so the result starts m1, m0, m2.
        int i = _rendererNames.IndexOf(mainName);
        string main = list[i];
        list.RemoveAt(i);
        list.Insert(0, main);
        return list;
    }

    public static Node Mesh(string name, string primitive, Vector3 position, Vector3 scale, string material, Vector3? rotation = null)
    {
        // The count of meshes so far gives an id unique within the build, m0 for the first. The
        // caller still has to attach the returned node, or the recorded reference points at
        // nothing in the tree.
        string id = "m" + _renderers.Count;
        var n = new Node(name, id) { position = position, scale = scale, rotation = rotation ?? Vector3.Zero };
        n.Component("MeshRenderer", ("primitive", primitive), ("sharedMaterials", J.Refs(new[] { material })));
        _renderers.Add("#" + id + "/MeshRenderer");
        _rendererNames.Add(name);
        return n;
    }

    public static void WriteAll(string root)
    {
        foreach (SkinSpec s in SkinSpec.ALL)
        {
            J.Write(root, "Skins/" + s.name, Build(s).ToJson(), "Skin " + s.displayName + ": look, ragdoll and skill of a character.");
        }
        Looks.WriteAll(root);
    }

    /// <summary>
    /// A bone starts passive: its body is kinematic, and Build adds its collider disabled and lists
    /// it for the Ragdoll component. The position is relative to the parent bone and is also the
    /// pivot the limb turns about.
    /// </summary>
    private static Node Bone(string name, string id, Vector3 position, float mass)
    {
        var n = new Node(name, id) { position = position, layer = "Ragdoll" };
        n.Component("Body", ("isKinematic", true), ("mass", J.R(mass)), ("drag", J.R(0.1f)), ("angularDrag", J.R(0.8f)));
        return n;
    }

    /// <summary>
    /// The axis points along the limb as it rests, up for chest and head and down for arms and
    /// legs. The cone is written as minAngle, from 25 for the chest to 85 for the arms. Hips get no
    /// joint, being the root of the chain; parentId must be the id of a bone with a Body.
    /// </summary>
    private static void Joint(Node bone, string parentId, Vector3 axis, float cone)
    {
        bone.Component("Joint", ("kind", "BallSocket"), ("connectedBody", "#" + parentId + "/Body"), ("axis", J.V(axis)), ("minAngle", J.R(cone)));
    }

    /// <summary>The skin's look and ragdoll; with its skill and <c>Skin</c> when <paramref name="withSkill"/>.</summary>
    public static Node Build(SkinSpec s, bool withSkill = true)
    {
        // Clearing here restarts the mesh ids at m0 and drops the previous skin's entries, which
        // would otherwise end up in this skin's Visuals.
        _renderers.Clear();
        _rendererNames.Clear();
        var colliders = new List<string>();
        var trails = new List<string>();

        var root = new Node(s.name, "root");
        var rig = root.Add(new Node("Rig", "rig"));

        // Hips: shorts. The bone pivot is the hip joint line; legs hang from it.
        Node hips = rig.Add(Bone("Hips", "hips", new Vector3(0, s.legLength, 0), 1.5f));
        hips.Component("BoxCollider", ("enabled", false), ("center", J.V(0, 0.12f, 0)), ("size", J.V(s.torso.X * 0.55f, 0.2f, s.torso.Z * 0.6f)));
        colliders.Add("#hips/BoxCollider");
        hips.Add(Mesh("Shorts", "Sphere", new Vector3(0, 0.06f, 0), new Vector3(s.torso.X * 0.78f, 0.42f, s.torso.Z * 0.82f), s.Mat("Shorts")));

        // Chest: the jersey with a trim at the neck and the waist.
        Node chest = hips.Add(Bone("Chest", "chest", new Vector3(0, 0.12f, 0), 2f));
        Joint(chest, "hips", Vector3.UnitY, 25f);
        chest.Component("BoxCollider", ("enabled", false), ("center", J.V(0, s.torso.Y * 0.47f, 0)), ("size", J.V(s.torso.X * 0.8f, s.torso.Y * 0.62f, s.torso.Z * 0.78f)));
        colliders.Add("#chest/BoxCollider");
        chest.Add(Mesh("Jersey", "Sphere", new Vector3(0, s.torso.Y * 0.47f, 0), s.torso, s.Mat("Jersey")));
        chest.Add(Mesh("Collar", "Torus", new Vector3(0, s.torso.Y * 0.9f, 0.02f), new Vector3(s.torso.X * 0.42f, 0.6f, s.torso.Z * 0.5f), s.Mat("Trim")));
        chest.Add(Mesh("Belt", "Torus", new Vector3(0, s.torso.Y * 0.1f, 0), new Vector3(s.torso.X * 0.77f, 0.7f, s.torso.Z * 0.8f), s.Mat("Trim")));
        chest.Add(Mesh("Badge", "Cylinder", new Vector3(0, s.torso.Y * 0.55f, s.torso.Z * 0.45f), new Vector3(0.24f, 0.02f, 0.24f), s.Mat("Trim"), new Vector3(80, 0, 0)));
        chest.Add(Mesh("BadgeDot", "Cylinder", new Vector3(0, s.torso.Y * 0.55f, s.torso.Z * 0.47f), new Vector3(0.12f, 0.02f, 0.12f), s.Mat("Shorts"), new Vector3(80, 0, 0)));

        // Head: a big round face with eyes, cheeks and a smile, then the skin's headwear.
        float r = s.headSize / 2f;
        Node head = chest.Add(Bone("Head", "head", new Vector3(0, s.torso.Y * 0.86f, 0), 1f));
        Joint(head, "chest", Vector3.UnitY, 35f);
        head.Component("SphereCollider", ("enabled", false), ("center", J.V(0, r + 0.02f, 0)), ("radius", J.R(r * 0.9f)));
        colliders.Add("#head/SphereCollider");
        head.Add(Mesh("Neck", "Cylinder", new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.08f, 0.2f), s.Mat("Skin")));
        head.Add(Mesh("Face", "Sphere", new Vector3(0, r + 0.02f, 0), new Vector3(s.headSize, s.headSize * 0.96f, s.headSize), s.Mat("Skin")));
        foreach (float side in new[] { -1f, 1f })
        {
            string lr = side < 0 ? "L" : "R";
            head.Add(Mesh("Eye" + lr, "Sphere", new Vector3(side * r * 0.36f, r * 1.12f, r * 0.8f), new Vector3(0.19f, 0.23f, 0.12f), Materials.Ref("EyeWhite")));
            // The pupil has to end in front of the eyeball: 0.9 r + 0.03 against 0.8 r + 0.06.
            // That holds while r is above 0.3, so for a headSize above 0.6; Frost, with r = 0.33,
            // has 0.327 against 0.324.
            head.Add(Mesh("Pupil" + lr, "Sphere", new Vector3(side * r * 0.34f, r * 1.1f, r * 0.9f), new Vector3(0.1f, 0.13f, 0.06f), Materials.Ref("Pupil")));
            head.Add(Mesh("Cheek" + lr, "Sphere", new Vector3(side * r * 0.62f, r * 0.8f, r * 0.72f), new Vector3(0.13f, 0.08f, 0.05f), Materials.Ref("Cheek")));
            head.Add(Mesh("Ear" + lr, "Sphere", new Vector3(side * r * 0.98f, r * 1.0f, 0), new Vector3(0.1f, 0.16f, 0.1f), s.Mat("Skin")));
        }
        head.Add(Mesh("Smile", "Sphere", new Vector3(0, r * 0.66f, r * 0.9f), new Vector3(0.15f, 0.05f, 0.06f), Materials.Ref("Mouth")));
        foreach (float side in new[] { -1f, 1f })
        {
            // The corners of the mouth turn up.
            head.Add(Mesh(side < 0 ? "SmileL" : "SmileR", "Sphere", new Vector3(side * 0.075f, r * 0.7f, r * 0.87f), new Vector3(0.05f, 0.045f, 0.05f), Materials.Ref("Mouth")));
        }
        s.headwear(head, s);

        // Arms hang from the shoulders: sleeve, forearm, wristband, a big round hand.
        // The torso is an ellipsoid: at shoulder height it is about 0.84 of its full width.
        float shoulder = s.torso.X * 0.42f + s.limbThickness * 0.5f + s.shoulderWidthExtra;
        // The 0.84 follows from the ellipsoid: the shoulder is 0.27 above the jersey's centre out
        // of a half height of 0.5, and sqrt(1 - 0.54 * 0.54) is 0.84. Half of that is the 0.42 in
        // shoulder, and half a limb's thickness moves the arm's axis outside the surface. For
        // Blaze: 0.361 + 0.115 + 0.04 = 0.516.
        foreach (float side in new[] { -1f, 1f })
        {
            string lr = side < 0 ? "L" : "R";
            string id = "arm" + lr;
            Node arm = chest.Add(Bone("Arm" + lr, id, new Vector3(side * shoulder, s.torso.Y * 0.74f, 0), 0.5f));
            Joint(arm, "chest", -Vector3.UnitY, 85f);
            // The capsule runs from 0.05 above the shoulder joint to 0.05 beyond armLength, which
            // is where the hand node sits.
            arm.Component("CapsuleCollider", ("enabled", false), ("center", J.V(0, -s.armLength * 0.5f, 0)), ("radius", J.R(s.limbThickness * 0.42f)), ("height", J.R(s.armLength + 0.1f)));
            colliders.Add("#" + id + "/CapsuleCollider");
            arm.Add(Mesh("Sleeve" + lr, "Capsule", new Vector3(0, -0.1f, 0), new Vector3(s.limbThickness * 1.18f, s.armLength * 0.3f, s.limbThickness * 1.18f), s.Mat("Jersey")));
            arm.Add(Mesh("Forearm" + lr, "Capsule", new Vector3(0, -s.armLength * 0.5f, 0), new Vector3(s.limbThickness * 0.85f, s.armLength * 0.36f, s.limbThickness * 0.85f), s.Mat("Skin")));
            arm.Add(Mesh("Wristband" + lr, "Cylinder", new Vector3(0, -s.armLength * 0.86f, 0), new Vector3(s.limbThickness * 1.0f, 0.045f, s.limbThickness * 1.0f), s.Mat("Band")));
            // The hand is a plain node without a body or joint, so it moves rigidly with its arm.
            Node hand = arm.Add(new Node("Hand" + lr, "hand" + lr) { position = new Vector3(0, -s.armLength - 0.05f, 0) });
            hand.Add(Mesh("Fist" + lr, "Sphere", Vector3.Zero, new Vector3(0.24f, 0.24f, 0.24f), s.Mat("Skin")));
            hand.Component("TrailRenderer", ("emitting", false), ("time", J.R(0.28f)), ("minVertexDistance", J.R(0.06f)),
                ("startWidth", J.R(0.22f)), ("endWidth", J.R(0f)), ("castShadows", false), ("sharedMaterials", J.Refs(new[] { s.Mat("Trail") })),
                ("colorGradient", J.Obj(("keys", new JsonArray(
                    J.Obj(("time", 0), ("color", "#FFFFFFFF")), J.Obj(("time", 1), ("color", "#FFFFFF00")))))));
            trails.Add("#hand" + lr + "/TrailRenderer");
            // Just the right hand gets the pivot, so its id stays unique in the tree.
            if (side > 0)
            {
                // The ball sits just under the palm: held there in the air, dribbled from there on the ground.
                hand.Add(new Node("BallPivot", BALL_PIVOT) { position = new Vector3(0, -0.3f, 0.05f) });
            }
        }

        // Legs hang from the hips: a stubby leg and an oversized shoe.
        float hipSide = s.torso.X * 0.21f;
        foreach (float side in new[] { -1f, 1f })
        {
            string lr = side < 0 ? "L" : "R";
            string id = "leg" + lr;
            Node leg = hips.Add(Bone("Leg" + lr, id, new Vector3(side * hipSide, 0, 0), 0.8f));
            Joint(leg, "hips", -Vector3.UnitY, 70f);
            // The capsule starts 0.04 below the hip joint and ends at foot level: for Blaze the
            // centre is -0.295 and the height 0.51, so it spans -0.04 to -0.55.
            leg.Component("CapsuleCollider", ("enabled", false), ("center", J.V(0, -s.legLength * 0.5f - 0.02f, 0)), ("radius", J.R(s.limbThickness * 0.46f)), ("height", J.R(s.legLength - 0.04f)));
            colliders.Add("#" + id + "/CapsuleCollider");
            leg.Add(Mesh("Thigh" + lr, "Capsule", new Vector3(0, -s.legLength * 0.45f, 0), new Vector3(s.limbThickness, s.legLength * 0.42f, s.limbThickness), s.Mat("Skin")));
            leg.Add(Mesh("Shoe" + lr, "Sphere", new Vector3(0, -s.legLength + 0.1f, 0.06f), new Vector3(0.3f, 0.2f, 0.44f), s.Mat("Shoe")));
            // Shoe and sole both end at -legLength: 0.1 is half the shoe's height of 0.2, and
            // 0.035 half the sole's 0.07. As the hips sit legLength above the origin, the
            // character stands at y = 0. The sole is 0.01 larger in x and z, which lets its edge
            // show around the shoe.
            leg.Add(Mesh("Sole" + lr, "Sphere", new Vector3(0, -s.legLength + 0.035f, 0.06f), new Vector3(0.31f, 0.07f, 0.45f), s.Mat("Sole")));
        }

        root.Component("Animator", ("runtimeAnimatorController", "res:" + Animations.CONTROLLER));
        root.Component("Ragdoll", ("animator", "#root/Animator"), ("colliders", J.Refs(colliders)));
        // MainFirst copies the mesh list at this point, headwear included, so a Mesh call further
        // down, for example in a skill, would leave its renderer out.
        root.Component("Visuals",
            ("animator", "#root/Animator"),
            ("ragdoll", "#root/Ragdoll"),
            ("ballPivot", "#" + BALL_PIVOT),
            ("_trails", J.Refs(trails)),
            ("_renderers", J.Refs(MainFirst("Jersey"))));
        // Without a skill the tree keeps its look and ragdoll but gets no Skin component, which
        // also carries the display name, portrait and spawn effect.
        if (withSkill)
        {
            // The returned type completes the reference, #root/Dash for Blaze, so the skill has to
            // have put that component on the root.
            string skill = s.skill(root, s);
            root.Component("Skin", ("Name", s.displayName), ("sprite", "res:" + Pictures.FOLDER + s.name), ("skill", "#root/" + skill), ("spawnFX", "res:FX/SpawnFX"));
        }
        return root;
    }
}

/*
 * Builds a playable-looking court purely from code and keeps it moving. Build fills a World in one
 * pass: scenery, characters, ball, gem, particle effects, camera and an optional HUD, with Mat and
 * Shape doing the repeated work. It ends by handing the character and ball transforms to an
 * ArenaMotion component, which poses them once at time zero and then again on its frame callback.
 * Stand boxes and movers are placed by plain formulas of index and time, so the same options and
 * elapsed time give the same layout. The court is centred on z = 2, and that offset recurs in the
 * positions and formulas below.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// A court built from the engine's own components, for smoke tests, screenshots and benchmarks:
/// characters (capsule bodies with heads), a bouncing ball with a trail, a hoop, stands of boxes,
/// four particle systems, a sun, and a following camera rig.
/// </summary>
public static class TestArena
{
    /// <summary>
    /// The counts are plain loop bounds, so zero or less leaves that group out and the rest of the
    /// scene is still built.
    /// </summary>
    public sealed class Options
    {
        public int characters = 8;
        /// <summary>
        /// StandPose fills 25 places per row on four sides, so 300 boxes make exactly three full
        /// rows all round.
        /// </summary>
        public int boxes = 300;
        /// <summary>
        /// Effects cycles through four kinds, so 4 gives one of each and higher counts repeat kinds
        /// at the same spots.
        /// </summary>
        public int particleSystems = 4;
        public bool hud = true;
    }

    /// <summary>
    /// Makes a new material on each call; callers keep the result in a local when several shapes
    /// are to share one.
    /// </summary>
    private static Material Mat(Color c, RenderMode mode = RenderMode.Opaque, float smoothness = 0.3f) =>
        new() { color = c, renderMode = mode, smoothness = smoothness };

    /// <summary>
    /// Position and scale are local to the parent, and rotation is left alone. The renderer is
    /// returned so that the caller can turn the object or give it a mesh afterwards.
    /// </summary>
    private static MeshRenderer Shape(World w, string name, PrimitiveType type, Vector3 position, Vector3 scale, Material m, Transform? parent = null,
        bool shadows = true)
    {
        SceneObject o = w.CreateObject(name, parent);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterials = new[] { m };
        r.castShadows = shadows;
        return r;
    }

    /// <summary>
    /// Hue is in degrees and may be any finite number, while s and v are expected from 0 to 1. For
    /// example, Hsv(30, 0.55, 1) has c = 0.55, x = 0.275 and m = 0.45, which gives (1, 0.725,
    /// 0.45).
    /// </summary>
    public static Color Hsv(float h, float s, float v)
    {
        // Adding 360 between the two remainders brings negative hues into range: -30 becomes 330,
        // then sector 5.5.
        h = (h % 360f + 360f) % 360f / 60f;
        float c = v * s;
        // The second strongest channel rises and falls in turn from sector to sector, reaching c
        // at odd values of h and 0 at even ones.
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Lifts the three channels equally, so the strongest ends at v and the weakest at v - c.
        float m = v - c;
        return new Color(r + m, g + m, b + m);
    }

    /// <summary>
    /// Null options mean the defaults. The motion component has to come last, because it needs the
    /// finished list of characters and the ball.
    /// </summary>
    public static void Build(World w, Options? options = null)
    {
        options ??= new Options();
        SceneObject env = w.CreateObject("Environment");
        env.AddComponent<RenderSettings>();
        SceneObject sun = w.CreateObject("Sun");
        sun.transform.rotation = MathX.LookRotation(new Vector3(-0.35f, -1f, 0.45f));
        sun.AddComponent<Light>();

        // Court: orange floor, cyan keys, white lines.
        Shape(w, "Floor", PrimitiveType.Plane, new Vector3(0f, 0f, 2f), new Vector3(16f, 1f, 26f), Mat(new Color(1f, 0.6f, 0.3f)), shadows: false);
        // Sits 0.02 below the floor it surrounds; two planes at the same height would fight over
        // depth and flicker.
        Shape(w, "Outside", PrimitiveType.Plane, new Vector3(0f, -0.02f, 2f), new Vector3(80f, 1f, 90f), Mat(new Color(0.55f, 0.5f, 0.85f)), shadows: false);
        Material key = Mat(new Color(0.16f, 0.8f, 0.9f));
        // Court markings are stacked a few thousandths above the floor for the same reason, so
        // keep their heights distinct when adding one.
        Shape(w, "KeyFar", PrimitiveType.Plane, new Vector3(0f, 0.005f, 12f), new Vector3(6f, 1f, 5f), key, shadows: false);
        Shape(w, "KeyNear", PrimitiveType.Plane, new Vector3(0f, 0.005f, -8f), new Vector3(6f, 1f, 5f), key, shadows: false);
        Material line = Mat(Color.white);
        Shape(w, "Halfway", PrimitiveType.Box, new Vector3(0f, 0.01f, 2f), new Vector3(16f, 0.02f, 0.12f), line, shadows: false);
        // The ring is two stacked discs: this white one, 4.2 across in scale, and a floor-like one
        // of 3.9 that lies 0.004 higher and leaves just the white edge showing.
        Shape(w, "CentreRing", PrimitiveType.Cylinder, new Vector3(0f, 0.004f, 2f), new Vector3(4.2f, 0.002f, 4.2f), line, shadows: false);
        Shape(w, "CentreSpot", PrimitiveType.Cylinder, new Vector3(0f, 0.008f, 2f), new Vector3(3.9f, 0.002f, 3.9f), Mat(new Color(1f, 0.52f, 0.25f)), shadows: false);

        // Stands: rows of coloured boxes around the court.
        Material[] standColours = new Material[12];
        // Twelve hues 30 degrees apart go once round the colour circle, from 0 to 330.
        for (int i = 0; i < standColours.Length; i++)
        {
            standColours[i] = Mat(Hsv(i * 30f, 0.55f, 1f));
        }
        for (int i = 0; i < options.boxes; i++)
        {
            StandPose(i, out Vector3 p, out Vector3 scale, out float yaw);
            // Since 7 and 12 share no factor, twelve boxes in a row get twelve different colours:
            // 0, 7, 2, 9 and so on. Neighbours on one side are four indices apart, so they step by
            // 4, as in 0, 4, 8.
            MeshRenderer box = Shape(w, "Stand", PrimitiveType.Box, p, scale, standColours[(i * 7) % standColours.Length], shadows: false);
            // Shape sets no rotation, so the turn is applied to the object it made.
            box.transform.rotation = MathX.Euler(0f, yaw, 0f);
        }

        // Hoop at +z: pole, glowing rim, glass backboard.
        SceneObject hoop = w.CreateObject("Hoop");
        // The parts below are placed relative to this point, which puts the rim at z = 12.6 - 1.1
        // = 11.5. The sparks in Effects use that world position directly and must be moved along
        // with the hoop.
        hoop.transform.position = new Vector3(0f, 0f, 12.6f);
        Shape(w, "Pole", PrimitiveType.Cylinder, new Vector3(0f, 1.75f, 0f), new Vector3(0.25f, 1.75f, 0.25f), Mat(new Color(0.24f, 0.27f, 0.43f)), hoop.transform);
        Material rim = Mat(new Color(1f, 0.35f, 0.16f), smoothness: 0.6f);
        rim.emission = true;
        rim.emissionColor = new Color(0.5f, 0.15f, 0f);
        Shape(w, "Rim", PrimitiveType.Torus, new Vector3(0f, 3.05f, -1.1f), new Vector3(0.9f, 0.9f, 0.9f), rim, hoop.transform);
        Shape(w, "Board", PrimitiveType.Box, new Vector3(0f, 3.6f, -0.3f), new Vector3(2.4f, 1.5f, 0.08f), Mat(new Color(0.8f, 0.95f, 1f, 0.45f), RenderMode.Transparent), hoop.transform);

        // Characters: two teams of capsules with heads.
        Material blue = Mat(new Color(0.16f, 0.47f, 1f), smoothness: 0.5f);
        Material pink = Mat(new Color(1f, 0.24f, 0.43f), smoothness: 0.5f);
        Material skin = Mat(new Color(1f, 0.86f, 0.7f));
        // Kept in creation order, because ArenaMotion derives the angle and radius of a character
        // from its index.
        var movers = new List<Transform>();
        for (int i = 0; i < options.characters; i++)
        {
            SceneObject c = w.CreateObject("Character" + i);
            c.tag = "Player";
            // Even indices are blue and odd ones pink. ArenaMotion splits the radius by the same
            // parity, so blue runs on the inner circle and pink on the outer.
            Shape(w, "Body", PrimitiveType.Capsule, new Vector3(0f, 1f, 0f), new Vector3(0.9f, 1f, 0.9f), i % 2 == 0 ? blue : pink, c.transform);
            Shape(w, "Head", PrimitiveType.Sphere, new Vector3(0f, 2.25f, 0f), new Vector3(0.6f, 0.6f, 0.6f), skin, c.transform);
            // The cone is tipped by 90 degrees to point along local +z, the direction ArenaMotion
            // turns to face the run.
            Shape(w, "Nose", PrimitiveType.Cone, new Vector3(0f, 2.25f, 0.32f), new Vector3(0.15f, 0.2f, 0.15f), skin, c.transform).transform.localRotation = MathX.Euler(90f, 0f, 0f);
            movers.Add(c.transform);
        }

        // The ball: bouncing, stretched by its speed, with a trail.
        SceneObject ball = w.CreateObject("Ball");
        ball.tag = "Ball";
        Material ballMat = Mat(new Color(1f, 0.5f, 0.12f), smoothness: 0.7f);
        ballMat.emission = true;
        ballMat.emissionColor = new Color(0.12f, 0.05f, 0f);
        // The visible size is on this child, while the parent carries the position, the trail and
        // the squash component.
        Shape(w, "Sphere", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), ballMat, ball.transform);
        ball.AddComponent<SquashStretch>();
        TrailRenderer trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.35f;
        trail.sharedMaterials = new[] { Mat(new Color(1f, 1f, 1f, 0.8f), RenderMode.Transparent) };
        // The end colour has zero alpha, so the trail fades out instead of stopping at a hard
        // edge; its material is transparent to allow that.
        trail.colorGradient = Gradient.Between(Color.white, new Color(0.3f, 0.8f, 1f, 0f));

        // A gem over the centre spot: a mesh asset, wound like the built-in shapes.
        MeshRenderer gem = Shape(w, "Gem", PrimitiveType.Mesh, new Vector3(0f, 1.4f, 2f), new Vector3(0.8f, 1.1f, 0.8f), Mat(new Color(0.55f, 0.3f, 1f), smoothness: 0.8f));
        // The mesh is one unit across, so the scale above is its size: 1.1 tall around y = 1.4,
        // from 0.85 to 1.95.
        gem.mesh = Octahedron();

        Effects(w, options.particleSystems);

        // Camera rig: a virtual camera following the first character from high behind.
        SceneObject camObj = w.CreateObject("Camera");
        camObj.AddComponent<Camera>();
        CameraBrain brain = camObj.AddComponent<CameraBrain>();
        brain.defaultBlendTime = 1f;
        SceneObject vcamObj = w.CreateObject("PlayerCam");
        vcamObj.transform.rotation = MathX.Euler(38f, 0f, 0f);
        VirtualCamera vcam = vcamObj.AddComponent<VirtualCamera>();
        // The target is the ball, which exists even when there are no characters.
        vcam.follow = ball.transform;
        // Seen from this offset the ball lies about 41 degrees down (11 over 12.5), close to the
        // 38 degree tilt set above. Change the two together to keep it in frame.
        vcam.followOffset = new Vector3(0f, 11f, -12.5f);
        vcam.damping = new Vector3(0.6f, 0.6f, 0.6f);
        vcamObj.AddComponent<CameraNoise>();

        if (options.hud)
        {
            Hud(w);
        }

        ArenaMotion motion = w.CreateObject("Motion").AddComponent<ArenaMotion>();
        // The array is a snapshot, so a character created later does not move unless it is
        // assigned again.
        motion.characters = movers.ToArray();
        motion.ball = ball.transform;
        // Poses everything at time zero now; otherwise the characters and the ball would stay at
        // the origin until the first frame callback.
        motion.Place();
    }

    /// <summary>Eight flat faces, each with its own vertices so the edges stay sharp.</summary>
    public static Mesh Octahedron()
    {
        // Listed in order round the equator, so that neighbours in the array share an edge; the
        // modulo below joins the last tip to the first.
        Vector3[] tips = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (float pole in new[] { 0.5f, -0.5f })
        {
            for (int i = 0; i < 4; i++)
            {
                Vector3 a = new(0f, pole, 0f);
                Vector3 b = tips[i] * 0.5f;
                Vector3 c = tips[(i + 1) % 4] * 0.5f;
                Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // The shape is centred on the origin, so a face's midpoint points outward, and a
                // negative dot means that the normal points inward. Swapping b and c reverses the
                // winding to match the negated normal. This happens for the four upper faces: with
                // i = 0 the cross product there is (-0.25, -0.25, -0.25).
                if (Vector3.Dot(n, (a + b + c) / 3f) < 0f)
                {
                    (b, c) = (c, b);
                    n = -n;
                }
                // Taken before the vertices are added, so it is the index of this face's first
                // one. Eight faces give 24 vertices and 24 indices.
                int at = vertices.Count;
                vertices.AddRange(new[] { a, b, c });
                normals.AddRange(new[] { n, n, n });
                triangles.AddRange(new[] { at, at + 1, at + 2 });
            }
        }
        // The texture coordinates are all zero, one per vertex, so a texture would show a single
        // point of itself.
        return new Mesh { name = "Octahedron", vertices = vertices.ToArray(), normals = normals.ToArray(), uv = new Vector2[vertices.Count], triangles = triangles.ToArray() };
    }

    /// <summary>
    /// The anchor serves as both anchors and as the pivot, so position is the distance from a point
    /// of the parent to the same point of the element. With (1, 0) and (-80, 200) the lower right
    /// corner sits 80 in from the right and 200 up. As the anchors coincide, size is the full size.
    /// </summary>
    private static RectTransform Element(World w, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject o = w.CreateObject(name, parent);
        o.layer = Layers.NameToLayer("UI");
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.pivot = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A match HUD: score panel, clock, a half-charged skill button and a power bar.</summary>
    private static void Hud(World w)
    {
        SceneObject root = w.CreateObject("Hud");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        Transform t = root.transform;
        Sprite? button = w.resources.Load<Sprite>("Services/Pictures/Button");
        Sprite? icon = w.resources.Load<Sprite>("Services/Pictures/IconSound");

        Image panel = Element(w, t, "ScorePanel", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1100f, 230f)).sceneObject.AddComponent<Image>();
        panel.sprite = button;
        panel.color = new Color(0.1f, 0.14f, 0.4f, 0.82f);
        // Parented to the panel with the same size and centred, so the score moves with the panel.
        Text score = Element(w, panel.transform, "Score", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 230f)).sceneObject.AddComponent<Text>();
        score.text = "<color=#5AA0FF>12</color> : <color=#FF5C8A>09</color>";
        score.fontSize = 150f;
        Text clock = Element(w, t, "Clock", new Vector2(1f, 1f), new Vector2(-70f, -300f), new Vector2(500f, 110f)).sceneObject.AddComponent<Text>();
        clock.text = "0:49";
        clock.fontSize = 90f;
        clock.alignment = TextAnchor.MiddleRight;

        Image skill = Element(w, t, "Skill", new Vector2(1f, 0f), new Vector2(-80f, 200f), new Vector2(300f, 300f)).sceneObject.AddComponent<Image>();
        skill.sprite = button;
        skill.color = new Color(1f, 0.8f, 0.25f);
        Image skillIcon = Element(w, skill.transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 170f)).sceneObject.AddComponent<Image>();
        skillIcon.sprite = icon;
        skillIcon.preserveAspect = true;
        Image cooldown = Element(w, skill.transform, "Cooldown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f)).sceneObject.AddComponent<Image>();
        cooldown.color = new Color(0.05f, 0.05f, 0.2f, 0.6f);
        cooldown.imageType = ImageType.Filled;
        cooldown.fillMethod = FillMethod.Radial360;
        cooldown.fillOrigin = Image.ORIGIN_RADIAL_TOP;
        // Half of the radial sweep, counted from the top, stays shaded to show a skill that is
        // half charged.
        cooldown.fillAmount = 0.5f;

        Image barBack = Element(w, t, "BarBack", new Vector2(0f, 0f), new Vector2(80f, 240f), new Vector2(700f, 70f)).sceneObject.AddComponent<Image>();
        barBack.color = new Color(0f, 0f, 0f, 0.35f);
        Image bar = Element(w, barBack.transform, "Bar", new Vector2(0f, 0f), Vector2.Zero, new Vector2(700f, 70f)).sceneObject.AddComponent<Image>();
        bar.color = new Color(0.3f, 1f, 0.6f);
        bar.imageType = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.65f;
        Text label = Element(w, t, "Label", new Vector2(0f, 0f), new Vector2(80f, 330f), new Vector2(700f, 80f)).sceneObject.AddComponent<Text>();
        // The percentage is fixed text, so it has to be changed together with the fill amount of
        // 0.65.
        label.text = "POWER  <size=48>65%</size>";
        label.fontSize = 64f;
        label.alignment = TextAnchor.LowerLeft;
    }

    /// <summary>
    /// The remainder picks the kind, so systems 0 and 4 are both sparks in one place. A count of
    /// zero or less creates none.
    /// </summary>
    private static void Effects(World w, int count)
    {
        for (int i = 0; i < count; i++)
        {
            SceneObject o = w.CreateObject("Fx" + i);
            ParticleSystem ps = o.AddComponent<ParticleSystem>();
            switch (i % 4)
            {
                case 0: // sparks over the hoop
                    o.transform.position = new Vector3(0f, 3.2f, 11.5f);
                    ps.shape = new ParticleShape { shapeType = ParticleShapeType.Sphere, radius = 0.3f };
                    ps.rateOverTime = 90f;
                    // Lifetime, speed and size are given as a lower and an upper bound. At 90
                    // sparks a second living 0.8 seconds on average, about 72 are alive at once.
                    ps.startLifetime = new Vector2(0.5f, 1.1f);
                    ps.startSpeed = new Vector2(2f, 5f);
                    ps.startSize = new Vector2(0.12f, 0.25f);
                    ps.gravityModifier = 0.4f;
                    ps.blend = ParticleBlend.Additive;
                    ps.renderMode = ParticleRenderMode.Stretched;
                    ps.colorOverLifetime = Gradient.Between(new Color(1f, 0.9f, 0.4f), new Color(1f, 0.3f, 0.6f, 0f));
                    ps.simulationSpace = ParticleSpace.World;
                    break;
                case 1: // dust puffs from the centre circle
                    o.transform.position = new Vector3(-2.2f, 0.1f, 6f);
                    // Turns the forward axis to point up, so the cone throws its dust upward.
                    o.transform.rotation = MathX.Euler(-90f, 0f, 0f);
                    ps.shape = new ParticleShape { shapeType = ParticleShapeType.Cone, radius = 0.6f, angle = 30f };
                    ps.rateOverTime = 30f;
                    ps.startLifetime = new Vector2(1.2f, 2f);
                    ps.startSpeed = new Vector2(0.6f, 1.4f);
                    ps.startSize = new Vector2(0.6f, 1.1f);
                    ps.rotationSpeed = new Vector2(-40f, 40f);
                    ps.sizeOverLifetime = Curve.Between(0.6f, 1.6f);
                    // Three keys let a puff fade in over the first fifth of its life and out over
                    // the rest; starting at full alpha would make it pop into view.
                    ps.colorOverLifetime = new Gradient(new GradientKey(0f, new Color(1f, 1f, 1f, 0f)), new GradientKey(0.2f, new Color(1f, 1f, 1f, 0.7f)),
                        new GradientKey(1f, new Color(1f, 1f, 1f, 0f)));
                    ps.simulationSpace = ParticleSpace.World;
                    break;
                case 2: // confetti
                    o.transform.position = new Vector3(2.5f, 4f, 6f);
                    ps.shape = new ParticleShape { shapeType = ParticleShapeType.Box, boxSize = new Vector3(3f, 0.2f, 2f), randomizeDirection = 0.6f };
                    ps.rateOverTime = 40f;
                    ps.startLifetime = new Vector2(1.5f, 2.5f);
                    ps.startSpeed = new Vector2(0.5f, 1.5f);
                    ps.startSize = new Vector2(0.15f, 0.25f);
                    ps.gravityModifier = 0.15f;
                    ps.sprite = ParticleSprite.Hard;
                    ps.randomStartColor = true;
                    // With the random choice switched on, this colour and the alternate one are
                    // the two ends it draws from.
                    ps.startColor = new Color(0.3f, 1f, 0.6f);
                    ps.startColorAlt = new Color(1f, 0.95f, 0.3f);
                    ps.simulationSpace = ParticleSpace.World;
                    break;
                default: // shock rings on the ground
                    o.transform.position = new Vector3(1.5f, 0.05f, 4.5f);
                    ps.shape = new ParticleShape { shapeType = ParticleShapeType.Circle, radius = 0.1f };
                    // No steady flow: the single burst at time 0 emits one ring. Its lifetime
                    // equals the 0.8 duration, so it has faded by the time the cycle ends.
                    ps.rateOverTime = 0f;
                    ps.duration = 0.8f;
                    ps.bursts = new[] { new ParticleBurst(0f, 1) };
                    ps.startLifetime = new Vector2(0.8f, 0.8f);
                    ps.startSpeed = Vector2.Zero;
                    ps.startSize = new Vector2(3f, 3f);
                    // Scales the start size of 3, so the ring grows from 0.6 to 3.6 while it
                    // fades.
                    ps.sizeOverLifetime = Curve.Between(0.2f, 1.2f);
                    ps.colorOverLifetime = Gradient.Between(new Color(0.4f, 0.9f, 1f), new Color(0.4f, 0.9f, 1f, 0f));
                    ps.renderMode = ParticleRenderMode.Horizontal;
                    ps.sprite = ParticleSprite.Ring;
                    ps.blend = ParticleBlend.Additive;
                    break;
            }
        }
    }

    /// <summary>Where stand box <paramref name="i"/> sits around the court: rows on the four sides, heights and turns varied.</summary>
    public static void StandPose(int i, out Vector3 position, out Vector3 scale, out float yawDegrees)
    {
        // Expects an index of zero or more. Boxes are dealt to the four sides in turn, and k
        // counts within a side. Box 101 is on side 1 with k = 25, so it opens row 1 at (11.6, 1.1,
        // -12.4).
        int side = i % 4;
        int k = i / 4;
        // Runs from -14.4 to 14.4 over 25 places. The two end sides shrink this by 0.6, to 8.64
        // either way, to suit the narrower edge.
        float along = (k % 25) * 1.2f - 14.4f;
        int row = k / 25;
        position = side switch
        {
            0 => new Vector3(-10.5f - row * 1.1f, 0.5f + row * 0.6f, along + 2f),
            1 => new Vector3(10.5f + row * 1.1f, 0.5f + row * 0.6f, along + 2f),
            2 => new Vector3(along * 0.6f, 0.5f + row * 0.6f, 16.5f + row * 1.1f),
            _ => new Vector3(along * 0.6f, 0.5f + row * 0.6f, -12.5f - row * 1.1f),
        };
        // Heights cycle through 0.9, 1.2 and 1.5.
        scale = new Vector3(0.9f, 0.9f + (i % 3) * 0.3f, 0.9f);
        // The remainder is taken before the subtraction, so turns range from -20 to 19 degrees and
        // repeat after 40 boxes.
        yawDegrees = i * 17f % 40f - 20f;
    }
}

/// <summary>Keeps the test arena moving: characters run in circles, the ball bounces around the centre.</summary>
public sealed class ArenaMotion : Component
{
    /// <summary>
    /// Starts empty rather than null, so a frame that comes before the assignment moves nothing.
    /// </summary>
    public Transform[] characters = Array.Empty<Transform>();
    public Transform? ball;

    private float _time;

    /// <summary>
    /// Leaves the running time untouched, so a call in mid-run shows the start pose only until the
    /// next frame.
    /// </summary>
    public void Place() => Pose(0f);

    protected internal override void OnFrame()
    {
        _time += clock.frameTime;
        Pose(_time);
    }

    /// <summary>
    /// Depends on nothing but t and the two fields, so poses can be set in any order without drift
    /// building up.
    /// </summary>
    private void Pose(float t)
    {
        for (int i = 0; i < characters.Length; i++)
        {
            // Spaces the characters evenly, 45 degrees apart for eight, and turns them at 0.6
            // radians a second, a lap of about 10.5 seconds. An empty array never reaches the
            // division.
            float a = t * 0.6f + i * MathF.Tau / characters.Length;
            float r = 3.5f + (i % 2) * 2f;
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r + 2f);
            // The derivative of the circle, already of unit length, so characters face the way
            // they run.
            var tangent = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
            characters[i].SetPositionAndRotation(p, MathX.LookRotation(tangent));
        }
        if (ball != null)
        {
            // The absolute value folds the sine into arches with a sharp turn at the floor, one
            // bounce in about 1.05 seconds.
            float bounce = MathF.Abs(MathF.Sin(t * 3f));
            // Height runs from 0.25, half the ball's scale, to 3.25, while the ball circles (0,
            // 2.5) with a radius of 2.
            ball.position = new Vector3(MathF.Sin(t * 0.9f) * 2f, 0.25f + bounce * 3f, 2.5f + MathF.Cos(t * 0.9f) * 2f);
        }
    }
}

/*
 * Draws a fixed set of pictures in code and saves each as a PNG. Main picks the output folder,
 * then walks All, which renders a picture only when the loop asks for it, so each one is written
 * before the next is drawn. The drawing methods start from an empty canvas and paint layers from
 * back to front, mostly in white. Toggle reuses finished icons by pasting them onto a button.
 */
using System.Numerics;

namespace Orvex.Tools.PictureGen;

/// <summary>
/// Renders the services layer's pictures (flags, panel and button shapes, icons) as PNG files:
/// <c>dotnet run --project Tools/PictureGen [-- OUTPUT_DIR]</c>, by default into
/// Src/Resources/Services/Pictures of the source tree.
/// </summary>
internal static class Program
{
    private static readonly (float, float, float, float) WHITE = (1f, 1f, 1f, 1f);

    /// <summary>
    /// Returns 0 on success and 1 when no folder was given and none was found. The first argument
    /// is used as it is; further ones are ignored.
    /// </summary>
    public static int Main(string[] args)
    {
        string? output = args.Length > 0 ? args[0] : FindOutput();
        if (output == null)
        {
            Console.Error.WriteLine("Could not find Src/Resources; pass the output folder as the first argument.");
            return 1;
        }
        foreach ((string name, Picture picture) in All())
        {
            string path = Path.Combine(output, name + ".png");
            // Names such as "Flags/EN" contain a folder, so the directory is derived from the full
            // path rather than from output.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Png.Write(path, picture);
            Console.WriteLine($"{name}.png  {picture.width}x{picture.height}");
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the current directory towards the root and stops at the first folder that holds
    /// Src/Resources, so the tool can be started from any depth of the tree. The Services/Pictures
    /// part need not exist yet, as Main creates it.
    /// </summary>
    private static string? FindOutput()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "Src", "Resources")))
            {
                return Path.Combine(d.FullName, "Src", "Resources", "Services", "Pictures");
            }
        }
        return null;
    }

    private static IEnumerable<(string, Picture)> All()
    {
        yield return ("Flags/EN", FlagEn());
        yield return ("Flags/FR", FlagFr());
        // The box reaches one pixel past the canvas on each side, so all 64 pixels get full cover.
        yield return ("White", new Picture(8, 8).Fill(Sdf.Box(-1, -1, 9, 9), WHITE));
        // The two-pixel margin leaves room for the soft edge, which would otherwise be cut off by
        // the canvas border.
        yield return ("Panel", new Picture(256, 256).Fill(Sdf.Box(2, 2, 254, 254, 48), WHITE));
        yield return ("Button", new Picture(256, 128).Fill(Sdf.Box(2, 2, 254, 126, 40), WHITE));
        yield return ("IconSound", IconSound());
        yield return ("IconMusic", IconMusic());
        yield return ("IconVibration", IconVibration());
        yield return ("IconPrivacy", IconPrivacy());
        yield return ("IconNoInternet", IconNoInternet());
        yield return ("Spinner", Spinner());
        yield return ("Close", Close());
        yield return ("ToggleSound", Toggle(IconSound()));
        yield return ("ToggleMusic", Toggle(IconMusic()));
        yield return ("ToggleVibration", Toggle(IconVibration()));
    }

    /// <summary>An orange round button with a white icon on it, 192 pixels square; the settings tint it grey when off.</summary>
    private static Picture Toggle(Picture icon)
    {
        var p = new Picture(192, 192);
        // The darker disc sits 8 pixels lower than the face, so only a crescent of it shows along
        // the bottom, like the side of a raised button.
        p.Fill(Sdf.Circle(96, 100, 92), Picture.Hex("#B35F00"));
        p.Fill(Sdf.Circle(96, 92, 92), Picture.Hex("#FF8A00"));
        // A 128-pixel icon at (32, 28) has its centre at (96, 92), which is the centre of the
        // upper disc. An icon of another size needs another offset.
        p.Paste(icon, 32, 28);
        return p;
    }

    private static Picture FlagFr()
    {
        var p = new Picture(96, 64);
        // The stripes share whole-pixel edges: the centre at x = 31.5 gets full cover and the one
        // at 32.5 none, so no seam shows.
        p.Fill(Sdf.Box(0, 0, 32, 64), Picture.Hex("#0055A4"));
        p.Fill(Sdf.Box(32, 0, 64, 64), WHITE);
        p.Fill(Sdf.Box(64, 0, 96, 64), Picture.Hex("#EF4135"));
        return p;
    }

    private static Picture FlagEn()
    {
        var p = new Picture(96, 64);
        var red = Picture.Hex("#C8102E");
        p.Fill(Sdf.Box(0, 0, 96, 64), Picture.Hex("#012169"));
        // Back to front: white diagonals, red ones inside them, then the upright cross, which must
        // come last to hide the middle of the diagonals.
        p.Fill(Sdf.Segment(0, 0, 96, 64, 12), WHITE);
        p.Fill(Sdf.Segment(96, 0, 0, 64, 12), WHITE);
        p.Fill(Sdf.Segment(0, 0, 96, 64, 4), red);
        p.Fill(Sdf.Segment(96, 0, 0, 64, 4), red);
        p.Fill(Sdf.Box(38, 0, 58, 64), WHITE);
        p.Fill(Sdf.Box(0, 22, 96, 42), WHITE);
        // The red bar is 12 wide on a white one of 20, which leaves a 4-pixel white border on both
        // sides.
        p.Fill(Sdf.Box(42, 0, 54, 64), red);
        p.Fill(Sdf.Box(0, 26, 96, 38), red);
        return p;
    }

    /// <summary>
    /// Negative to the right of cx, so intersecting with it keeps only that side of a shape.
    /// </summary>
    private static Func<Vector2, float> RightHalf(float cx) => p => cx - p.X;

    private static Picture IconSound()
    {
        var p = new Picture(128, 128);
        p.Fill(Sdf.Box(18, 48, 42, 80, 4), WHITE);
        p.Fill(Sdf.Polygon(new Vector2(36, 50), new Vector2(66, 24), new Vector2(66, 104), new Vector2(36, 78)), WHITE);
        // Both arcs share the centre (66, 64), and each is cut by its own vertical line, further
        // right for the larger one.
        p.Fill(Sdf.Intersect(Sdf.Ring(66, 64, 22, 8), RightHalf(76)), WHITE);
        p.Fill(Sdf.Intersect(Sdf.Ring(66, 64, 40, 8), RightHalf(86)), WHITE);
        return p;
    }

    private static Picture IconMusic()
    {
        var p = new Picture(128, 128);
        p.Fill(Sdf.Circle(38, 94, 14), WHITE);
        p.Fill(Sdf.Circle(90, 84, 14), WHITE);
        p.Fill(Sdf.Box(46, 24, 54, 94), WHITE);
        p.Fill(Sdf.Box(98, 16, 106, 84), WHITE);
        // The slanted beam covers the tops of both stems, so their square ends do not show.
        p.Fill(Sdf.Polygon(new Vector2(46, 24), new Vector2(106, 14), new Vector2(106, 32), new Vector2(46, 42)), WHITE);
        return p;
    }

    private static Picture IconVibration()
    {
        var p = new Picture(128, 128);
        p.Fill(Sdf.Minus(Sdf.Box(40, 14, 88, 114, 10), Sdf.Box(48, 24, 80, 100, 4)), WHITE);
        p.Fill(Sdf.Circle(64, 107, 3), WHITE);
        foreach (float side in new[] { 1f, -1f })
        {
            // side mirrors the zigzag about x = 64: it runs between 100 and 112 on the right, and
            // between 28 and 16 on the left.
            float x0 = 64 + side * 36, x1 = 64 + side * 48;
            // Each stroke starts where the last one ended, and the round ends close the joints.
            p.Fill(Sdf.Segment(x0, 34, x1, 46, 6), WHITE);
            p.Fill(Sdf.Segment(x1, 46, x0, 58, 6), WHITE);
            p.Fill(Sdf.Segment(x0, 58, x1, 70, 6), WHITE);
            p.Fill(Sdf.Segment(x1, 70, x0, 82, 6), WHITE);
            p.Fill(Sdf.Segment(x0, 82, x1, 94, 6), WHITE);
        }
        return p;
    }

    private static Picture IconPrivacy()
    {
        var p = new Picture(128, 128);
        // The two convex halves overlap between y = 58 and 60. Joining them before the fill avoids
        // a faint line where two soft edges would meet.
        Func<Vector2, float> shield = Sdf.Union(
            Sdf.Polygon(new Vector2(24, 26), new Vector2(64, 12), new Vector2(104, 26), new Vector2(104, 60), new Vector2(24, 60)),
            Sdf.Polygon(new Vector2(24, 58), new Vector2(104, 58), new Vector2(64, 118)));
        p.Fill(shield, WHITE);
        p.Fill(Sdf.Segment(46, 64, 60, 80, 10), (0f, 0f, 0f, 0f));
        var cut = (0.15f, 0.45f, 0.85f, 1f);
        p.Fill(Sdf.Segment(46, 62, 60, 78, 9), cut);
        // Starts at (60, 78), where the short stroke ends, so the two form one tick.
        p.Fill(Sdf.Segment(60, 78, 86, 46, 9), cut);
        return p;
    }

    private static Picture IconNoInternet()
    {
        var p = new Picture(128, 128);
        Func<Vector2, float> upper = q => q.Y - 92;
        // A wedge with its tip at the dot's centre that opens upwards, about 43 degrees to each
        // side. It trims the three rings to arcs; moving the centre means moving the tip too.
        Func<Vector2, float> cone = Sdf.Polygon(new Vector2(64, 100), new Vector2(-40, -10), new Vector2(168, -10));
        p.Fill(Sdf.Intersect(Sdf.Intersect(Sdf.Ring(64, 100, 76, 10), upper), cone), WHITE);
        p.Fill(Sdf.Intersect(Sdf.Intersect(Sdf.Ring(64, 100, 52, 10), upper), cone), WHITE);
        p.Fill(Sdf.Intersect(Sdf.Intersect(Sdf.Ring(64, 100, 28, 10), upper), cone), WHITE);
        p.Fill(Sdf.Circle(64, 100, 8), WHITE);
        p.Fill(Sdf.Segment(18, 16, 110, 112, 10), Picture.Hex("#E8413A"));
        return p;
    }

    private static Picture Spinner()
    {
        var p = new Picture(128, 128);
        // The wedge runs from straight up to about 22 degrees above the right-hand horizontal,
        // which takes roughly 68 degrees out of the ring. The outline must stay convex for
        // Polygon.
        Func<Vector2, float> gap = Sdf.Polygon(new Vector2(64, 64), new Vector2(64, -20), new Vector2(148, -20), new Vector2(148, 30));
        p.Fill(Sdf.Minus(Sdf.Ring(64, 64, 48, 14), gap), WHITE);
        return p;
    }

    private static Picture Close()
    {
        var p = new Picture(96, 96);
        p.Fill(Sdf.Segment(24, 24, 72, 72, 12), WHITE);
        p.Fill(Sdf.Segment(72, 24, 24, 72, 12), WHITE);
        return p;
    }
}

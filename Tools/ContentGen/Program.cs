namespace Orvex.Tools.ContentGen;

/// <summary>
/// Writes the character content (skins, their materials, the character clips and controllers):
/// <c>dotnet run --project Tools/ContentGen [-- RESOURCES_DIR]</c>, by default into Src/Resources of the
/// source tree.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        string? root = args.Length > 0 ? args[0] : FindResources();
        if (root == null)
        {
            Console.Error.WriteLine("Could not find Src/Resources; pass the resources folder as the first argument.");
            return 1;
        }
        Materials.WriteAll(root);
        Animations.WriteAll(root);
        Pictures.WriteAll(root);
        Skins.WriteAll(root);
        return 0;
    }

    private static string? FindResources()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "Src", "Resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

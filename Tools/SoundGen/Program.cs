namespace Orvex.Tools.SoundGen;

/// <summary>
/// Renders the game's clip library as WAV files: <c>dotnet run --project Tools/SoundGen [-- OUTPUT_DIR]</c>.
/// The output folder defaults to Src/Resources/Sounds of the source tree. Rendering is deterministic.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        string? output = args.Length > 0 ? args[0] : FindSoundsFolder();
        if (output == null)
        {
            Console.Error.WriteLine("Could not find Src/Resources/Sounds; pass the output folder as the first argument.");
            return 1;
        }
        foreach ((string folder, string name, float[] samples) in Library.All())
        {
            string dir = Path.Combine(output, folder);
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, name + ".wav");
            Wav.Write(path, samples, Library.RATE);
            Console.WriteLine($"{Path.GetRelativePath(output, path)}  {samples.Length / (float)Library.RATE:0.00} s");
        }
        return 0;
    }

    private static string? FindSoundsFolder()
    {
        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "Src", "Resources")))
            {
                return Path.Combine(d.FullName, "Src", "Resources", "Sounds");
            }
        }
        return null;
    }
}

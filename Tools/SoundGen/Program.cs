using System.Globalization;

namespace Orvex.Tools.SoundGen;

/// <summary>
/// Renders the game's clip library as WAV files: <c>dotnet run --project Tools/SoundGen [-- OUTPUT_DIR] [--pictures DIR]</c>.
/// The output folder defaults to Src/Resources/Sounds of the source tree. Rendering is deterministic.
/// With <c>--pictures</c> every clip is also drawn (waveform over spectrogram) as DIR/NAME.png.
/// Each clip's peak and RMS are printed in dBFS.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        string? output = null;
        string? pictures = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pictures" && i + 1 < args.Length)
            {
                pictures = args[++i];
            }
            else
            {
                output = args[i];
            }
        }
        output ??= FindSoundsFolder();
        if (output == null)
        {
            Console.Error.WriteLine("Could not find Src/Resources/Sounds; pass the output folder as the first argument.");
            return 1;
        }
        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
        }
        foreach ((string folder, string name, float[] samples) in Library.All())
        {
            string dir = Path.Combine(output, folder);
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, name + ".wav");
            Wav.Write(path, samples, Library.RATE);
            (float peak, float rms) = Loudness(samples);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetRelativePath(output, path),-26} {samples.Length / (float)Library.RATE,6:0.00} s  peak {Db(peak),6:0.0} dBFS  rms {Db(rms),6:0.0} dBFS"));
            if (pictures != null)
            {
                Plot.Write(Path.Combine(pictures, name + ".png"), samples, Library.RATE);
            }
        }
        return 0;
    }

    private static (float peak, float rms) Loudness(float[] s)
    {
        float peak = 0f;
        double sq = 0;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sq += v * v;
        }
        return (peak, (float)Math.Sqrt(sq / Math.Max(1, s.Length)));
    }

    private static float Db(float v) => 20f * MathF.Log10(MathF.Max(v, 1e-6f));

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

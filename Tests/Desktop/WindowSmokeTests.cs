/*
 * Runs the desktop program on its arena for 60 frames with a fixed seed and judges the screenshot
 * by colour statistics instead of a reference image, so small differences between drivers do not
 * matter.
 */
using System.Globalization;

namespace Orvex.Tests.Desktop;

[Collection(WindowCollection.NAME)]
public class WindowSmokeTests
{
    [DisplayFact]
    public void Arena_RendersAPictureThatIsNotBlank()
    {
        // Serves as the program's data folder too, so the run starts without saved data and the
        // final delete removes everything.
        string dir = Path.Combine(Path.GetTempPath(), "orvex-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "arena.png");
        try
        {
            (int code, string output) = WindowProcess.Run(TimeSpan.FromSeconds(120),
                "--arena", "--frames", "60", "--windowed", "360x780", "--screenshot", shot, "--data-dir", dir, "--seed", "3");
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(shot), output);

            (int w, int h, byte[] px) = PngReader.Read(shot);
            Assert.Equal((360, 780), (w, h));
            var counts = new Dictionary<int, int>();
            for (int i = 0; i < w * h; i++)
            {
                // Colours to 5 bits a channel, so noise from blending does not inflate the count.
                int key = (px[i * 4] >> 3) << 10 | (px[i * 4 + 1] >> 3) << 5 | (px[i * 4 + 2] >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            // A blank or half-drawn picture shows up as one colour covering too much: of 280,800
            // pixels, the commonest must hold fewer than 140,400.
            int commonest = counts.Values.Max();
            string summary = string.Create(CultureInfo.InvariantCulture, $"{counts.Count} colours, commonest {commonest * 100.0 / (w * h):F1} %");
            Assert.True(counts.Count >= 300, summary);
            Assert.True(commonest < w * h * 0.5, summary);
            // The court's warm floor and the sky's blue are both there.
            Assert.Contains(counts.Keys, k => (k >> 10) >= 28 && ((k >> 5) & 31) is >= 14 and <= 24 && (k & 31) <= 14);
            // On the 0 to 31 scale this asks for blue of at least 224 and red below 104 out of
            // 255.
            Assert.Contains(counts.Keys, k => (k & 31) >= 28 && (k >> 10) <= 12);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}

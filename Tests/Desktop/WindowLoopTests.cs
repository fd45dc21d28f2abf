using System.Globalization;

namespace Orvex.Tests.Desktop;

[Collection(WindowCollection.NAME)]
public class WindowLoopTests
{
    /// <summary>
    /// The real game in the window, played by the bot from the home screen through a match to its outcome
    /// screen and home again, with a picture of each screen it met: every picture is a real picture, and
    /// each screen looks different from the one before.
    /// </summary>
    [DisplayFact]
    public void Autoplay_InTheWindow_GoesHomeMatchOutcomeHome_AndEveryScreenIsDrawn()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvex-window-loop-" + Guid.NewGuid().ToString("N"));
        string shots = Path.Combine(dir, "shots");
        try
        {
            // A second start, so the run opens on the home screen.
            (int first, string firstOutput) = WindowProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "2", "--data-dir", dir);
            Assert.True(first == 0, firstOutput);
            (int code, string output) = WindowProcess.Run(TimeSpan.FromSeconds(400),
                "--autoplay", "--matches", "1", "--frames", "30000", "--windowed", "360x780", "--no-msaa", "--seed", "3", "--data-dir", dir, "--screenshots", shots);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("Outcome: ", output, StringComparison.Ordinal);
            Assert.Contains("Home: level ", output, StringComparison.Ordinal);

            // The loop's own screens, in order (ads and tutorial taps come in between).
            string[] loop = { "home", "match", "win", "unlock", "lose" };
            string[] files = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal)
                .Where(f => loop.Contains(Path.GetFileNameWithoutExtension(f)[3..])).ToArray();
            string[] names = files.Select(f => Path.GetFileNameWithoutExtension(f)[3..]).ToArray();
            Assert.True(names.Length >= 4, string.Join(", ", names));
            Assert.Equal(new[] { "home", "match" }, names[..2]);
            Assert.Contains(names[2], new[] { "win", "unlock", "lose" });
            Assert.Equal("home", names[^1]);

            byte[]? previous = null;
            foreach (string file in files)
            {
                (int w, int h, byte[] px) = PngReader.Read(file);
                Assert.Equal((360, 780), (w, h));
                var colours = new HashSet<int>();
                for (int i = 0; i < w * h; i++)
                {
                    colours.Add((px[i * 4] >> 3) << 10 | (px[i * 4 + 1] >> 3) << 5 | (px[i * 4 + 2] >> 3));
                }
                Assert.True(colours.Count >= 200, $"{Path.GetFileName(file)}: {colours.Count} colours");
                if (previous != null)
                {
                    double diff = 0;
                    for (int i = 0; i < px.Length; i += 4)
                    {
                        diff += Math.Abs(px[i] - previous[i]) + Math.Abs(px[i + 1] - previous[i + 1]) + Math.Abs(px[i + 2] - previous[i + 2]);
                    }
                    diff /= w * h * 3.0;
                    Assert.True(diff > 8, string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(file)} differs from the screen before by only {diff:F1} a channel"));
                }
                previous = px;
            }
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

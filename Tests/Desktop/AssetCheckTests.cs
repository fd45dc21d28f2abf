/*
 * Runs the asset checker over two sets of files. The theory sends each named fixture through
 * Check, which picks the font, picture or sound check by extension, and compares the answer with
 * the expected reason. The other test walks the whole resource root with the same three checks and
 * expects no complaint.
 */
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

/// <summary>
/// Damaged pictures, sounds and fonts (Tests/Fixtures/BadInput/Assets) are caught before the native decoders
/// see them, each with the reason its warning gives; every asset the game ships passes.
/// </summary>
public class AssetCheckTests
{
    private static readonly string FIXTURES = Path.Combine(AppContext.BaseDirectory, "Fixtures", "BadInput", "Assets");

    private static string? Check(string file)
    {
        string path = Path.Combine(FIXTURES, file);
        // The extension is matched as written, and whatever is not .ttf or .png goes to the sound
        // check, so a .jpg or .otf fixture would need its own arm.
        return Path.GetExtension(file) switch
        {
            ".ttf" => AssetCheck.Font(path),
            ".png" => AssetCheck.Picture(path, 16384),
            _ => AssetCheck.Sound(path),
        };
    }

    // fixture, the reason given (null: the file is sound); each falls back to the built-in font, white or silence
    public static TheoryData<string, string?> Fixtures => new()
    {
        { "font-cut-short.ttf", "table runs past the end of the file" },
        { "font-damaged-glyphs.ttf", "\"glyf\" table is damaged" },
        { "font-garbage.ttf", "table runs past the end of the file" },
        { "picture-cut-short.png", "a chunk runs past the end of the file" },
        { "picture-damaged-data.png", "\"IDAT\" chunk is damaged" },
        { "picture-huge.png", "100000x100000 pixels, beyond" },
        { "sound-cut-short.wav", "its format chunk is cut short" },
        { "sound-bad-format.wav", "40 channels" },
        { "sound-garbage.wav", "cut short before its sound data" },
        { "sound-damaged-page.ogg", "page 3 is damaged" },
        { "sound-pages.ogg", null },
        { "no-such-file.wav", "the file is missing" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DamagedAsset_IsCaughtBeforeTheDecoder(string fixture, string? reason)
    {
        string? why = Check(fixture);
        if (reason == null)
        {
            Assert.Null(why);
        }
        else
        {
            // A fragment is enough: "40 channels" may sit inside a longer message. A null answer
            // fails here too.
            Assert.Contains(reason, why);
        }
    }

    [Fact]
    public void EveryShippedAsset_Passes()
    {
        string root = ResourceCache.DefaultRoot();
        // Collected rather than asserted one by one, so a single run names every failing file.
        var failures = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            // Lowered first, so .PNG is checked like .png; other file types give null and count as
            // passing.
            string? why = Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".ttf" or ".otf" => AssetCheck.Font(file),
                ".png" or ".jpg" => AssetCheck.Picture(file, 16384),
                ".wav" or ".ogg" or ".mp3" => AssetCheck.Sound(file),
                _ => null,
            };
            if (why != null)
            {
                failures.Add($"{file}: {why}");
            }
        }
        Assert.Empty(failures);
    }
}

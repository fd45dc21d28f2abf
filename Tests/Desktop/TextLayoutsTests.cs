using System.Runtime.InteropServices;
using Orvex.Desktop;
using Orvex.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Orvex.Tests.Desktop;

public class TextLayoutsTests
{
    [Fact]
    public void ALayoutOfADestroyedText_GoesToTheNextNewText_SoTextsComingAndGoingKeepNoneForGood()
    {
        using var t = new TestWorld();
        var layouts = new TextLayouts();
        Text Label(string name) => t.world.CreateObject(name).AddComponent<Text>();
        Text kept = Label("clock");
        TextLayout clock = layouts.Of(kept);
        Assert.Same(clock, layouts.Of(kept));

        var seen = new HashSet<TextLayout>();
        for (int i = 0; i < 20; i++)
        {
            // A character's label appears with its copy and goes with it.
            Text label = Label("label" + i);
            seen.Add(layouts.Of(label));
            t.world.Destroy(label.sceneObject);
            t.Step();
        }

        Assert.Equal(2, layouts.count);
        Assert.InRange(seen.Count, 1, 2);
        Assert.DoesNotContain(clock, seen);
        Assert.Same(clock, layouts.Of(kept));
    }

    /// <summary>
    /// The game's kinds of text (a clock ticking, a rich title wrapped over lines, a hint with a coloured word,
    /// a countdown's number in a larger size) drawn for the first time by as many texts as the renderer
    /// prepares: each takes a layout made ahead, and laying them out grows none of its buffers.
    /// </summary>
    [Fact]
    public unsafe void TextsFirstDrawnInPlay_TakePreparedLayouts_AndLayingThemOutGrowsNothing()
    {
        using var t = new TestWorld();
        var layouts = new TextLayouts();
        var texts = new List<Text>();
        for (int i = 0; i < TextLayouts.PREPARED; i++)
        {
            texts.Add(t.world.CreateObject("text" + i).AddComponent<Text>());
        }
        string[] samples =
        {
            "02:30", "02:29", "<b>Orvex Hoops</b>  new courts every week!", "Run into the <color=#FFE45C>ball</color> to grab it",
            "Starting round in", "<size=90>3</size>", "YOU\nRIVALS", "Tap and hold the <b>skill</b> button, then let go to throw it at the rivals",
        };
        // A font of the printable characters, 10 pixels to each, as raylib lays one out.
        const int count = 95;
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed(count, (nuint)sizeof(GlyphInfo));
        var recs = (Rectangle*)NativeMemory.AllocZeroed(count, (nuint)sizeof(Rectangle));
        try
        {
            for (int i = 0; i < count; i++)
            {
                glyphs[i].Value = 32 + i;
                glyphs[i].AdvanceX = 10;
                recs[i] = new Rectangle(i * 12, 0, 9, 20);
            }
            var font = new Font { BaseSize = 20, GlyphCount = count, GlyphPadding = 1, Texture = new Texture2D { Id = 7, Width = 1200, Height = 24 }, Glyphs = glyphs, Recs = recs };
            var maps = new GlyphMaps();
            maps.Of(font);
            var warm = new TextLayout();
            foreach (string s in samples)
            {
                // The runtime's first number parsing (its culture data) and compilation, once per process.
                warm.Update(maps, font, s, s.Length, 40f, 1f, 320f, wrap: true, rich: true);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < texts.Count; i++)
            {
                string s = samples[i % samples.Length];
                layouts.Of(texts[i]).Update(maps, font, s, s.Length, 40f, 1f, 320f, wrap: true, rich: true);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            TextLayout wrapped = layouts.Of(texts[7]);
            Assert.InRange(wrapped.lines.Count, 3, TextLayout.PREPARED_LINES); // the long hint wraps
            Assert.Equal(TextLayouts.PREPARED, layouts.count);
        }
        finally
        {
            NativeMemory.Free(glyphs);
            NativeMemory.Free(recs);
        }
    }
}

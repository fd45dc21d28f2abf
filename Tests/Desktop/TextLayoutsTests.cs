using Orvex.Desktop;
using Orvex.Engine;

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
}

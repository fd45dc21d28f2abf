/*
 * Loads a UI panel from the fixture content, instantiates it and checks both its layout and its
 * button wiring.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.UI;

public sealed class ClickCounter : Component
{
    public int count;

    /// <summary>
    /// The test never calls this; the count rises through the button wired in the loaded panel.
    /// </summary>
    private void Count() => count++;
}

public class UIContentTests
{
    private static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    [Fact]
    public void AScreenLoadedFromContent_IsLaidOut_AndItsWiredButtonWorks()
    {
        using var t = new TestWorld(FixtureRoot, screenWidth: 624, screenHeight: 1344);
        SceneObject template = t.world.resources.LoadTemplateRoot("UI/Panel")!;
        SceneObject panel = t.world.Instantiate(template);
        t.Step();
        RectTransform back = panel.transform.Find("Back")!.sceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(20, 1344 - 20 - 60, 100, 60), back.screenRect);
        Assert.Equal(new Vector2(40, -40), back.anchoredPosition);

        // The centre of the Back rectangle, 20 + 50 and 1264 + 30. This tap and the Escape press
        // account for the count of 2.
        UIKit.Tap(t, new Vector2(70, 1294));
        t.platform.scriptedInput.PressKey(Key.Escape);
        t.Step();
        Assert.Equal(2, panel.GetComponent<ClickCounter>()!.count);
    }
}

/*
 * Checks which UI element receives scripted pointer and key input, and what Raycast and the draw
 * list report for overlapping elements. Each test makes its own TestWorld, builds a small tree
 * through UIKit and asserts on click counters, a PointerProbe log or t.world.ui directly. Input
 * queued on the scripted platform takes effect only when a frame is stepped, so a test must call
 * Step, or UIKit.Tap which does so itself, before it reads a result.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.UI;

public class EventSystemTests
{
    // The default screen is the reference one (1248 × 2688), so canvas units are pixels and the centre is (624, 1344).
    private static readonly Vector2 CENTRE = new(624, 1344);

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AnImageOverAButton_BlocksTheClickOnlyWhenItIsARaycastTarget(bool overlayIsTarget, int expectedClicks)
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        int clicks = 0;
        UIKit.Button(canvas.transform, "button", Vector2.Zero, new Vector2(200, 100), () => clicks++);
        // Created after the button under the same parent, so it lies on top; at 400 × 400 it
        // covers the whole 200 × 100 button and the tapped centre.
        UIKit.Image(canvas.transform, "overlay", Vector2.Zero, new Vector2(400, 400), overlayIsTarget);
        UIKit.Tap(t, CENTRE);
        Assert.Equal(expectedClicks, clicks);
    }

    [Theory]
    [InlineData("inactive object")]
    [InlineData("disabled button")]
    [InlineData("not interactable")]
    [InlineData("canvas disabled")]
    public void AButtonThatCannotAct_GetsNoClick_ByPointerOrShortcut(string state)
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        int clicks = 0;
        Button b = UIKit.Button(canvas.transform, "button", Vector2.Zero, new Vector2(200, 100), () => clicks++);
        b.shortcut = Key.Escape;
        // The tap and the key press each add one click while the button is still usable. Without
        // this baseline of 2, the later check could pass on a button that had never worked.
        UIKit.Tap(t, CENTRE);
        t.platform.scriptedInput.PressKey(Key.Escape);
        t.Step();
        Assert.Equal(2, clicks);

        switch (state)
        {
            case "inactive object":
                b.sceneObject.SetActive(false);
                break;
            case "disabled button":
                b.enabled = false;
                break;
            case "not interactable":
                b.interactable = false;
                break;
            case "canvas disabled":
                canvas.enabled = false;
                break;
        }
        UIKit.Tap(t, CENTRE);
        t.platform.scriptedInput.PressKey(Key.Escape);
        t.Step();
        // The count must stay at the 2 from before the state change: a 3 would mean that either
        // the pointer or the shortcut still got through.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AGesture_SendsDownDragUpToThePressedElement_AndClicksOnlyWhenReleasedOverIt()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        Image area = UIKit.Image(canvas.transform, "area", Vector2.Zero, new Vector2(300, 300));
        PointerProbe probe = area.sceneObject.AddComponent<PointerProbe>();
        ScriptedInput input = t.platform.scriptedInput;

        input.PointerDown(CENTRE, 3);
        input.PointerMove(CENTRE + new Vector2(10, 0), 3);
        // Repeats the previous position, so it brings no drag of its own: three moves give two
        // "drag" entries, with deltas of 10 and then 500 - 10 = 490.
        input.PointerMove(CENTRE + new Vector2(10, 0), 3);
        t.Step();
        input.PointerMove(CENTRE + new Vector2(500, 0), 3);
        // The area reaches only 150 from the centre, so a release at 500 lies outside it. The
        // pressed element still gets "up", but no "click".
        input.PointerUp(CENTRE + new Vector2(500, 0), 3);
        t.Step();
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, probe.log);
        Assert.Equal(new Vector2(10, 0), probe.data[1].delta);
        Assert.Equal(new Vector2(490, 0), probe.data[2].delta);
        Assert.Equal(CENTRE, probe.data[3].pressPosition);
        Assert.All(probe.data, d => Assert.Equal(3, d.pointerId));

        // Clears the log but not probe.data, so from here on indexes into the two lists no longer
        // match; only the log is checked below.
        probe.log.Clear();
        input.PointerDown(CENTRE);
        input.PointerMove(CENTRE + new Vector2(5, 5));
        // An offset of (5, 5) is still inside the area, so the drag on the way does not cancel the
        // click, which arrives after "up".
        input.PointerUp(CENTRE + new Vector2(5, 5));
        t.Step();
        Assert.Equal(new[] { "down", "drag", "up", "click" }, probe.log);
    }

    [Fact]
    public void AHitWithoutAHandler_BubblesToTheNearestParentThatHasOne()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        int clicks = 0;
        Button b = UIKit.Button(canvas.transform, "button", Vector2.Zero, new Vector2(300, 100), () => clicks++);
        // The icon has no click handler, so a tap on it has to travel up to the button. The label
        // is a later sibling over the same spot, yet Raycast returns the icon, so the text does
        // not take the hit here.
        Image icon = UIKit.Image(b.transform, "icon", Vector2.Zero, new Vector2(50, 50));
        Text label = UIKit.Element(b.transform, "label", Vector2.Zero, new Vector2(300, 100)).sceneObject.AddComponent<Text>();
        label.text = "Play";
        UIKit.Tap(t, CENTRE);
        Assert.Equal(1, clicks);
        Assert.Same(icon, t.world.ui.Raycast(CENTRE));
    }

    [Fact]
    public void Canvases_StackBySortingOrder_NotByCreationOrder()
    {
        using var t = new TestWorld();
        Canvas top = UIKit.Canvas(t.world, sortingOrder: 10, "top");
        Canvas bottom = UIKit.Canvas(t.world, sortingOrder: 0, "bottom");
        Image upper = UIKit.Image(top.transform, "upper", Vector2.Zero, new Vector2(100, 100));
        Image lower = UIKit.Image(bottom.transform, "lower", Vector2.Zero, new Vector2(100, 100));
        Assert.Same(upper, t.world.ui.Raycast(CENTRE));
        // Drops the first canvas from 10 to -1, below the other one at 0, so the raycast result
        // flips to the lower image after the layout update.
        top.sortingOrder = -1;
        t.world.ui.UpdateLayout();
        Assert.Same(lower, t.world.ui.Raycast(CENTRE));
        var items = new List<UIDrawItem>();
        t.world.ui.CollectDrawItems(items);
        // Draw items run from back to front, the reverse of hit priority: upper, now on the canvas
        // at -1, comes first and lower is painted over it.
        Assert.Equal(new Graphic[] { upper, lower }, items.Select(i => i.graphic));
    }

    [Fact]
    public void AShortcut_ClicksOnlyTheTopmostButtonBoundToIt()
    {
        using var t = new TestWorld();
        Canvas low = UIKit.Canvas(t.world, 0, "low");
        Canvas high = UIKit.Canvas(t.world, 5, "high");
        var clicked = new List<string>();
        Button a = UIKit.Button(high.transform, "a", Vector2.Zero, new Vector2(10, 10), () => clicked.Add("a"));
        Button b = UIKit.Button(low.transform, "b", Vector2.Zero, new Vector2(10, 10), () => clicked.Add("b"));
        // Both buttons share the key. If one press reached both, the list would hold three
        // entries; the expected two are "a" from the canvas at order 5, then "b" once that canvas
        // is inactive.
        a.shortcut = b.shortcut = Key.Space;
        t.platform.scriptedInput.PressKey(Key.Space);
        t.Step();
        high.sceneObject.SetActive(false);
        t.platform.scriptedInput.PressKey(Key.Space);
        t.Step();
        Assert.Equal(new[] { "a", "b" }, clicked);
    }

    [Fact]
    public void ClippedParts_OfAMaskedElement_AreNotHit()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform viewport = UIKit.Element(canvas.transform, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.sceneObject.AddComponent<RectMask>();
        // Centred on the viewport, the image spans y 844..1844 while the mask shows only
        // 1294..1394. The point 40 above the centre (1384) is in both; the one 200 above (1544) is
        // in the image but clipped away.
        Image inside = UIKit.Image(viewport.transform, "long", Vector2.Zero, new Vector2(100, 1000));
        Assert.Same(inside, t.world.ui.Raycast(CENTRE + new Vector2(0, 40)));
        Assert.Null(t.world.ui.Raycast(CENTRE + new Vector2(0, 200)));
    }

    [Fact]
    public void TheKeyboardStickArea_ReportsItsScreenRectangle_WhileShown()
    {
        using var t = new TestWorld(screenWidth: 624, screenHeight: 1344);
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform area = UIKit.Element(canvas.transform, "area", Vector2.Zero, new Vector2(0, 800), anchor: new Vector2(0.5f, 0f));
        // Anchors across the full bottom edge make the width follow the parent, so the sizeDelta
        // width of 0 means 624 pixels. The height of 800 units becomes 400 pixels at half the
        // reference screen, and the bottom pivot makes it grow upwards from y 0.
        area.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        area.pivot = new Vector2(0.5f, 0f);
        area.anchoredPosition = Vector2.Zero;
        area.sceneObject.AddComponent<KeyboardStickArea>();
        t.Step();
        Assert.True(t.world.ui.TryGetKeyboardStickRect(out Rect r));
        Assert.Equal(new Rect(0, 0, 624, 400), r);
        area.sceneObject.SetActive(false);
        // No frame is stepped after the deactivation: the query itself must stop reporting a
        // hidden area.
        Assert.False(t.world.ui.TryGetKeyboardStickRect(out _));
    }
}

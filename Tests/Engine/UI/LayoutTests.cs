/*
 * Checks the numbers the UI layout produces: canvas scale, anchored positions, group and scroll
 * arithmetic, and the resolved values of draw items. Each test builds a tree with UIKit in its own
 * TestWorld, runs layout through UpdateLayout, Step or a query, and compares the result with
 * hand-computed values. Sizes and anchored positions are in canvas units, while transform
 * positions and screen rectangles are in pixels, so on a 624 × 1344 screen the expected pixel
 * values are half the units.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1248, 2688, 1f)]
    [InlineData(624, 1344, 0.5f)]
    [InlineData(1080, 2340, 2340f / 2688f)]
    [InlineData(2000, 2688, 1f)]
    public void TheCanvas_ScalesWithTheScreenHeight_AndWorldPositionsArePixels(int width, int height, float scale)
    {
        // The scale is height / 2688 and the width plays no part, which is why 2000 × 2688 still
        // gives 1. At 624 × 1344 the scale is 0.5, so the element's centre lies 25 pixels in from
        // the top right corner, at (599, 1319), and its rectangle is (574, 1294, 50, 50).
        using var t = new TestWorld(screenWidth: width, screenHeight: height);
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform corner = UIKit.Element(canvas.transform, "corner", new Vector2(-50, -50), new Vector2(100, 100), anchor: Vector2.One);
        t.world.ui.UpdateLayout();
        Assert.Equal(scale, canvas.scaleFactor, 5);
        Assert.Equal(width - 50 * scale, corner.transform.position.X, 2);
        Assert.Equal(height - 50 * scale, corner.transform.position.Y, 2);
        Assert.Equal(Round(new Rect(width - 100 * scale, height - 100 * scale, 100 * scale, 100 * scale)), Round(corner.screenRect));
    }

    /// <summary>
    /// Rectangles are compared without a tolerance, and a scale such as 2340 / 2688 leaves float
    /// noise, so both sides are rounded to two decimals first.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));

    [Fact]
    public void AnElementMovedByCode_KeepsThatPlace_AndFollowsItsAnchorsAfterwards()
    {
        using var t = new TestWorld(screenWidth: 624, screenHeight: 1344);
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform handle = UIKit.Element(canvas.transform, "handle", Vector2.Zero, new Vector2(50, 50), anchor: Vector2.Zero);
        // Written in pixels, this must be turned back into an offset from the anchor or the next
        // layout would undo it: 300 / 0.5 = 600 and 200 / 0.5 = 400.
        handle.transform.position = new Vector3(300, 200, 0);
        t.Step();
        Assert.Equal(new Vector3(300, 200, 0), handle.transform.position);
        Assert.Equal(new Vector2(600, 400), handle.anchoredPosition);

        RectTransform other = UIKit.Element(canvas.transform, "other", Vector2.Zero, new Vector2(10, 10), anchor: Vector2.One);
        // Anchored to the canvas's top right corner, the element sits at pixel (624, 1344). With
        // keepWorld it must stay there, although its anchors now refer to the small handle instead
        // of the canvas.
        other.transform.SetParent(handle.transform, keepWorld: true);
        t.Step();
        Assert.Equal(new Vector3(624, 1344, 0), other.transform.position);

        // Doubling the screen takes the scale from 0.5 to 1, so the stored offset of (600, 400)
        // units now lands on pixel (600, 400), not on the 300, 200 set earlier.
        t.platform.screenWidth = 1248;
        t.platform.screenHeight = 2688;
        t.Step();
        Assert.Equal(new Vector3(600, 400, 0), handle.transform.position);
    }

    [Fact]
    public void AVerticalGroup_StacksChildrenFromTheTopWithPaddingAndSpacing()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform list = UIKit.Element(canvas.transform, "list", Vector2.Zero, new Vector2(400, 1000));
        VerticalLayoutGroup group = list.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 20;
        group.padding.top = 10;
        group.padding.left = 5;
        // The position of 999 is there to be overruled: the group places the child itself and only
        // the child's size counts.
        RectTransform a = UIKit.Element(list.transform, "a", new Vector2(999, 999), new Vector2(100, 50));
        RectTransform hidden = UIKit.Element(list.transform, "hidden", Vector2.Zero, new Vector2(100, 500));
        // An inactive child takes up neither its 500 units nor a spacing, so b follows a after a
        // single gap of 20.
        hidden.sceneObject.SetActive(false);
        RectTransform b = UIKit.Element(list.transform, "b", Vector2.Zero, new Vector2(200, 80));
        t.world.ui.UpdateLayout();

        // The list spans y 844..1844 and x 424..824 on the screen.
        Assert.Equal(new Rect(429, 1844 - 10 - 50, 100, 50), a.screenRect);
        Assert.Equal(new Rect(429, 1844 - 10 - 50 - 20 - 80, 200, 80), b.screenRect);
    }

    [Fact]
    public void AHorizontalGroup_CentresAndExpandsChildrenItControls()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform row = UIKit.Element(canvas.transform, "row", Vector2.Zero, new Vector2(600, 100));
        HorizontalLayoutGroup group = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        group.childAlignment = TextAnchor.MiddleCenter;
        var pips = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            pips[i] = UIKit.Element(row.transform, "pip" + i, Vector2.Zero, new Vector2(50, 50));
        }
        t.world.ui.UpdateLayout();
        // 3 × 50 + 2 × 10 = 170 wide, centred in 600 starting at x 324.
        Assert.Equal(new[] { 324 + 215f, 324 + 275f, 324 + 335f }, pips.Select(p => p.screenRect.x));
        // The row is 100 high around y 1344, so it starts at 1294; a pip of 50 centred in it
        // starts 25 higher, at 1319.
        Assert.All(pips, p => Assert.Equal(1344 - 25f, p.screenRect.y));

        // With width control and forced expansion the pips no longer keep their 50: the 600 less
        // two gaps of 10 is shared by three, about 193.33 each.
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        t.world.ui.UpdateLayout();
        Assert.All(pips, p => Assert.Equal((600 - 20) / 3f, p.screenRect.width, 3));
    }

    [Fact]
    public void AScrollView_MapsItsNormalizedPosition_ToTheContentOffset()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform view = UIKit.Element(canvas.transform, "view", Vector2.Zero, new Vector2(200, 300));
        ScrollRect scroll = view.sceneObject.AddComponent<ScrollRect>();
        RectTransform content = UIKit.Element(view.transform, "content", Vector2.Zero, new Vector2(200, 0), anchor: new Vector2(0.5f, 1f));
        // With pivot and anchor both at the top, an anchored Y of 0 shows the start of the
        // content, and a positive Y moves it up to reveal later rows.
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        VerticalLayoutGroup group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        // The content is created with height 0; the fitter takes the group's preferred height, 10
        // × 90 + 9 × 10 = 990.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 10; i++)
        {
            UIKit.Element(content.transform, "row" + i, Vector2.Zero, new Vector2(200, 90));
        }
        scroll.content = content;
        t.world.ui.UpdateLayout();

        Assert.Equal(990f, content.rect.height);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        // 1 is the top and 0 the bottom. At 0 the content is moved up by what does not fit the
        // view, 990 - 300 = 690.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(690f, content.anchoredPosition.Y, 3);
        // The content is already at its end, so even a drag of 10000 must not carry the normalized
        // position past 0.
        scroll.OnDrag(new PointerData(default, new Vector2(0, 10000), default, 0));
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void TheDrawWalk_ResolvesFillTextAndTint_InHierarchyOrder()
    {
        using var t = new TestWorld(screenWidth: 624, screenHeight: 1344);
        Canvas canvas = UIKit.Canvas(t.world);
        Image back = UIKit.Image(canvas.transform, "back", Vector2.Zero, new Vector2(200, 200));
        back.imageType = ImageType.Filled;
        back.fillAmount = 0.5f;
        back.fillMethod = FillMethod.Radial360;
        Button b = back.sceneObject.AddComponent<Button>();
        // The button shares the image's object, so being non-interactable shows up as
        // disabledColor on the image's draw item.
        b.interactable = false;
        Text label = UIKit.Element(back.transform, "label", Vector2.Zero, new Vector2(200, 50)).sceneObject.AddComponent<Text>();
        label.text = "01:30";
        label.fontSize = 40;
        label.color = Color.red;
        // A disabled graphic yields no draw item, which is why two items are expected from three
        // graphics.
        UIKit.Image(canvas.transform, "off", Vector2.Zero, new Vector2(10, 10)).enabled = false;
        label.transform.localRotation = MathX.Euler(0, 0, 90);

        var items = new List<UIDrawItem>();
        t.world.ui.CollectDrawItems(items);
        Assert.Equal(2, items.Count);
        Assert.Equal(UIDrawKind.Image, items[0].kind);
        Assert.Equal(0.5f, items[0].fillAmount);
        // At scale 0.5 the 200 × 200 image is 100 × 100 pixels, centred on (312, 672).
        Assert.Equal(new Rect(262, 622, 100, 100), items[0].screenRect);
        Assert.Equal(b.disabledColor, items[0].color);
        Assert.Equal(UIDrawKind.Text, items[1].kind);
        Assert.Equal(("01:30", 5, 20f), (items[1].text, items[1].textLength, items[1].fontSize));
        Assert.Equal(90f, items[1].rotation, 3);
        // The size is the unrotated one, 200 × 50 units at half scale, and the turn of 90 degrees
        // is carried separately in rotation.
        Assert.Equal(new Vector2(100, 25), items[1].size);
    }
}

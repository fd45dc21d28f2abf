/*
 * Checks HUD widgets (timer, score row, skill button, event button) and the scroll offset helper,
 * each case in its own TestWorld. Most widgets are made from templates by Spawn, fed through their
 * own methods and read back through the Text, Image and Button they drive. Time moves only when a
 * test steps the world, so tweens and cooldowns can be compared with known frame lengths.
 * CountingSkill and GatedEvent override one hook each to make it observable.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Engine.UI;

namespace Orvex.Tests.Game.UI;

/// <summary>A skill that counts its uses.</summary>
public sealed class CountingSkill : ASkill
{
    /// <summary>
    /// Rises only when a use gets past the cooldown; a refused Use never reaches OnUse.
    /// </summary>
    public int uses;

    protected override void OnUse(Character user) => uses++;
}

/// <summary>A BEvent that lets a click through only when allowed.</summary>
public sealed class GatedEvent : BEvent
{
    public bool allow;

    /// <summary>
    /// The event is raised by the base method, so skipping that call is what holds the click back.
    /// </summary>
    protected override void OnClick()
    {
        if (allow)
        {
            base.OnClick();
        }
    }
}

public class HudWidgetTests
{
    /// <summary>
    /// T has to sit on the template's root. The ! marks check nothing, so a missing template or
    /// component shows up as a null failure here or in the caller.
    /// </summary>
    private static T Spawn<T>(TestWorld t, string template, Transform parent) where T : class =>
        t.world.Instantiate(t.world.resources.LoadTemplateRoot(template)!, parent).GetComponent<T>()!;

    /// <summary>
    /// Plain truncation would fail 59.9996, and rounding halves up would fail 0.5. Hours are
    /// dropped: 3661 s is 1 h 1 min 1 s and reads 01:01.
    /// </summary>
    [Theory]
    [InlineData(90.5f, "01:30")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(0.5f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(3599.4f, "59:59")]
    [InlineData(3661f, "01:01")]
    public void TheTimer_ShowsMinutesAndSeconds(float time, string expected)
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        TimerUI timer = Spawn<TimerUI>(t, "UI/Timer", canvas.transform);
        // Another time is shown first, so the expected text cannot simply be what the template
        // already held; for 0 the label passes through 00:07.
        timer.UpdateTimer(time + 7f);
        timer.UpdateTimer(time);
        Assert.Equal(expected, timer.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AScoreRow_GetsOneDimMarkerPerGoal_AndLightsThemInTurn()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        ScoreUI row = Spawn<ScoreUI>(t, "UI/ScoreRow", canvas.transform);
        row.Setup(3);
        Image[] markers = row.GetComponentsInChildren<Image>().ToArray();
        Assert.Equal(3, markers.Length);
        Assert.All(markers, m => Assert.Equal(0.35f, m.color.a, 2));
        // The screen rectangles mean nothing until layout has run. The check after it wants a real
        // gap between neighbours, not just an order.
        t.world.ui.UpdateLayout();
        Assert.True(markers[1].rectTransform.screenRect.x > markers[0].rectTransform.screenRect.xMax);

        row.Score();
        // Three frames of 0.05 s land 0.15 s into the swell; the 0.3 s after that must bring the
        // marker back to exactly its normal size at full alpha.
        t.Step(3, 0.05f);
        Assert.True(markers[0].transform.localScale.X > 1.05f, "the marker swells");
        t.StepSeconds(0.3f, 0.05f);
        Assert.Equal(1f, markers[0].color.a, 4);
        Assert.Equal(Vector3.One, markers[0].transform.localScale);
        Assert.Equal(0.35f, markers[1].color.a, 2);

        // With the score above this makes four for three markers, so the last one has no marker to
        // light and must be harmless.
        row.Score();
        row.Score();
        row.Score();
        t.StepSeconds(0.3f, 0.05f);
        Assert.All(markers, m => Assert.Equal(1f, m.color.a, 4));
    }

    [Fact]
    public void AScoreRowSetUpWithZero_HasNoMarkers_AndScoringDoesNothing()
    {
        using var t = new TestWorld();
        ScoreUI row = Spawn<ScoreUI>(t, "UI/ScoreRow", UIKit.Canvas(t.world).transform);
        row.Setup(0);
        row.Score();
        Assert.Empty(row.GetComponentsInChildren<PointUI>());
    }

    [Fact]
    public void TheSkillButton_FollowsTheSkillsCooldown()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        BSkill button = Spawn<BSkill>(t, "UI/SkillButton", canvas.transform);
        Image overlay = button.transform.Find("Cooldown")!.sceneObject.GetComponent<Image>()!;
        Button control = button.GetComponent<Button>()!;
        CountingSkill skill = t.world.CreateObject("skin").AddComponent<CountingSkill>();
        skill.cooldown = 2f;
        skill.icon = new Sprite { name = "dash" };
        Character user = t.world.CreateObject("user").AddComponent<Character>();
        // The test supplies what a press does; the widget's part is to mirror the skill's cooldown
        // in the overlay and in whether it can be pressed.
        button.AddListener(() => skill.Use(user));
        button.Setup(skill);
        Assert.Same(skill.icon, button.transform.Find("Icon")!.sceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal(0f, overlay.fillAmount);
        Assert.True(control.interactable);

        // Space is the button's shortcut.
        t.platform.scriptedInput.PressKey(Key.Space);
        t.Step(1, 0.1f);
        Assert.Equal(1, skill.uses);
        Assert.False(control.interactable);
        Assert.True(overlay.fillAmount is > 0.9f and <= 1f);

        // The tap lands on a button that is not interactable, and the direct Use is refused by the
        // skill itself, so both guards are covered.
        UIKit.Tap(t, new Vector2(624, 1344));
        skill.Use(user);
        Assert.Equal(1, skill.uses);

        // The fill is the time left over the whole cooldown: about 0.883 s of 2 s remains, giving
        // roughly 0.442.
        t.StepSeconds(1f, 0.1f);
        // Used in the 0.1 s frame of the key press, then 1/60 s (the tap) and 1 s passed.
        Assert.Equal((2f - 0.1f - 1f / 60f - 1f) / 2f, overlay.fillAmount, 3);
        t.StepSeconds(1f, 0.1f);
        Assert.Equal(0f, overlay.fillAmount);
        Assert.True(control.interactable);
        UIKit.Tap(t, new Vector2(624, 1344));
        Assert.Equal(2, skill.uses);
    }

    [Fact]
    public void AnEventButton_RaisesItsOwnEvent_UnlessTheSubclassHoldsItBack()
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        Button b = UIKit.Button(canvas.transform, "b", Vector2.Zero, new Vector2(100, 100));
        SceneObject holder = t.world.CreateObject("holder");
        // Kept inactive until the button is assigned, so the component already has it when it is
        // switched on.
        holder.SetActive(false);
        GatedEvent e = holder.AddComponent<GatedEvent>();
        e.button = b;
        holder.SetActive(true);
        int heard = 0;
        // Held in a variable so that the same delegate can be removed again later.
        Action listener = () => heard++;
        e.AddListener(listener);

        UIKit.Tap(t, new Vector2(624, 1344));
        e.allow = true;
        UIKit.Tap(t, new Vector2(624, 1344));
        e.RemoveListener(listener);
        UIKit.Tap(t, new Vector2(624, 1344));
        // Of three taps only the second counts: the first is held back by the gate, and the third
        // comes after the listener is removed.
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Each item takes 80 plus 10 of spacing, so element 2 starts at 180. Element 5 lies beyond the
    /// three items and stops at their total, 270.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 2 * (80f + 10f))]
    [InlineData(5, 3 * 90f)]
    public void ScrollHelper_SumsTheSizesBeforeAnElement(int element, float expected)
    {
        using var t = new TestWorld();
        Canvas canvas = UIKit.Canvas(t.world);
        RectTransform view = UIKit.Element(canvas.transform, "view", Vector2.Zero, new Vector2(300, 300));
        ScrollRect scroll = view.sceneObject.AddComponent<ScrollRect>();
        RectTransform content = UIKit.Element(view.transform, "content", Vector2.Zero, new Vector2(300, 300));
        scroll.content = content;
        VerticalLayoutGroup column = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10f;
        // This row has no children and lends only its spacing; the item sizes come from the
        // scroll's content.
        HorizontalLayoutGroup row = t.world.CreateObject("row").AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10f;
        for (int i = 0; i < 3; i++)
        {
            UIKit.Element(content.transform, "item" + i, Vector2.Zero, new Vector2(120, 80));
        }
        Assert.Equal(expected, ScrollHelper.VerticalScrollTo(scroll, column, 1f, element), 3);
        // Dividing by 90 turns the expected height back into a number of items, each 120 + 10
        // wide: 180 becomes 2 items, or 260.
        Assert.Equal(expected / 90f * 130f, ScrollHelper.HorizontalScrollTo(scroll, row, 0f, element), 3);
    }
}

/*
 * Checks that a rewarded button runs its listeners only when the ad is watched long enough, and
 * that a press with no ad ready allocates nothing. A template button is instantiated in an ads rig
 * and pressed; stepping time and closing the ad then plays out each outcome.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.Services;

public class BRewardedTests
{
    [Theory]
    [InlineData("closed early", 0)]
    [InlineData("no ad ready", 0)]
    [InlineData("watched", 1)]
    public void Press_RunsItsListenersOnlyForAnEarnedReward(string how, int expected)
    {
        using var r = new AdsRig();
        SceneObject o = r.world.CreateObject("Unlock");
        var template = new SceneObject("BUnlock");
        Button templateButton = template.AddComponent<Button>();
        template.AddComponent<BRewarded>().button = templateButton;
        BRewarded b = r.world.Instantiate(template.GetComponent<BRewarded>()!, o.transform);
        int heard = 0;
        b.AddListener(() => heard++);
        if (how == "no ad ready")
        {
            // Showing and closing the loaded ad directly uses it up, so the press below finds none
            // ready.
            r.m.ShowRewardedAd("r");
            r.t.Step();
            r.m.CloseAd();
            r.t.Step();
        }

        b.button!.Press();
        if (how != "no ad ready")
        {
            // 5.5 seconds earns the reward, 1 second does not.
            r.t.StepSeconds(how == "watched" ? 5.5f : 1f);
            r.m.CloseAd();
            r.t.Step();
        }
        Assert.Equal(expected, heard);

        // Another press with no ad ready, answered at once through the callback made with the button.
        r.m.ShowRewardedAd("r");
        r.t.Step();
        r.m.CloseAd();
        r.t.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.button!.onClick.Invoke();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The count is still the expected one, so the unanswered press added nothing.
        Assert.Equal((expected, 0L), (heard, bytes));
    }
}

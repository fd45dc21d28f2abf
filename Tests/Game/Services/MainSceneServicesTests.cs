/*
 * Runs the services with the game's own scene, configuration asset and services template instead
 * of an empty configuration. The first test loads the main scene; the others load the asset, hand
 * it to a ServicesWorld and add the template. All of them step time before asserting, because the
 * ads and the banner need some frames to become ready.
 */
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class MainSceneServicesTests
{
    [Fact]
    public void MainScene_StartsTheServices_WithMusicBannerAndAdsLoaded_AndNoComplaint()
    {
        using var t = new TestWorld();
        ServiceTime.Override(() => ServicesWorld.START);
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        t.StepSeconds(2f);

        OVManager hub = OVManager.instance;
        Assert.NotNull(hub.sound);
        Assert.True(hub.sound!.musicSource!.isPlaying);
        Assert.Equal("Groove", t.platform.headlessAudio.Sounding().Single().clipName);
        AdMediation m = hub.mediation!;
        Assert.True(m.isInitialized);
        Assert.Equal("house-banner", m.bannerShown);
        Assert.True(m.IsInterstitialReady("house-interstitial") && m.IsRewardedAdReady("house-rewarded"));
        Assert.False(hub.ads!.IsInterstitialOrRewardedVisible());
        Assert.False(hub.noInternet!.isShown);
        Assert.False(hub.settings!.sceneObject.activeSelf);
        Assert.Empty(t.platform.Messages(LogLevel.Error));
        Assert.Empty(t.platform.Messages(LogLevel.Warning));

        // Collecting the draw items proves that the banner's text reaches the screen, not just
        // that the mediation reports it as shown.
        var items = new List<UIDrawItem>();
        t.world.ui.CollectDrawItems(items);
        Assert.Contains(items, i => i.text == "<b>Orvex Hoops</b>  new courts every week!");
    }
}

public class ServicesSteadyStateTests
{
    [Fact]
    public void RunningServices_AllocateNothingPerFrame()
    {
        var config = new ResourceCache(ResourceCache.DefaultRoot()).Load<OVConfig>(OVConfig.RESOURCE_PATH)!;
        using var s = new ServicesWorld(config);
        s.AddServicesTemplate();
        // These frames let start-up work finish, so the measured ones below are the steady state.
        s.t.Step(400);
        // Guards the measurement: without a banner on screen, the 100 frames would cover less than
        // they claim.
        Assert.NotNull(s.hub.mediation!.bannerShown);
        Allocations.AssertNone(() => s.t.Step(100));
    }
}

public class HouseAdViewTests
{
    [Fact]
    public void RewardedHouseAd_IsDrawnWithItsCountdown_AndATapOnCloseEndsItWithoutReward()
    {
        var config = new ResourceCache(ResourceCache.DefaultRoot()).Load<OVConfig>(OVConfig.RESOURCE_PATH)!;
        using var s = new ServicesWorld(config);
        SceneObject services = s.AddServicesTemplate();
        s.t.StepSeconds(2f);
        var answers = new List<bool>();
        Assert.True(s.hub.ads!.ShowRewarded(answers.Add));
        s.t.StepSeconds(1.5f);

        HouseAdView view = services.GetComponentInChildren<HouseAdView>()!;
        Assert.True(view.root!.activeSelf);
        Assert.Equal("Watch to the end for your reward", view.tTitle!.text);
        Assert.Equal("Reward in 14", view.tCountdown!.text);
        // Game time stands still while the ad is up and must be running again after it closes, as
        // the last assertion checks.
        Assert.Equal(0f, s.world.clock.timeScale);

        Rect close = view.bClose!.GetComponent<RectTransform>()!.screenRect;
        // The tap goes through scripted input at the button's centre, so layout and hit testing
        // are covered too, unlike a direct Press.
        s.platform.scriptedInput.PointerDown(close.center);
        s.platform.scriptedInput.PointerUp(close.center);
        s.t.Step(2);
        Assert.False(view.root.activeSelf);
        // Comparing the whole list checks both that the answer is false and that it came only
        // once.
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(1f, s.world.clock.timeScale);
    }
}

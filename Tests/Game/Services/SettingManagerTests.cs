/*
 * Drives the settings panel through its buttons and checks its labels, tints and visibility along
 * with the data behind them. Config builds a configuration in code that borrows the key, privacy
 * address and languages from the real asset. Open adds the services template, shows the panel and
 * steps one frame before a test touches it. After a change made directly in the data, a test calls
 * UpdateIHM itself; button presses are checked without that call.
 */
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.Services;

public class SettingManagerTests
{
    /// <summary>
    /// One flag switches sound effects, music and vibration together. Languages are the first ones
    /// of the asset, at most as many as asked for, and leaving out the samples means no test is
    /// running.
    /// </summary>
    private static OVConfig Config(bool flags = true, int languages = 2, params string[] samples)
    {
        OVConfig asset = new ResourceCache(ResourceCache.DefaultRoot()).Load<OVConfig>(OVConfig.RESOURCE_PATH)!;
        var c = new OVConfig
        {
            SoundEffect = flags,
            SoundMusic = flags,
            Vibration = flags,
            appVersion = "2.3.4",
            sdkKey = asset.sdkKey,
            AndroidInterstitial = "i",
            dataPrivacyUrl = asset.dataPrivacyUrl,
        };
        c.languages.AddRange(asset.languages.Take(languages));
        c.abSamples.AddRange(samples);
        return c;
    }

    private static SettingManager Open(ServicesWorld s)
    {
        s.AddServicesTemplate();
        // The panel comes with the template, so the hub's reference is read only after the
        // template is added.
        SettingManager settings = s.hub.settings!;
        Assert.False(settings.sceneObject.activeSelf);
        settings.Show();
        s.t.Step();
        return settings;
    }

    [Theory]
    [InlineData(new string[0], "v2.3.4  sdk1.34.0")]
    [InlineData(new[] { "B" }, "v2.3.4  sdk1.34.0 (B)")]
    public void VersionLine_ShowsBothVersions_AndTheSampleWhenThereIsOne(string[] samples, string expected)
    {
        using var s = new ServicesWorld(Config(samples: samples));
        Assert.Equal(expected, Open(s).tVersion!.text);
    }

    /// <summary>
    /// Two presses 0.2 seconds apart count as a double tap and 0.5 seconds apart do not, so the
    /// limit lies somewhere between.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void VersionLine_DoubleTap_OpensTheMediationDebugger(float gap, bool opens)
    {
        using var s = new ServicesWorld(Config());
        SettingManager settings = Open(s);
        settings.bVersion!.Press();
        s.t.StepSeconds(gap);
        settings.bVersion.Press();
        s.t.Step();
        Assert.Equal(opens, s.hub.mediation!.debuggerVisible);
        // The canvas in the template must follow the mediation's own flag, in the closed case as
        // well.
        Assert.Equal(opens, s.world.rootObjects.Single(o => o.name == "Services").transform.FindDeep("DebuggerCanvas")!.sceneObject.activeSelf);
    }

    [Fact]
    public void Toggles_FlipTheSettings_AndAreTintedOnAndOff()
    {
        using var s = new ServicesWorld(Config());
        SettingManager settings = Open(s);
        // This changes the setting behind the panel's back, so the tint is stale until UpdateIHM
        // runs.
        s.data.SetVibration(false);
        settings.UpdateIHM();
        Image vibration = settings.bVibration!.GetComponent<Image>()!;
        Assert.Equal(SettingManager.COLOR_OFF, vibration.color);

        settings.bSoundEffect!.Press();
        settings.bVibration.Press();
        Assert.False(s.data.GetSoundEffect());
        Assert.True(s.data.GetVibration());
        Assert.Equal(SettingManager.COLOR_OFF, settings.bSoundEffect.GetComponent<Image>()!.color);
        Assert.Equal(SettingManager.COLOR_ON, vibration.color);
        // The sound effect press happened while vibration was still off, so the one recorded pulse
        // belongs to the press that turned it on.
        Assert.Single(s.platform.headlessSystem.vibrations);

        AudioSource music = s.hub.sound!.musicSource!;
        Assert.True(music.isPlaying);
        settings.bSoundMusic!.Press();
        // Switching music off pauses the source, and switching it on makes the same source play
        // again.
        Assert.True(music.isPaused);
        settings.bSoundMusic.Press();
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void LanguageButton_CyclesTheFlag_AndHidesWithASingleLanguage()
    {
        using (var s = new ServicesWorld(Config()))
        {
            SettingManager settings = Open(s);
            Image flag = settings.bLang!.GetComponent<Image>()!;
            Assert.True(settings.bLang.sceneObject.activeSelf);
            Assert.Equal("EN", flag.sprite!.name);
            settings.bLang.Press();
            Assert.Equal(("FR", "FR"), (flag.sprite!.name, s.data.GetLanguage()));
        }
        // With one language there is nothing to cycle through, so the button is hidden.
        using var single = new ServicesWorld(Config(languages: 1));
        Assert.False(Open(single).bLang!.sceneObject.activeSelf);
    }

    [Fact]
    public void FacilitiesMissingFromTheBuild_HideTheirToggles_AndAnEmptyRow()
    {
        using var s = new ServicesWorld(Config(flags: false, languages: 1));
        SettingManager settings = Open(s);
        Image vibration = settings.bVibration!.GetComponent<Image>()!;
        // Red is a marker that is neither the on nor the off tint. If it survives the update, the
        // toggle of a missing facility was skipped and not repainted.
        vibration.color = Color.red;
        settings.UpdateIHM();
        Assert.Equal(Color.red, vibration.color);
        Assert.False(settings.bVibration.sceneObject.activeSelf);
        // With every toggle and the language button hidden, the row that holds them goes too.
        Assert.False(settings.panelBts!.activeSelf);

        // One language but working facilities: the row must stay, since its toggles are still
        // there.
        using var some = new ServicesWorld(Config(languages: 1));
        Assert.True(Open(some).panelBts!.activeSelf);
    }

    /// <summary>
    /// Both buttons are pressed in one run: the privacy button opens the consent screen held by the
    /// hub, and after that is confirmed the close button deactivates the panel, the same state Open
    /// checks before showing it.
    /// </summary>
    [Fact]
    public void CloseAndPrivacyButtons_CloseThePanel_AndOpenTheConsentScreen()
    {
        using var s = new ServicesWorld(Config());
        SettingManager settings = Open(s);
        s.t.StepSeconds(1f);
        settings.bDataPrivacy!.Press();
        Assert.True(s.hub.consent!.isShown);
        s.hub.consent.Confirm();
        settings.bClose!.Press();
        Assert.False(settings.sceneObject.activeSelf);
    }
}

using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex.Tests.Game.UI;

/// <summary>The game's own main scene in a fresh world, on a second launch unless told otherwise, driven by taps.</summary>
internal sealed class MainGame : IDisposable
{
    private const int FINGER = 3;

    public MainGame(string? dataDirectory = null, bool firstLaunch = false, Action<KeyValueStore>? before = null)
    {
        t = new TestWorld(ResourceCache.DefaultRoot(), dataDirectory: dataDirectory);
        if (!firstLaunch)
        {
            t.platform.store.SetInt(OVManager.LAUNCH_COUNT_KEY, Math.Max(1, t.platform.store.GetInt(OVManager.LAUNCH_COUNT_KEY, 0)));
            // Past the tutorials: they hide and lock parts of the HUD these tests drive.
            t.platform.store.SetInt("TUTORIAL_CURRENT_STEP_ID1", Math.Max(4, t.platform.store.GetInt("TUTORIAL_CURRENT_STEP_ID1", 0)));
        }
        before?.Invoke(t.platform.store);
        t.world.resources.LoadScene(t.world, "Scenes/Main");
        t.Step();
    }

    public TestWorld t { get; }

    public Orvex.Game game => OVBehaviour.game;

    public MenuHome home => game.menuHome!;

    public SkinManager skins => SkinManager.Instance;

    public MenuSkinUnlock unlock => game.menuWin!.menuSkinUnlock!;

    /// <summary>A finger's tap at the button's centre: down one frame, up the next.</summary>
    public void Tap(Button b)
    {
        t.world.ui.UpdateLayout(); // as drawn: a panel opened this frame is laid out before anyone sees it
        Vector2 at = b.GetComponent<RectTransform>()!.screenRect.center;
        t.platform.scriptedInput.PointerDown(at, FINGER);
        t.Step();
        t.platform.scriptedInput.PointerUp(at, FINGER);
        t.Step();
    }

    public void Key(Key key)
    {
        t.platform.scriptedInput.PressKey(key);
        t.Step();
    }

    /// <summary>The copies of skins standing on the home stage (destroyed ones are gone at the end of their frame).</summary>
    public Skin[] StageSkins() => home.characterPosition!.sceneObject.GetComponentsInChildren<Skin>(includeInactive: true).ToArray();

    public T Named<T>(Component under, string name) where T : Component =>
        under.sceneObject.GetComponentsInChildren<T>(includeInactive: true).First(c => c.sceneObject.name == name);

    /// <summary>From home to a running match by the play button.</summary>
    public void Play()
    {
        Tap(home.bPlay!);
        Assert.Equal(Orvex.Game.States.Playing, game.state);
    }

    /// <summary>Quits this run (which saves) and starts the next one on the same data folder.</summary>
    public MainGame Restart()
    {
        t.world.Quit();
        _restarted = true;
        return new MainGame(t.platform.dataDirectory);
    }

    private bool _restarted;

    public void Dispose()
    {
        if (_restarted)
        {
            return; // the next run owns the data folder now
        }
        t.world.Quit();
        t.Dispose();
    }
}

[Collection(SimulationCollection.NAME)]
public class MenuTests
{
    [Fact]
    public void Carousel_TwoPressesWithinThePopIn_OnlyTheNewestCopyPopsIn_0_35sAfterTheLastPress()
    {
        using var g = new MainGame();
        g.t.StepSeconds(0.5f);
        Skin first = g.home.currentSkin!;
        Assert.Equal(Vector3.One, first.transform.localScale);

        g.Tap(g.home.bArrowRight!);
        Skin second = g.home.currentSkin!;
        Assert.Equal(Vector3.Zero, second.transform.localScale);
        g.t.StepSeconds(0.15f);
        g.Tap(g.home.bArrowLeft!);
        Skin third = g.home.currentSkin!;
        // Back to the first skin: its copy, kept hidden meanwhile, pops in again; the second stays hidden unpopped.
        Assert.Same(first, third);
        Assert.False(second.sceneObject.activeSelf);
        Assert.Equal(Vector3.Zero, second.transform.localScale);

        g.t.StepSeconds(0.25f);
        Assert.Equal(Vector3.Zero, third.transform.localScale);
        g.t.StepSeconds(0.15f);
        Assert.Equal(Vector3.One, third.transform.localScale);
        Assert.Single(g.StageSkins(), s => s.sceneObject.activeSelf);
        Assert.Equal(g.skins.skins[0].Name, third.Name);
        Assert.Equal(Vector3.Zero, second.transform.localScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Carousel_StepsThroughEverySkinAndWraps_WithOneSkinBothArrowsStayOnIt(bool oneSkin)
    {
        using var g = new MainGame();
        if (oneSkin)
        {
            g.skins.skins = new[] { g.skins.skins[0] };
        }
        Skin[] catalogue = g.skins.skins;
        var seen = new List<string>();
        for (int i = 0; i < catalogue.Length; i++)
        {
            g.Tap(g.home.bArrowRight!);
            seen.Add(g.home.tSkinName!.text);
        }
        // Right steps forward through the catalogue and wraps back to the first.
        Assert.Equal(catalogue.Skip(1).Select(s => s.Name).Append(catalogue[0].Name), seen);
        Assert.Equal(0, g.home.current);
        g.Tap(g.home.bArrowLeft!);
        Assert.Equal(catalogue.Length - 1, g.home.current);
        Assert.Equal(catalogue[^1].Name, g.home.tSkinName!.text);
        g.t.StepSeconds(0.4f);
        // One copy per skin shown, and only the current one on show.
        Assert.Equal(catalogue.Length, g.StageSkins().Length);
        Assert.Equal(catalogue[^1].Name, Assert.Single(g.StageSkins(), s => s.sceneObject.activeSelf).Name);
    }

    [Fact]
    public void LockedSkin_IsShownButCannotPlay_AnUnlockedOneIsSelectedByPlay()
    {
        using var g = new MainGame();
        Skin locked = g.skins.skins[1];
        Assert.True(g.skins.IsSkinLocked(locked));
        g.Tap(g.home.bArrowRight!);
        Assert.Equal(locked.Name, g.home.tSkinName!.text);
        Assert.False(g.home.bPlay!.interactable);
        Assert.True(g.Named<Component>(g.home, "Lock").sceneObject.activeInHierarchy);
        g.Tap(g.home.bPlay);
        g.Key(Key.Enter);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);

        // Unlocked, the same skin plays and becomes the selection, though another was selected before.
        g.skins.UnlockSkin(locked);
        g.Tap(g.home.bArrowLeft!);
        g.Tap(g.home.bArrowRight!);
        Assert.True(g.home.bPlay.interactable);
        Assert.False(g.Named<Component>(g.home, "Lock").sceneObject.activeInHierarchy);
        Assert.Equal(g.skins.skins[0].Name, g.skins.skin!.Name);
        g.Key(Key.Enter);
        Assert.Equal(Orvex.Game.States.Playing, g.game.state);
        Assert.Equal(locked.Name, g.skins.skin!.Name);
        Assert.Equal(locked.Name, g.t.platform.store.GetString("CURRENT_SKIN1", ""));
        Assert.False(g.home.main!.activeSelf);
        Assert.False(g.home.characterSelectionScene!.activeSelf);
    }

    [Fact]
    public void SkillPanel_ItsButtonToggles_AnotherSkinHidesIt_EscClosesTheSettingsFirst()
    {
        using var g = new MainGame();
        SkillInfosUI panel = g.home.skillInfos!;
        ASkill skill = g.home.currentSkin!.skill!;
        g.Tap(g.home.bSkillInfo!);
        Assert.True(panel.sceneObject.activeInHierarchy);
        Assert.Equal("Skill: " + skill.Name, panel.tSkillName!.text);
        Assert.Equal(skill.description, panel.tSkillDescription!.text);
        Assert.Equal(SkillInfosUI.CooldownText(skill.cooldown), panel.tCooldown!.text);
        g.Tap(g.home.bSkillInfo!);
        Assert.False(panel.sceneObject.activeInHierarchy);

        g.Tap(g.home.bSkillInfo!);
        g.Tap(g.home.bArrowRight!);
        Assert.False(panel.sceneObject.activeInHierarchy);

        // Esc shuts the topmost thing: the settings panel over the skill panel, then the skill panel.
        g.Tap(g.home.bSkillInfo!);
        g.Tap(g.home.bSetting!);
        SettingManager settings = OVBehaviour.ovManager.settings!;
        Assert.True(settings.sceneObject.activeSelf);
        g.Key(Key.Escape);
        Assert.False(settings.sceneObject.activeSelf);
        Assert.True(panel.sceneObject.activeInHierarchy);
        g.Key(Key.Escape);
        Assert.False(panel.sceneObject.activeInHierarchy);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
    }

    [Theory]
    [InlineData(5f, "5s")]
    [InlineData(2.5f, "2.5s")]
    [InlineData(3.25f, "3.25s")]
    [InlineData(0f, "0s")]
    public void SkillPanel_CooldownReadsAsPlainSeconds(float cooldown, string text) => Assert.Equal(text, SkillInfosUI.CooldownText(cooldown));

    [Theory]
    [InlineData(0, 3, "33%")]
    [InlineData(1, 3, "66%")]
    [InlineData(2, 3, "100%")]
    [InlineData(0, 2, "50%")]
    [InlineData(6, 10, "70%")]
    [InlineData(0, 1, "100%")]
    public void UnlockPanel_PercentIncludesThisWin_Truncated(int wins, int target, string text) => Assert.Equal(text, MenuSkinUnlock.PercentText(wins, target));

    [Fact]
    public void Countdown_ShowsSecondsLeft_AndPulsesOnlyWhenTheSecondChanges()
    {
        using var g = new MainGame();
        MenuGame menu = g.game.menuGame!;
        menu.Display();
        menu.StartTimer(3f, "Starting in");
        Text title = g.Named<Text>(menu, "Title");
        Text number = g.Named<Text>(menu, "Number");
        Assert.Equal(("Starting in", "3"), (title.text, number.text));
        // (time, shown, pulses): the number swells whenever the seconds component changes.
        (float time, string shown, bool pulse)[] table =
        {
            (2.5f, "3", true), (2.2f, "3", false), (1.5f, "2", true), (0.2f, "1", true), (0f, "0", false), (-0.5f, "0", false),
        };
        foreach ((float time, string shown, bool pulse) in table)
        {
            Tweens.Kill(number.transform, complete: true);
            menu.UpdateTimer(time);
            Assert.Equal(shown, number.text);
            Assert.True(pulse == Tweens.IsTweening(number.transform), $"pulse at {time}");
        }
        menu.HideTimer();
        Assert.False(g.Named<Component>(menu, "Counter").sceneObject.activeSelf);
    }

    private static MainGame WonWith(string queue, string? dataDirectory = null)
    {
        var g = new MainGame(dataDirectory, before: s => s.SetString("UNLOCKABLE_SKIN_QUEUE1", queue));
        g.Play();
        g.game.Win();
        return g;
    }

    [Fact]
    public void UnlockPanel_FillsToThisWinInOneSecond_NextAfterOneAndAHalf_PressingCountsTheWinAndGoesHome()
    {
        using MainGame g = WonWith("""[{"skin":"Frost","currentWins":0,"totalWin":2}]""");
        MenuSkinUnlock panel = g.unlock;
        Image fill = g.Named<Image>(panel, "Fill");
        Assert.True(panel.sceneObject.activeInHierarchy);
        Assert.Equal("50%", g.Named<Text>(panel, "Percent").text);
        Assert.False(panel.nextButton!.sceneObject.activeSelf);
        Assert.False(panel.unlockButton!.sceneObject.activeSelf);
        Assert.Equal(g.skins.GetSkin("Frost")!.sprite, fill.sprite);
        g.t.StepSeconds(0.5f);
        Assert.InRange(fill.fillAmount, 0.2f, 0.3f);
        g.t.StepSeconds(0.55f);
        Assert.Equal(0.5f, fill.fillAmount, 3);
        Assert.False(panel.nextButton.sceneObject.activeSelf);
        g.t.StepSeconds(0.5f);
        Assert.True(panel.nextButton.sceneObject.activeSelf);
        // Short of its target after this win: the rewarded unlock is offered beside next.
        Assert.True(panel.unlockButton.sceneObject.activeSelf);

        g.Key(Key.Enter);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
        Assert.Equal(1, g.skins.GetCurrentUnlockableSkin().currentWins);
        Assert.Equal("""[{"skin":"Frost","currentWins":1,"totalWin":2}]""", g.t.platform.store.GetString("UNLOCKABLE_SKIN_QUEUE1", ""));
    }

    [Fact]
    public void UnlockPanel_TheWinThatCompletesASkinReads100_NextUnlocksIt_NoRewardedOffer()
    {
        using MainGame g = WonWith("""[{"skin":"Frost","currentWins":1,"totalWin":2}]""");
        MenuSkinUnlock panel = g.unlock;
        Assert.Equal("100%", g.Named<Text>(panel, "Percent").text);
        g.t.StepSeconds(1.6f);
        Assert.False(panel.unlockButton!.sceneObject.activeSelf);
        g.Tap(panel.nextButton!);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
        Assert.False(g.skins.IsSkinLocked(g.skins.GetSkin("Frost")!));
        Assert.False(g.skins.HasUnlockableSkinUp());

        // With nothing left to unlock the win screen shows no panel, only its own next.
        g.Play();
        g.game.Win();
        Assert.False(panel.sceneObject.activeInHierarchy);
        Assert.True(g.game.menuWin!.bNext!.sceneObject.activeInHierarchy);
        g.Key(Key.Enter);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunsFirstOutcome_ItsScreenMadeWithTheScene_AllocatesNothing_NorDoTheFirstFramesAfterIt(bool won)
    {
        // A one-off allocation of the runtime itself may land in a fresh run; the screen's own shows in every one.
        var runs = new List<string>();
        for (int run = 0; run < 3; run++)
        {
            using var g = new MainGame(before: s => s.SetString("UNLOCKABLE_SKIN_QUEUE1", """[{"skin":"Frost","currentWins":0,"totalWin":3}]"""));
            g.Play();
            g.t.StepSeconds(1f);
            var profile = new FrameProfile();
            g.t.world.profile = profile;
            // What the outcome does once its listeners (the stinger, the court, the match) have heard of it.
            long told = 0;
            g.game.onStateChange += state => told = state is Orvex.Game.States.Win or Orvex.Game.States.Lose ? GC.GetAllocatedBytesForCurrentThread() : told;
            if (won)
            {
                g.game.Win();
            }
            else
            {
                g.game.Lose();
            }
            long shown = GC.GetAllocatedBytesForCurrentThread() - told;
            // The screen's buttons come after its delay; anything made live on the way would start in these frames.
            g.t.StepSeconds(2f);
            long firstFrames = profile.Allocated(FrameProfile.Phase.FirstFrames).bytes;
            g.t.world.profile = null;
            if (won)
            {
                Assert.Equal(("LEVEL 1 COMPLETE", "33%"), (g.Named<Text>(g.game.menuWin!, "Level").text, g.Named<Text>(g.unlock, "Percent").text));
                Assert.True(g.unlock.nextButton!.sceneObject.activeInHierarchy && g.unlock.unlockButton!.sceneObject.activeInHierarchy);
            }
            else
            {
                Assert.True(g.game.menuLose!.bRetry!.sceneObject.activeInHierarchy);
            }
            if (shown == 0 && firstFrames == 0)
            {
                return;
            }
            runs.Add($"shown {shown} B, first frames {firstFrames} B");
        }
        Assert.Fail("every run allocated: " + string.Join(" | ", runs));
    }

    [Fact]
    public void HomesFirstFrames_OnTheWayBackFromAFirstLaunchsMatch_AllocateNothingAfterTheCourtsBuild()
    {
        // A first launch goes straight into a match: home and its screen start on the first way back.
        using var g = new MainGame(firstLaunch: true);
        Assert.Equal(Orvex.Game.States.Playing, g.game.state);
        g.t.StepSeconds(1f);
        g.game.Lose();
        g.t.StepSeconds(1f);
        g.game.state = Orvex.Game.States.Home;
        var profile = new FrameProfile();
        g.t.world.profile = profile;
        g.t.StepSeconds(1f);
        g.t.world.profile = null;
        Assert.True(g.home.bPlay!.interactable);
        // The screen's and the court's starts, the screen's own frames and the network check it runs.
        Assert.Equal((0L, 0L, 0L), (profile.Allocated(FrameProfile.Phase.FirstFrames).bytes, profile.Allocated(FrameProfile.Phase.UiDispatch).bytes, profile.Allocated(FrameProfile.Phase.AfterFrameHooks).bytes));
    }

    [Fact]
    public void TheNextWin_ItsTitleOfTheLevelMovedOn_AndTheUnlockPanelFillingAgain_AllocatesNothing()
    {
        using MainGame g = WonWith("""[{"skin":"Frost","currentWins":0,"totalWin":3}]""");
        g.t.StepSeconds(1.6f);
        g.Tap(g.unlock.nextButton!);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
        g.Play();
        g.t.StepSeconds(1f);
        MenuWin win = g.game.menuWin!;
        // What the win does once its listeners (the stinger, the court, the match) have heard of it: the match's
        // record closed and counted, the level moved on, the screen and its panel shown.
        long told = 0;
        g.game.onStateChange += state => told = state == Orvex.Game.States.Win ? GC.GetAllocatedBytesForCurrentThread() : told;
        g.game.Win();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - told;
        Assert.Equal(("LEVEL 2 COMPLETE", "66%"), (g.Named<Text>(win, "Level").text, g.Named<Text>(g.unlock, "Percent").text));
        Assert.Equal(0, bytes);
        g.t.StepSeconds(1.6f);
        Assert.True(g.unlock.nextButton!.sceneObject.activeSelf && g.unlock.unlockButton!.sceneObject.activeSelf);

        // What the next press counts was made at the match's start: counting it makes no text.
        long countedBefore = GC.GetAllocatedBytesForCurrentThread();
        g.skins.UpdateUnlockSkin(true);
        long counted = GC.GetAllocatedBytesForCurrentThread() - countedBefore;
        Assert.Equal("""[{"skin":"Frost","currentWins":2,"totalWin":3}]""", g.t.platform.store.GetString("UNLOCKABLE_SKIN_QUEUE1", ""));
        Assert.Equal(0, counted);
    }

    [Fact]
    public void AVisitHome_AfterTheFirst_AllocatesNothing_ButTheCourtsBuild()
    {
        using var g = new MainGame();
        AdMediation mediation = OVBehaviour.ovManager.mediation!;
        var profile = new FrameProfile();
        // Two visits warm up; then a one-off allocation of the runtime itself may land in a visit, the game's
        // own shows in every one.
        var visits = new List<string>();
        for (int visit = 0; visit < 5; visit++)
        {
            var allocating = new List<string>();
            g.Play();
            CloseAnyAd(g, mediation);
            g.t.StepSeconds(1f);
            g.game.state = Orvex.Game.States.Lose;
            g.t.StepSeconds(1f);
            // Retry, an interstitial maybe, and home: the carousel pops its skin in, the banner and the ads load on.
            ScriptedInput input = g.t.platform.scriptedInput;
            g.t.world.ui.UpdateLayout();
            Vector2 at = g.game.menuLose!.bRetry!.GetComponent<RectTransform>()!.screenRect.center;
            input.PointerDown(at, 3);
            g.t.Step();
            input.PointerUp(at, 3);
            Map? court = g.game.map;
            int sinceBuild = -1;
            for (int i = 0; i < 300; i++)
            {
                mediation.CloseAd();
                g.t.world.profile = profile;
                profile.Reset();
                // The solver's own tables grow now and then (a new court's bodies): the physics' matter.
                long solver = g.t.world.physics.solverAllocatedBytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                g.t.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (g.t.world.physics.solverAllocatedBytes - solver);
                g.t.world.profile = null;
                sinceBuild = g.game.map != court ? 0 : sinceBuild >= 0 ? sinceBuild + 1 : -1;
                court = g.game.map;
                // The court's build, and its first frame's start of the new court's components, are the build's.
                long build = sinceBuild == 0 ? bytes : sinceBuild == 1 ? profile.Allocated(FrameProfile.Phase.FirstFrames).bytes : 0;
                if (bytes - build > 0)
                {
                    allocating.Add($"frame {i} ({g.game.state}): {bytes - build} B");
                }
            }
            Assert.True(sinceBuild > 0);
            Assert.Equal(Orvex.Game.States.Home, g.game.state);
            if (visit >= 2)
            {
                if (allocating.Count == 0)
                {
                    return;
                }
                visits.Add(string.Join(", ", allocating));
            }
        }
        Assert.Fail("every visit home allocated: " + string.Join(" | ", visits));
    }

    [Fact]
    public void TheReleaseOfUnusedAssets_OnTheGamesOwnScenes_WalksWithoutAllocating_OnceItHasWalkedThem()
    {
        using var g = new MainGame();
        ResourceCache cache = g.t.world.resources;
        cache.UnloadUnused(g.t.world);
        // Home with its court and stage, then a match with its characters, pools and services.
        Allocations.AssertNone(() => cache.UnloadUnused(g.t.world), what: "a release at home");
        g.Play();
        g.t.StepSeconds(1f);
        cache.UnloadUnused(g.t.world);
        Allocations.AssertNone(() => cache.UnloadUnused(g.t.world), what: "a release in a match");
        Assert.NotNull(cache.LoadTemplateRoot("Maps/Map0"));
    }

    private static void CloseAnyAd(MainGame g, AdMediation mediation)
    {
        for (int i = 0; i < 600 && mediation.showing != null; i++)
        {
            g.t.Step();
            mediation.CloseAd();
        }
        g.t.Step();
    }

    [Fact]
    public void UnlockPanel_KeysWaitForItsNext_AndLeavingWithoutPressingCountsNoWin()
    {
        using MainGame g = WonWith("""[{"skin":"Frost","currentWins":0,"totalWin":2}]""");
        // The win screen's own next lies under the panel: Enter must not reach it before the panel's appears.
        g.Key(Key.Enter);
        Assert.Equal(Orvex.Game.States.Win, g.game.state);
        g.t.StepSeconds(1f);
        using MainGame again = g.Restart();
        Assert.Equal(0, again.skins.GetCurrentUnlockableSkin().currentWins);
        Assert.Equal(2, again.t.platform.store.GetInt("LEVEL1", 0));
    }

    [Fact]
    public void RewardedUnlock_AfterTheAdIsWatched_UnlocksTheSkinAtOnce_ClosedEarlyItDoesNothing()
    {
        using MainGame g = WonWith("""[{"skin":"Frost","currentWins":0,"totalWin":3}]""");
        AdMediation mediation = OVBehaviour.ovManager.mediation!;
        g.t.StepSeconds(3f); // the house rewarded ad has loaded
        MenuSkinUnlock panel = g.unlock;
        g.Tap(panel.unlockButton!);
        Assert.NotNull(mediation.showing);
        mediation.CloseAd();
        g.t.StepSeconds(0.2f);
        Assert.Equal(Orvex.Game.States.Win, g.game.state);

        g.t.StepSeconds(3f);
        g.Tap(panel.unlockButton!);
        Assert.NotNull(mediation.showing);
        g.t.StepSeconds(mediation.rewardedDuration + 0.5f);
        mediation.CloseAd();
        g.t.StepSeconds(0.2f);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
        Assert.False(g.skins.IsSkinLocked(g.skins.GetSkin("Frost")!));
        Assert.False(g.skins.HasUnlockableSkinUp());
    }

    [Fact]
    public void BackFromAMatch_ClosesTheHubsRecord_NotAsAWin_SoTheNextMatchIsCounted()
    {
        using var g = new MainGame();
        KeyValueStore store = g.t.platform.store;
        OVManager hub = OVBehaviour.ovManager;
        g.Play();
        Assert.True(hub.HasGameStarted);
        g.t.StepSeconds(1f);
        g.Key(Key.Escape);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
        Assert.False(hub.HasGameStarted);
        Assert.Equal(0, hub.ovDataManager.GetLevelWon());
        Assert.Equal(1, store.GetInt("LEVEL1", 1));

        g.Play();
        Assert.Equal(2, store.GetInt(OVManager.GAME_COUNT_KEY, 0));
        g.game.Win();
        Assert.Equal(1, hub.ovDataManager.GetLevelWon());
        Assert.Equal(2, hub.ovDataManager.GetLevelPlayed());
    }

    [Fact]
    public void LeavingButtons_RetryAndTheUnlocksNext_WaitForADueInterstitial_AndRunTheirActionWhenItCloses()
    {
        using var g = new MainGame(before: s => s.SetString("UNLOCKABLE_SKIN_QUEUE1", """[{"skin":"Frost","currentWins":0,"totalWin":3}]"""));
        AdMediation mediation = OVBehaviour.ovManager.mediation!;
        AdsManager ads = OVBehaviour.ovManager.ads!;
        g.t.StepSeconds(0.5f); // the ad layer is up
        g.Play(); // the run's first request only arms the pacing: no ad
        Assert.Null(mediation.showing);
        g.game.Lose();
        g.t.StepSeconds(ads.delayInterstitial + 1f);
        g.Tap(g.game.menuLose!.bRetry!);
        Assert.NotNull(mediation.showing);
        Assert.Equal(Orvex.Game.States.Lose, g.game.state);
        g.t.StepSeconds(mediation.interstitialCloseDelay + 0.5f);
        mediation.CloseAd();
        g.t.StepSeconds(0.2f);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);

        // The unlock panel's next too: the win is counted at the press, home comes after the ad.
        g.Play();
        g.game.Win();
        int wins = g.skins.GetCurrentUnlockableSkin().currentWins;
        g.t.StepSeconds(ads.delayInterstitial + 1f);
        g.Tap(g.unlock.nextButton!);
        Assert.NotNull(mediation.showing);
        Assert.Equal(wins + 1, g.skins.GetCurrentUnlockableSkin().currentWins);
        g.Tap(g.unlock.nextButton!);
        Assert.Equal(wins + 1, g.skins.GetCurrentUnlockableSkin().currentWins);
        g.t.StepSeconds(mediation.interstitialCloseDelay + 0.5f);
        mediation.CloseAd();
        g.t.StepSeconds(0.2f);
        Assert.Equal(Orvex.Game.States.Home, g.game.state);
    }

    [Fact]
    public void Home_ChecksTheConnectionAfterEachFrame_ButNotWhileAnAdIsUp()
    {
        using var g = new MainGame();
        NoInternetManager overlay = OVBehaviour.ovManager.noInternet!;
        g.t.platform.headlessSystem.isNetworkReachable = false;
        g.t.Step();
        Assert.True(overlay.isShown);
        g.t.platform.headlessSystem.isNetworkReachable = true;
        g.t.Step();
        Assert.False(overlay.isShown);

        // Arm the pacing, wait out the interval, and bring up an interstitial from home's play.
        AdsManager ads = OVBehaviour.ovManager.ads!;
        g.t.StepSeconds(0.5f);
        ads.ShowInterstitial(null);
        g.t.StepSeconds(ads.delayInterstitial + 1f);
        g.Tap(g.home.bPlay!);
        Assert.True(ads.IsInterstitialOrRewardedVisible());
        g.t.platform.headlessSystem.isNetworkReachable = false;
        g.t.StepSeconds(0.5f);
        Assert.False(overlay.isShown);
    }

    [Fact]
    public void Settings_OpenFromHome_AndTheirChoicesSurviveARestart()
    {
        using var g = new MainGame();
        g.Tap(g.home.bSetting!);
        SettingManager settings = OVBehaviour.ovManager.settings!;
        Assert.True(settings.sceneObject.activeSelf);
        g.t.StepSeconds(0.3f); // a person looks before tapping
        g.Tap(settings.bSoundEffect!);
        g.Tap(settings.bVibration!);
        g.Tap(settings.bClose!);
        Assert.False(settings.sceneObject.activeSelf);
        using MainGame again = g.Restart();
        OVDataManager data = OVBehaviour.ovManager.ovDataManager;
        Assert.False(data.GetSoundEffect());
        Assert.True(data.GetSoundMusic());
        Assert.False(data.GetVibration());
        again.Tap(again.home.bSetting!);
        again.t.StepSeconds(0.3f);
        SettingManager shown = OVBehaviour.ovManager.settings!;
        Assert.Equal(SettingManager.COLOR_OFF, shown.bSoundEffect!.GetComponent<Image>()!.color);
        Assert.Equal(SettingManager.COLOR_ON, shown.bSoundMusic!.GetComponent<Image>()!.color);
    }
}

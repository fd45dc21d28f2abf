/*
 * Loads the win and lose menu templates into a headless world and follows the watch-again button
 * through its states. Without a replay service its object must be inactive; with one it shows,
 * stays greyed while no match is stored, and becomes pressable once the flag is set. The nested
 * fake holds that flag and counts the calls a press makes.
 */
using Orvex.Engine;

namespace Orvex.Tests.Game.UI;

public class WatchReplayButtonTests
{
    private sealed class Replays : IReplayService
    {
        public bool hasLastMatch { get; set; }

        public int watched;

        public void WatchLastMatch() => watched++;
    }

    [Theory]
    [InlineData("UI/Menus/Lose", false)]
    [InlineData("UI/Menus/Win", false)]
    [InlineData("UI/Menus/Lose", true)]
    [InlineData("UI/Menus/Win", true)]
    public void WinAndLoseScreens_WatchAgain_IsGreyedUntilTheReplayIsWritten_HiddenWithoutReplays(string screen, bool keepsReplays)
    {
        using var t = new TestWorld();
        var replays = new Replays();
        if (keepsReplays)
        {
            t.platform.replays = replays;
        }
        SceneObject template = new ResourceCache(ResourceCache.DefaultRoot()).LoadTemplateRoot(screen)!;
        SceneObject menu = t.world.Instantiate(template);
        menu.SetActive(true);
        t.Step();
        // The search must include inactive objects, because in the cases without replays the
        // component sits on an object that is expected to be switched off.
        BWatchReplay watch = menu.GetComponentInChildren<BWatchReplay>(includeInactive: true)!;
        Assert.Equal(keepsReplays, watch.sceneObject.activeSelf);
        if (!keepsReplays)
        {
            return;
        }
        Button button = watch.button!;
        Assert.False(button.interactable);
        replays.hasLastMatch = true;
        t.Step();
        Assert.True(button.interactable);
        button.Press();
        Assert.Equal(1, replays.watched);
    }
}

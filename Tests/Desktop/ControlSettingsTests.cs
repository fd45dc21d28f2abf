/*
 * Tests the player's control and display settings from the device press to the saved file and the
 * settings panel. The input tests set fields on a ScriptedRawInput, let DesktopInput poll it into
 * an InputQueue, and read the outcome from the queue and from DesktopControls. Persistence is
 * checked by flushing one store and building new controls on a second store over the same
 * temporary file. The panel tests run the settings screen in a ServicesWorld, where a button press
 * is followed by a world step before most results are read.
 */
using Orvex.Desktop;
using Orvex.Engine;
using Orvex.Groundwork;
using Orvex.Tests.Game.Services;
using Raylib_cs;

namespace Orvex.Tests.Desktop;

public sealed class ControlSettingsTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "orvex-controls-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        // File.Delete accepts a missing file, so tests that never flush their store need no check
        // here.
        File.Delete(_file);
    }

    /// <summary>
    /// A new store on the same path reads what an earlier one flushed, which stands in for the next
    /// run of the program.
    /// </summary>
    private KeyValueStore Store() => new(_file);

    /// <summary>One frame with <paramref name="key"/> going down (and then held), and what the game received.</summary>
    private static InputQueue Press(DesktopInput input, ScriptedRawInput raw, KeyboardKey key)
    {
        // Sets both views of a press: the one-shot that a waiting rebind takes, and the held state
        // from which bound keys are found.
        raw.pressed = key;
        raw.heldRaw.Add(key);
        var q = new InputQueue();
        input.Poll(q);
        return q;
    }

    private static void Release(DesktopInput input, ScriptedRawInput raw)
    {
        // Polls once with nothing held, so that the next Press of the same key counts as a new
        // press and not as a continued hold.
        raw.heldRaw.Clear();
        raw.pad.Clear();
        input.Poll(new InputQueue());
    }

    [Fact]
    public void Rebinding_TakesTheNextPress_WorksAtOnce_IsSaved_AndComesBackNextRun()
    {
        KeyValueStore store = Store();
        var controls = new DesktopControls(store);
        var raw = new ScriptedRawInput();
        var input = new DesktopInput(raw, controls);

        controls.Rebind((int)ControlAction.Skill, pad: false);
        Assert.Equal((int)ControlAction.Skill, controls.rebinding);
        InputQueue q = Press(input, raw, KeyboardKey.Q);
        Assert.Empty(q.keysPressed); // the press became the binding and reached nothing else
        Assert.Equal(-1, controls.rebinding);
        Assert.Equal("Q", controls.KeyName((int)ControlAction.Skill));
        Release(input, raw);
        // The queue carries the engine key of the action, not the device key: Q now arrives as
        // Space, and the real Space bar no longer does anything.
        Assert.Equal(new[] { Key.Space }, Press(input, raw, KeyboardKey.Q).keysPressed);
        Release(input, raw);
        Assert.Empty(Press(input, raw, KeyboardKey.Space).keysPressed);
        Release(input, raw);

        // A key taken from another action swaps the two, so no key does two things.
        controls.Rebind((int)ControlAction.Up, pad: false);
        Press(input, raw, KeyboardKey.D);
        Release(input, raw);
        // Up had W and Right had D; giving D to Up hands W to Right.
        Assert.Equal(("D", "W"), (controls.KeyName((int)ControlAction.Up), controls.KeyName((int)ControlAction.Right)));

        controls.Rebind((int)ControlAction.Back, pad: true);
        // Only the one-shot is set, not the held set. The button is therefore still up for the
        // game, and adding it to pad below makes a fresh press that must arrive as Escape.
        raw.padPressed = GamepadButton.RightFaceUp;
        input.Poll(new InputQueue());
        Assert.Equal("North button", controls.PadName((int)ControlAction.Back));
        raw.pad.Add(GamepadButton.RightFaceUp);
        var q2 = new InputQueue();
        input.Poll(q2);
        Assert.Equal(new[] { Key.Escape }, q2.keysPressed);

        // The second store reads the file, so the changes have to be written out before it is
        // built.
        store.Flush();
        var next = new DesktopControls(Store());
        Assert.Equal(ControlBindings.ACTIONS.Select(a => (controls.KeyName((int)a), controls.PadName((int)a))),
            ControlBindings.ACTIONS.Select(a => (next.KeyName((int)a), next.PadName((int)a))));
        next.ResetDefaults();
        Assert.Equal(new[] { "W", "S", "A", "D", "Space", "Esc" }, ControlBindings.ACTIONS.Select(a => next.KeyName((int)a)));
    }

    [Theory]
    [InlineData("{ not json", "could not be read")]
    [InlineData("{\"keys\":{\"Skill\":\"NoSuchKey\",\"Up\":\"I\"},\"pad\":{\"Back\":\"Wobble\"}}", "Skill key \"NoSuchKey\", Back pad button \"Wobble\"")]
    public void DamagedSavedControls_KeepTheirDefaults_WithAWarning(string saved, string warning)
    {
        // Saved text is put in the store before the controls are built, because the constructor
        // reads it and reports problems through the callback.
        KeyValueStore store = Store();
        store.SetString(ControlBindings.STORE_KEY, saved);
        var warnings = new List<string>();
        var controls = new DesktopControls(store, warnings.Add);
        // Assert.Single also demands that several bad entries share one warning: the second case
        // names both the Skill key and the Back button.
        Assert.Contains(warning, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Equal("Space", controls.KeyName((int)ControlAction.Skill));
        // Bad entries are dropped one at a time: in the second case Up still takes its valid I,
        // while text that is not JSON leaves W.
        Assert.Equal(saved.Contains("\"I\"", StringComparison.Ordinal) ? "I" : "W", controls.KeyName((int)ControlAction.Up));
    }

    [Fact]
    public void DisplaySettings_ApplyAtOnce_AndTheWindowIsSavedOnceItHoldsStill()
    {
        KeyValueStore store = Store();
        var applied = new List<string>();
        var controls = new DesktopControls(store) { applyFullscreen = on => applied.Add("fullscreen " + on), applyVsync = on => applied.Add("vsync " + on) };
        Assert.Equal((false, true), (controls.fullscreen, controls.vsync));
        controls.fullscreen = true;
        controls.vsync = false;
        Assert.Equal(new[] { "fullscreen True", "vsync False" }, applied);

        // The second argument is the time in seconds. The same rectangle after 0.2 s is not yet
        // kept; the move at 0.3 starts the wait again, and 0.6 s without change is enough.
        controls.NoteWindow((10, 20, 540, 1170), 0.0);
        controls.NoteWindow((10, 20, 540, 1170), 0.2);
        Assert.Null(controls.display.window);
        controls.NoteWindow((30, 20, 600, 1200), 0.3); // still moving
        controls.NoteWindow((30, 20, 600, 1200), 0.9);
        Assert.Equal((30, 20, 600, 1200), controls.display.window);

        store.Flush();
        var next = new DesktopControls(Store());
        Assert.Equal((true, false, (30, 20, 600, 1200)), (next.fullscreen, next.vsync, next.display.window!.Value));
    }

    [Fact]
    public void SettingsPanel_ControlsPage_ListsEveryAction_AndATapWaitsForTheNewKey()
    {
        using var s = new ServicesWorld();
        // The panel's fullscreen button calls this hook, which does nothing here as there is no
        // window to switch.
        var controls = new DesktopControls(s.platform.store) { applyFullscreen = _ => { } };
        s.platform.controls = controls;
        s.AddServicesTemplate();
        SettingManager settings = s.hub.settings!;
        settings.Show();
        s.t.Step();
        ControlSettingsPanel page = settings.controlsPanel!;
        Assert.True(page.bOpen!.sceneObject.activeInHierarchy);
        page.bOpen.Press();
        s.t.Step();
        Assert.True(page.sceneObject.activeSelf);
        var texts = new List<Text>();
        page.list!.sceneObject.GetComponentsInChildren(texts, includeInactive: true);
        // A row holds three texts: the action's label, its key and its pad button.
        Assert.Equal(controls.actionLabels.Count * 3, texts.Count);
        Assert.Equal(new[] { "Move up", "W", "D-pad up" }, texts.Take(3).Select(t => t.text));

        // Rows are found by the action's number, so the list must keep the order of ControlAction.
        Button skillKey = page.list.children[(int)ControlAction.Skill].Find("Key")!.GetComponent<Button>()!;
        skillKey.Press();
        s.t.Step();
        Assert.Equal(ControlSettingsPanel.PRESS_KEY, skillKey.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal((int)ControlAction.Skill, controls.rebinding);

        page.bFullscreen!.Press();
        s.t.Step();
        Assert.Equal(ControlSettingsPanel.ON, page.tFullscreen!.text);
        page.bClose!.Press();
        Assert.False(page.sceneObject.activeSelf);
        // No key was ever pressed, so a wait left over after closing would swallow the player's
        // next press.
        Assert.Equal(-1, controls.rebinding);
    }

    [Fact]
    public void SettingsPanel_WithoutControlSettings_HidesTheControlsButton()
    {
        using var s = new ServicesWorld();
        // No controls are given to the platform here, and the page must cope with that by hiding
        // its own opening button.
        s.AddServicesTemplate();
        SettingManager settings = s.hub.settings!;
        settings.Show();
        s.t.Step();
        Assert.False(settings.controlsPanel!.bOpen!.sceneObject.activeSelf);
    }
}

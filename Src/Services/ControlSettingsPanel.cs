using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The settings panel's page of controls and display: one row per action with its key and pad button
/// (a tap on either waits for the next key or button pressed and makes it the binding), the fullscreen
/// and vsync switches, and a reset to the default controls. Where the platform has no such settings the
/// page's button stays hidden. The texts are rewritten only when the settings change.
/// </summary>
public class ControlSettingsPanel : OVBehaviour
{
    public const string PRESS_KEY = "Press a key";
    public const string PRESS_BUTTON = "Press a button";
    public const string ON = "On";
    public const string OFF = "Off";

    /// <summary>The settings panel's button that opens this page.</summary>
    public Button? bOpen;
    public Button? bClose;
    public Button? bReset;
    public Button? bFullscreen;
    public Text? tFullscreen;
    public Button? bVsync;
    public Text? tVsync;

    /// <summary>Where the rows go, in action order.</summary>
    public Transform? list;

    /// <summary>One row: a "Label" text and the "Key" and "Pad" buttons, each with a text child.</summary>
    public SceneObject? rowTemplate;

    private readonly List<(Text key, Text pad)> _rows = new();
    private IControlSettings? _controls;
    private int _shown = -1;

    /// <summary>Hooked up by the settings panel's first frame (the page itself starts inactive in content).</summary>
    public void Setup(IControlSettings? controls)
    {
        _controls = controls;
        bOpen?.sceneObject.SetActive(controls != null);
        if (controls == null || rowTemplate == null || list == null)
        {
            return;
        }
        bOpen?.onClick.AddListener(Open);
        bClose?.onClick.AddListener(Close);
        bReset?.onClick.AddListener(controls.ResetDefaults);
        bFullscreen?.onClick.AddListener(() => controls.fullscreen = !controls.fullscreen);
        bVsync?.onClick.AddListener(() => controls.vsync = !controls.vsync);
        for (int i = 0; i < controls.actionLabels.Count; i++)
        {
            int action = i;
            SceneObject row = Instantiate(rowTemplate, list);
            row.SetActive(true);
            Transform t = row.transform;
            t.Find("Label")!.GetComponent<Text>()!.text = controls.actionLabels[i];
            Button key = t.Find("Key")!.GetComponent<Button>()!;
            Button pad = t.Find("Pad")!.GetComponent<Button>()!;
            key.onClick.AddListener(() => controls.Rebind(action, pad: false));
            pad.onClick.AddListener(() => controls.Rebind(action, pad: true));
            _rows.Add((key.GetComponentInChildren<Text>(true)!, pad.GetComponentInChildren<Text>(true)!));
        }
        Refresh();
    }

    public void Open()
    {
        sceneObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        _controls?.CancelRebind();
        sceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_controls != null && _controls.version != _shown)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        IControlSettings? c = _controls;
        if (c == null)
        {
            return;
        }
        _shown = c.version;
        for (int i = 0; i < _rows.Count; i++)
        {
            bool waiting = c.rebinding == i;
            _rows[i].key.text = waiting && !c.rebindingPad ? PRESS_KEY : c.KeyName(i);
            _rows[i].pad.text = waiting && c.rebindingPad ? PRESS_BUTTON : c.PadName(i);
        }
        if (tFullscreen != null)
        {
            tFullscreen.text = c.fullscreen ? ON : OFF;
        }
        if (tVsync != null)
        {
            tVsync.text = c.vsync ? ON : OFF;
        }
    }
}

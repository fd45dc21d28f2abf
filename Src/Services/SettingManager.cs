/*
 * Connects the settings buttons to the stored user settings and shows only what the build offers.
 * Creation applies the configuration's switches and writes the version line; the first frame then
 * settles the language button, hides an empty button group and attaches the remaining actions.
 * Each toggle changes the stored value first and then repaints from it, so the tints follow the
 * saved data and no copy is kept here. Closing only deactivates the panel's object, and Show
 * activates it again.
 */
using Orvex.Engine;

namespace Orvex.Groundwork;

/// <summary>
/// The settings panel: sound, music and vibration toggles tinted on or off, the language button, the
/// data-privacy button and the version line (a double tap on it opens the mediation debugger).
/// </summary>
public class SettingManager : BaseManager
{
    /// <summary>
    /// Longest gap between two taps, in seconds of game time; a gap of exactly this length does not
    /// count.
    /// </summary>
    public const float DOUBLE_TAP = 0.3f;

    public static Color COLOR_ON = new(1f, 1f, 1f, 1f);
    public static Color COLOR_OFF = new(0.7f, 0.7f, 0.7f, 1f);

    public Button? bClose;
    public Button? bDataPrivacy;
    public Button? bSoundEffect;
    public Button? bSoundMusic;
    public Button? bVibration;
    public SceneObject? panelBts;
    public SceneObject? content;
    public Button? bLang;
    public Text? tVersion;
    public Button? bVersion;

    /// <summary>The page of controls and display settings, where the platform has them.</summary>
    public ControlSettingsPanel? controlsPanel;

    /// <summary>
    /// Negative infinity makes the gap before the first tap infinite, so a single tap can never
    /// pass as a double one.
    /// </summary>
    private float _versionLastClick = float.NegativeInfinity;

    private OVConfig config => OVConfig.current;

    private OVDataManager data => ovManager.ovDataManager;

    protected override void OnCreate()
    {
        base.OnCreate();
        bSoundEffect?.sceneObject.SetActive(config.SoundEffect);
        bSoundMusic?.sceneObject.SetActive(config.SoundMusic);
        bVibration?.sceneObject.SetActive(config.Vibration);
        // Hidden until the first frame, which shows it again only if there is more than one
        // language to choose from.
        bLang?.sceneObject.SetActive(false);
        if (tVersion != null)
        {
            tVersion.text = VersionLine(config.appVersion, ovManager.abTest.GetPlayerSample());
        }
        bVersion?.onClick.AddListener(OnVersionClicked);
    }

    /// <summary>"v" + application version + "  sdk" + services version, then " (sample)" when the user is in an A/B sample.</summary>
    public static string VersionLine(string appVersion, string sample)
    {
        string line = "v" + appVersion + "  sdk" + OVConfig.VERSION;
        return string.IsNullOrEmpty(sample) ? line : line + " (" + sample + ")";
    }

    private void OnVersionClicked()
    {
        float now = (float)clock.gameTime;
        // Taps at 1.0 and 1.2 are 0.2 apart and open the debugger. The time is stored after every
        // tap, so a third at 1.4 asks for it again.
        if (now - _versionLastClick < DOUBLE_TAP)
        {
            ovManager.mediation?.ShowMediationDebugger();
        }
        _versionLastClick = now;
    }

    protected override void OnFirstFrame()
    {
        LanguageManager languages = ovManager.languages;
        if (bLang != null && languages.count > 1)
        {
            bLang.sceneObject.SetActive(true);
            SetFlag();
            bLang.onClick.AddListener(() =>
            {
                languages.NextLanguages();
                SetFlag();
            });
        }
        // Must follow the language step above, which may have just shown its button. The group
        // stays visible if at least one of the four buttons is active.
        panelBts?.SetActive(IsShown(bSoundEffect) || IsShown(bSoundMusic) || IsShown(bVibration) || IsShown(bLang));
        controlsPanel?.Setup(world.platform.controls);

        bClose?.onClick.AddListener(() => sceneObject.SetActive(false));
        bDataPrivacy?.onClick.AddListener(() => ovManager.ads?.DisplayGDPR());
        bSoundEffect?.onClick.AddListener(() =>
        {
            data.ToggleSoundEffect();
            UpdateIHM();
        });
        bSoundMusic?.onClick.AddListener(() =>
        {
            data.ToggleSoundMusic();
            // Called after the toggle so that the sound manager can act on the new setting.
            ovManager.sound?.CheckStartStopMusic();
            UpdateIHM();
        });
        bVibration?.onClick.AddListener(() =>
        {
            data.ToggleVibration();
            // Toggled first, because the condition the hub gave the vibration manager reads the
            // stored setting, which by now holds the new value.
            ovManager.vibration.LightImpact(0.03f, "");
            UpdateIHM();
        });
        UpdateIHM();
    }

    /// <summary>
    /// Looks at the button's own active flag, so an inactive parent does not make it count as
    /// hidden.
    /// </summary>
    private static bool IsShown(Button? b) => b != null && b.sceneObject.activeSelf;

    private void SetFlag()
    {
        Image? image = ImageOf(bLang);
        if (image != null)
        {
            image.sprite = ovManager.languages.GetCurrentStrite();
        }
    }

    /// <summary>Opens the panel.</summary>
    public void Show() => sceneObject.SetActive(true);

    /// <summary>Tints each toggle of this build with the user's setting.</summary>
    public void UpdateIHM()
    {
        // A toggle the build leaves out is not tinted, whatever value is stored for it.
        if (config.SoundEffect)
        {
            Tint(bSoundEffect, data.GetSoundEffect());
        }
        if (config.SoundMusic)
        {
            Tint(bSoundMusic, data.GetSoundMusic());
        }
        if (config.Vibration)
        {
            Tint(bVibration, data.GetVibration());
        }
    }

    private static void Tint(Button? button, bool on)
    {
        Image? image = ImageOf(button);
        if (image != null)
        {
            image.color = on ? COLOR_ON : COLOR_OFF;
        }
    }

    /// <summary>
    /// Prefers the button's target graphic when that is an Image, else takes an Image on the button
    /// itself. The result is null for a missing button or image, and the callers then change
    /// nothing.
    /// </summary>
    private static Image? ImageOf(Button? button) => button == null ? null : button.targetGraphic as Image ?? button.GetComponent<Image>();
}

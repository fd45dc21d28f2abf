using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// The home screen and its character carousel: a 3D copy of one skin on the stage, arrows through the whole
/// catalogue, the skin's name and skill, the skill-information panel, settings, and play (only with an
/// unlocked skin), which opens the introduction overlay.
/// </summary>
public class MenuHome : OVBehaviour
{
    // Made with the screen: the button's listener and what the interstitial's close runs.
    private Action _onPlay = null!;
    private Action _play = null!;

    /// <summary>Delay before a freshly shown skin pops in.</summary>
    public const float POP_IN_DELAY = 0.35f;

    public Button? bPlay;
    public Button? bSetting;

    /// <summary>The home screen's own panel (buttons, name, arrows).</summary>
    public SceneObject? main;

    public MenuIntroduction? menuIntroduction;
    public Text? tSkinName;
    public Button? bArrowLeft;
    public Button? bArrowRight;

    /// <summary>The 3D stage of the carousel.</summary>
    public SceneObject? characterSelectionScene;

    /// <summary>Where the shown skin stands.</summary>
    public Transform? characterPosition;

    public Button? bSkillInfo;
    public Image? iSkillIcon;
    public SkillInfosUI? skillInfos;

    /// <summary>The level about to be played.</summary>
    [Setting]
    private Text? _tLevel;

    /// <summary>Shown over the stage while the shown skin is locked.</summary>
    [Setting]
    private SceneObject? _lockBadge;

    /// <summary>How the shown locked skin is earned.</summary>
    [Setting]
    private Text? _tLock;

    private int _current;
    private Skin? _currentSkin;

    // The stage's copy of each skin shown so far, kept hidden while another is shown: coming home or turning
    // the carousel shows a kept copy instead of copying the skin again.
    private readonly Dictionary<Skin, Skin> _stageCopies = new();
    private Action _popIn = null!;

    /// <summary>Index in the catalogue of the skin on the stage.</summary>
    public int current => _current;

    /// <summary>The scene copy of the skin on the stage (owned by the menu).</summary>
    public Skin? currentSkin => _currentSkin;

    protected override void OnCreate()
    {
        base.OnCreate();
        _popIn = PopIn;
        _onPlay = OnPlay;
        _play = Play;
        bSetting?.onClick.AddListener(OnSetting);
        bSkillInfo?.onClick.AddListener(OnSkillInfoClicked);
        bArrowLeft?.onClick.AddListener(OnLeft);
        bArrowRight?.onClick.AddListener(OnRight);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        bPlay?.onClick.AddListener(_onPlay);
    }

    public override void Display()
    {
        base.Display();
        main?.SetActive(true);
        menuIntroduction?.Hide();
        if (_tLevel != null && Alive(dataManager))
        {
            _tLevel.text = "LEVEL " + dataManager.GetLevel().ToString(CultureInfo.InvariantCulture);
        }
        if (!Alive(SkinManager.Instance) || SkinManager.Instance.skins.Length == 0)
        {
            return;
        }
        _current = SkinManager.Instance.GetCurrentSkinIndex();
        characterSelectionScene?.SetActive(true);
        SpawnVisual();
    }

    public override void Hide()
    {
        base.Hide();
        characterSelectionScene?.SetActive(false);
    }

    private void OnPlay() => MenuInterstitial.Request(_play);

    private void Play()
    {
        SkinManager.Instance.SetSkin(_currentSkin!);
        main?.SetActive(false);
        characterSelectionScene?.SetActive(false);
        menuIntroduction!.Display();
    }

    private void OnSetting() => ovManager.settings?.Show();

    private void SpawnVisual()
    {
        StopAllRoutines();
        if (Alive(_currentSkin))
        {
            _currentSkin.sceneObject.SetActive(false);
        }
        SkinManager skins = SkinManager.Instance;
        Skin template = skins.skins[Math.Clamp(_current, 0, skins.skins.Length - 1)];
        if (_stageCopies.TryGetValue(template, out Skin? copy) && Alive(copy))
        {
            copy.sceneObject.SetActive(true);
        }
        else
        {
            copy = Instantiate(template, characterPosition);
            _stageCopies[template] = copy;
        }
        _currentSkin = copy;
        copy.transform.localScale = Vector3.Zero;
        bool locked = skins.IsSkinLocked(copy);
        if (bPlay != null)
        {
            bPlay.interactable = !locked;
        }
        if (tSkinName != null)
        {
            tSkinName.text = copy.Name;
        }
        if (copy.skill != null && iSkillIcon != null)
        {
            iSkillIcon.sprite = copy.skill.icon;
        }
        skillInfos?.Hide();
        ShowLock(skins, copy, locked);
        InvokeCallback(POP_IN_DELAY, _popIn);
        if (copy.spawnFX != null)
        {
            FXPool.Spawn(copy.spawnFX, copy.transform.position + Vector3.UnitY, copy.transform.rotation, null);
        }
    }

    private void PopIn()
    {
        if (Alive(_currentSkin))
        {
            _currentSkin.transform.localScale = Vector3.One;
        }
    }

    private void ShowLock(SkinManager skins, Skin shown, bool locked)
    {
        _lockBadge?.SetActive(locked);
        if (!locked || _tLock == null)
        {
            return;
        }
        string text = "Win levels to unlock";
        if (skins.HasUnlockableSkinUp())
        {
            UnlockableSkin next = skins.GetCurrentUnlockableSkin();
            if (next.skin != null && string.Equals(next.skin.Name, shown.Name, StringComparison.Ordinal))
            {
                int left = Math.Max(1, next.totalWin - next.currentWins);
                text = string.Create(CultureInfo.InvariantCulture, $"Win {left} more {(left == 1 ? "level" : "levels")} to unlock");
            }
        }
        _tLock.text = text;
    }

    private void OnLeft()
    {
        int count = SkinManager.Instance.skins.Length;
        _current--;
        if (_current < 0)
        {
            _current = count - 1;
        }
        SpawnVisual();
    }

    private void OnRight()
    {
        int count = SkinManager.Instance.skins.Length;
        _current++;
        if (_current >= count)
        {
            _current = 0;
        }
        SpawnVisual();
    }

    private void OnSkillInfoClicked()
    {
        if (skillInfos == null)
        {
            return;
        }
        if (skillInfos.sceneObject.activeInHierarchy)
        {
            skillInfos.Hide();
        }
        else if (Alive(_currentSkin) && _currentSkin.skill != null)
        {
            skillInfos.Display(_currentSkin.skill);
        }
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        if (!Alive(ovManager))
        {
            return;
        }
        AdsManager? ads = ovManager.ads;
        if (ads != null && ads.IsInterstitialOrRewardedVisible())
        {
            return;
        }
        ovManager.noInternet?.CheckInternet();
    }
}

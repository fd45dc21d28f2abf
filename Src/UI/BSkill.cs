using Orvex.Engine;

namespace Orvex;

/// <summary>The skill button of the in-game menu, with its cooldown overlay.</summary>
public class BSkill : OVBehaviour
{
    [Setting]
    private Button? _button;

    [Setting]
    private Image? _iIcon;

    [Setting]
    private Image? _iCooldown;

    public void AddListener(Action listener) => _button!.onClick.AddListener(listener);

    private ASkill? _skill;
    // Made with the button: the skills it shows in play are handed the same delegate.
    private readonly Action<float> _update;

    public BSkill()
    {
        _update = UpdateCooldown;
    }

    /// <summary>Shows <paramref name="skill"/>: only its cooldown reaches the button from now on (a skill worn before, by a look lying on or reused from a pool, no longer does).</summary>
    public void Setup(ASkill skill)
    {
        _iIcon!.sprite = skill.icon;
        if (_skill != null)
        {
            _skill.onCooldownUpdate -= _update;
        }
        _skill = skill;
        skill.onCooldownUpdate += _update;
        UpdateCooldown(0f);
    }

    /// <summary>The part of the cooldown still to run: the overlay's fill; the button is pressable at 0.</summary>
    private void UpdateCooldown(float percent)
    {
        _iCooldown!.fillAmount = percent;
        _button!.interactable = percent <= 0f;
    }
}

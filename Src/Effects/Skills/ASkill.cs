using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// Base of every skill: owns the cooldown; a subclass says what the skill does in <see cref="OnUse"/>.
/// The cooldown counts down in game time and its ratio (remaining ÷ cooldown) is reported every frame
/// until it reaches 0.
/// </summary>
public abstract class ASkill : OVBehaviour
{
    public string Name = "";
    public Sprite? icon;

    /// <summary>Seconds between two uses.</summary>
    public float cooldown;

    public string description = "";

    /// <summary>The sound cue of a use, heard where the user stands (none when empty).</summary>
    public string sound = "";

    /// <summary>Remaining cooldown in seconds; ready at 0 or less.</summary>
    protected internal float _currentCooldown;

    /// <summary>Receives the cooldown ratio: 1 just after a use, falling to 0.</summary>
    public event Action<float>? onCooldownUpdate;

    /// <summary>Fires the skill if it is ready; the cooldown starts before the skill acts. A user that has died does nothing.</summary>
    public void Use(Character user)
    {
        if (!Alive(user) || user.isDead)
        {
            return;
        }
        if (_currentCooldown <= 0f)
        {
            _currentCooldown = cooldown;
            OnUse(user);
            if (sound.Length > 0)
            {
                SoundManager.Cue(sound, user.transform);
            }
            ReportCooldown();
        }
    }

    public bool CanUse() => _currentCooldown <= 0f;

    public void ResetCooldown()
    {
        _currentCooldown = 0f;
        ReportCooldown();
    }

    protected abstract void OnUse(Character user);

    /// <summary>
    /// Makes ahead, while a court is built, what <paramref name="users"/> characters wearing this skill at once
    /// may take from the world's pools in play, on a court of <paramref name="characters"/> characters whose
    /// brains wear <paramref name="palettes"/>. Called on the skin template's skill: only content fields are read.
    /// </summary>
    public virtual void PrepareCourt(int users, int characters, IReadOnlyList<ChromaSO?> palettes)
    {
    }

    /// <summary>Makes ahead what a use changes on <paramref name="look"/> (a material swap), when the look is made.</summary>
    protected internal virtual void PrepareLook(Visuals look)
    {
    }

    /// <summary>Back to how a new copy starts (ready, nothing running): its character is taken again from a pool.</summary>
    public void ResetSkill()
    {
        _currentCooldown = 0f;
        OnReset();
    }

    /// <summary>Drops what a use left running; the routines have already stopped with the character leaving play.</summary>
    protected virtual void OnReset()
    {
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_currentCooldown > 0f)
        {
            _currentCooldown -= clock.frameTime;
            if (_currentCooldown <= 0f)
            {
                _currentCooldown = 0f;
            }
            ReportCooldown();
        }
    }

    // A skill without a cooldown reports 0 (ready) rather than 0 ÷ 0.
    private void ReportCooldown() => onCooldownUpdate?.Invoke(cooldown > 0f ? _currentCooldown / cooldown : 0f);
}

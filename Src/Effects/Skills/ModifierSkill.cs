namespace Orvex;

/// <summary>
/// A timed boost: <see cref="statModifier"/> on the user for <see cref="duration"/> seconds with the ghost trail
/// behind it. Uses overlap: each adds the modifier once more and its end takes one off; the trail runs
/// until the last boost ends.
/// </summary>
public class ModifierSkill : ASkill
{
    /// <summary>Seconds of game time.</summary>
    public float duration = 2f;

    public GhostTrail? ghostTrail;

    public StatModifier statModifier = new();

    private Character? _user;
    private int _running;
    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _end;

    public ModifierSkill()
    {
        _end = End;
    }

    /// <summary>Boosts running now.</summary>
    public int running => _running;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Enough afterimages for one boost of each of three wearers at once.
        PrepareCourt(3, 0, Array.Empty<ChromaSO?>());
    }

    public override void PrepareCourt(int users, int characters, IReadOnlyList<ChromaSO?> palettes)
    {
        if (ghostTrail != null && ghostTrail.rate > 0f)
        {
            FXPool.Prewarm(ghostTrail.visual, users * ((int)MathF.Ceiling(ghostTrail.lifetime / ghostTrail.rate) + 2));
        }
    }

    protected override void OnUse(Character user)
    {
        _user = user;
        user.AddStatModifier(statModifier);
        ghostTrail?.SetActive(true);
        _running++;
        InvokeCallback(duration, _end);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // A user that died mid-boost leaves no afterimages behind its ragdoll.
        if (_running > 0 && (!Alive(_user) || _user.isDead))
        {
            ghostTrail?.SetActive(false);
        }
    }

    protected override void OnReset()
    {
        _user = null;
        _running = 0;
        ghostTrail?.ResetTrail();
    }

    private void End()
    {
        if (Alive(_user))
        {
            _user.RemoveStatModifier(statModifier);
        }
        _running--;
        if (_running <= 0)
        {
            _running = 0;
            ghostTrail?.SetActive(false);
        }
    }
}

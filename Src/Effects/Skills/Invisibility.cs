using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// The user belongs to no side for <see cref="duration"/> seconds (team −1: nobody's teammate, no hoop's own)
/// and turns see-through, with a puff at both ends. A use while it runs starts the time again and keeps
/// the side to give back: the user always ends on its real side.
/// </summary>
public class Invisibility : ASkill
{
    public const int NO_TEAM = -1;

    /// <summary>Seconds of game time.</summary>
    public float duration = 3f;

    public Material? material;

    public ParticleSystem? poofFX;

    private Character? _user;
    private int _realTeam;
    private bool _hidden;
    private RoutineHandle _pending;
    // Made with the copy, so the first call in play allocates nothing.
    private readonly Action _end;

    public Invisibility()
    {
        _end = End;
    }

    /// <summary>The user is hidden now.</summary>
    public bool hidden => _hidden;

    protected override void OnUse(Character user)
    {
        if (!_hidden || user != _user)
        {
            _realTeam = user.teamID;
        }
        _user = user;
        _hidden = true;
        user.teamID = NO_TEAM;
        if (material != null)
        {
            user.visuals.ChangeMaterials(material, duration);
        }
        poofFX?.Play(true);
        _pending.Stop();
        _pending = InvokeCallback(duration, _end);
    }

    protected internal override void PrepareLook(Visuals look) => look.PrepareSwap(material);

    protected override void OnReset()
    {
        _pending.Stop();
        _pending = default;
        _hidden = false;
        _user = null;
        _realTeam = 0;
    }

    private void End()
    {
        _hidden = false;
        if (Alive(_user))
        {
            _user.teamID = _realTeam;
            SoundManager.Cue("Poof", _user.transform);
        }
        poofFX?.Play(true);
    }
}

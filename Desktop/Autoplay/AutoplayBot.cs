using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Autoplay;

/// <summary>
/// Plays the user's side with a finger on the joystick area and taps on the skill button, as a person
/// would: it fetches a free ball, runs the ball to the opposing hoop, and chases an opposing carrier,
/// dashing into it when close. Call <see cref="Update"/> once before every frame.
/// </summary>
public sealed class AutoplayBot
{
    public const int STICK_POINTER = 0;
    public const int SKILL_POINTER = 1;

    /// <summary>Distance from a carrier at which the bot fires its skill (a dash into it).</summary>
    public float dashDistance = 4f;

    /// <summary>How far the finger sits from the stick's base, as a part of the stick's reach.</summary>
    public float reach = 0.8f;

    private readonly IAutoplayInput _input;
    private bool _stickDown;
    private bool _skillDown;
    private Vector2 _skillAt;
    private Vector2 _finger;
    private Vector3 _lastPosition;
    private float _stuckTime;
    private float _sidestepTime;
    private float _sidestepSign = 1f;

    public AutoplayBot(IAutoplayInput input) => _input = input;

    public void Update(World world)
    {
        if (_skillDown)
        {
            _input.PointerUp(_skillAt, SKILL_POINTER);
            _skillDown = false;
        }
        Game? game = OVBehaviour.game;
        if (!EngineObject.Alive(game) || game.state != Game.States.Playing || game.map?.gameMode is not MatchGM mode)
        {
            Release();
            return;
        }
        Player player = OVBehaviour.player;
        Character? user = player.character;
        Joystick? stick = player.joystick;
        if (!EngineObject.Alive(user) || stick == null || !stick.isControllable || !world.ui.TryGetKeyboardStickRect(out Rect area))
        {
            Release();
            return;
        }
        if (!Decide(game.map, mode, user, out Vector3 goal, out bool dash))
        {
            Release();
            return;
        }
        Vector3 to = goal - user.transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 0.01f)
        {
            Release();
            return;
        }
        Vector3 dir = Vector3.Normalize(to);
        dir = AvoidStuck(world, user, dir);
        Steer(area, stick, new Vector2(dir.X, dir.Z));
        if (dash && to.Length() < dashDistance)
        {
            TapSkill(game);
        }
    }

    /// <summary>Where to run: the hoop with the ball, the ball when free, the carrier otherwise (dashing when close).</summary>
    private static bool Decide(Map map, MatchGM mode, Character user, out Vector3 goal, out bool dash)
    {
        goal = default;
        dash = false;
        Ball? ball = mode.ball;
        if (!EngineObject.Alive(ball))
        {
            return false;
        }
        Character? carrier = ball.lastCharacter;
        if (!EngineObject.Alive(carrier) || carrier.ball != ball)
        {
            carrier = null;
        }
        if (carrier == user)
        {
            Transform? hoop = map.GetTargetPoint(user);
            if (hoop == null)
            {
                return false;
            }
            goal = hoop.position;
            return true;
        }
        if (carrier == null)
        {
            goal = ball.transform.position;
            return true;
        }
        if (carrier.teamID == user.teamID)
        {
            return false;
        }
        goal = carrier.transform.position;
        dash = true;
        return true;
    }

    // Walls the character cannot climb would hold it in place forever: slide along them for a moment.
    private Vector3 AvoidStuck(World world, Character user, Vector3 dir)
    {
        float dt = world.clock.frameTime;
        Vector3 p = user.transform.position;
        float moved = Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(_lastPosition.X, 0f, _lastPosition.Z));
        _lastPosition = p;
        if (_sidestepTime > 0f)
        {
            _sidestepTime -= dt;
            var side = new Vector3(dir.Z * _sidestepSign, 0f, -dir.X * _sidestepSign);
            return Vector3.Normalize(side + dir * 0.3f);
        }
        _stuckTime = dt > 0f && moved < 0.5f * dt ? _stuckTime + dt : 0f;
        if (_stuckTime > 1f)
        {
            _stuckTime = 0f;
            _sidestepTime = 0.6f;
            _sidestepSign = -_sidestepSign;
        }
        return dir;
    }

    private void Steer(Rect area, Joystick stick, Vector2 screenDir)
    {
        if (!_stickDown)
        {
            _finger = new Vector2(area.center.X, area.y + area.height * 0.3f);
            _input.PointerDown(_finger, STICK_POINTER);
            _stickDown = true;
            return;
        }
        _finger = stick.startFocus + screenDir * (stick.DISTANCE_MAX * reach);
        _input.PointerMove(_finger, STICK_POINTER);
    }

    private void Release()
    {
        if (_stickDown)
        {
            _input.PointerUp(_finger, STICK_POINTER);
            _stickDown = false;
        }
    }

    private void TapSkill(Game game)
    {
        BSkill? button = game.menuGame?.bSkill;
        RectTransform? rt = button?.GetComponent<RectTransform>();
        if (rt == null || !button!.isActiveAndEnabled)
        {
            return;
        }
        _skillAt = rt.screenRect.center;
        _input.PointerDown(_skillAt, SKILL_POINTER);
        _skillDown = true;
    }
}

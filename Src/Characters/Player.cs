using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The user's side of the game: spawns the user's character, turns the joystick into movement commands
/// for it and fires its skill from the HUD's skill button.
/// </summary>
public class Player : OVBehaviour
{
    public Joystick? joystick;

    /// <summary>The user's newest character; null before the first spawn.</summary>
    public Character? character;

    [Setting]
    private EventSO? _onJoystick;

    private Vector3 _direction;

    private ASkill? _skill;

    // Identifies the pending spawn, so a newer request replaces it rather than adding a second character.
    private readonly object _pendingSpawn = new();

    // What the pending spawn will put where: one request at a time, so the delayed call is made once.
    private Skin? _spawnSkin;
    private Map? _spawnMap;
    private Vector3 _spawnPosition;
    private Action? _spawn;

    protected override void OnCreate()
    {
        base.OnCreate();
        player = this;
        game.menuGame?.bSkill?.AddListener(OnUseSkill);
        if (joystick != null)
        {
            joystick.onJoystickUpdated += OnMoveJoystickUpdated;
        }
    }

    /// <summary>
    /// Spawns a new character for the user at <paramref name="position"/> a quarter second (real time) later.
    /// A request made while another is pending replaces it: the user has one character at a time.
    /// </summary>
    public void SpawnAt(Vector3 position)
    {
        Tweens.Kill(_pendingSpawn);
        Skin skin = SkinManager.Instance.skin!;
        Map map = game.map!;
        if (skin.spawnFX != null)
        {
            FXPool.Spawn(skin.spawnFX, position + MathX.up, Quaternion.Identity, map.transform);
        }
        _spawnSkin = skin;
        _spawnMap = map;
        _spawnPosition = position;
        Tweens.DelayedCall(0.25f, _spawn ??= Spawn, realTime: true).SetId(_pendingSpawn);
    }

    private void Spawn()
    {
        Map map = _spawnMap!;
        _spawnMap = null;
        // A map torn down in the meantime (back home) gets no character.
        if (!Alive(map))
        {
            return;
        }
        (Character spawned, Skin instance) = map.SpawnCharacter(_spawnSkin!, _spawnPosition, Quaternion.Identity);
        character = spawned;
        _skill = instance.skill;
        if (Alive(cam) && cam.playerCam != null)
        {
            cam.playerCam.follow = spawned.transform;
        }
        if (_skill != null)
        {
            game.menuGame?.bSkill?.Setup(_skill);
        }
    }

    /// <summary>Fires the skill at once, as the skill button does.</summary>
    public void AddSkillCharge() => OnUseSkill();

    private void OnUseSkill()
    {
        if (game.state == Game.States.Playing && _skill != null)
        {
            _skill.Use(character!);
        }
    }

    private void OnMoveJoystickUpdated(Vector2 direction, InputArea.State state)
    {
        if (!Alive(character))
        {
            return;
        }
        if (state == InputArea.State.Began && TutorialManager.stepID == 0)
        {
            _onJoystick?.Invoke();
        }
        if (state > InputArea.State.Executing)
        {
            character.movements!.Stop();
            return;
        }
        _direction = new Vector3(direction.X, 0f, direction.Y);
        character.movements!.MoveToward(_direction);
        character.movements.RotateToward(_direction);
    }
}

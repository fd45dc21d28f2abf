using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>
/// One level: the root of a level-map instance, built by the game controller at every return home. It
/// spawns the characters, runs the countdowns, starts and pauses rounds, keeps the live characters and
/// answers the AI's spatial queries. Everything spawned during play lives under it.
/// </summary>
public class Map : OVBehaviour
{
    public const string START_MESSAGE = "Starting in";

    /// <summary>Length of the countdown before the first round.</summary>
    public float startTimer = 3f;

    [Setting]
    private AGameMode? _gameMode;

    [Setting]
    private Transform? _spawnPoint;

    [Setting]
    private List<AI> _ais = new();

    [Setting]
    private Transform[] _points = Array.Empty<Transform>();

    // Room for every brain, the user and a few shadow splits without regrowing in play.
    private readonly List<Character> _characters = new(16);

    /// <summary>Spare characters for each skin worn: one per brain for a round's reset, plus these for the ragdolls lying on.</summary>
    private const int SPARES_FOR_DEATHS = 2;


    private float _timer;
    // Made with the court: the rounds call it.
    private readonly Action _startRound;
    // Subscribed and left with the same delegate: leaving with the court makes none.
    private readonly Action<Game.States> _stateListener;

    public Map()
    {
        _startRound = StartRound;
        _stateListener = OnStateChange;
    }

    public Transform? spawnpoint => _spawnPoint;

    public AGameMode? gameMode => _gameMode;

    /// <summary>The live characters in spawn order.</summary>
    internal IReadOnlyList<Character> characters => _characters;

    public IReadOnlyList<AI> ais => _ais;

    /// <summary>Where the characters of this map come from and go back to (the world's pool, which outlives the map).</summary>
    public CharacterPool pool => CharacterPool.current;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Alive(cam) && cam.playerCam != null)
        {
            cam.playerCam.follow = _spawnPoint;
        }
        // Part of the court's build: the looks of the scenery the camera may see through.
        if (Alive(cam) && cam.ovCamera?.GetComponent<SeeThrough>() is { } seeThrough)
        {
            seeThrough.Prepare(this);
        }
        // The brains' trees too, so that none is made in play (a brain held out of play until later included).
        foreach (AI ai in _ais)
        {
            ai.Build();
        }
        game.onStateChange += _stateListener;
    }

    protected override void OnDestroyNotQuitting()
    {
        base.OnDestroyNotQuitting();
        if (Alive(game))
        {
            game.onStateChange -= _stateListener;
        }
    }

    protected virtual void OnStateChange(Game.States state)
    {
        switch (state)
        {
            case Game.States.Home:
                // This court is about to go: its characters rest for the next one.
                pool.ReleaseAll(this);
                break;
            case Game.States.Lose:
            case Game.States.Win:
                if (Alive(cam) && cam.brain != null)
                {
                    cam.brain.defaultBlendTime = 0f;
                }
                break;
            case Game.States.Playing:
                if (_gameMode == null)
                {
                    // Scenery without rules: nothing to spawn or count down.
                    break;
                }
                SetJoystickControllable(false);
                List<Skin> dealt = SkinManager.Instance.Shuffle().ToList();
                PrepareSpares(dealt);
                player.SpawnAt(_spawnPoint!.position);
                foreach (AI ai in _ais)
                {
                    SpawnAICharacter(ai, dealt[0]);
                    dealt.Add(dealt[0]);
                    dealt.RemoveAt(0);
                }
                StartGame(_gameMode!.DelayStart());
                break;
        }
    }

    /// <summary>
    /// Makes sure, as the match starts, that the pool holds what play will take: the user's character
    /// (spawned a quarter second later), two per brain (the one it starts with, and one for each round's
    /// reset, since the old ones leave only with that frame) and a few per skin for the ragdolls lying on
    /// after deaths. Brains keep their skins all match. Characters left by an earlier court count, so only
    /// what is missing is copied. The effects and skills of play get their pools filled for this court too.
    /// </summary>
    private void PrepareSpares(List<Skin> dealt)
    {
        var needed = new Dictionary<Skin, (int count, int wearers, List<ChromaSO?> palettes)>();
        // One wearer of the skin, for whom `spares` characters are needed.
        void Need(Skin skin, ChromaSO? palette, int spares)
        {
            if (!needed.TryGetValue(skin, out (int count, int wearers, List<ChromaSO?> palettes) n))
            {
                n = (SPARES_FOR_DEATHS, 0, new List<ChromaSO?>());
            }
            if (!n.palettes.Contains(palette))
            {
                n.palettes.Add(palette);
            }
            needed[skin] = (n.count + spares, n.wearers + 1, n.palettes);
        }
        Skin userSkin = SkinManager.Instance.skin!;
        Need(userSkin, null, 1);
        for (int i = 0; i < _ais.Count; i++)
        {
            Need(dealt[i % dealt.Count], _ais[i].chromaSO, 2);
        }
        int characters = 1 + _ais.Count;
        foreach ((Skin skin, (int count, int wearers, List<ChromaSO?> palettes)) in needed)
        {
            pool.Prepare(this, skin, count, palettes);
            skin.skill?.PrepareCourt(wearers, characters, palettes);
        }
        FXPool.PrepareCourt(transform, characters, userSkin);
    }

    private void StartGame(float delay)
    {
        game.menuGame!.HideTimer();
        InvokeCallback(delay, () =>
        {
            _timer = startTimer;
            if (startTimer <= 0f)
            {
                StartRound();
            }
            else
            {
                game.menuGame!.StartTimer(startTimer, START_MESSAGE);
            }
        }, unscaleTIme: true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_timer <= 0f)
        {
            return;
        }
        _timer -= clock.frameTime;
        game.menuGame!.UpdateTimer(_timer);
        if (_timer <= 0f)
        {
            SoundManager.Cue("Go");
            InvokeCallback(0.5f, _startRound);
        }
    }

    private void StartRound()
    {
        game.menuGame!.HideTimer();
        _gameMode!.OnRoundStart();
        foreach (AI ai in _ais)
        {
            ai.SetActive(true);
        }
        SetJoystickControllable(true);
    }

    /// <summary>Freezes the user's control and every AI brain.</summary>
    public void Pause()
    {
        SetJoystickControllable(false);
        Character? user = player.character;
        if (Alive(user))
        {
            user.movements!.Stop();
        }
        foreach (AI ai in _ais)
        {
            ai.SetActive(false);
        }
    }

    /// <summary>Respawns everyone (no death handling for the characters replaced) and counts down to the next round.</summary>
    public void ResetGame(float time, string message)
    {
        Character? user = player.character;
        if (Alive(user))
        {
            _characters.RemoveReference(user);
            Replaced(user);
        }
        player.SpawnAt(_spawnPoint!.position);
        SetJoystickControllable(false);
        foreach (AI ai in _ais)
        {
            if (Alive(ai.character))
            {
                _characters.RemoveReference(ai.character);
                Replaced(ai.character);
            }
            SpawnAICharacter(ai, SkinManager.Instance.GetSkin(ai.skin!.Name)!);
            ai.RefreshTarget();
        }
        if (time <= 0f)
        {
            StartRound();
        }
        else
        {
            _timer = time;
            game.menuGame!.StartTimer(time, message);
        }
    }

    // A character replaced by a reset leaves with the frame, as a destroyed one would; one that died in this
    // frame is already on its way.
    private void Replaced(Character character)
    {
        if (!character.isDead)
        {
            pool.Release(character);
        }
    }

    /// <summary>The body of a character that has died leaves with the frame; its ragdoll at <paramref name="look"/> lies on.</summary>
    public void LeavePlayDead(Character character, Transform look) => pool.ReleaseDead(character, look);

    /// <summary>A character wearing <paramref name="skin"/> under the map, as a new copy of the template with a copy of the skin (taken from the pool), and lists it.</summary>
    public (Character character, Skin skin) SpawnCharacter(Skin skin, Vector3 position, Quaternion rotation)
    {
        Character character = pool.Take(skin, position, rotation, transform);
        AddCharacter(character);
        _gameMode!.OnCharacterSpawn(character);
        return (character, character.skin!);
    }

    public void SpawnAICharacter(AI ai, Skin skin)
    {
        (Character character, Skin instance) = SpawnCharacter(skin, ai.transform.position, ai.transform.rotation);
        ai.character = character;
        ai.skin = instance;
        character.teamID = ai.teamID;
        // AI characters run slower than the user's.
        character.movements!.speed -= 1.5f;
        // The level's difficulty curve may give some of it back.
        character.movements.speed += ai.levelSetup.speedOffset;
        if (ai.chromaSO != null)
        {
            character.visuals!.SetChroma(ai.chromaSO);
        }
    }

    public void AddCharacter(Character character) => _characters.Add(character);

    /// <summary>A character leaves the map on death: the game mode respawns it and the brains hunting it choose again.</summary>
    public void RemoveCharacter(Character character)
    {
        _characters.RemoveReference(character);
        _gameMode!.OnCharacterDeath(character);
        RefreshAITarget(character);
    }

    public AI? GetAI(Character character)
    {
        foreach (AI ai in _ais)
        {
            if (ai.character == character)
            {
                return ai;
            }
        }
        return null;
    }

    /// <summary>The first brain of a team other than <paramref name="teamID"/>.</summary>
    public AI? GetOtherTeamLeader(int teamID)
    {
        foreach (AI ai in _ais)
        {
            if (ai.teamID != teamID)
            {
                return ai;
            }
        }
        return null;
    }

    public Transform? GetTargetPoint(Character character) => _gameMode!.GetTargetPoint(character);

    /// <summary>A ball carrier chosen at random, or none.</summary>
    public Character? FindTarget()
    {
        int carriers = 0;
        foreach (Character c in _characters)
        {
            if (c.ball != null)
            {
                carriers++;
            }
        }
        if (carriers == 0)
        {
            return null;
        }
        int pick = world.random.Next(0, carriers);
        foreach (Character c in _characters)
        {
            if (c.ball != null && pick-- == 0)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The nearest waypoint not in <paramref name="oldPath"/>; the first waypoint when all are.</summary>
    public Transform? GetNewPoint(Vector3 position, List<Transform> oldPath)
    {
        Transform? answer = _points.Length > 0 ? _points[0] : null;
        float best = float.PositiveInfinity;
        foreach (Transform p in _points)
        {
            if (oldPath.Contains(p))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(p.position, position);
            if (d < best)
            {
                best = d;
                answer = p;
            }
        }
        return answer;
    }

    /// <summary>A random waypoint lying more than 60 degrees away from the threat, seen from <paramref name="position"/>.</summary>
    public Transform GetPointAwayFrom(Vector3 away, Vector3 position)
    {
        Vector3 bad = Vector3.Normalize(away - position);
        var candidates = new List<Transform>(_points.Length);
        foreach (Transform p in _points)
        {
            if (Vector3.Dot(bad, Vector3.Normalize(p.position - position)) < 0.5f)
            {
                candidates.Add(p);
            }
        }
        return candidates.Count > 0 ? candidates[world.random.Next(0, candidates.Count)] : _points[world.random.Next(0, _points.Length)];
    }

    public Character? GetNearestCharacter(Character searcher)
    {
        Character? nearest = null;
        float best = float.PositiveInfinity;
        Vector3 from = searcher.transform.position;
        foreach (Character c in _characters)
        {
            if (c == searcher)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(c.transform.position, from);
            if (d < best)
            {
                best = d;
                nearest = c;
            }
        }
        return nearest;
    }

    /// <summary>Makes the brains that hunt <paramref name="character"/> choose again; nothing without a character.</summary>
    public void RefreshAITarget(Character? character)
    {
        if (character == null)
        {
            return;
        }
        foreach (AI ai in _ais)
        {
            if (ai.target == character)
            {
                ai.RefreshTarget();
            }
        }
    }

    private static void SetJoystickControllable(bool value)
    {
        if (player.joystick != null)
        {
            player.joystick.isControllable = value;
        }
    }
}

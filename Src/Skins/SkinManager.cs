using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The skin catalogue, the selected skin, the unlocked skins and the unlock queue: every win the user
/// confirms counts for the skin at the head of the queue, which unlocks when its count reaches its target.
/// </summary>
public class SkinManager : Singleton<SkinManager>
{
    public const string CURRENT_SKIN = "CURRENT_SKIN";
    public const string UNLOCKABLE_SKIN_QUEUE = "UNLOCKABLE_SKIN_QUEUE";

    /// <summary>The catalogue in display order; the first skin is the starting one and is always unlocked.</summary>
    public Skin[] skins = Array.Empty<Skin>();

    [Setting]
    private UnlockableSkin[] _baseUnlockableSkins = Array.Empty<UnlockableSkin>();

    private List<UnlockableSkin> _unlockableSkins = new();

    /// <summary>Notified with the selected skin on every selection.</summary>
    public Action<Skin?>? onSkinChanged;

    public Skin? skin { get; private set; }

    // The stored form of each catalogue skin's lock key, made with the manager.
    private readonly Dictionary<string, string> _lockKeys = new(StringComparer.Ordinal);

    // The queue's text once the next confirmed win is counted, made at the start of each match (with its court)
    // so that the press confirming the win makes none; kept with the head and count of changes it was made from.
    private string? _afterWin;
    private UnlockableSkin? _afterWinHead;
    private int _afterWinHeadWins;
    private int _afterWinOf = -1;
    private int _queueChanges;
    private Action<Game.States>? _onStateChange;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Instance != this)
        {
            return;
        }
        foreach (Skin s in skins)
        {
            _lockKeys[s.Name] = "IS_" + s.Name + "_LOCK";
        }
        UnlockSkin(skins[0]);
        dataManager.onSave += OnSave;
        string current = dataManager.GetString(CURRENT_SKIN, skins[0].Name);
        LoadQueue();
        skin = GetSkin(current);
        PrepareWin();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (Instance == this && Alive(game))
        {
            _onStateChange = OnStateChanged;
            game.onStateChange += _onStateChange;
        }
    }

    private void OnStateChanged(Game.States state)
    {
        if (state == Game.States.Playing)
        {
            PrepareWin();
        }
    }

    protected override void OnDestroyed()
    {
        if (Alive(dataManager))
        {
            dataManager.onSave -= OnSave;
        }
        base.OnDestroyed();
    }

    public void SetSkin(Skin newSkin)
    {
        skin = GetSkin(newSkin.Name);
        dataManager.SetString(CURRENT_SKIN, newSkin.Name);
        onSkinChanged?.Invoke(skin);
    }

    public Skin? GetSkin(string name)
    {
        foreach (Skin s in skins)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }
        return null;
    }

    public int GetCurrentSkinIndex()
    {
        if (skin == null)
        {
            return -1;
        }
        for (int i = 0; i < skins.Length; i++)
        {
            if (string.Equals(skins[i].Name, skin.Name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public bool IsSkinLocked(Skin s) => dataManager.GetBool(LockKey(s), true);

    public void UnlockSkin(Skin s) => UnlockSkin(s, null);

    private void UnlockSkin(Skin s, string? queueText)
    {
        dataManager.SetBool(LockKey(s), false);
        for (int i = 0; i < _unlockableSkins.Count; i++)
        {
            Skin? queued = _unlockableSkins[i].skin;
            if (queued != null && string.Equals(queued.Name, s.Name, StringComparison.Ordinal))
            {
                _unlockableSkins.RemoveAt(i);
                SaveQueue(queueText);
                return;
            }
        }
    }

    /// <summary>Counts one win for the head of the queue; at its target it unlocks (or, without <paramref name="unlock"/>, goes to the back at 0).</summary>
    public void UpdateUnlockSkin(bool unlock)
    {
        if (_unlockableSkins.Count == 0)
        {
            return;
        }
        UnlockableSkin head = _unlockableSkins[0];
        string? prepared = unlock && _afterWinOf == _queueChanges && _afterWinHead == head && _afterWinHeadWins == head.currentWins ? _afterWin : null;
        head.currentWins++;
        if (head.currentWins < head.totalWin)
        {
            SaveQueue(prepared);
            return;
        }
        if (unlock)
        {
            UnlockSkin(head.skin!, prepared);
            return;
        }
        _unlockableSkins.RemoveAt(0);
        head.currentWins = 0;
        _unlockableSkins.Add(head);
        SaveQueue();
    }

    public bool HasUnlockableSkinUp() => _unlockableSkins.Count > 0;

    public UnlockableSkin GetCurrentUnlockableSkin() => _unlockableSkins[0];

    public Skin GetRandomSkin(bool exceptPlayer)
    {
        if (!exceptPlayer)
        {
            return skins[world.random.Next(0, skins.Length)];
        }
        var candidates = new List<Skin>(skins.Length);
        foreach (Skin s in skins)
        {
            if (skin == null || !string.Equals(s.Name, skin.Name, StringComparison.Ordinal))
            {
                candidates.Add(s);
            }
        }
        return candidates[world.random.Next(0, candidates.Count)];
    }

    /// <summary>
    /// The whole catalogue in a random order, drawn when the sequence is read. The fresh generator is seeded
    /// from the world's, so a seeded run deals the same skins every time.
    /// </summary>
    public IEnumerable<Skin> Shuffle()
    {
        Skin[] catalogue = skins;
        Random source = world.random;
        return Deal();

        IEnumerable<Skin> Deal()
        {
            var generator = new Random(source.Next());
            foreach (Skin s in catalogue.OrderBy(_ => generator.Next()))
            {
                yield return s;
            }
        }
    }

    private void OnSave() => SaveQueue();

    private void LoadQueue()
    {
        SerializedUnlockableSkin[] stored = dataManager.GetArray<SerializedUnlockableSkin>(UNLOCKABLE_SKIN_QUEUE, "[]");
        _unlockableSkins = new List<UnlockableSkin>();
        bool dropped = false;
        foreach (SerializedUnlockableSkin entry in stored)
        {
            Skin? s = GetSkin(entry.skin);
            if (s == null)
            {
                // A skin taken out of the catalogue would block the queue at its head forever.
                world.platform.Log(LogLevel.Warning, $"The unlock queue names the skin \"{entry.skin}\", which is no longer in the catalogue; it is dropped.");
                dropped = true;
                continue;
            }
            if (!IsSkinLocked(s))
            {
                // Already unlocked (say by a rewarded unlock before the queue was written): nothing left to earn.
                dropped = true;
                continue;
            }
            _unlockableSkins.Add(new UnlockableSkin { skin = s, totalWin = entry.totalWin, currentWins = entry.currentWins });
        }
        if (_unlockableSkins.Count == 0)
        {
            // An empty stored queue counts as absent: the queue set in content comes back.
            foreach (UnlockableSkin u in _baseUnlockableSkins)
            {
                // Once every queued skin is unlocked the stored queue is empty: those skins never come back.
                if (u.skin == null || !IsSkinLocked(u.skin))
                {
                    continue;
                }
                _unlockableSkins.Add(new UnlockableSkin { skin = u.skin, totalWin = u.totalWin, currentWins = u.currentWins });
            }
        }
        if (dropped)
        {
            SaveQueue();
        }
    }

    // Written on every change as well as on save, so a crash never loses the wins counted since the last pause.
    private void SaveQueue(string? text = null)
    {
        dataManager.SetString(UNLOCKABLE_SKIN_QUEUE, text ?? QueueText(0, 0));
        _queueChanges++;
    }

    /// <summary>The stored text of the queue from its entry <paramref name="from"/>, with <paramref name="headWins"/> more wins for that entry.</summary>
    private string QueueText(int from, int headWins)
    {
        var serialized = new SerializedUnlockableSkin[_unlockableSkins.Count - from];
        for (int i = 0; i < serialized.Length; i++)
        {
            UnlockableSkin u = _unlockableSkins[from + i];
            serialized[i] = new SerializedUnlockableSkin { skin = u.skin?.Name ?? "", currentWins = u.currentWins + (i == 0 ? headWins : 0), totalWin = u.totalWin };
        }
        return OvJson.ToJson(serialized);
    }

    /// <summary>Makes the text a confirmed win would store: the head's count one higher, or the head gone when that unlocks it.</summary>
    private void PrepareWin()
    {
        _afterWinOf = -1;
        if (_unlockableSkins.Count == 0)
        {
            return;
        }
        UnlockableSkin head = _unlockableSkins[0];
        bool unlocks = head.currentWins + 1 >= head.totalWin;
        _afterWin = unlocks ? QueueText(1, 0) : QueueText(0, 1);
        _afterWinHead = head;
        _afterWinHeadWins = head.currentWins;
        _afterWinOf = _queueChanges;
    }

    private string LockKey(Skin s) => _lockKeys.TryGetValue(s.Name, out string? key) ? key : "IS_" + s.Name + "_LOCK";
}

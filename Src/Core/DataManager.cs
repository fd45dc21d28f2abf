using System.Globalization;

namespace Orvex;

/// <summary>
/// The game's persistent data: the current level and a few legacy entries, and the store the skin and
/// tutorial managers write through. Raises <see cref="onSave"/> when the application may be stopped.
/// </summary>
public class DataManager : ADataManager
{
    public const string LEVEL = "LEVEL";
    public const string PSEUDO = "PSEUDO";
    public const string NUMCHARACTER = "NUMCHARACTER";
    public const int DEFAULT_LEVEL = 1;

    public DataManager()
        : base("", 1)
    {
    }

    /// <summary>Raised on pause and on quit: holders of in-memory state write it back.</summary>
    public event Action? onSave;

    protected override void OnCreate()
    {
        base.OnCreate();
        dataManager = this;
    }

    protected override void OnAppPause(bool paused)
    {
        base.OnAppPause(paused);
        if (paused)
        {
            onSave?.Invoke();
        }
    }

    protected override void OnAppQuit()
    {
        onSave?.Invoke();
        base.OnAppQuit();
    }

    /// <summary>
    /// The stored level. A stored level below 1 (no such level) is put back to <see cref="DEFAULT_LEVEL"/> with a
    /// warning, so the game never looks for a map that cannot exist.
    /// </summary>
    public int GetLevel()
    {
        int level = GetInt(LEVEL, DEFAULT_LEVEL);
        if (level >= 1)
        {
            return level;
        }
        world.platform.Log(Engine.LogLevel.Warning, $"The saved level {level.ToString(CultureInfo.InvariantCulture)} is not a level; level {DEFAULT_LEVEL} is played instead.");
        SetInt(LEVEL, DEFAULT_LEVEL);
        return DEFAULT_LEVEL;
    }

    /// <summary>Stores and returns the level after the current one (the last level number stays the last).</summary>
    public int NextLevel()
    {
        int current = GetLevel();
        int next = current == int.MaxValue ? current : current + 1;
        SetInt(LEVEL, next);
        return next;
    }

    public int PrevLevel()
    {
        int prev = Math.Max(GetLevel() - 1, 1);
        SetInt(LEVEL, prev);
        return prev;
    }

    public string GetPseudo() => GetString(PSEUDO, "Player");

    public void SetPseudo(string pseudo) => SetString(PSEUDO, pseudo);

    public int GetNumCharacter() => GetInt(NUMCHARACTER, -1);

    public void SetNumCharacter(int num) => SetInt(NUMCHARACTER, num);

    public void UnlockNumCharacter(int num) => SetInt(NUMCHARACTER + num.ToString(CultureInfo.InvariantCulture), 1);

    public bool IsUnlockNumCharacter(int num)
    {
        UnlockNumCharacter(0);
        return GetInt(NUMCHARACTER + num.ToString(CultureInfo.InvariantCulture), 0) == 1;
    }
}

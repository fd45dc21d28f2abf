using System.Numerics;

namespace Orvex.Engine;

/// <summary>
/// Sound device stand-in that records what would be heard, so tests can assert it: every voice with its
/// clip, settings, start and stop times (real time of the current world) and pauses, and the listener pose.
/// Set <see cref="isAvailable"/> false to act as a machine without a sound device, and
/// <see cref="keepStopped"/> false for a long run that reads no records.
/// </summary>
public sealed class HeadlessAudio : IAudioBackend
{
    /// <summary>Room for a scene's voices sounding at once (a court's cues have about 60), so a run that keeps no records never grows its tables in play.</summary>
    private const int VOICES = 128;

    private readonly List<HeadlessVoice> _voices = new(VOICES);
    private readonly Dictionary<int, HeadlessVoice> _active = new(VOICES);
    private readonly Stack<HeadlessVoice> _free = new(VOICES);
    private int _nextId;

    public bool isAvailable { get; set; } = true;

    /// <summary>
    /// Keeps the record of every voice that has stopped (the default: tests read them). Off, a stopped voice's
    /// record is reused for the next one, as a sound device reuses its voices, and <see cref="voices"/> holds the
    /// sounding ones only: a headless match then allocates nothing per sound and keeps no growing history
    /// (the records for <see cref="VOICES"/> voices at once are made when it is turned off).
    /// </summary>
    public bool keepStopped
    {
        get => _keepStopped;
        set
        {
            _keepStopped = value;
            while (!value && _free.Count + _active.Count < VOICES)
            {
                _free.Push(new HeadlessVoice());
            }
        }
    }

    private bool _keepStopped = true;

    /// <summary>Every voice started, in start order (stopped ones included while <see cref="keepStopped"/>).</summary>
    public IReadOnlyList<HeadlessVoice> voices => _voices;

    public Vector3 listenerPosition { get; private set; }

    public Quaternion listenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Voices started and not stopped.</summary>
    public IEnumerable<HeadlessVoice> Sounding() => _voices.Where(v => v.stopTime == null);

    /// <summary>Voices of the named clip, in start order.</summary>
    public IEnumerable<HeadlessVoice> VoicesOf(string clipName) => _voices.Where(v => v.clipName == clipName);

    /// <summary>Forgets voices that have stopped.</summary>
    public void ClearRecords() => _voices.RemoveAll(v => v.stopTime != null);

    public int StartVoice(AudioClip clip, in AudioVoiceSettings settings, float offset)
    {
        if (!isAvailable)
        {
            return 0;
        }
        HeadlessVoice v = _free.Count > 0 ? _free.Pop() : new HeadlessVoice();
        v.Start(++_nextId, clip, settings, offset, Now());
        _voices.Add(v);
        _active.Add(v.id, v);
        return v.id;
    }

    public void UpdateVoice(int voice, in AudioVoiceSettings settings)
    {
        if (Find(voice) is { } v)
        {
            v.settings = settings;
            v.updateCount++;
        }
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (Find(voice) is { } v && v.paused != paused)
        {
            v.paused = paused;
            if (paused)
            {
                v.pauseCount++;
            }
        }
    }

    public void StopVoice(int voice)
    {
        if (Find(voice) is { } v)
        {
            v.stopTime = Now();
            v.paused = false;
            _active.Remove(voice);
            if (!keepStopped)
            {
                _voices.Remove(v);
                _free.Push(v);
            }
        }
    }

    public void SetListener(Vector3 position, Quaternion rotation)
    {
        listenerPosition = position;
        listenerRotation = rotation;
    }

    private HeadlessVoice? Find(int voice) => _active.GetValueOrDefault(voice);

    private static double Now() => World.currentOrNull?.clock.realTime ?? 0;
}

/// <summary>One recorded voice of <see cref="HeadlessAudio"/>.</summary>
public sealed class HeadlessVoice
{
    internal HeadlessVoice()
    {
    }

    internal void Start(int id, AudioClip clip, in AudioVoiceSettings settings, float offset, double startTime)
    {
        this.id = id;
        this.clip = clip;
        this.settings = settings;
        startSettings = settings;
        this.offset = offset;
        this.startTime = startTime;
        stopTime = null;
        paused = false;
        pauseCount = 0;
        updateCount = 0;
    }

    public int id { get; private set; }
    public AudioClip clip { get; private set; } = null!;
    public string clipName => clip.name;
    public AudioVoiceSettings startSettings { get; private set; }

    /// <summary>The latest settings sent for the voice.</summary>
    public AudioVoiceSettings settings { get; internal set; }

    public float offset { get; private set; }
    public double startTime { get; private set; }
    public double? stopTime { get; internal set; }
    public bool paused { get; internal set; }
    public int pauseCount { get; internal set; }
    public int updateCount { get; internal set; }

    public float volume => settings.volume;
    public float pitch => settings.pitch;
    public bool loop => settings.loop;
    public Vector3 position => settings.position;

    public override string ToString() => $"{clipName}#{id} v{volume} p{pitch}{(loop ? " loop" : "")} {startTime:0.###}-{stopTime?.ToString("0.###") ?? "…"}";
}

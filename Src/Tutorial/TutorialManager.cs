using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Owner of the tutorial's progress and of its on-screen aids: the global step counter (which tutorial
/// runs), kept across runs, and the typed instruction text, the pointing finger, the dimming layer and
/// the HUD elements kept hidden at each counter value. Its static operations do nothing without it.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    public const string TUTORIAL_CURRENT_STEP_ID = "TUTORIAL_CURRENT_STEP_ID";

    /// <summary>Seconds of real time per UTF-16 code unit while the instruction text types itself out.</summary>
    public const float TYPING_SECONDS_PER_CHAR = 0.025f;

    private static readonly WorldLocal<Tutorial> TUTORIAL = new();

    /// <summary>HUD elements to hide, one entry per counter value.</summary>
    [Setting]
    private UIHide[] _elementsToHide = Array.Empty<UIHide>();

    /// <summary>The dimming layer that lifted HUD elements are drawn over.</summary>
    public SceneObject? dimed;

    [Setting]
    private Text? _tTutorial;

    [Setting]
    private Animator? _finger;

    private Transform? _textBaseParent;

    private int _stepId;

    private readonly Action _pulseText;

    /// <summary>Raised with the new counter value on every write of <see cref="stepID"/>; see <see cref="AddListener"/>.</summary>
    public event Action<int>? onStepChanged
    {
        add => _stepListeners.Add(value);
        remove => _stepListeners.Remove(value);
    }

    // A list rather than a multicast delegate: the tutorial zones of every ball and hoop come and go in play,
    // and leaving a list makes no new one; a step change in play allocates nothing.
    private readonly Listeners<Action<int>> _stepListeners = new();

    public TutorialManager() => _pulseText = PulseText;

    /// <summary>The step counter: which tutorial runs. The manager must exist.</summary>
    public static int stepID
    {
        get => Instance._stepId;
        set
        {
            TutorialManager m = Instance;
            m._stepId = value;
            m.RaiseStepChanged(value);
        }
    }

    /// <summary>The tutorial now running, or none.</summary>
    public static Tutorial? tutorial
    {
        get => TUTORIAL.value;
        set => TUTORIAL.value = value;
    }

    public static bool exists => Alive(Instance);

    /// <summary>The instruction text (for bots and tests that read what the player reads).</summary>
    public Text? text => _tTutorial;

    /// <summary>The pointing finger's animator.</summary>
    public Animator? finger => _finger;

    /// <summary>Asks the running tutorial for its next group of steps; with none running, moves the counter on.</summary>
    public static void Next()
    {
        if (!exists)
        {
            return;
        }
        Tutorial? current = tutorial;
        if (Alive(current))
        {
            current.Next();
        }
        else
        {
            ForceNext();
        }
    }

    /// <summary>Ends the running tutorial, if any, and moves the counter on by one.</summary>
    public static void ForceNext()
    {
        if (!exists)
        {
            return;
        }
        tutorial = null;
        stepID = stepID + 1;
        Instance.UpdateUIToHide();
    }

    public static void AddListener(Action<int> callback)
    {
        if (exists)
        {
            Instance.onStepChanged += callback;
        }
    }

    public static void RemoveListener(Action<int> callback)
    {
        if (exists)
        {
            Instance.onStepChanged -= callback;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Instance != this)
        {
            return;
        }
        _textBaseParent = _tTutorial?.transform.parent;
        // The finger waits hidden until a step shows it in play: its gestures are bound now.
        _finger?.Prepare(_finger.runtimeAnimatorController);
        dataManager.onSave += OnSave;
        stepID = dataManager.GetInt(TUTORIAL_CURRENT_STEP_ID, 0);
        UpdateUIToHide();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this && Alive(dataManager))
        {
            dataManager.onSave -= OnSave;
        }
        base.OnDestroyed();
    }

    private void OnSave() => dataManager.SetInt(TUTORIAL_CURRENT_STEP_ID, _stepId);

    // A listener that moves the counter again raises the newer value to everyone itself; the older raise
    // stops there, so nobody hears an older value after a newer one. Destroyed listeners are skipped.
    private void RaiseStepChanged(int value)
    {
        if (_stepListeners.count == 0)
        {
            return;
        }
        // Those who subscribe or leave meanwhile change the list, not this step's round of calls.
        int n = _stepListeners.BeginRound(out Action<int>[] round);
        try
        {
            for (int i = 0; i < n; i++)
            {
                Action<int> d = round[i];
                if (d.Target is EngineObject owner && owner.isDestroyed)
                {
                    continue;
                }
                d(value);
                if (_stepId != value)
                {
                    return;
                }
            }
        }
        finally
        {
            _stepListeners.EndRound(round, n);
        }
    }

    private void UpdateUIToHide()
    {
        int n = _elementsToHide.Length;
        if (n == 0)
        {
            return;
        }
        SetActive(_elementsToHide[Math.Clamp(_stepId, 0, n - 1)], true);
        if (_stepId >= 0 && _stepId < n)
        {
            SetActive(_elementsToHide[_stepId], false);
        }
    }

    private static void SetActive(UIHide entry, bool value)
    {
        foreach (SceneObject? element in entry.elements)
        {
            if (Alive(element))
            {
                element.SetActive(value);
            }
        }
    }

    /// <summary>Types <paramref name="content"/> out at <paramref name="point"/> (the text's home when none), then pulses it.</summary>
    public void DisplayText(string content, Transform? point)
    {
        Text t = _tTutorial!;
        Transform place = point ?? _textBaseParent ?? t.transform;
        Tweens.Kill(t, complete: false);
        Tweens.Kill(t.transform, complete: false);
        t.transform.localScale = Vector3.One;
        t.text = "";
        t.sceneObject.SetActive(true);
        PlaceAt(t.transform, place);
        t.TweenText(content, content.Length * TYPING_SECONDS_PER_CHAR).SetRealTime().OnComplete(_pulseText);
    }

    private void PulseText()
    {
        if (Alive(_tTutorial))
        {
            _tTutorial.transform.TweenScale(1.05f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void HideText()
    {
        Text t = _tTutorial!;
        Tweens.Kill(t, complete: false);
        Tweens.Kill(t.transform, complete: false);
        t.text = "";
        t.sceneObject.SetActive(false);
    }

    /// <summary>Shows the finger at <paramref name="point"/>, its gesture played from the start.</summary>
    public void DisplayFinger(Transform point, string? gesture = null)
    {
        Animator f = _finger!;
        f.sceneObject.SetActive(true);
        PlaceAt(f.transform, point);
        f.Rebind();
        if (!string.IsNullOrEmpty(gesture))
        {
            f.Play(gesture);
        }
    }

    // A HUD element shown for the first time has never been laid out, and the first layout would put it back
    // on its anchors: lay out first, so the move is taken into its anchored position.
    private void PlaceAt(Transform element, Transform place)
    {
        world.ui.UpdateLayout();
        element.position = place.position;
    }

    public void HideFinger() => _finger!.sceneObject.SetActive(false);
}

using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using Orvex.Groundwork;

namespace Orvex;

/// <summary>The in-game HUD menu: the skill button, the back button and the countdown overlay the map drives.</summary>
public class MenuGame : OVBehaviour
{
    // Made with the screen, as with the other screens: its button asks for it each time.
    private readonly Action _goHome;

    [Setting]
    private Button? _bBack;

    /// <summary>The skill button; the player's controller wires it.</summary>
    public BSkill? bSkill;

    [Setting]
    private SceneObject? _counter;

    [Setting]
    private Text? _tCounterTitle;

    [Setting]
    private Text? _tCounter;

    private int _lastSecondCounter;

    public MenuGame()
    {
        _goHome = GoHome;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _bBack?.onClick.AddListener(OnBack);
    }

    private void OnBack() => MenuInterstitial.Request(_goHome);

    private void GoHome() => game.state = Game.States.Home;

    /// <summary>Shows the countdown overlay with a title and the whole seconds of <paramref name="time"/>.</summary>
    public void StartTimer(float time, string text)
    {
        _counter!.SetActive(true);
        _tCounterTitle!.text = text;
        _tCounter!.text = ((int)time).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the seconds left (3, 2, 1, then 0), pulsing the number whenever the second changes.</summary>
    public void UpdateTimer(float time)
    {
        int s = SecondsComponent(time);
        if (s != _lastSecondCounter)
        {
            SoundManager.Cue("Tick");
            Transform number = _tCounter!.transform;
            Tweens.Kill(number, complete: true);
            number.TweenScale(new Vector3(0.25f, 0.25f, 0.25f), 0.15f).SetRelative().SetEase(Ease.Flash, 2f);
        }
        _tCounter!.text = (time > 0f ? s + 1 : 0).ToString(CultureInfo.InvariantCulture);
        _lastSecondCounter = s;
    }

    public void HideTimer() => _counter!.SetActive(false);

    private static int SecondsComponent(float time)
    {
        double ms = Math.Round(time * 1000.0, MidpointRounding.AwayFromZero);
        return (int)(Math.Truncate(ms / 1000.0) % 60.0);
    }
}

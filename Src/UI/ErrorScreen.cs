using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The screen over everything else that tells the player what went wrong: once at start when the save
/// could not be read in full (what was kept, where the original went), and whenever the court of a
/// match cannot be loaded (the file and the place in it), with the way back home.
/// </summary>
public class ErrorScreen : OVBehaviour
{
    public const string SAVE_TITLE = "About your save";
    public const string CONTENT_TITLE = "This court could not be loaded";
    public const string SAVE_ACTION = "OK";
    public const string CONTENT_ACTION = "Home";

    [Setting]
    private SceneObject? _panel;

    [Setting]
    private Text? _tTitle;

    [Setting]
    private Text? _tMessage;

    [Setting]
    private Button? _bAction;

    [Setting]
    private Text? _tAction;

    private bool _contentFault;

    /// <summary>Whether the screen is up.</summary>
    public bool shown => _panel != null && _panel.activeSelf;

    /// <summary>The message now on the screen.</summary>
    public string message => _tMessage?.text ?? "";

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _bAction?.onClick.AddListener(OnAction);
        if (Alive(game))
        {
            game.onContentFault += OnContentFault;
            if (game.contentFault != null)
            {
                OnContentFault(game.contentFault);
            }
        }
        if (!shown && world.platform.store.notice is string notice)
        {
            Show(SAVE_TITLE, notice, SAVE_ACTION, contentFault: false);
        }
    }

    private void OnContentFault(string fault) => Show(CONTENT_TITLE, fault, CONTENT_ACTION, contentFault: true);

    private void Show(string title, string text, string action, bool contentFault)
    {
        _contentFault = contentFault;
        _tTitle!.text = title;
        _tMessage!.text = text;
        _tAction!.text = action;
        _panel!.SetActive(true);
    }

    private void OnAction()
    {
        _panel!.SetActive(false);
        if (_contentFault)
        {
            _contentFault = false;
            game.ReturnHome();
        }
    }
}

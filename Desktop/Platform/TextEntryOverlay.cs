using System.Text;
using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// The desktop's stand-in for an on-screen keyboard: a text field over the game that takes typed
/// characters; Enter finishes with "done", Esc cancels, clicking outside loses focus.
/// </summary>
public sealed class TextEntryOverlay : IKeyboard
{
    private readonly StringBuilder _text;

    // The text as a string, made again only after an edit: the game and the overlay's drawing read it every frame.
    private string? _string;

    public TextEntryOverlay(KeyboardRequest request)
    {
        this.request = request;
        _text = new StringBuilder(request.text);
    }

    public KeyboardRequest request { get; }

    public bool active => status == KeyboardStatus.Visible;

    public KeyboardStatus status { get; private set; } = KeyboardStatus.Visible;

    public string text => _string ??= _text.ToString();

    public void Type(int codepoint)
    {
        if (!active || codepoint < 32)
        {
            return;
        }
        if (request.type == KeyboardType.NumberPad && !(codepoint is >= '0' and <= '9' or '.' or '-'))
        {
            return;
        }
        if (request.characterLimit > 0 && _text.Length >= request.characterLimit)
        {
            return;
        }
        _text.Append(char.ConvertFromUtf32(codepoint));
        _string = null;
    }

    public void Backspace()
    {
        if (active && _text.Length > 0)
        {
            _text.Length--;
            _string = null;
        }
    }

    public void Close(KeyboardStatus how)
    {
        if (active)
        {
            status = how;
        }
    }
}

namespace Orvex.Engine;

public enum KeyboardType
{
    Default = 0,
    NumberPad = 1,
    EmailAddress = 2,
}

public enum KeyboardStatus
{
    Visible = 0,
    Done = 1,
    Canceled = 2,
    LostFocus = 3,
}

/// <summary>What a component asks of the on-screen keyboard.</summary>
public readonly record struct KeyboardRequest(string text, KeyboardType type, bool autocorrection, bool multiline, bool secure,
    bool alert, string placeholder, int characterLimit);

/// <summary>An open on-screen keyboard (a text-entry overlay on the desktop).</summary>
public interface IKeyboard
{
    bool active { get; }
    KeyboardStatus status { get; }
    string text { get; }
}

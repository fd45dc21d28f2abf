using System.Text.Json;

namespace Orvex.Groundwork;

/// <summary>
/// One plain value of an event's parameter (text, a flag or a number), kept as it is: an event sent in play
/// boxes nothing. Written to the events file exactly as the serializer writes the value it stands for.
/// </summary>
public readonly struct AnalyticsValue
{
    private enum Kind : byte
    {
        Null,
        Text,
        Flag,
        Int,
        Long,
        Float,
        Double,
    }

    private readonly Kind _kind;
    private readonly string? _text;
    private readonly long _integer;
    private readonly double _number;

    private AnalyticsValue(Kind kind, string? text = null, long integer = 0, double number = 0)
    {
        _kind = text == null && kind == Kind.Text ? Kind.Null : kind;
        _text = text;
        _integer = integer;
        _number = number;
    }

    public static implicit operator AnalyticsValue(string? text) => new(Kind.Text, text);

    public static implicit operator AnalyticsValue(bool flag) => new(Kind.Flag, integer: flag ? 1 : 0);

    public static implicit operator AnalyticsValue(int value) => new(Kind.Int, integer: value);

    public static implicit operator AnalyticsValue(long value) => new(Kind.Long, integer: value);

    public static implicit operator AnalyticsValue(float value) => new(Kind.Float, number: value);

    public static implicit operator AnalyticsValue(double value) => new(Kind.Double, number: value);

    internal void Write(Utf8JsonWriter w)
    {
        switch (_kind)
        {
            case Kind.Text:
                w.WriteStringValue(_text);
                break;
            case Kind.Flag:
                w.WriteBooleanValue(_integer != 0);
                break;
            case Kind.Int:
            case Kind.Long:
                w.WriteNumberValue(_integer);
                break;
            case Kind.Float:
                w.WriteNumberValue((float)_number);
                break;
            case Kind.Double:
                w.WriteNumberValue(_number);
                break;
            default:
                w.WriteNullValue();
                break;
        }
    }
}

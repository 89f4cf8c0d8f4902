namespace OpenCity.Engine;

public enum EventArgKind : byte { None, Int, Float, Text }

/// <summary>The optional argument an animation event or message hands to an operation called by name.</summary>
public readonly struct EventArg
{
    public readonly EventArgKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private EventArg(EventArgKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = s;
    }

    public static readonly EventArg None = default;
    public static EventArg Of(int v) => new(EventArgKind.Int, v, v, null);
    public static EventArg Of(float v) => new(EventArgKind.Float, (int)v, v, null);
    public static EventArg Of(string v) => new(EventArgKind.Text, 0, 0, v);
}

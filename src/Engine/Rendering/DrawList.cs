namespace Engine;

/// <summary>An RGBA colour, 8 bits per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(alpha * A, 0, 255) };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Parse(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !s.All(Uri.IsHexDigit)) throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        byte At(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Rgba(At(0), At(2), At(4), s.Length == 8 ? At(6) : (byte)255);
    }
}

/// <summary>An axis-aligned rectangle in screen pixels.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    public RectF Intersect(RectF other)
    {
        float x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        float r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

public enum DrawKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,
    /// <summary>A texture (or part of it) stretched over a rectangle.</summary>
    Image,
    /// <summary>One line of text at a position (top-left of the line box).</summary>
    Text,
}

/// <summary>One thing to draw. Commands are drawn in list order, later ones on top.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Dest,
    Rgba Color,
    RectF? Clip = null,
    TextureAsset? Texture = null,
    RectF? Source = null,
    string? Text = null,
    float FontSize = 0,
    float Radius = 0,
    float Rotation = 0,
    bool Bold = false);

/// <summary>What the engine and the UI toolkit want on screen this frame; the window host renders it.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    private readonly Stack<RectF> _clips = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void FillRect(RectF dest, Rgba color, float radius = 0) =>
        _commands.Add(new DrawCommand(DrawKind.Rect, dest, color, CurrentClip, Radius: radius));

    public void DrawImage(TextureAsset texture, RectF dest, Rgba tint, RectF? source = null, float rotation = 0) =>
        _commands.Add(new DrawCommand(DrawKind.Image, dest, tint, CurrentClip, texture, source, Rotation: rotation));

    public void DrawText(string text, float x, float y, float fontSize, Rgba color, bool bold = false) =>
        _commands.Add(new DrawCommand(DrawKind.Text, new RectF(x, y, 0, fontSize), color, CurrentClip, Text: text, FontSize: fontSize, Bold: bold));

    /// <summary>Whether the commands are exactly these (the same frame would be drawn again).</summary>
    public bool SameAs(IReadOnlyList<DrawCommand> other)
    {
        if (other.Count != _commands.Count) return false;
        for (int i = 0; i < _commands.Count; i++)
            if (!_commands[i].Equals(other[i])) return false;
        return true;
    }

    /// <summary>Limits later commands to the rectangle (intersected with the current clip).</summary>
    public void PushClip(RectF clip) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(clip) : clip);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }
}

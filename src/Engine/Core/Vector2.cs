namespace Engine;

/// <summary>A point or size in the plane (screen pixels for the engine's canvas UI).</summary>
public readonly record struct Vector2(float X, float Y)
{
    public static readonly Vector2 Zero = new(0, 0);
    public static readonly Vector2 One = new(1, 1);
    public static readonly Vector2 Half = new(0.5f, 0.5f);
}

namespace Engine;

/// <summary>A camera of a scene. Orthographic cameras show <see cref="OrthographicSize"/> world units above and below the centre.</summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5;
}

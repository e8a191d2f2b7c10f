using Engine;

/// <summary>On an orthographic camera: on the first frame, widens the view so that at least <see cref="devWidth"/> world units are visible across.</summary>
public class GameCamera : Component
{
    /// <summary>The least visible width of the world, in world units.</summary>
    public float devWidth = 10.8f;

    protected override void OnFirstFrame()
    {
        var camera = Owner.GetComponent<Camera>();
        if (camera is null) return;
        float s = camera.OrthographicSize;
        float a = (float)Screen.Width / (float)Screen.Height;
        if ((s + s) * a < devWidth) camera.OrthographicSize = devWidth / (a + a);
    }
}

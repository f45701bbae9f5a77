namespace Plinwick.Engine;

// What the engine knows about drawing: the screen, the scene light and the cameras.
public sealed partial class Engine
{
    private readonly List<Camera> _cameras = new();

    /// <summary>Size of the drawing surface; the front end writes it every frame.</summary>
    public ScreenInfo screen { get; } = new();

    public RenderSettings renderSettings { get; } = new();

    /// <summary>Enabled cameras in active objects, in the order they became active.</summary>
    public IReadOnlyList<Camera> allCameras => _cameras;

    /// <summary>The first active camera tagged "MainCamera"; without one, the first active camera.</summary>
    public Camera? mainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].gameObject.tag == Camera.MainCameraTag) return _cameras[i];
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void RegisterCamera(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera) => _cameras.Remove(camera);
}

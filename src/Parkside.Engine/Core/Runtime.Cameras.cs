namespace Parkside.Engine;

/// <summary>The cameras switched on in this runtime.</summary>
public sealed partial class Runtime
{
    private readonly List<Camera> _cameras = [];

    /// <summary>Enabled cameras in ascending depth.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public Camera? MainCamera => _cameras.FirstOrDefault(c => c.CompareTag(Camera.MainCameraTag)) ?? _cameras.FirstOrDefault();

    internal void AddCamera(Camera camera)
    {
        _cameras.Add(camera);
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);
}

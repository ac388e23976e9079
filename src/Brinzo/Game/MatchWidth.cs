using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>Fits the camera so that it always shows <see cref="sceneWidth"/> world units across, whatever the screen's shape.</summary>
public sealed class MatchWidth : Behaviour
{
    /// <summary>The width of the world, in world units, that the camera shows.</summary>
    public float sceneWidth = 10;

    private Camera? _camera;

    protected override void Start() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (_camera is null) return;
        var width = Application.ScreenWidth;
        var height = Application.ScreenHeight;
        // A minimised window reports no size; keep the last fit rather than an infinite one.
        if (width <= 0 || height <= 0) return;
        _camera.OrthographicSize = sceneWidth / width * 0.5f * height;
    }
}

using Sinkhole.Engine;

/// <summary>
/// The main camera, remembered between frames: holes ask for it every frame, and searching every component of a city
/// of thousands of props each time would cost more than the whole arena. A world without a camera is searched again
/// only every half second.
/// </summary>
public static class MainCamera
{
    private static World? _world;
    private static Camera? _camera;
    private static long _lastSearch = long.MinValue;

    public static Camera? Find(World world)
    {
        if (_world == world && _camera is { IsActiveAndEnabled: true, IsMain: true }) return _camera;
        long frame = world.Time.FrameCount;
        if (_world == world && _camera == null && frame - _lastSearch < 30 && frame >= _lastSearch) return null;
        _world = world;
        _lastSearch = frame;
        _camera = Camera.Main(world);
        return _camera;
    }

    /// <summary>Forgets the remembered camera (a new scene or world).</summary>
    public static void Reset()
    {
        _world = null;
        _camera = null;
        _lastSearch = long.MinValue;
    }
}

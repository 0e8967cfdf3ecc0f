using System;
using System.Numerics;
using EngineCamera = Platform.Engine.Display.Camera;

namespace Vantor.Utils;

/// <summary>The size of an orthographic view in world units.</summary>
public static class Camera
{
    /// <summary>(width, height) in world units of the camera's view on the current screen.</summary>
    public static Vector2 GetOrthographicBound(EngineCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return GetOrthographicBound(camera.OrthographicSize);
    }

    /// <summary>(size · W / H · 2, size · 2) for an orthographic size on the current W x H screen.</summary>
    public static Vector2 GetOrthographicBound(float cameraSize) =>
        new(cameraSize * Screen.Width / Screen.Height * 2, cameraSize * 2);
}

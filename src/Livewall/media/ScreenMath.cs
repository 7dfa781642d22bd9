using System.Numerics;
using Livewall.Engine;
using Livewall.Engine.Rendering;

namespace Livewall.Media;

/// <summary>Screen-to-world conversions for the main camera.</summary>
public static class ScreenMath
{
    /// <summary>Left, right, top and bottom of the view in world units, for a camera centred on the origin.</summary>
    public static float[] GetWorldPosition()
    {
        var p = TopRight();
        return [-p.X, p.X, p.Y, -p.Y];
    }

    /// <summary>World units per pixel across.</summary>
    public static float GetWidthNormalScale() => 2f * TopRight().X / Screen.Width;

    /// <summary>World units per pixel up.</summary>
    public static float GetHeightNormalScale() => 2f * TopRight().Y / Screen.Height;

    /// <summary>The world point for screen point (x, y) at a depth equal to the camera's own z.</summary>
    public static Vector3 ToWord(float x, float y)
    {
        var camera = MainCamera();
        return camera.ScreenToWorldPoint(new Vector3(x, y, camera.Transform.Position.Z));
    }

    private static Vector3 TopRight() => MainCamera().ScreenToWorldPoint(new Vector3(Screen.Width, Screen.Height, 0f));

    private static Camera MainCamera() => Camera.Main ?? throw new InvalidOperationException("There is no main camera.");
}

using System.Numerics;

namespace ArmoryDash.Platform.Rendering;

/// <summary>Where a world point appears on the screen through a camera view (the renderer's perspective: vertical field of view, right-handed).</summary>
public static class CameraProjection
{
    /// <summary>The screen point (origin top left, y down) of <paramref name="world"/>; false when it lies behind the camera.</summary>
    public static bool TryWorldToScreen(in CameraView view, Vector3 world, Vector2 screen, out Vector2 point)
    {
        point = default;
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return false;
        }

        var lookAt = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(view.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, screen.X / screen.Y, 0.05f, 1000f);
        var clip = Vector4.Transform(new Vector4(world, 1f), lookAt * projection);
        if (clip.W <= 1e-5f)
        {
            return false;
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        point = new Vector2((ndc.X + 1f) * 0.5f * screen.X, (1f - ndc.Y) * 0.5f * screen.Y);
        return true;
    }
}

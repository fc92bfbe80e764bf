using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Extensions;

/// <summary>The story's view of a camera: a size of 1 shows the whole design frame (one unit per design
/// pixel); 0.5 shows half of it, magnified twice. Positions stay in design units.</summary>
public static class CameraView
{
    /// <summary>The camera's view size relative to the design frame (1 at rest).</summary>
    public static float GetViewSize(this Camera camera)
    {
        float half = Engine.DesignHeight * 0.5f;
        return camera.OrthographicSize > 0f ? camera.OrthographicSize / half : 1f;
    }

    /// <summary>Sets the view size relative to the design frame; values at or below 0 are refused (logged).</summary>
    public static void SetViewSize(this Camera camera, float size)
    {
        if (!(size > 0f))
        {
            Log.Warning($"camera '{camera.Name}': view size {size} refused");
            return;
        }
        camera.OrthographicSize = size * Engine.DesignHeight * 0.5f;
    }

    /// <summary>Back to rest: size 1, at the origin, no rotation.</summary>
    public static void ResetView(this Camera camera)
    {
        camera.SetViewSize(1f);
        camera.Transform.LocalPosition = Microsoft.Xna.Framework.Vector3.Zero;
        camera.Transform.LocalRotation = Microsoft.Xna.Framework.Quaternion.Identity;
    }
}

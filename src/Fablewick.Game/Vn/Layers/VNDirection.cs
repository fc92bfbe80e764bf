using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// The frame loop every story effect shares: each frame the elapsed time grows by the scaled frame time
/// and the effect is applied at p = clamp(elapsed / length, 0, 1), linearly; a phase ends once its elapsed
/// time, tested before adding the frame time, has reached its length. A non-positive length writes nothing.
/// </summary>
public static class VNDirection
{
    /// <summary>A DURATION of 0 means the layer's default.</summary>
    public static float Duration(float duration, float defaultDuration) => duration == 0f ? defaultDuration : duration;

    public static IEnumerator Phase(float length, Action<float> apply)
    {
        float elapsed = 0f;
        while (elapsed < length)
        {
            elapsed += Time.DeltaTime;
            apply(Math.Clamp(elapsed / length, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>A wait in scaled time, stepped like a phase (so skips and ends line up with the effects).</summary>
    public static IEnumerator Wait(float length)
    {
        float elapsed = 0f;
        while (elapsed < length)
        {
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    public static float Lerp(float from, float to, float p) => from + (to - from) * p;

    public static void SetScale(Transform t, float s) => t.LocalScale = new Vector3(s, s, 1f);

    /// <summary>Drops the widget's image and stops drawing it.</summary>
    public static void DropImage(UITexture? texture)
    {
        if (texture is null)
            return;
        texture.MainTexture = null;
        texture.Enabled = false;
    }

    /// <summary>The size a picture is drawn at: a finer copy from <paramref name="hdFolder"/> is drawn
    /// <paramref name="hdScale"/> times smaller than its pixels, any other picture at its pixel size.</summary>
    public static (float Width, float Height) ShownSize(TextureData image, string hdFolder, int hdScale)
    {
        bool hd = image.Name.Contains("/" + hdFolder, StringComparison.Ordinal) && hdScale > 1;
        return (hd ? image.Width / (float)hdScale : image.Width, hd ? image.Height / (float)hdScale : image.Height);
    }

    /// <summary>Whether a zoom path whose largest step is <paramref name="top"/> goes past what the picture
    /// can show (<paramref name="maxZoom"/> times its shown size) and so is pulled in.</summary>
    public static bool IsZoomHeld(float top, float maxZoom) => !(top <= maxZoom + 1e-4f || top <= 1f);

    /// <summary>A zoom step fitted to the picture: past its resolution every step of the path is pulled in
    /// proportionally so the largest lands exactly on it (the motion keeps its shape, the picture never
    /// turns into blocks).</summary>
    public static float FitZoom(float s, float top, float maxZoom)
        => IsZoomHeld(top, maxZoom) ? 1f + (s - 1f) * (maxZoom - 1f) / (top - 1f) : s;

    /// <summary>Built-in resources in resources-folder mode, else the bundle with ".png"; none when missing.</summary>
    public static TextureData? LoadTexture(string bundleName, string path)
        => VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? ResourceManager.Instance.LoadResource<TextureData>(path)
            : ResourceManager.Instance.LoadBundle<TextureData>(bundleName, path, ".png");

    /// <summary>The scene camera tagged "MainCamera", or none.</summary>
    public static Camera? FindCamera(string tag) => SceneObject.FindWithTag(tag)?.GetComponent<Camera>();

    /// <summary>The tilt: the camera closes in on the lower half, pans up over the first half of the
    /// duration, then pulls back to the whole screen at rest over the second half.</summary>
    public static IEnumerator CameraTilt(Camera? camera, float d)
    {
        float h = GameManager.Instance.GameScreenSize.Y;
        camera?.SetViewSize(0.5f);
        yield return Phase(d / 2f, p =>
        {
            if (camera is not null)
                camera.Transform.LocalPosition = new Vector3(0f, Lerp(-h / 4f, h / 4f, p), 0f);
        });
        yield return Phase(d / 2f, p =>
        {
            if (camera is null)
                return;
            camera.SetViewSize(Lerp(0.5f, 1f, p));
            camera.Transform.LocalPosition = new Vector3(0f, Lerp(h / 4f, 0f, p), 0f);
        });
    }
}

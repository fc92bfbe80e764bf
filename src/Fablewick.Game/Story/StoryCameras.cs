using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;

namespace Fablewick.Game.Story;

/// <summary>
/// The two views of the story screen: the main camera (tag "MainCamera") that the story pictures draw
/// through, so tilts and shakes move them, and an interface camera drawing everything else above them, so
/// the talk box and popups stay put and on top.
/// </summary>
public static class StoryCameras
{
    public const string kINTERFACE_CAMERA = "InterfaceCamera";

    public static int StoryMask => 1 << Initialization.kSTORY_LAYER;

    public static Camera Ensure()
    {
        var main = SceneObject.FindWithTag(kTAG.MainCamera.ToString())?.GetComponent<Camera>();
        if (main is null)
        {
            var obj = new SceneObject("MainCamera") { Tag = kTAG.MainCamera.ToString() };
            SceneObject.DontDestroyOnLoad(obj);
            main = obj.AddComponent<Camera>();
            main.Orthographic = true;
            main.CullingMask = StoryMask;
        }
        bool hasInterface = false;
        foreach (var camera in Camera.All)
            if (camera.SceneObject.Name == kINTERFACE_CAMERA)
                hasInterface = true;
        if (!hasInterface)
        {
            var obj = new SceneObject(kINTERFACE_CAMERA);
            SceneObject.DontDestroyOnLoad(obj);
            var ui = obj.AddComponent<Camera>();
            ui.Orthographic = true;
            ui.Depth = main.Depth + 10;
            ui.CullingMask = ~StoryMask;
        }
        return main;
    }

    /// <summary>Puts a panel's object on the story layer (drawn through the main camera).</summary>
    public static void OnStoryLayer(SceneObject obj) => obj.Layer = Initialization.kSTORY_LAYER;
}

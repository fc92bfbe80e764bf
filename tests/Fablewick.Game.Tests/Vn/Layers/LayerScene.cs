/*
 * Sets up a headless story host with a temporary resource folder of small solid-colour images, so
 * layer tests can run without the game's real art. The constructor writes the images first, then
 * registers the folder as a resource root, ensures the story cameras and steps one frame. Tests
 * call Push to open a layer and Image to add further pictures, and step Host themselves. Dispose
 * undoes the shared static state before it deletes the folder, so one test's scene does not leak
 * into the next.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Layers;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>The story picture layers on the headless host, reading small images made here in a resource folder.</summary>
public sealed class LayerScene : IDisposable
{
    public const int kBG_WIDTH = 200;
    public const int kHD_SCALE = 5;
    public readonly HeadlessHost Host;
    /// <summary>
    /// The random suffix keeps scenes from sharing a folder.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "fablewick-layers-" + Guid.NewGuid().ToString("N"));
    public readonly Camera Camera;

    public LayerScene()
    {
        Host = StoryHost.Create();
        Directory.CreateDirectory(Dir);
        Image("Textures/BG/A", kBG_WIDTH, 100, new Color(40, 60, 200));
        Image("Textures/BG/B", kBG_WIDTH, 100, new Color(200, 60, 40));
        // A five-times finer copy of A, so zooms up to 5 stay within its resolution.
        Image("Textures/BG/HD/A", kBG_WIDTH * kHD_SCALE, 100 * kHD_SCALE, new Color(40, 60, 200));
        Image("Textures/ScreenEffect/O", 72, 128, new Color(255, 255, 255));
        Image("Textures/Illust/I", 100, 50, new Color(30, 160, 90));
        // A finer copy at the layer's own scale (2), so I zooms up to 2 within its resolution; J has none.
        Image("Textures/Illust/HD/I", 200, 100, new Color(30, 160, 90));
        Image("Textures/Illust/J", 60, 40, new Color(160, 30, 90));
        Image("Textures/Illust/Full", 720, 1280, new Color(220, 200, 240));
        var folder = "Textures/Character/Char_2/";
        Image(folder + "body_1", 100, 200, new Color(200, 180, 160));
        Image(folder + "face_1", 20, 10, new Color(250, 0, 0));
        Image(folder + "face_95", 20, 10, new Color(0, 0, 250));
        for (int k = 1; k <= 3; k++)
        {
            Image(folder + "eyes_" + k, 10, 4, new Color(0, 0, 0));
            Image(folder + "mouth_" + k, 8, 4, new Color(120, 0, 0));
        }
        File.WriteAllText(Path.Combine(Dir, folder + "layout.json"), """{"face":{"y":-40},"eyes":{"y":-38},"mouth":{"y":-46}}""");
        Resources.AddRoot(Dir);
        VNTools.ResourcePath = VNTools.kRESOURCE_PATH.ResourcesFolder;
        Camera = StoryCameras.Ensure();
        Host.Step();
    }

    /// <summary>
    /// The path is the resource name without its extension, as story data refers to it.
    /// </summary>
    public void Image(string path, int w, int h, Color color)
        => Pictures.WriteSolid(Path.Combine(Dir, path + ".png"), w, h, color);

    /// <summary>
    /// Push opens the layer and GetObject then looks it up by type; the assert stops a test early
    /// if the layer did not open.
    /// </summary>
    public T Push<T>(string path) where T : UIBaseVNLayer
    {
        GameManager.Instance.Push<T>(path);
        var layer = GameManager.Instance.GetObject<T>();
        Assert.NotNull(layer);
        return layer!;
    }

    public void Dispose()
    {
        // IsTalking is a static delegate, so a replacement would outlive the test. HasInstance is
        // asked first so that Instance is not touched when there is no story.
        UICharacterSlot.IsTalking = () => StoryManager.HasInstance && StoryManager.Instance.GetIsScriptDirection();
        SpriteManager.Instance.Clear();
        StoryHost.Reset();
        // A file still in use must not fail a test that has already passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

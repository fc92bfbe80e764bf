using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;

namespace Fablewick.Game.Story;

/// <summary>
/// The finished story screen built from the studio's generated art: a night lake with fireflies, two
/// characters (one talking, one with an emotion), a cut-in illustration, the talk box typing and a
/// screen effect running. For window captures and the layers benchmark.
/// </summary>
public static class StoryLayersPreview
{
    /// <summary>content/generated above the program or the working directory, or none (the art is not generated yet).</summary>
    public static string? FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, StoryContentRoot.kGENERATED);
                if (Directory.Exists(Path.Combine(candidate, "Textures", "BG")))
                    return candidate;
            }
        return null;
    }

    /// <summary>Builds the scene; call once the engine runs (the UI root, layer stack and pools are made here).</summary>
    public static StoryManager Build(string contentRoot, VNScreenData? screenEffect = null)
    {
        LayerTemplates.RegisterAll();
        if (SceneObject.FindWithTag(kTAG.UIRoot.ToString()) == null)
        {
            var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
            root.AddComponent<UIRoot>();
            root.AddComponent<UICamera>();
        }
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        Resources.AddRoot(contentRoot);
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage("English");
        story.LoadLayers(new List<VNSelectData>());
        TextManager.Instance.LoadJson(kNAMES, true, false, "preview names");
        Show(screenEffect);
        return story;
    }

    private const string kNAMES = """
        [{"INDEX":2,"SCRIPT":{"KOREAN":"엘리오","ENGLISH":"Elio"}},{"INDEX":3,"SCRIPT":{"KOREAN":"세라","ENGLISH":"Sera"}}]
        """;

    /// <summary>Shows the line again (the talk box starts typing from the beginning).</summary>
    public static void Show(VNScreenData? screenEffect = null)
    {
        var gm = GameManager.Instance;
        gm.GetObject<UIBaseBackground>()!.UpdateUI(new VNBackgroundData { IMAGE_NAME = "Lake_Night" }, () => { });
        gm.GetObject<UIBaseScreenEffect>()!.UpdateUI(screenEffect ?? new VNScreenData { IMAGE_NAME = "Petals", EFFECT = VNScreenData.kEFFECT.Flicker, DURATION = -1f });
        gm.GetObject<UIBaseCharacter>()!.UpdateUI(new List<VNCharacterData>
        {
            new() { CODE = 2, BODY = 1, FACE = 2, POSITION = VNCharacterData.kPOSITION.Left },
            new() { CODE = 3, BODY = 1, FACE = 6, MOUTH = true, EMOTION = 1, POSITION = VNCharacterData.kPOSITION.Right },
        }, 2, () => { });
        gm.GetObject<UIBaseIllust>()!.UpdateUI(new List<VNIllustData>
        {
            new() { TYPE = VNIllustData.kTYPE.CutScene, IMAGE_NAME = "Cut_Letter", POS_Y = -40 },
        }, () => { });
        gm.GetObject<UIBaseScript>()!.UpdateUI(new VNScriptData
        {
            TYPE = VNScriptData.kTYPE.BottomTalkBox,
            NAME_CODE = 2,
            ENGLISH = "Sera, look. Someone left a letter in the boat, and it has [FFD37A]your name[-] on it. Do you want to open it now, or wait for the lanterns?",
            KOREAN = "세라, 이것 봐.",
        }, false, () => { });
    }
}

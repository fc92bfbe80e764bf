/*
 * Shows one modal message panel over the story, either an error or a notice. Callers use the
 * static methods: Show pushes the panel if none is up and then fills it, Close pops it, and
 * IsErrorShown asks what is on screen. Filling sets the texts and colours first and then runs
 * Layout, which sizes the frame from the measured body text.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// A panel over the story for the writer's mode: a script that fails to read (file, place, what is
/// wrong) or the end of the story. It swallows taps so the story underneath keeps its place.
/// </summary>
public class UIStoryMessage : SLayer, ILayerTemplate
{
    public enum kTYPE
    {
        Error = 0,
        Info = 1,
    }

    public const string kPATH = "Prefabs/UI/Story/UIStoryMessage";
    public const int kDEPTH = 600;
    public const int kWIDTH = 640;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfBody;
    public UILabel? m_LabelOfHint;
    public UISprite? m_SpriteOfFrame;
    public UISprite? m_SpriteOfBar;
    /// <summary>
    /// Reads as Error, the enum's zero value, until UpdateUI sets it.
    /// </summary>
    private kTYPE m_Type;

    public kTYPE Type => m_Type;

    public string Body => m_LabelOfBody?.Text ?? string.Empty;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
    }

    /// <summary>
    /// A second call while the panel is up replaces its content instead of stacking another one.
    /// </summary>
    public static void Show(kTYPE type, string title, string body, string hint)
    {
        var gm = GameManager.Instance;
        if (!gm.HasKey<UIStoryMessage>())
            gm.Push<UIStoryMessage>();
        gm.GetObject<UIStoryMessage>()?.UpdateUI(type, title, body, hint);
    }

    /// <summary>
    /// Does nothing when no panel is up. HasInstance is asked first so that Instance is not touched
    /// without a manager.
    /// </summary>
    public static void Close()
    {
        if (GameManager.HasInstance && GameManager.Instance.HasKey<UIStoryMessage>())
            GameManager.Instance.Pop<UIStoryMessage>();
    }

    /// <summary>
    /// False for an Info message and also when there is no panel, since the pattern does not match
    /// null.
    /// </summary>
    public static bool IsErrorShown()
        => GameManager.HasInstance && GameManager.Instance.GetObject<UIStoryMessage>() is { Type: kTYPE.Error };

    public void UpdateUI(kTYPE type, string title, string body, string hint)
    {
        m_Type = type;
        if (m_LabelOfTitle is not null)
        {
            m_LabelOfTitle.Text = title;
            m_LabelOfTitle.Color = type == kTYPE.Error ? UIStyle.kDANGER : UIStyle.kGOLD;
        }
        if (m_SpriteOfBar is not null)
            m_SpriteOfBar.Color = type == kTYPE.Error ? UIStyle.kDANGER : UIStyle.kGOLD;
        if (m_LabelOfBody is not null)
            m_LabelOfBody.Text = body;
        if (m_LabelOfHint is not null)
            m_LabelOfHint.Text = hint;
        // Must follow the text changes, because the height depends on the new body.
        Layout();
        Show();
    }

    /// <summary>
    /// Stacks title, body and hint around the centre of the box. The fixed parts add up to 248, so
    /// a body 100 high gives a frame of 348 and a top of 174: bar at 148, title at 114, body at -8,
    /// hint at -112. Without one of the three labels or the frame nothing is moved; the bar is
    /// optional.
    /// </summary>
    private void Layout()
    {
        if (m_LabelOfBody is null || m_LabelOfTitle is null || m_LabelOfHint is null || m_SpriteOfFrame is null)
            return;
        // Brings PrintedSize up to date with the text just set, before it is read.
        m_LabelOfBody.ProcessText();
        var body = m_LabelOfBody.PrintedSize.Y;
        var height = 56f + 52f + 24f + body + 28f + 40f + 48f;
        m_SpriteOfFrame.Height = height;
        var top = height / 2f;
        m_LabelOfTitle.Transform.LocalPosition = new Vector3(0f, top - 56f - 4f, 0f);
        m_LabelOfBody.Transform.LocalPosition = new Vector3(0f, top - 56f - 52f - 24f - body / 2f, 0f);
        m_LabelOfHint.Transform.LocalPosition = new Vector3(0f, -top + 48f + 14f, 0f);
        if (m_SpriteOfBar is not null)
            m_SpriteOfBar.Transform.LocalPosition = new Vector3(0f, top - 26f, 0f);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIStoryMessage", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIStoryMessage>();
        UIStyle.AddBlocker(root.Transform, 0, 0.55f);
        // The height of 360 holds only until the first Layout, which replaces it.
        var box = UIStyle.PopupBox(root.Transform, kWIDTH, 360, 1);
        layer.m_SpriteOfFrame = box.Find("Panel")?.SceneObject.GetComponent<UISprite>();
        layer.m_SpriteOfBar = UIStyle.Sprite(box, "Bar", UIStyle.kSPRITE_ROUND, kWIDTH - 80, 8, UIStyle.kDANGER, 4);
        layer.m_LabelOfTitle = UIStyle.Label(box, "Title", string.Empty, UIStyle.kSIZE_TITLE, true, UIStyle.kDANGER, kWIDTH - 80, 4);
        var body = UIStyle.Label(box, "Body", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, kWIDTH - 80, 4);
        body.SupportEncoding = false;
        layer.m_LabelOfBody = body;
        layer.m_LabelOfHint = UIStyle.Label(box, "Hint", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, kWIDTH - 80, 4);
        return root;
    }

    public override void DisposeObject() => base.DisposeObject();
}

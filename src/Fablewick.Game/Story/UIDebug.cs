/*
 * Shows where the story stands: the script file, the line's select type, and its index against the
 * script's length as text and as a gauge. UpdateUI does all the work on the objects made by
 * BuildTemplate, and it finishes and calls back before it returns, so the overlay never makes the
 * script wait.
 */
using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Data;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>The story's debug overlay: the file, the line's branch and its place in the script. The game never creates it.</summary>
public class UIDebug : UIBaseVNDebug, ILayerTemplate
{
    public UILabel? m_Label;
    public SceneObject? m_Root;
    public UISprite? m_SpriteOfGauge;

    public override void Initialization()
    {
        base.Initialization();
        // Set after the base call, so these values hold whatever the base assigns.
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }

    public override void FinishDirection() => EnableDirection = false;

    public override void UpdateUI(VNStoryData data, int length, Action callback)
    {
        // When the story is read from the resources folder only the inner box is hidden; the layer
        // is still shown and the callback still runs.
        if (VNTools.ResourcePath != VNTools.kRESOURCE_PATH.ResourcesFolder)
        {
            // Falls back to StoryName when there is no current direction or it names no file, and
            // to an empty string without a StoryManager.
            var file = StoryManager.HasInstance ? StoryManager.Instance.GetCurrentDirectionData()?.DIRECTION_FILE ?? StoryManager.Instance.StoryName : string.Empty;
            if (m_Label is not null)
                m_Label.Text = "FILE : " + file + "\nSELECT TYPE : " + data.SCRIPT.SELECT_TYPE.ToString(CultureInfo.InvariantCulture)
                    + "\n" + string.Format(CultureInfo.InvariantCulture, "{0}/{1}", data.INDEX, length);
            if (m_SpriteOfGauge is not null)
                m_SpriteOfGauge.FillAmount = length > 0 ? Math.Clamp((float)data.INDEX / length, 0f, 1f) : 0f;
            m_Root?.SetActive(true);
        }
        else
        {
            m_Root?.SetActive(false);
        }
        Show();
        // EnableDirection is switched off before the callback, so code run from there already
        // finds this layer finished.
        FinishDirection();
        callback?.Invoke();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_STORY_DEBUG;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIDebug", parent);
        UIStyle.AddPanel(root, 60);
        var layer = root.AddComponent<UIDebug>();
        var box = UIStyle.NewObject("Root", root.Transform, 0f, 420f);
        layer.m_Root = box;
        UIStyle.Sprite(box.Transform, "BG", UIStyle.kSPRITE_PANEL, 560, 140, Color.White, 0, true, 0.8f);
        var label = UIStyle.Label(box.Transform, "Label", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_PRIMARY, 520, 1);
        label.Alignment = UITextAlignment.Left;
        layer.m_Label = label;
        var gauge = UIStyle.Sprite(box.Transform, "Gauge", UIStyle.kSPRITE_WHITE, 520, 8, UIStyle.kHINT, 1, false);
        // FillAmount, set in UpdateUI, only shows on a sprite of the Filled type.
        gauge.Type = UISpriteType.Filled;
        gauge.FillDirection = UIFillDirection.Horizontal;
        gauge.Transform.LocalPosition = new Vector3(0f, -58f, 0f);
        layer.m_SpriteOfGauge = gauge;
        return root;
    }
}

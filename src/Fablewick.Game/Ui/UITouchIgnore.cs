/*
 * Keeps a blocker layer up for a set number of seconds: BuildTemplate adds the blocker, UpdateUI
 * sets the duration and restarts the clock, and Update adds up frame time until it pops the layer
 * through GameManager.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Ui;

/// <summary>Swallows every touch for a given time, then removes itself.</summary>
public class UITouchIgnore : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Common/UITouchIgnore";
    public const int kDEPTH = 990;

    private float m_Duration;
    private float m_Time;

    public void UpdateUI(float duration)
    {
        m_Duration = duration;
        m_Time = 0f;
    }

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        // m_Duration starts at zero, so an Update that runs before UpdateUI pops the layer at
        // once.
        if (m_Time >= m_Duration)
            GameManager.Instance.Pop<UITouchIgnore>();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITouchIgnore", parent);
        UIStyle.AddPanel(root, kDEPTH);
        UIStyle.AddBlocker(root.Transform, 0);
        root.AddComponent<UITouchIgnore>();
        return root;
    }
}

/*
 * Drives a full-screen black sprite from transparent to opaque over a set time. BuildTemplate
 * makes the sprite, Initialization clears the clock and the alpha, and Update advances both until
 * it pops the layer.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>Fades the screen to opaque, then removes itself (its dispose callback continues the caller).</summary>
public class UIFade : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Common/UIFade";
    public const int kDEPTH = 980;

    public float kDURING = 1.5f;
    public UISprite? m_SpriteBG;
    private float m_Time;

    public override void Initialization()
    {
        base.Initialization();
        m_Time = 0f;
        if (m_SpriteBG != null)
            m_SpriteBG.Alpha = 0f;
    }

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        // At 0.75 s of the default 1.5 this gives 0.5; a duration of zero or less counts as
        // finished, which also avoids a division by zero.
        float alpha = kDURING > 0f ? m_Time / kDURING : 1f;
        if (m_SpriteBG != null)
            m_SpriteBG.Alpha = Math.Min(alpha, 1f);
        // Tested after the sprite has been given its last alpha, so the layer goes only once the
        // fade is complete.
        if (alpha >= 1f)
            GameManager.Instance.Pop<UIFade>();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIFade", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var fade = root.AddComponent<UIFade>();
        fade.m_SpriteBG = UIStyle.Sprite(root.Transform, "BG", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, Color.Black, 0, false);
        fade.m_SpriteBG.SceneObject.AddComponent<Collider>();
        return root;
    }
}

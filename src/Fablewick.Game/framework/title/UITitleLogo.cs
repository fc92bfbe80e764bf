/*
 * Fades the start-up logo from clear to opaque over kDURING seconds, then takes the layer off
 * through GameManager. BuildTemplate makes the object tree and hands the component the panel to
 * fade. Initialization resets the clock, Update advances it frame by frame, and both the end of
 * the fade and the escape event lead to Finish.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>The studio logo at start-up: fades in, then removes itself (the back key skips it).</summary>
public class UITitleLogo : SLayer
{
    public const string kPATH = "Prefabs/UI/Title/UITitleLogo";
    public const int kDEPTH = 100;

    public float kDURING = 3f;
    public UIPanel? m_LogoPanel;
    private float m_Time;
    private bool m_IsDone;

    /// <summary>
    /// With kDURING at 3, a clock of 1.5 gives 0.5 and one of 4 is held at 1. A zero or negative
    /// duration counts as complete, which avoids the division.
    /// </summary>
    public float Progress => kDURING > 0f ? Math.Clamp(m_Time / kDURING, 0f, 1f) : 1f;

    public override void Initialization()
    {
        base.Initialization();
        m_Time = 0f;
        if (m_LogoPanel != null)
            m_LogoPanel.Alpha = 0f;
    }

    public override void Update()
    {
        if (m_IsDone)
            return;
        m_Time += Time.DeltaTime;
        if (m_LogoPanel != null)
            m_LogoPanel.Alpha = Progress;
        if (m_Time >= kDURING)
            Finish();
    }

    public override void OnEscapeEvent() => Finish();

    private void Finish()
    {
        if (m_IsDone)
            return;
        // Set before Pop, so a second Finish, from the escape key or from inside the removal,
        // returns early and pops nothing more.
        m_IsDone = true;
        GameManager.Instance.Pop<UITitleLogo>();
    }

    [LayerTemplate(kPATH)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITitleLogo", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var logo = root.AddComponent<UITitleLogo>();
        UIStyle.Sprite(root.Transform, "BG", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, UIStyle.kDEEP_BG, 0, false);

        var group = UIStyle.NewObject("Logo", root.Transform);
        // The group gets a panel of its own above the root's. Update fades only this one, so BG,
        // which hangs under the root, stays opaque.
        logo.m_LogoPanel = UIStyle.AddPanel(group, kDEPTH + 1);

        UIStyle.Texture(group.Transform, "Glow", TitleArt.Glow(), 620, 620, 0).Transform.LocalPosition = new Vector3(0, 150, 0);
        UIStyle.Texture(group.Transform, "Lantern", TitleArt.Lantern(), 200, 280, 1).Transform.LocalPosition = new Vector3(0, 170, 0);

        // A soft rose haze behind the name, the same light as the lantern's.
        var haze = UIStyle.Texture(group.Transform, "NameGlow", TitleArt.Glow(), 700, 220, 2);
        haze.Transform.LocalPosition = new Vector3(0, -60, 0);
        haze.Alpha = 0.7f;

        var name = UIStyle.Label(group.Transform, "Name", "Fablewick", 96, true, UIStyle.kTEXT_PRIMARY, 680, 3);
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(UIStyle.kACCENT, 0.8f);
        name.Transform.LocalPosition = new Vector3(0, -60, 0);

        var rule = UIStyle.Sprite(group.Transform, "Rule", UIStyle.kSPRITE_WHITE, 220, 2, UIStyle.kACCENT, 2, false);
        rule.Transform.LocalPosition = new Vector3(0, -138, 0);

        var studio = UIStyle.Label(group.Transform, "Studio", "FABLEWICK STUDIO", UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_SECONDARY, 600, 3);
        studio.Transform.LocalPosition = new Vector3(0, -176, 0);
        return root;
    }
}

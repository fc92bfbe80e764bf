using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Title;

/// <summary>The studio logo at start-up: fades in, then removes itself (a tap or the back key skips it once it has shown for a moment).</summary>
public class UITitleLogo : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Title/UITitleLogo";
    public const int kDEPTH = 100;

    public float kDURING = 3f;
    /// <summary>How long the logo shows before a tap or the back key may end it (a returning player need not wait it out).</summary>
    public float kSKIP_AFTER = 0.4f;
    public UIPanel? m_LogoPanel;
    public Collider? m_TouchArea;
    private float m_Time;
    private bool m_IsDone;
    private bool m_IsLogoBuilt;
    private int m_Frames;

    public float Progress => kDURING > 0f ? Math.Clamp(m_Time / kDURING, 0f, 1f) : 1f;

    public override void Initialization()
    {
        base.Initialization();
        m_Time = 0f;
        if (m_LogoPanel != null)
            m_LogoPanel.Alpha = 0f;
        if (m_TouchArea != null)
        {
            UIEventListener.Get(m_TouchArea.SceneObject).OnClick -= Skip;
            UIEventListener.Get(m_TouchArea.SceneObject).OnClick += Skip;
        }
    }

    public override void Update()
    {
        if (m_IsDone)
            return;
        // The logo starts fully transparent, so the program's first picture is the plain background: the frame it
        // is pushed in keeps it so, and what makes the logo (its painted light, its text) is built in the next one,
        // behind that first picture, where its fade begins.
        if (!m_IsLogoBuilt && m_LogoPanel != null)
        {
            m_IsLogoBuilt = true;
            if (m_Frames++ == 0)
            {
                m_IsLogoBuilt = false;
                return;
            }
            BuildLogo(m_LogoPanel.Transform);
        }
        m_Time += Time.DeltaTime;
        if (m_LogoPanel != null)
            m_LogoPanel.Alpha = Progress;
        if (m_Time >= kDURING)
            Finish();
    }

    public override void OnEscapeEvent() => Skip();

    /// <summary>A tap or the back key: ends the logo once it has shown for <see cref="kSKIP_AFTER"/>.</summary>
    public void Skip()
    {
        if (m_Time >= kSKIP_AFTER)
            Finish();
    }

    private void Finish()
    {
        if (m_IsDone)
            return;
        m_IsDone = true;
        GameManager.Instance.Pop<UITitleLogo>();
    }

    /// <summary>
    /// The logo's pictures outlive the layer for a short fade over the title pushed under them, so the
    /// title is revealed instead of cut to.
    /// </summary>
    public override void DisposeObject()
    {
        var parent = CacheTransform.Parent;
        var fade = new SceneObject("UITitleLogoFade", parent);
        fade.AddComponent<UIPanel>().Depth = m_Panel?.Depth ?? kDEPTH;
        var children = new List<Transform>();
        for (int i = 0; i < CacheTransform.ChildCount; i++)
            children.Add(CacheTransform.GetChild(i));
        foreach (var child in children)
            child.SetParent(fade.Transform);
        fade.AddComponent<UILogoFadeOut>().m_During = kFADE_OUT;
        base.DisposeObject();
    }

    public float kFADE_OUT = 0.5f;

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITitleLogo", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var logo = root.AddComponent<UITitleLogo>();
        var bg = UIStyle.Sprite(root.Transform, "BG", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, UIStyle.kDEEP_BG, 0, false);
        logo.m_TouchArea = bg.SceneObject.AddComponent<Collider>();

        var group = UIStyle.NewObject("Logo", root.Transform);
        logo.m_LogoPanel = UIStyle.AddPanel(group, kDEPTH + 1);
        return root;
    }

    private static void BuildLogo(Transform group)
    {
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
    }
}

/// <summary>Fades the logo's left-over pictures out, eased in, then removes them.</summary>
public class UILogoFadeOut : Component
{
    public float m_During = 0.5f;
    private float m_Time;
    private readonly List<(UIPanel Panel, float Alpha)> m_Panels = new();

    public override void Start()
    {
        foreach (var panel in SceneObject.GetComponentsInChildren<UIPanel>(true))
            m_Panels.Add((panel, panel.Alpha));
    }

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        float t = m_During > 0f ? Math.Clamp(m_Time / m_During, 0f, 1f) : 1f;
        float k = 1f - t * t;
        foreach (var (panel, alpha) in m_Panels)
            panel.Alpha = alpha * k;
        if (t >= 1f)
            SceneObject.Destroy(SceneObject);
    }
}

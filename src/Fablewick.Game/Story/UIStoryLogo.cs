using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>One title-card logo object per episode type, set on the template.</summary>
public class EpisodeLogo
{
    public DirectionData.kTYPE EPISODE_TYPE;
    public SceneObject? LOGO;
}

/// <summary>
/// The episode's title card: the kind of episode, the scene number in two digits for numbered episodes,
/// the episode's name on a plate in the kind's colour; it closes itself after two seconds and its end
/// callback starts the episode.
/// </summary>
public class UIStoryLogo : SLayer, ILayerTemplate
{
    public const int kDEPTH = 70;
    public const float kSHOW_TIME = 2f;
    public const float kFADE_TIME = 0.3f;
    // Texts of the kinds' captions.
    public const int kTEXT_CAPTION_BASE = 33020;

    public readonly List<EpisodeLogo> m_ListEpisodeLogo = new();
    public readonly UISprite?[] m_ArraySpriteFont = new UISprite?[2];
    public UILabel? m_LabelEpisodeName;
    public UISprite? m_SpriteOfNameBG;
    public SceneObject? m_RootOfDigits;
    private Action? m_EndCallback;
    private float m_Time;
    private UIPanel? m_OwnPanel;

    public override void Initialization()
    {
        base.Initialization();
        foreach (var logo in m_ListEpisodeLogo)
            logo.LOGO?.SetActive(false);
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.EPISODE_INTO.ToString(), 1f);
        m_OwnPanel = CacheGameObject.GetComponent<UIPanel>();
        m_Time = 0f;
        if (m_OwnPanel is not null)
            m_OwnPanel.Alpha = 0f;
    }

    public void UpdateUI(DirectionData data, Action? callback)
    {
        m_EndCallback = callback;
        // Numbered episodes show their scene number; the prologue's scene 0 would read as "00" and is left out.
        var numbered = data.TYPE is DirectionData.kTYPE.Prologue or DirectionData.kTYPE.Main && data.SCENE_NUMBER.CURRENT > 0;
        m_RootOfDigits?.SetActive(numbered);
        if (numbered)
        {
            var digits = data.SCENE_NUMBER.CURRENT.ToString("00", CultureInfo.InvariantCulture);
            for (var i = 0; i < 2; i++)
            {
                if (m_ArraySpriteFont[i] is { } sprite)
                    SetDigit(sprite, digits[i]);
            }
        }
        if (m_SpriteOfNameBG is not null)
            m_SpriteOfNameBG.Color = GetNameColor(data.TYPE);
        if (m_LabelEpisodeName is not null)
            m_LabelEpisodeName.Text = TextManager.Instance.GetBundleText(data.INDEX);
        foreach (var logo in m_ListEpisodeLogo)
            logo.LOGO?.SetActive(logo.EPISODE_TYPE == data.TYPE);
    }

    private static void SetDigit(UISprite sprite, char digit)
    {
        var name = "imagefont_" + digit;
        if (StoryArt.Set(sprite, StoryArt.kCOMMON, name))
        {
            sprite.Color = Color.White;
            sprite.SceneObject.Transform.Find("Digit")?.SceneObject.SetActive(false);
            return;
        }
        // Without the digit art the number is written in the label under the sprite.
        sprite.SpriteName = name;
        if (sprite.SceneObject.Transform.Find("Digit")?.SceneObject.GetComponent<UILabel>() is { } label)
            label.Text = digit.ToString();
    }

    public static Color GetNameColor(DirectionData.kTYPE type) => type switch
    {
        DirectionData.kTYPE.Prologue or DirectionData.kTYPE.Main => new Color(174, 48, 61),
        DirectionData.kTYPE.Critical => new Color(234, 15, 44),
        DirectionData.kTYPE.Ending => new Color(174, 12, 250),
        DirectionData.kTYPE.Hidden => new Color(252, 188, 0),
        _ => new Color(253, 0, 198),
    };

    /// <summary>While held (the player's name is asked over the card) the card stays up.</summary>
    public bool m_Hold;
    public UISprite? m_Cover;

    public void Release() => m_Hold = false;

    /// <summary>How far the card's words move up while a question stands under them.</summary>
    public const float kHOLD_RAISE = 280f;

    /// <summary>Keeps the card up and raises its words so a question can stand under them; the
    /// background stays where it is.</summary>
    public void HoldRaised()
    {
        if (m_Hold)
            return;
        m_Hold = true;
        for (int i = 0; i < CacheTransform.ChildCount; i++)
        {
            var child = CacheTransform.GetChild(i);
            if (child.SceneObject.Name is "Blocker" or "Cover")
                continue;
            child.LocalPosition += new Vector3(0f, kHOLD_RAISE, 0f);
        }
    }

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        if (m_Hold)
            m_Time = MathF.Min(m_Time, kFADE_TIME);
        if (m_OwnPanel is not null)
        {
            var fadeIn = Math.Clamp(m_Time / kFADE_TIME, 0f, 1f);
            var fadeOut = Math.Clamp((kSHOW_TIME - m_Time) / kFADE_TIME, 0f, 1f);
            m_OwnPanel.Alpha = fadeIn;
            if (m_Cover is not null)
                m_Cover.Alpha = 1f - fadeOut;
        }
        if (m_Time >= kSHOW_TIME)
            PopStoryLogo();
    }

    public void PopStoryLogo() => GameManager.Instance.Pop<UIStoryLogo>();

    // The card cannot be dismissed early: the episode starts when it has been seen.
    public override void OnEscapeEvent() { }

    public override void DisposeObject()
    {
        var callback = m_EndCallback;
        m_EndCallback = null;
        callback?.Invoke();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_STORY_LOGO;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UIStoryLogo", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIStoryLogo>();
        UIStyle.AddBlocker(root.Transform, 0, 1f).Color = UIStyle.kDEEP_BG;
        var glow = UIStyle.Sprite(root.Transform, "Glow", UIStyle.kSPRITE_SHADOW, 700, 520, UIStyle.Fade(UIStyle.kACCENT, 0.35f), 1);
        glow.Transform.LocalPosition = new Vector3(0f, 40f, 0f);
        if (StoryArt.Set(glow, StoryArt.kSTORY, "logo_glow"))
        {
            glow.Color = Color.White;
            glow.Type = UISpriteType.Simple;
        }

        foreach (var type in Enum.GetValues<DirectionData.kTYPE>())
        {
            var caption = UIStyle.Label(root.Transform, "Logo_" + type, text.GetLocalText(kTEXT_CAPTION_BASE + (int)type), UIStyle.kSIZE_TITLE, true, UIStyle.kGOLD, 640, 4);
            caption.Transform.LocalPosition = new Vector3(0f, 190f, 0f);
            caption.Effect = UILabelEffect.Shadow;
            caption.EffectColor = UIStyle.Fade(Color.Black, 0.6f);
            layer.m_ListEpisodeLogo.Add(new EpisodeLogo { EPISODE_TYPE = type, LOGO = caption.SceneObject });
        }

        var digits = UIStyle.NewObject("Digits", root.Transform, 0f, 80f);
        layer.m_RootOfDigits = digits;
        for (var i = 0; i < 2; i++)
        {
            var sprite = UIStyle.Sprite(digits.Transform, "Digit" + i, UIStyle.kSPRITE_WHITE, 84, 120, Color.Transparent, 2, false);
            sprite.Transform.LocalPosition = new Vector3(i == 0 ? -44f : 44f, 0f, 0f);
            var fallback = UIStyle.Label(sprite.Transform, "Digit", string.Empty, 96, true, UIStyle.kGOLD, 90, 3);
            fallback.Effect = UILabelEffect.Outline;
            fallback.EffectColor = UIStyle.kDEEP_BG;
            layer.m_ArraySpriteFont[i] = sprite;
        }

        var plate = UIStyle.Sprite(root.Transform, "NamePlate", UIStyle.kSPRITE_ROUND, 600, 96, UIStyle.kACCENT, 3);
        plate.Transform.LocalPosition = new Vector3(0f, -60f, 0f);
        layer.m_SpriteOfNameBG = plate;
        var name = UIStyle.Label(plate.Transform, "Name", string.Empty, UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 560, 4);
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(Color.Black, 0.5f);
        layer.m_LabelEpisodeName = name;
        var line = UIStyle.Sprite(root.Transform, "Line", UIStyle.kSPRITE_ROUND, 360, 4, UIStyle.Fade(UIStyle.kGOLD, 0.8f), 2);
        line.Transform.LocalPosition = new Vector3(0f, -140f, 0f);
        // Over everything: the card leaves by going dark, never by showing what is under it (the lobby).
        var cover = UIStyle.Sprite(root.Transform, "Cover", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, Color.Black, 20, false, 0f);
        layer.m_Cover = cover;
        return root;
    }
}

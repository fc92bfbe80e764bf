using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The stand-in ad network's ad screen: the clip full screen with its count-down; a rewarded ad counts as
/// watched when the count-down ends, and closing it earlier gives up the reward. An interstitial can be
/// closed after a moment.
/// </summary>
public class UIAdPlayer : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Ads/UIAdPlayer";
    public const string kCLIP = "Textures/Illust/Ad_Lanterns";
    // Above the network-progress layer, which waits behind the ad.
    public const int kDEPTH = 950;
    public const int kTEXT_REWARD_IN = 36001;
    public const int kTEXT_REWARDED = 36002;
    public const int kTEXT_AD = 36003;
    public const int kTEXT_SKIP_IN = 40050;
    public const int kTEXT_SKIP = 40051;
    /// <summary>The studio's line under the clip (the title's subtitle).</summary>
    public const int kTEXT_LINE = 11002;
    public const float kCARD_WIDTH = 600f;
    public const float kCARD_HEIGHT = 1060f;
    public const float kHEADER_HEIGHT = 56f;
    public const float kCLIP_WIDTH = 492f;
    public const float kCLIP_HEIGHT = 874f;
    public const float kFOOTER_HEIGHT = 40f;
    /// <summary>The count-down chip grows with its text between these widths: from the AD tag to clear of the close button.</summary>
    public const float kCHIP_MIN_WIDTH = 260f;
    public const float kCHIP_MAX_WIDTH = 380f;
    public const float kCHIP_PADDING = 28f;

    public float kREWARDED_SECONDS = 5f;
    public float kINTERSTITIAL_CLOSE_AFTER = 2f;
    /// <summary>An interstitial ends by itself after this long, so it never holds up the screen behind it.</summary>
    public float kINTERSTITIAL_LENGTH = 3f;

    public UITexture? m_Texture;
    public VideoPlayer? m_Video;
    public UILabel? m_LabelOfCount;
    public UISprite? m_SpriteOfCount;
    public SceneObject? m_RootOfClose;
    /// <summary>Shown in place of the clip when there is none: the game's own name and a line.</summary>
    public SceneObject? m_RootOfPoster;
    private Action<bool>? m_Finished;
    private bool m_IsRewarded;
    private float m_Elapsed;
    private bool m_Watched;

    /// <summary>Plays one ad through this screen (the stand-in network's player).</summary>
    public sealed class Player : IAdPlayer
    {
        public void Play(bool rewarded, Action<bool> finished)
        {
            if (!Resources.HasTemplate(kPATH) || !GameManager.HasInstance)
            {
                finished(true);
                return;
            }
            GameManager.Instance.Push<UIAdPlayer>(layer => layer.Begin(rewarded, finished));
        }
    }

    public void Begin(bool rewarded, Action<bool> finished)
    {
        m_IsRewarded = rewarded;
        m_Finished = finished;
        m_Elapsed = 0f;
        m_Watched = false;
        SoundManager.Instance.PauseBGM();
        var clip = FindClip();
        if (clip is null && !rewarded)
        {
            // No clip to show (the content is not loaded yet, as at the title): the interstitial is skipped.
            Log.Info("ads: no clip for the interstitial; skipped");
            m_Watched = true;
            m_Elapsed = kINTERSTITIAL_LENGTH;
        }
        m_RootOfPoster?.SetActive(true);
        if (m_Texture is not null)
            m_Texture.Enabled = false;
        if (m_Video is not null && clip is not null)
        {
            m_Video.Clip = clip;
            m_Video.Play();
        }
        m_RootOfClose?.SetActive(false);
        UpdateCount();
    }

    static VideoClip? FindClip()
    {
        var clip = ResourceManager.Instance.LoadBundle<VideoClip>(kBUNDLE.Illust, kCLIP, ".mp4");
        if (clip is not null) return clip;
        var file = Resources.FindFile(kCLIP, ".mp4");
        return file is null ? null : new VideoClip(file, kCLIP);
    }

    public override void Update()
    {
        if (m_Finished is null)
            return;
        m_Elapsed += Time.DeltaTime;
        if (m_Texture is not null && m_Video?.Texture is { } frame && m_Texture.MainTexture != frame)
        {
            m_Texture.MainTexture = frame;
            m_Texture.Enabled = true;
        }
        float length = m_IsRewarded ? kREWARDED_SECONDS : kINTERSTITIAL_CLOSE_AFTER;
        if (!m_Watched && m_Elapsed >= length)
        {
            m_Watched = true;
            m_RootOfClose?.SetActive(true);
        }
        UpdateCount();
        if (!m_IsRewarded && m_Elapsed >= kINTERSTITIAL_LENGTH)
            OnTouchClose();
    }

    void UpdateCount()
    {
        if (m_LabelOfCount is null)
            return;
        var text = TextManager.Instance;
        if (!m_IsRewarded)
            m_LabelOfCount.Text = m_Watched ? text.GetLocalText(kTEXT_SKIP)
                : TextFormat.Safe(text.GetLocalText(kTEXT_SKIP_IN), Math.Ceiling(kINTERSTITIAL_CLOSE_AFTER - m_Elapsed).ToString(CultureInfo.InvariantCulture));
        else if (m_Watched)
            m_LabelOfCount.Text = text.GetLocalText(kTEXT_REWARDED);
        else
            m_LabelOfCount.Text = string.Format(text.GetLocalText(kTEXT_REWARD_IN), Math.Ceiling(kREWARDED_SECONDS - m_Elapsed).ToString(CultureInfo.InvariantCulture));
        FitChip();
    }

    // The chip wraps its text on one line while it fits between the AD tag and the close button (a longer
    // one takes two lines and a taller chip), so "earned" never breaks into a cramped pill.
    void FitChip()
    {
        if (m_SpriteOfCount is null || m_LabelOfCount is null)
            return;
        var printed = m_LabelOfCount.PrintedSize;
        m_SpriteOfCount.Width = MathF.Ceiling(Math.Clamp(printed.X + 2f * kCHIP_PADDING, kCHIP_MIN_WIDTH, kCHIP_MAX_WIDTH));
        m_SpriteOfCount.Height = MathF.Ceiling(MathF.Max(kHEADER_HEIGHT, printed.Y + 20f));
    }

    /// <summary>The count-down chip skips the ad once its count has run out.</summary>
    public void OnTouchSkip()
    {
        if (m_Watched)
            OnTouchClose();
    }

    /// <summary>Closes the ad: watched to the end, or given up.</summary>
    public void OnTouchClose()
    {
        var finished = m_Finished;
        m_Finished = null;
        bool watched = m_Watched || !m_IsRewarded;
        SoundManager.Instance.ResumeBGM();
        GameManager.Instance.Pop<UIAdPlayer>();
        finished?.Invoke(watched);
    }

    // The back key gives the ad up (a rewarded one pays nothing then).
    public override void OnEscapeEvent() => OnTouchClose();

    public override void DisposeObject()
    {
        if (m_Video is not null)
            m_Video.Clip = null;
        if (m_Texture is not null)
            m_Texture.MainTexture = null;
        var finished = m_Finished;
        m_Finished = null;
        finished?.Invoke(false);
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIAdPlayer", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIAdPlayer>();
        UIStyle.AddBlocker(root.Transform, 0, 0.94f).Color = UIStyle.kDEEP_BG;

        // A card as a short ad looks on a phone: the clip in its frame, the AD tag and the count-down above
        // it, the studio's line under it.
        var card = UIStyle.PopupBox(root.Transform, (int)kCARD_WIDTH, (int)kCARD_HEIGHT, 1);
        card.LocalPosition = UILayout.At(0f, 0f);
        float top = kCARD_HEIGHT / 2f - UILayout.kPADDING;
        var rows = UILayout.Column(top, 18f, kHEADER_HEIGHT, kCLIP_HEIGHT, kFOOTER_HEIGHT);

        var tag = UIStyle.Sprite(card, "AdTag", UIStyle.kSPRITE_ROUND, 64, 40, UIStyle.kGOLD, 3);
        tag.Transform.LocalPosition = UILayout.At(-kCARD_WIDTH / 2f + UILayout.kPADDING + 32f, rows[0]);
        UIStyle.Label(tag.Transform, "Ad", "AD", UIStyle.kSIZE_SMALL, true, UIStyle.kDEEP_BG, 60, 4);
        var chip = UIStyle.Sprite(card, "CountChip", UIStyle.kSPRITE_ROUND, 260, 56, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 3);
        chip.Transform.LocalPosition = UILayout.At(0f, rows[0]);
        var count = UIStyle.Label(chip.Transform, "Count", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, (int)(kCHIP_MAX_WIDTH - 2f * kCHIP_PADDING), 4);
        layer.m_LabelOfCount = count;
        layer.m_SpriteOfCount = chip;
        chip.SceneObject.AddComponent<Collider>();
        chip.SceneObject.AddComponent<UIButton>().OnClick += () => layer.OnTouchSkip();

        // Behind the clip until its first frame is there (and in its place when there is none): the game's
        // name on its glow, so the ad never opens on a black frame.
        var frame = UIStyle.Sprite(card, "ClipFrame", UIStyle.kSPRITE_ROUND, (int)kCLIP_WIDTH + 8, (int)kCLIP_HEIGHT + 8, UIStyle.kBORDER, 2);
        frame.Transform.LocalPosition = UILayout.At(0f, rows[1]);
        var poster = UIStyle.NewObject("Poster", card, 0f, rows[1]);
        UIStyle.Sprite(poster.Transform, "Back", UIStyle.kSPRITE_ROUND, (int)kCLIP_WIDTH, (int)kCLIP_HEIGHT, UIStyle.kPANEL, 3);
        UIStyle.Sprite(poster.Transform, "Glow", UIStyle.kSPRITE_DOT, 520, 520, UIStyle.Fade(UIStyle.kGOLD, 0.3f), 4, false);
        var name = UIStyle.Label(poster.Transform, "Name", "Fablewick", 72, true, UIStyle.kGOLD, (int)kCLIP_WIDTH - 20, 5);
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(UIStyle.kACCENT, 0.8f);
        layer.m_RootOfPoster = poster;
        layer.m_Texture = UIStyle.Texture(card, "Clip", null, (int)kCLIP_WIDTH, (int)kCLIP_HEIGHT, 6);
        layer.m_Texture.Transform.LocalPosition = UILayout.At(0f, rows[1]);
        layer.m_Texture.Enabled = false;
        layer.m_Video = layer.m_Texture.SceneObject.AddComponent<VideoPlayer>();
        layer.m_Video.PlayOnAwake = false;
        layer.m_Video.Target = layer.m_Texture;

        var text = TextManager.Instance;
        var line = UIStyle.Label(card, "Line", text.GetLocalText(kTEXT_LINE), UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, (int)kCLIP_WIDTH, 3);
        line.Transform.LocalPosition = UILayout.At(0f, rows[2]);

        var close = EconomyUI.CloseButton(card, 7);
        close.Transform.LocalPosition = UILayout.At(kCARD_WIDTH / 2f - 20f, kCARD_HEIGHT / 2f - 20f);
        close.OnClick += () => layer.OnTouchClose();
        layer.m_RootOfClose = close.SceneObject;
        return root;
    }
}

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

    public float kREWARDED_SECONDS = 5f;
    public float kINTERSTITIAL_CLOSE_AFTER = 2f;
    /// <summary>An interstitial ends by itself after this long, so it never holds up the screen behind it.</summary>
    public float kINTERSTITIAL_LENGTH = 3f;

    public UITexture? m_Texture;
    public VideoPlayer? m_Video;
    public UILabel? m_LabelOfCount;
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
        m_RootOfPoster?.SetActive(clip is null);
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
            m_Texture.MainTexture = frame;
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
            m_LabelOfCount.Text = text.GetLocalText(kTEXT_AD);
        else if (m_Watched)
            m_LabelOfCount.Text = text.GetLocalText(kTEXT_REWARDED);
        else
            m_LabelOfCount.Text = string.Format(text.GetLocalText(kTEXT_REWARD_IN), Math.Ceiling(kREWARDED_SECONDS - m_Elapsed).ToString(CultureInfo.InvariantCulture));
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
        UIStyle.AddBlocker(root.Transform, 0, 1f);
        layer.m_Texture = UIStyle.Texture(root.Transform, "Clip", null, 720, 1280, 1);
        layer.m_Video = layer.m_Texture.SceneObject.AddComponent<VideoPlayer>();
        layer.m_Video.PlayOnAwake = false;
        layer.m_Video.Target = layer.m_Texture;

        var poster = UIStyle.NewObject("Poster", root.Transform);
        var glow = UIStyle.Sprite(poster.Transform, "Glow", UIStyle.kSPRITE_DOT, 900, 900, UIStyle.Fade(UIStyle.kGOLD, 0.25f), 1, false);
        glow.Transform.LocalPosition = new Vector3(0, 160, 0);
        var name = UIStyle.Label(poster.Transform, "Name", "Fablewick", 88, true, UIStyle.kGOLD, 680, 2);
        name.Effect = UILabelEffect.Shadow;
        name.EffectColor = UIStyle.Fade(UIStyle.kACCENT, 0.8f);
        name.Transform.LocalPosition = new Vector3(0, 160, 0);
        poster.SetActive(false);
        layer.m_RootOfPoster = poster;

        // The count-down in a chip at the top right, a ring filling as the ad plays.
        var chip = UIStyle.Sprite(root.Transform, "CountChip", UIStyle.kSPRITE_ROUND, 300, 64, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 3);
        chip.Transform.LocalPosition = new Vector3(170, 560, 0);
        chip.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var count = UIStyle.Label(chip.Transform, "Count", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 220, 4);
        count.Transform.LocalPosition = new Vector3(0, 0, 0);
        layer.m_LabelOfCount = count;
        var tag = UIStyle.Sprite(root.Transform, "AdTag", UIStyle.kSPRITE_ROUND, 64, 40, UIStyle.kGOLD, 3);
        tag.Transform.LocalPosition = new Vector3(-310, 566, 0);
        tag.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        UIStyle.Label(tag.Transform, "Ad", "AD", UIStyle.kSIZE_SMALL, true, UIStyle.kDEEP_BG, 60, 4);

        var close = EconomyUI.CloseButton(root.Transform, 5);
        close.Transform.LocalPosition = new Vector3(300, 470, 0);
        close.SceneObject.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        close.OnClick += () => layer.OnTouchClose();
        layer.m_RootOfClose = close.SceneObject;
        return root;
    }
}

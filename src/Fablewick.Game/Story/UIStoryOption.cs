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
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Tables;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Story;

/// <summary>
/// The story screen's option bar along the top edge: auto, skip, backlog and close (give up, with a
/// confirm). It is the story screen's top layer while an episode plays: taps on the story count only
/// while nothing lies over it. Desktop keys: the wheel up or Page Up opens the backlog, H hides the
/// talk box and the bar to look at the picture.
/// </summary>
public class UIStoryOption : SLayer, ILayerTemplate
{
    public enum kNOTIFY
    {
        RefreshAuto = 0,
    }

    public const int kDEPTH = 50;
    public const int kBUTTON_SIZE = 88;
    public const int kICON_SIZE = 52;
    public const int kGAP = 12;
    public const int kTEXT_GIVE_UP = 1507;

    public SceneObject? m_RootOfEscapeButton;
    public SceneObject? m_RootOfSkip;
    public SceneObject? m_RootOfAutoMark;
    public SceneObject? m_RootOfBar;
    public UISprite? m_SpriteOfAuto;

    private bool m_IsHiddenForPicture;
    private int m_UnhideFrame = -10;

    /// <summary>True while the player looks at the picture, and in the frame the box came back: those
    /// taps and keys belong to the option bar, not to the story.</summary>
    public static bool IsLookingAtPicture()
    {
        if (!GameManager.HasInstance || GameManager.Instance.GetObject<UIStoryOption>() is not { } option)
            return false;
        return option.m_IsHiddenForPicture || Time.FrameCount - option.m_UnhideFrame <= 1;
    }

    public override void Initialization()
    {
        base.Initialization();
        RefreshAuto();
        var bundleMode = VNTools.ResourcePath != VNTools.kRESOURCE_PATH.ResourcesFolder;
        m_RootOfEscapeButton?.SetActive(bundleMode);
        var round = DataManager.HasInstance ? DataManager.Instance.UserStoryData?.ROUND ?? 0 : 0;
        m_RootOfSkip?.SetActive(bundleMode && round > 0);
        Relayout();
    }

    /// <summary>The visible buttons right-aligned from the close button, so none leaves a gap.</summary>
    private void Relayout()
    {
        if (m_RootOfBar is null)
            return;
        var x = UIStyle.kMAX_WIDTH / 2f - 24f - kBUTTON_SIZE / 2f;
        for (var i = m_RootOfBar.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = m_RootOfBar.Transform.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<Collider>() is null)
                continue;
            child.LocalPosition = new Vector3(x, 0f, 0f);
            x -= kBUTTON_SIZE + kGAP;
        }
    }

    public override void Notify(Enum value)
    {
        if (value.ToString() == nameof(kNOTIFY.RefreshAuto))
            RefreshAuto();
    }

    public void RefreshAuto()
    {
        var on = StoryManager.HasInstance && StoryManager.Instance.Auto != kAUTO.None;
        m_RootOfAutoMark?.SetActive(on);
        if (m_SpriteOfAuto is not null)
            m_SpriteOfAuto.Color = on ? UIStyle.kGOLD : Color.White;
    }

    public override void OnEscapeEvent()
    {
        if (VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder)
            return;
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        StoryConfirm.Ask(TextManager.Instance.GetBundleText(kTEXT_GIVE_UP), () =>
        {
            if (StoryManager.HasInstance)
                StoryManager.Instance.FinishEpisode(VNStoryData.kESCAPE.None, true);
        });
    }

    public void OnTouchSkip()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        if (StoryManager.HasInstance)
            StoryManager.Instance.Skip();
    }

    public void OnTouchAuto()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        if (StoryManager.HasInstance)
        {
            var story = StoryManager.Instance;
            story.Auto = story.Auto == kAUTO.None ? kAUTO.Fast : kAUTO.None;
        }
        RefreshAuto();
    }

    public void OnTouchLog()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Push<UILog>();
    }

    public bool IsHiddenForPicture => m_IsHiddenForPicture;

    private void SetHiddenForPicture(bool hidden)
    {
        if (m_IsHiddenForPicture && !hidden)
            m_UnhideFrame = Time.FrameCount;
        m_IsHiddenForPicture = hidden;
        m_RootOfBar?.SetActive(!hidden);
        if (StoryManager.HasInstance)
            StoryManager.Instance.SetTalkBoxVisible(!hidden);
    }

    public override void Update()
    {
        if (!GameManager.HasInstance || !GameManager.Instance.IsTop<UIStoryOption>() || StoryConfirm.IsAnyOpen)
            return;
        if (m_IsHiddenForPicture)
        {
            // Any tap or key brings the box back; the tap itself does not move the story on.
            if (Input.GetKeyDown(Keys.H) || Input.GetKeyDown(Keys.Space) || Input.GetKeyDown(Keys.Enter) || AnyTouchBegan())
                SetHiddenForPicture(false);
            return;
        }
        if (Input.GetKeyDown(Keys.H))
        {
            SetHiddenForPicture(true);
            return;
        }
        if (Input.ScrollDelta > 0f || Input.GetKeyDown(Keys.PageUp))
            OnTouchLog();
    }

    private static bool AnyTouchBegan()
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began)
                return true;
        return false;
    }

    public override void DisposeObject()
    {
        if (m_IsHiddenForPicture && StoryManager.HasInstance)
            StoryManager.Instance.SetTalkBoxVisible(true);
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_STORY_OPTION;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIStoryOption", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIStoryOption>();
        // Along the top edge (the currency bar steps aside while a story plays).
        var bar = UIStyle.NewObject("Bar", root.Transform, 0f, 640f - 24f - kBUTTON_SIZE / 2f);
        bar.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        layer.m_RootOfBar = bar;
        // A soft shade behind the buttons keeps them readable over bright skies.
        var shade = UIStyle.Sprite(bar.Transform, "Shade", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 150, UIStyle.kDEEP_BG, 0, false, 0.0f);
        shade.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        if (StoryArt.Set(shade, StoryArt.kSTORY, "option_shade"))
        {
            shade.Type = UISpriteType.Sliced;
            shade.Color = Color.White;
            shade.Alpha = 1f;
        }

        SceneObject Button(string name, string icon, Action onClick)
        {
            var bg = StoryArt.Panel(bar.Transform, name, StoryArt.kSTORY, "option_button", kBUTTON_SIZE, kBUTTON_SIZE, 1, 0.9f);
            bg.SceneObject.AddComponent<Collider>();
            bg.SceneObject.AddComponent<UIButton>().OnClick += onClick;
            StoryArt.Icon(bg.Transform, "Icon", StoryArt.kCOMMON, icon, kICON_SIZE, 2, UIStyle.kTEXT_SECONDARY);
            return bg.SceneObject;
        }

        var auto = Button("Auto", "icon_auto", layer.OnTouchAuto);
        layer.m_SpriteOfAuto = auto.Transform.Find("Icon")?.SceneObject.GetComponent<UISprite>();
        var mark = UIStyle.Sprite(auto.Transform, "AutoMark", UIStyle.kSPRITE_ROUND, kBUTTON_SIZE - 16, 8, UIStyle.kGOLD, 3);
        mark.Transform.LocalPosition = new Vector3(0f, -kBUTTON_SIZE / 2f + 10f, 0f);
        layer.m_RootOfAutoMark = mark.SceneObject;
        layer.m_RootOfSkip = Button("Skip", "icon_skip", layer.OnTouchSkip);
        Button("Log", "icon_log", layer.OnTouchLog);
        layer.m_RootOfEscapeButton = Button("Close", "icon_close", layer.OnEscapeEvent);
        return root;
    }
}

/*
 * Offers the reward for a finished main episode and requests it from the server. Initialization
 * writes the amounts and starts a routine that reveals the plain button after a delay. Both
 * buttons end in Obtain, the advert one by way of a rewarded video, and Obtain sends the request
 * through m_Gate, whose busy state makes the buttons ignore further taps. The popup is popped by
 * the follow-up handed to the gate; disposal stops a waiting routine, resets the gate and notifies
 * the lobby.
 */
using System.Collections;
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
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// The reward for finishing a main episode: the plain reward, or a larger one for watching an advert.
/// The plain button appears after two seconds, so the advert offer is read first.
/// </summary>
public class UIEpisodeRewardPopup : SLayer, ILayerTemplate
{
    public const int kDEPTH = 500;
    public const int kTEXT_TITLE = 2057;
    public const int kTEXT_AD = 2059;
    public const int kTEXT_CONFIRM = 2060;
    /// <summary>What the two buttons give, in words: the plain reward, or the larger one with an advert.</summary>
    public const int kTEXT_EXPLAIN = 45500;

    /// <summary>
    /// In seconds, and read when the routine starts, so a change after that has no effect on the
    /// running wait.
    /// </summary>
    public float kSHOW_CONFIRM_BUTTON_DELAY = 2f;
    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfAdButton;
    public SceneObject? m_RootOfConfirmButton;
    public UILabel? m_LabelOfButton;
    public UILabel? m_LabelOfExplain;
    /// <summary>
    /// The waiting reveal, or null once it has run, which tells DisposeObject whether there is
    /// something to stop.
    /// </summary>
    private Routine? m_Coroutine;
    private readonly RequestGate m_Gate = new();
    public UIWidget? m_SpriteOfAdGem;
    public UIWidget? m_SpriteOfAdIcon;
    public const float kAD_ROW_CENTRE = 0f;
    public const float kICON_GAP = 14f;
    public const float kAD_ICON = 56f;
    public const float kGEM_ICON = 44f;

    public bool IsConfirmShown => m_RootOfConfirmButton?.ActiveSelf ?? false;

    public override void Initialization()
    {
        base.Initialization();
        var text = TextManager.Instance;
        // Falls back to 0 without player data or a story record, so the title can still be filled
        // in.
        var scene = DataManager.HasInstance ? DataManager.Instance.UserStoryData?.REWARD_SCENE_NUMBER ?? 0 : 0;
        if (m_LabelOfTitle is not null)
            m_LabelOfTitle.Text = Format(text.GetBundleText(kTEXT_TITLE), scene);
        m_RootOfConfirmButton?.SetActive(false);
        var table = TableManager.Instance;
        if (m_LabelOfAdButton is not null)
        {
            m_LabelOfAdButton.Text = Format(text.GetBundleText(kTEXT_AD), table.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD_AD));
            // The currency's icon stands right after the number, as on the other button.
            if (m_SpriteOfAdGem is not null)
            {
                // The text has to be laid out before PrintedSize is read, since the row below
                // depends on its real width.
                m_LabelOfAdButton.ProcessText();
                float textWidth = m_LabelOfAdButton.PrintedSize.X;
                // The widths go in as advert icon, text and gem, and xs follows that order. With a
                // text 200 wide the row takes 56 + 14 + 200 + 14 + 44 = 328 of the 500 wide
                // button.
                var xs = UILayout.Row(kAD_ROW_CENTRE, kICON_GAP, kAD_ICON, textWidth, kGEM_ICON);
                UILayout.Place(m_LabelOfAdButton, xs[1], 0f);
                UILayout.Place(m_SpriteOfAdGem, xs[2], 0f);
                if (m_SpriteOfAdIcon is not null)
                    UILayout.Place(m_SpriteOfAdIcon, xs[0], 0f);
            }
        }
        if (m_LabelOfButton is not null)
            m_LabelOfButton.Text = Format(text.GetBundleText(kTEXT_CONFIRM), table.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD));
        if (m_LabelOfExplain is not null)
            m_LabelOfExplain.Text = TextFormat.Safe(text.GetLocalText(kTEXT_EXPLAIN),
                table.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD), table.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD_AD));
        m_Coroutine = StartRoutine(ShowConfirmLater());
    }

    /// <summary>
    /// Plain replacement leaves other braces in a translated text alone, where string.Format could
    /// throw. "Episode {0}" with 3 gives "Episode 3"; a text without {0} comes back unchanged.
    /// </summary>
    private static string Format(string text, int value)
        => text.Replace("{0}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private IEnumerator ShowConfirmLater()
    {
        yield return new WaitForSeconds(kSHOW_CONFIRM_BUTTON_DELAY);
        m_RootOfConfirmButton?.SetActive(true);
        // The routine ends here, so its handle is dropped and disposal does not try to stop it.
        m_Coroutine = null;
    }

    /// <summary>
    /// The gate is checked before the sound, so a tap during a request gives no response at all.
    /// </summary>
    public void OnTouchConfirm()
    {
        if (m_Gate.IsBusy)
            return;
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        Obtain(false);
    }

    public void OnTouchAd()
    {
        if (m_Gate.IsBusy)
            return;
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        AdService.Instance.ShowRewardedVideo(state =>
        {
            // The outcome is reported whatever it was. A state that earns no reward sends no
            // request, and the popup stays open for another choice.
            EventManager.Instance.AdsClick(state.ToString());
            if (!AdService.IsNotRewardState(state))
                Obtain(true);
        });
    }

    /// <summary>
    /// The request carries only isAd; the amounts on the buttons are for display and are not sent.
    /// </summary>
    private void Obtain(bool isAd)
    {
        // The buttons work again once this call is over, answered or not (a refused or failed call).
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqObtainEpisodeReward(isAd, done, failed),
            () => GameManager.Instance.Pop<UIEpisodeRewardPopup>());
    }

    // The reward waits on the server; the popup cannot be dismissed without taking it.
    public override void OnEscapeEvent() { }

    public override void DisposeObject()
    {
        if (m_Coroutine is not null)
            StopRoutine(m_Coroutine);
        m_Coroutine = null;
        m_Gate.Reset();
        // Sent from disposal rather than from a button, so the lobby gets the notice however the
        // popup came to close.
        GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.ShowReviewPopup);
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIEpisodeRewardPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIEpisodeRewardPopup>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 620, 640, 1);
        var ribbon = UIStyle.Sprite(box, "Ribbon", UIStyle.kSPRITE_ROUND, 480, 80, UIStyle.kACCENT, 3);
        ribbon.Transform.LocalPosition = new Vector3(0f, 320f, 0f);
        StoryArt.Set(ribbon, StoryArt.kSTORY, "reward_ribbon");
        // The accent colour is meant for the plain rounded sprite. When the ribbon art was found
        // it is reset to white, as the tint would discolour the picture.
        if (ribbon.Atlas?.Name == StoryArt.kSTORY) ribbon.Color = Color.White;
        var title = UIStyle.Label(ribbon.Transform, "Title", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 440, 4);
        layer.m_LabelOfTitle = title;
        // Top to bottom: the chest, the words for what the buttons give, the advert button, the plain one.
        var rows = UILayout.ColumnCentred(-20f, 20f, 200f, 72f, 104f, 96f);
        // The numbers passed to ColumnCentred are the heights of the four parts. With three gaps
        // of 20 they take 200 + 72 + 104 + 96 + 60 = 532 of the box's 640, so a part that changes
        // height needs its number changed there too.
        var chest = StoryArt.Icon(box, "Chest", StoryArt.kSTORY, "reward_chest", 200, 3, UIStyle.kGOLD);
        chest.Transform.LocalPosition = UILayout.At(0f, rows[0]);
        var explain = UIStyle.Label(box, "Explain", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 520, 3);
        explain.Transform.LocalPosition = UILayout.At(0f, rows[1]);
        explain.SpacingY = 6;
        layer.m_LabelOfExplain = explain;
        var sparkle = UIStyle.Sparkle(chest.SceneObject);
        sparkle.Rate = 6f;
        sparkle.EmitArea = new Vector2(200f, 120f);

        var ad = UIStyle.Sprite(box, "AdButton", UIStyle.kSPRITE_ROUND, 500, 104, UIStyle.kGOLD, 3);
        ad.Transform.LocalPosition = UILayout.At(0f, rows[2]);
        ad.SceneObject.AddComponent<Collider>();
        ad.SceneObject.AddComponent<UIButton>().OnClick += layer.OnTouchAd;
        // The size 56 must match kAD_ICON, which Initialization uses to space the row. The places
        // given here to icon and label are provisional and are replaced once the text width is
        // known.
        var adIcon = StoryArt.Icon(ad.Transform, "AdIcon", StoryArt.kCOMMON, "icon_ad", 56, 4, UIStyle.kHINT);
        adIcon.Transform.LocalPosition = new Vector3(-190f, 0f, 0f);
        var adLabel = UIStyle.Label(ad.Transform, "Label", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kDEEP_BG, 300, 4);
        adLabel.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        layer.m_LabelOfAdButton = adLabel;
        layer.m_SpriteOfAdIcon = adIcon;
        layer.m_SpriteOfAdGem = StoryArt.Icon(ad.Transform, "Gem", StoryArt.kCOMMON, "icon_gem_small", (int)kGEM_ICON, 4, UIStyle.kACCENT);

        var confirm = UIStyle.Sprite(box, "ConfirmButton", UIStyle.kSPRITE_PANEL, 500, 96, Color.White, 3);
        confirm.Transform.LocalPosition = UILayout.At(0f, rows[3]);
        confirm.SceneObject.AddComponent<Collider>();
        confirm.SceneObject.AddComponent<UIButton>().OnClick += layer.OnTouchConfirm;
        var gem = StoryArt.Icon(confirm.Transform, "Gem", StoryArt.kCOMMON, "icon_gem_small", 44, 4, UIStyle.kGOLD);
        gem.Transform.LocalPosition = new Vector3(-190f, 0f, 0f);
        var label = UIStyle.Label(confirm.Transform, "Label", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 380, 4);
        label.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
        layer.m_LabelOfButton = label;
        // The whole button object is kept, so switching it hides the gem and the label along with
        // the button.
        layer.m_RootOfConfirmButton = confirm.SceneObject;
        return root;
    }
}

/*
 * Puts a question from a character to the player and carries out the answer. BuildTemplate makes
 * the object tree and fills the layer's fields; Notify then chooses the message, picture and
 * buttons for one kNOTIFY kind and has GridReposition fit the box to them. A press runs from
 * UIButton.OnClick through UICustomButton.OnTouch to the callback given to AddButton. Most
 * callbacks close the popup, but the review one only sets m_WaitReviewResume and leaves the rest
 * to Update. m_List holds the buttons on show, which come from a pool and go back to it in
 * DisposeObject.
 */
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
using Fablewick.Game.Vn.Bases;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// A character asks the player something: the critical episode's costume warning, the guest sign-in
/// offer, the review request, the hint offer. A picture of the character, the message and a column of buttons.
/// </summary>
public class UICharacterPopup : SLayer, ILayerTemplate
{
    public enum kNOTIFY
    {
        Critical = 0,
        GuestSignIn = 1,
        Review = 2,
        Hint = 3,
    }

    public const int kDEPTH = 560;
    /// <summary>
    /// GridReposition stacks by this constant and doesn't measure the buttons, so it must equal the
    /// sprite height set in UICustomButton's template.
    /// </summary>
    public const float kBUTTON_HEIGHT = 96f;
    public const float kBUTTON_SPACE = 16f;
    public const float kMESSAGE_SPACE = 36f;
    /// <summary>The box's top edge, where the character stands; the box grows downwards from it.</summary>
    public const float kBOX_TOP = 20f;
    public const float kBOX_MIN_HEIGHT = 300f;
    /// <summary>
    /// Used for whichever character is asked for when that character's own picture can't be loaded.
    /// </summary>
    public const string kBUILT_IN_CHARACTER = "Textures/Character/Char_1";

    public UITexture? m_Texture;
    public UILabel? m_Label;
    public SceneObject? m_Grid;
    public Transform? m_Box;
    public UISprite? m_BoxPanel;
    public UISprite? m_Shadow;
    public readonly List<UICustomButton> m_List = new();
    private bool m_WaitReviewResume;

    public override void Initialization()
    {
        base.Initialization();
        // The pool outlives a single popup, so it is created only when no earlier popup has done
        // so.
        if (!PoolManager.Instance.HasKey<UICustomButton>())
            PoolManager.Instance.Create<UICustomButton>(1);
    }

    /// <summary>
    /// Adds one button at the foot of the column, so the order of calls is the order on screen. The
    /// position is set later by GridReposition. isBundle tells which text table the code belongs
    /// to.
    /// </summary>
    private void AddButton(SpriteButton type, int text, bool isBundle, Action callback)
    {
        if (m_Grid is null)
            return;
        var button = PoolManager.Instance.Pop<UICustomButton>(m_Grid.Transform);
        if (button is null)
            return;
        button.UpdateUI(type, text, isBundle, callback);
        m_List.Add(button);
    }

    /// <summary>Stacks the buttons under the message and fits the box around them: its top edge stays where
    /// the character stands, so no empty space is left at its foot.</summary>
    public void GridReposition()
    {
        float messageHeight = 0f;
        if (m_Label is not null)
        {
            // The text must be processed before Height is read, or the box could be sized for the
            // previous message.
            m_Label.ProcessText();
            messageHeight = m_Label.Height;
        }
        var heights = m_List.Select(_ => kBUTTON_HEIGHT).ToArray();
        // The gaps lie only between buttons: two take 96 + 16 + 96 = 208, three take 320. Math.Max
        // keeps an empty list from giving a negative gap.
        float buttons = heights.Sum() + kBUTTON_SPACE * Math.Max(0, heights.Length - 1);
        float height = Math.Max(kBOX_MIN_HEIGHT, UILayout.kPADDING + messageHeight + kMESSAGE_SPACE + buttons + UILayout.kPADDING);
        // The position is that of the box's centre, so half the height is taken off to hold the
        // top edge still: at a height of 400 the centre goes to 20 - 200 = -180.
        if (m_Box is not null)
            m_Box.LocalPosition = UILayout.At(0f, kBOX_TOP - height / 2f);
        if (m_BoxPanel is not null)
            m_BoxPanel.Height = height;
        if (m_Shadow is not null)
            m_Shadow.Height = height + 48f;
        // Measured from the box's centre, so the upper edge is at half the height and the message
        // starts one padding below it.
        float top = height / 2f - UILayout.kPADDING;
        if (m_Label is not null)
            UILayout.Place(m_Label, 0f, top);
        // The grid sits at the box's centre; the buttons run down from under the message.
        var ys = UILayout.Column(top - messageHeight - kMESSAGE_SPACE, kBUTTON_SPACE, heights);
        for (var i = 0; i < m_List.Count; i++)
            m_List[i].CacheTransform.LocalPosition = UILayout.At(0f, ys[i]);
    }

    /// <summary>
    /// Shows the standing picture of the given character, for example
    /// Textures/Character/Char_6/body_0 for 6. An index of zero or less, or a failed load of both
    /// pictures, hides the picture object.
    /// </summary>
    private void SetCharacter(int characterIndex)
    {
        if (m_Texture is null)
            return;
        var texture = characterIndex > 0 ? StoryArt.LoadTexture("Character", $"Textures/Character/Char_{characterIndex}/body_0") : null;
        // Before the first download (the guest question on the title) only the built-in standing picture exists.
        texture ??= characterIndex > 0 ? Resources.LoadTexture(kBUILT_IN_CHARACTER) : null;
        m_Texture.MainTexture = texture;
        m_Texture.SceneObject.SetActive(texture is not null);
        if (texture is not null)
        {
            // The height is fixed and the width follows the picture's proportions: a 400 by 800
            // texture is shown 280 wide. Math.Max avoids dividing by a zero height.
            m_Texture.Height = 560f;
            m_Texture.Width = 560f * texture.Width / Math.Max(1, texture.Height);
        }
    }

    private void SetMessage(string text)
    {
        if (m_Label is not null)
            m_Label.Text = text;
    }

    /// <summary>
    /// Sets up the popup for one question. Values of other enum types are ignored. Each case
    /// appends its buttons to m_List without clearing it, so the list has to be empty on entry.
    /// </summary>
    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY kind)
            return;
        var text = TextManager.Instance;
        switch (kind)
        {
            case kNOTIFY.Critical:
            {
                var story = StoryManager.Instance;
                var next = story.GetNextDirectionData();
                var criticals = story.GetDirectionDatas(Fablewick.Tables.DirectionData.kTYPE.Critical, false);
                // Finds which critical episode comes next, counting from 0. No next episode, or
                // one that isn't in the list, gives -1.
                var position = next is null ? -1 : criticals.FindIndex(d => d.SCENE_NUMBER.CURRENT == next.SCENE_NUMBER.CURRENT);
                // Only the first three critical episodes have a line and speaker of their own: the
                // second one has position 1, so text 1517 and character 5. The others get zeros,
                // which lead to the general text and character 5 below.
                var (message, who) = position switch { 0 => (1516, 2), 1 => (1517, 5), 2 => (1518, 3), _ => (0, 0) };
                // Every critical episode says what it asks for: its own line where it has one, else the outfit it needs.
                string said = message != 0 && text.HasBundleText(message) ? text.GetBundleText(message) : string.Empty;
                // Also reached when an episode has a line code but the bundle lacks that text; the
                // speaker chosen above is still kept then.
                if (said.Length == 0)
                {
                    // Takes the first required item that is clothing. The result is 0 when there
                    // is no next episode or it needs no clothes, and that selects the plain text.
                    var outfit = next?.IF.Select(i => i.NEED_INDEX).FirstOrDefault(code => Fablewick.Game.Data.TableManager.Instance.GetItemData(code)?.ITEM_TYPE == Fablewick.Tables.ItemData.kTYPE.Clothes) ?? 0;
                    said = outfit != 0
                        ? string.Format(text.GetLocalText(kTEXT_CRITICAL_OUTFIT), text.GetBundleText(outfit))
                        : text.GetLocalText(kTEXT_CRITICAL_PLAIN);
                }
                SetMessage(said);
                SetCharacter(who == 0 ? 5 : who);
                AddButton(SpriteButton.BigEnable, 1038, true, () =>
                {
                    Close();
                    GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowWardrobe);
                });
                // Declining the wardrobe doesn't call the episode off: this button goes on into
                // the story.
                AddButton(SpriteButton.BigDisable, 1039, true, () =>
                {
                    GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.EnterStory);
                    Close();
                });
                break;
            }
            case kNOTIFY.GuestSignIn:
                // This question can come before the first download, so its message and both
                // buttons use local texts, not bundle ones.
                SetMessage(text.GetLocalText(1523));
                SetCharacter(6);
                AddButton(SpriteButton.BigEnable, 1527, false, () =>
                {
                    NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
                    Close();
                });
                AddButton(SpriteButton.BigDisable, kTEXT_CANCEL, false, Close);
                break;
            case kNOTIFY.Review:
                SetMessage(text.GetBundleText(1526));
                SetCharacter(4);
                AddButton(SpriteButton.BigEnable, kTEXT_CONFIRM, false, () =>
                {
                    // A missing manager, missing server data or a null URL all become an empty
                    // string, and then no page is opened.
                    var url = DataManager.HasInstance ? DataManager.Instance.ServerData?.URL ?? string.Empty : string.Empty;
                    if (url.Length > 0)
                        Application.OpenURL(url);
                    m_WaitReviewResume = true;
                });
                AddButton(SpriteButton.BigDisable, 1527, true, Close);
                break;
            case kNOTIFY.Hint:
                SetMessage(text.GetBundleText(1573));
                SetCharacter(5);
                AddButton(SpriteButton.BigEnable, 1574, true, () =>
                {
                    SoundManager.Instance.PauseBGM();
                    AdService.Instance.ShowRewardedVideo(state =>
                    {
                        // Music resumes before the reward check, so it comes back even when the
                        // video earned nothing.
                        SoundManager.Instance.ResumeBGM();
                        EventManager.Instance.AdsClick(state.ToString());
                        // Without a reward the popup stays open, so the player can still try
                        // again, go to the shop or cancel.
                        if (AdService.IsNotRewardState(state))
                            return;
                        if (StoryManager.HasInstance)
                            StoryManager.Instance.IsUseHint = true;
                        GameManager.Instance.Notify<UIBaseSelect>(UISelect.kNOTIFY.ShowHint);
                        Close();
                    });
                });
                AddButton(SpriteButton.BigEnable, 1575, true, () =>
                {
                    UIShop.OpenPackages();
                    Close();
                });
                AddButton(SpriteButton.BigDisable, kTEXT_CANCEL, false, Close);
                break;
        }
        // The layout runs now and again through a zero-delay Invoke. GridReposition works
        // everything out from the current label and list, not from the last layout, so a repeat
        // doesn't shift anything further.
        Invoke(GridReposition, 0f);
        GridReposition();
    }

    /// <summary>
    /// Needs a {0} placeholder, which receives the outfit's name. The item's index serves as the
    /// code of that name in the bundle texts.
    /// </summary>
    public const int kTEXT_CRITICAL_OUTFIT = 41060;
    public const int kTEXT_CRITICAL_PLAIN = 41061;
    public const int kTEXT_CONFIRM = 33060;
    public const int kTEXT_CANCEL = 33061;

    public override void Update()
    {
        // Back from the review page: the review is recorded, then the popup closes.
        if (m_WaitReviewResume && Application.IsFocused)
        {
            // Cleared before the request goes out, so the review is sent once and not on each
            // frame until the reply calls Close.
            m_WaitReviewResume = false;
            NetworkManager.Instance.ReqReview(Close);
        }
    }

    private void Close() => GameManager.Instance.Pop<UICharacterPopup>();

    /// <summary>
    /// Leaves without running any button's callback; on the critical question that means neither
    /// the wardrobe nor the story opens.
    /// </summary>
    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        Close();
    }

    public override void DisposeObject()
    {
        // The buttons return to the pool before the popup itself is disposed, and the list is
        // emptied so that a later layout can't move buttons the popup no longer holds.
        foreach (var button in m_List)
            button.DisposeObject();
        m_List.Clear();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_CHARACTER;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UICharacterPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UICharacterPopup>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var picture = UIStyle.Texture(root.Transform, "Character", null, 330, 560, 1);
        picture.Transform.LocalPosition = new Vector3(0f, 250f, 0f);
        layer.m_Texture = picture;
        var box = UIStyle.PopupBox(root.Transform, 640, 560, 2);
        // Matches the rule in GridReposition: kBOX_TOP less half of the 560 height is -260.
        box.LocalPosition = new Vector3(0f, -260f, 0f);
        layer.m_Box = box;
        // Shadow and Panel are looked up by child name, so they must match what UIStyle.PopupBox
        // creates. If one isn't found its field stays null and GridReposition leaves that sprite's
        // size alone.
        layer.m_Shadow = box.Find("Shadow")?.SceneObject.GetComponent<UISprite>();
        layer.m_BoxPanel = box.Find("Panel")?.SceneObject.GetComponent<UISprite>();
        var message = UIStyle.Label(box, "Message", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, 560, 4);
        message.SpacingY = 8;
        // With the pivot at the top, a longer message grows downwards from the point where
        // GridReposition places it.
        message.Pivot = UIWidget.PivotType.Top;
        message.Transform.LocalPosition = new Vector3(0f, 240f, 0f);
        layer.m_Label = message;
        var grid = UIStyle.NewObject("Grid", box, 0f, 0f);
        layer.m_Grid = grid;
        return root;
    }
}

/// <summary>The kinds of popup button (their sprite).</summary>
public enum SpriteButton
{
    /// <summary>
    /// The Disable kinds can still be pressed: the kind changes only the look, the width and the
    /// sound, and OnTouch runs the callback for all four.
    /// </summary>
    Disable = 0,
    Enable = 1,
    BigEnable = 2,
    BigDisable = 3,
}

/// <summary>A button of the character popup: red for the offers, grey for declining.</summary>
public class UICustomButton : SObject, ILayerTemplate
{
    public UISprite? m_Sprite;
    public UILabel? m_Label;
    private Action? m_Callback;
    public SpriteButton m_ButtonType;

    /// <summary>
    /// Sets the kind, action, sprite, width and text on each use, because a pooled button still
    /// carries those of its last one.
    /// </summary>
    public void UpdateUI(SpriteButton type, int textCode, bool isBundle, Action callback)
    {
        m_ButtonType = type;
        m_Callback = callback;
        var enabled = type is SpriteButton.Enable or SpriteButton.BigEnable;
        if (m_Sprite is not null)
        {
            // Without the button art the present sprite is tinted instead. With it the colour goes
            // back to white, so a tint from an earlier use doesn't stain the art.
            if (!StoryArt.Set(m_Sprite, StoryArt.kCOMMON, enabled ? "bt_red" : "bt_gray"))
                m_Sprite.Color = enabled ? UIStyle.kACCENT : UIStyle.kDISABLED;
            else
                m_Sprite.Color = Color.White;
            m_Sprite.Width = type is SpriteButton.BigEnable or SpriteButton.BigDisable ? 520 : 300;
        }
        if (m_Label is not null)
            m_Label.Text = isBundle ? TextManager.Instance.GetBundleText(textCode) : TextManager.Instance.GetLocalText(textCode);
        Show();
    }

    public void OnTouch()
    {
        // The sound comes first because the callback may close the popup, which sends this button
        // back to the pool.
        SoundManager.Instance.PlayEffect(m_ButtonType is SpriteButton.Enable or SpriteButton.BigEnable ? kSFX.CONFIRM : kSFX.CANCEL, 1f);
        m_Callback?.Invoke();
    }

    public override void DisposeObject()
    {
        // Dropping the callback keeps a pooled button from holding on to the closed popup or
        // acting for it. The button is pushed to the pool in place of a call to the base method.
        m_Callback = null;
        PoolManager.Instance.Push<UICustomButton>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_CUSTOM_BUTTON;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UICustomButton", parent);
        var button = root.AddComponent<UICustomButton>();
        var sprite = root.AddComponent<UISprite>();
        sprite.Atlas = UIStyle.Atlas;
        sprite.SpriteName = UIStyle.kSPRITE_ROUND;
        sprite.Type = UISpriteType.Sliced;
        sprite.Width = 520;
        sprite.Height = 96;
        sprite.Depth = 5;
        button.m_Sprite = sprite;
        root.AddComponent<Collider>();
        // The click is bound to OnTouch and not to an action, so a reused button needs only a new
        // m_Callback.
        root.AddComponent<UIButton>().OnClick += button.OnTouch;
        button.m_Label = UIStyle.Label(root.Transform, "Label", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 480, 6);
        return root;
    }
}

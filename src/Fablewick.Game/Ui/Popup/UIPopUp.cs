/*
 * A reusable message box that a caller configures, shows and then leaves to return to its pool.
 * Set the text first, since Layout derives the box height and button positions from it, then add
 * buttons, set the close behaviour and call Show, which registers the box with GameManager and
 * starts the opening animation. Closing runs through DisposeObject, which leaves the escape queue,
 * releases the buttons, pushes the box to PoolManager and runs the exit callback last. A closed
 * box may be lent to someone else, so callers should not keep using their reference.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui.Popup;

/// <summary>
/// The pooled message box: a text and one or two buttons over a dimmed screen. While open it sits in the
/// layer framework's escape queue, so the back key reaches it before any screen.
/// </summary>
public class UIPopUp : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Popup/UIPopup";
    /// <summary>Above toasts (800 and up), below the network-progress blocker (900).</summary>
    public const int kDEPTH = 860;
    /// <summary>Depth steps between popups open at once, so a later box draws over an earlier one.</summary>
    public const int kDEPTH_STEP = 4;
    public const int kBOX_WIDTH = 600;
    public const int kMIN_BOX_HEIGHT = 340;
    public const int kMAX_BOX_HEIGHT = 1000;
    public const int kTEXT_WIDTH = 528;

    public float kOPEN_TIME = 0.2f;
    public float kDIM_ALPHA = 0.6f;

    public Template? m_ButtonPrefab;
    public Transform? m_ButtonParent;
    public UILabel? m_LabelText;
    /// <summary>
    /// Starting values: Layout replaces these and the two-button positions whenever the text is
    /// set.
    /// </summary>
    public Vector3 m_OneButtonPos = new(0f, -110f, 0f);
    public Vector3[] m_TwoButtonPos = { new(-138f, -110f, 0f), new(138f, -110f, 0f) };
    public readonly List<UIPopUpButton> m_ButtonList = new();
    public bool m_IsOneButtonEdit;
    public bool m_IsTwoButtonEdit;

    public bool m_IsDontEscapeEvent;
    public bool m_IsExitEvent;
    /// <summary>
    /// The three callbacks differ in timing: m_EscapeCallback runs on the back key before closing
    /// starts, m_DisposeCallback at the start of closing by any route, and m_ExitCallback after the
    /// box is back in the pool.
    /// </summary>
    public Action? m_ExitCallback;
    public Action? m_DisposeCallback;
    public Action? m_EscapeCallback;

    public Transform? m_Box;
    public UISprite? m_SpriteFrame;
    public UISprite? m_SpriteShadow;
    public UISprite? m_SpriteDim;

    /// <summary>
    /// Seconds since Show while the opening runs; negative once it has finished.
    /// </summary>
    private float m_OpenTime = -1f;
    private bool m_IsOpen;

    public bool IsOpen => m_IsOpen;

    /// <summary>Message boxes open right now.</summary>
    public static int OpenCount => GameManager.HasInstance ? GameManager.Instance.PopupCount : 0;

    // ---- text ----

    public void MainStringText(string text)
    {
        if (m_LabelText == null)
            return;
        m_LabelText.Text = text ?? string.Empty;
        Layout();
    }

    public void MainLocalText(int code) => MainStringText(TextManager.Instance.GetLocalText(code));

    public void MainBundleText(int code) => MainStringText(TextManager.Instance.GetBundleText(code));

    /// <summary>The box grows with its text; the buttons sit along its bottom edge.</summary>
    private void Layout()
    {
        if (m_LabelText == null)
            return;
        m_LabelText.ProcessText();
        float textHeight = m_LabelText.PrintedSize.Y;
        // A text up to 104 high gives the minimum of 340, one of 264 gives 500, and from 764 on
        // the box stays at 1000.
        float height = Math.Clamp(textHeight + 236f, kMIN_BOX_HEIGHT, kMAX_BOX_HEIGHT);
        if (m_SpriteFrame != null)
            m_SpriteFrame.Height = height;
        if (m_SpriteShadow != null)
            m_SpriteShadow.Height = height + 48f;
        // Measured from the box centre, this puts the button's lower edge 24 above the bottom: at
        // height 340 that edge is at -170 + 24 = -146.
        float buttonY = -height * 0.5f + 24f + UIPopUpButton.kHEIGHT * 0.5f;
        // The text is centred in the space above the buttons.
        float textCentre = (height * 0.5f + buttonY + UIPopUpButton.kHEIGHT * 0.5f) * 0.5f;
        m_LabelText.Transform.LocalPosition = new Vector3(0f, textCentre, 0f);
        // Buttons already placed are not moved; the new positions reach those added afterwards.
        m_OneButtonPos = new Vector3(0f, buttonY, 0f);
        m_TwoButtonPos = new[] { new Vector3(-138f, buttonY, 0f), new Vector3(138f, buttonY, 0f) };
    }

    // ---- buttons ----

    public void ButtonStringSetting(string text, int spriteIndex, Action? callback) => ButtonSetting(m_OneButtonPos, text, spriteIndex, callback);
    public void ButtonLocalSetting(int code, int spriteIndex, Action? callback) => ButtonStringSetting(TextManager.Instance.GetLocalText(code), spriteIndex, callback);
    public void ButtonBundleSetting(int code, int spriteIndex, Action? callback) => ButtonStringSetting(TextManager.Instance.GetBundleText(code), spriteIndex, callback);

    public void LeftButtonStringSetting(string text, int spriteIndex, Action? callback) => ButtonSetting(m_TwoButtonPos[0], text, spriteIndex, callback);
    public void LeftButtonLocalSetting(int code, int spriteIndex, Action? callback) => LeftButtonStringSetting(TextManager.Instance.GetLocalText(code), spriteIndex, callback);
    public void LeftButtonBundleSetting(int code, int spriteIndex, Action? callback) => LeftButtonStringSetting(TextManager.Instance.GetBundleText(code), spriteIndex, callback);

    public void RightButtonStringSetting(string text, int spriteIndex, Action? callback) => ButtonSetting(m_TwoButtonPos[1], text, spriteIndex, callback);
    public void RightButtonLocalSetting(int code, int spriteIndex, Action? callback) => RightButtonStringSetting(TextManager.Instance.GetLocalText(code), spriteIndex, callback);
    public void RightButtonBundleSetting(int code, int spriteIndex, Action? callback) => RightButtonStringSetting(TextManager.Instance.GetBundleText(code), spriteIndex, callback);

    public void ButtonSetting(Vector3 pos, string text, int spriteIndex, Action? callback)
    {
        var pools = PoolManager.Instance;
        // The button pool is made at first need and then shared by all boxes. It uses the loaded
        // template if there is one, otherwise the button type's own.
        if (!pools.HasKey<UIPopUpButton>())
        {
            if (m_ButtonPrefab != null)
                pools.Create<UIPopUpButton>(m_ButtonPrefab, 1);
            else
                pools.Create<UIPopUpButton>(1);
        }
        var button = pools.Pop<UIPopUpButton>(m_ButtonParent ?? CacheTransform);
        if (button == null)
        {
            SDebug.LogWarning("UIPopUp: no popup button could be made; the box shows without it");
            return;
        }
        // DisposeObject goes along with the callback so that the button can close this box.
        button.UpdateUI(pos, text, spriteIndex, callback, DisposeObject);
        button.Show();
        m_ButtonList.Add(button);
    }

    // ---- back key and close behaviour ----

    public void EscapeEventSetting(Action? callback) => m_EscapeCallback = callback;

    public void DisposeEventSetting(Action? callback) => m_DisposeCallback = callback;

    /// <summary>
    /// The callback runs whichever way the box closes. It can still be set from a button's action,
    /// provided the box has not closed yet.
    /// </summary>
    public void ExitEventSetting(Action? callback)
    {
        m_ExitCallback = callback;
        m_IsExitEvent = true;
    }

    public void DontEscapeEvent(bool isDontEscape) => m_IsDontEscapeEvent = isDontEscape;

    /// <summary>Opens the box: into the escape queue, over everything open so far.</summary>
    public override void Show()
    {
        if (m_IsOpen)
            return;
        m_IsOpen = true;
        var panel = CacheGameObject.GetComponent<UIPanel>();
        // PopupCount is read before AddPopup registers this box: the first opens at 860 and a
        // second over it at 864.
        if (panel != null)
            panel.Depth = kDEPTH + kDEPTH_STEP * GameManager.Instance.PopupCount;
        GameManager.Instance.AddPopup(this);
        Initialization();
        // Applied before base.Show, so the box first appears at scale 0.9 and transparent instead
        // of flashing at full size.
        m_OpenTime = 0f;
        ApplyOpen();
        base.Show();
    }

    public override void Update()
    {
        if (m_OpenTime < 0f)
            return;
        m_OpenTime += Time.DeltaTime;
        ApplyOpen();
        if (m_OpenTime >= kOPEN_TIME)
            m_OpenTime = -1f;
    }

    /// <summary>A 0.2 s scale from 0.9 with a fade, eased out.</summary>
    private void ApplyOpen()
    {
        // An open time of zero counts as finished, which avoids the division. After 0.05 s of 0.2,
        // t is 0.25, eased is 0.4375 and the scale is 0.94375.
        float t = kOPEN_TIME > 0f ? Math.Clamp(m_OpenTime / kOPEN_TIME, 0f, 1f) : 1f;
        if (m_OpenTime < 0f)
            t = 1f;
        float eased = 1f - (1f - t) * (1f - t);
        float scale = 0.9f + 0.1f * eased;
        if (m_Box != null)
            m_Box.LocalScale = new Vector3(scale, scale, 1f);
        if (m_Panel != null)
            m_Panel.Alpha = eased;
    }

    public override void OnEscapeEvent()
    {
        if (!m_IsOpen || m_IsDontEscapeEvent)
            return;
        // Taken out of the field before the call, so a nested back key event cannot run it twice.
        // If the callback closes the box itself, the DisposeObject below finds it closed and
        // returns.
        var escape = m_EscapeCallback;
        m_EscapeCallback = null;
        escape?.Invoke();
        DisposeObject();
    }

    public override void DisposeObject()
    {
        if (!m_IsOpen)
            return;
        // Cleared before any callback runs, so closing the box again from inside one has no
        // effect.
        m_IsOpen = false;
        var dispose = m_DisposeCallback;
        m_DisposeCallback = null;
        dispose?.Invoke();
        base.DisposeObject();
        // The instance is reused, so behaviour set for this showing must not carry over to the
        // next borrower.
        m_IsDontEscapeEvent = false;
        m_EscapeCallback = null;
        GameManager.Instance.RemovePopup(this);

        // Done before the box is pushed, so the next borrower does not receive it with old
        // buttons.
        foreach (var button in m_ButtonList)
            button.DisposeObject();
        m_ButtonList.Clear();
        m_OpenTime = -1f;
        // The pool may have been cleared while the box was lent out. Push would then do nothing
        // and leave it visible, so the box hides itself.
        if (PoolManager.Instance.HasKey<UIPopUp>())
            PoolManager.Instance.Push<UIPopUp>(this);
        else
            Hide();

        // Comes last because the callback may open another box, perhaps this very instance popped
        // again. Both fields are therefore reset before the call; resetting them afterwards could
        // wipe what the new borrower has set.
        if (m_IsExitEvent)
        {
            var exit = m_ExitCallback;
            m_ExitCallback = null;
            m_IsExitEvent = false;
            exit?.Invoke();
        }
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIPopUp", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var popup = root.AddComponent<UIPopUp>();
        popup.m_SpriteDim = UIStyle.AddBlocker(root.Transform, 0, popup.kDIM_ALPHA);

        var box = UIStyle.NewObject("Box", root.Transform);
        popup.m_Box = box.Transform;
        popup.m_SpriteShadow = UIStyle.Sprite(box.Transform, "Shadow", PopupArt.kSPRITE_SHADOW, kBOX_WIDTH + 48, kMIN_BOX_HEIGHT + 48, Color.White, 1);
        popup.m_SpriteShadow.Atlas = PopupArt.Atlas;
        popup.m_SpriteShadow.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
        popup.m_SpriteFrame = UIStyle.Sprite(box.Transform, "Frame", PopupArt.kSPRITE_FRAME, kBOX_WIDTH, kMIN_BOX_HEIGHT, Color.White, 2, true,
            PopupArt.IsGenerated ? 1f : UIStyle.kPANEL_ALPHA);
        popup.m_SpriteFrame.Atlas = PopupArt.Atlas;
        // The frame itself takes touches, so a tap on the box does not fall through to the dimming layer.
        popup.m_SpriteFrame.SceneObject.AddComponent<Collider>();

        popup.m_LabelText = UIStyle.Label(box.Transform, "Text", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, kTEXT_WIDTH, 5);
        popup.m_LabelText.SpacingY = 8;
        popup.m_ButtonParent = box.Transform;
        // When this yields null, ButtonSetting falls back to the button type's own template.
        popup.m_ButtonPrefab = Resources.GetTemplate(UIPopUpButton.kPATH);
        // Run once on the empty text, so the button positions fit the box even before a caller
        // sets a text.
        popup.Layout();
        root.SetActive(false);
        return root;
    }
}

/*
 * Blocks the game with a single-button popup when the server reports that the account is in use
 * elsewhere. NetworkManager.ResSignIn calls Open, which pushes the layer and has UpdateUI fill in
 * the texts. BuildTemplate creates both captions empty, so UpdateUI has to run before the player
 * can read anything.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>
/// The account is in use on another device: a modal that only quits. The back key does nothing here.
/// A small stand-in of our own until the game's confirm popup exists.
/// </summary>
public class DuplicateAccessPopup : SLayer
{
    public const string kPATH = "Prefabs/UI/Common/UIDuplicateAccessPopup";
    public const int kDEPTH = 950;
    public const int kTEXT_MESSAGE = 999999;
    public const int kTEXT_CONFIRM = 1000;

    public UILabel? m_LabelMessage;
    public UIButton? m_BtnConfirm;

    /// <summary>Shows the popup once; a second refusal while it is up changes nothing.</summary>
    public static void Open()
    {
        SDebug.LogWarning("server: the account is in use on another device");
        // Without a GameManager the logged warning is the only effect.
        if (!GameManager.HasInstance || GameManager.Instance.HasKey<DuplicateAccessPopup>()) return;
        GameManager.Instance.Push<DuplicateAccessPopup>(popup => popup.UpdateUI(), kPATH);
    }

    public override void Initialization()
    {
        base.Initialization();
        // This click must stay wired: the back key is ignored, so the button is the popup's one
        // route to quitting.
        if (m_BtnConfirm != null) m_BtnConfirm.OnClick += OnTouchConfirm;
        GameManager.Instance.AddPopup(this);
    }

    public void UpdateUI()
    {
        if (m_LabelMessage != null)
        {
            var text = TextManager.Instance.GetBundleText(kTEXT_MESSAGE);
            // An empty lookup falls back to fixed English, so the message is never blank.
            m_LabelMessage.Text = text.Length > 0 ? text : "This account is in use on another device.";
        }
        // The caption is found by its child name, "Label"; if that name changes, the pattern fails
        // silently and the button keeps its empty text.
        if (m_BtnConfirm?.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<UILabel>() is { } label)
        {
            var text = TextManager.Instance.GetLocalText(kTEXT_CONFIRM);
            label.Text = text.Length > 0 ? text : "OK";
        }
    }

    public void OnTouchConfirm() => UtilManager.Instance.KillApp();

    public override void OnEscapeEvent() { }

    [LayerTemplate(kPATH)]
    static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIDuplicateAccessPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var popup = root.AddComponent<DuplicateAccessPopup>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 560, 360, 2);
        popup.m_LabelMessage = UIStyle.Label(box, "Message", "", UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, 480, 5);
        popup.m_LabelMessage.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
        popup.m_BtnConfirm = UIStyle.Button(box, "BtnConfirm", "", 240, 88, true, 6);
        popup.m_BtnConfirm.Transform.LocalPosition = new Vector3(0f, -110f, 0f);
        return root;
    }
}

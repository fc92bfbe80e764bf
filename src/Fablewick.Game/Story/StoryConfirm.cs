using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>The yes/no question of the story screens (give up, name confirm), over a dimmed screen.</summary>
public class UIStoryConfirm : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Story/UIStoryConfirm";
    public const int kDEPTH = 690;
    public const int kTEXT_YES = 33010;
    public const int kTEXT_NO = 33011;

    public UILabel? m_LabelOfMessage;
    private Action? m_Yes;
    private int m_OpenFrame;

    public void UpdateUI(string message, Action? yes)
    {
        m_Yes = yes;
        // The key that opened the question does not answer it.
        m_OpenFrame = Time.FrameCount;
        if (m_LabelOfMessage is not null)
            m_LabelOfMessage.Text = message;
    }

    // Enter answers yes from the keyboard (Escape, the back key, answers no).
    public override void Update()
    {
        if (GameManager.HasInstance && GameManager.Instance.IsTop<UIStoryConfirm>() && Time.FrameCount != m_OpenFrame && Input.GetKeyDown(Microsoft.Xna.Framework.Input.Keys.Enter))
            OnTouchYes();
    }

    public void OnTouchYes()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        var yes = m_Yes;
        m_Yes = null;
        GameManager.Instance.Pop<UIStoryConfirm>();
        yes?.Invoke();
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        m_Yes = null;
        GameManager.Instance.Pop<UIStoryConfirm>();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIStoryConfirm", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIStoryConfirm>();
        UIStyle.AddBlocker(root.Transform, 0, 0.55f);
        var box = UIStyle.PopupBox(root.Transform, 600, 380, 1);
        var message = UIStyle.Label(box, "Message", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, 520, 3);
        message.Transform.LocalPosition = new Vector3(0f, 60f, 0f);
        message.SpacingY = 8;
        layer.m_LabelOfMessage = message;
        var no = UIStyle.Button(box, "No", TextManager.Instance.GetLocalText(kTEXT_NO), 240, 88, false, 3);
        no.Transform.LocalPosition = new Vector3(-135f, -110f, 0f);
        no.OnClick += layer.OnEscapeEvent;
        var yes = UIStyle.Button(box, "Yes", TextManager.Instance.GetLocalText(kTEXT_YES), 240, 88, true, 3);
        yes.Transform.LocalPosition = new Vector3(135f, -110f, 0f);
        yes.OnClick += layer.OnTouchYes;
        return root;
    }
}

/// <summary>Asks a yes/no question; <c>yes</c> runs only when the player confirms. The shell's message
/// box asks it; the story's own box stands in when that box cannot be made.</summary>
public static class StoryConfirm
{
    /// <summary>The box of the question on screen (tests answer it), or none.</summary>
    public static UIPopUp? Current { get; private set; }

    public static void Ask(string message, Action yes)
    {
        Current = PopupManager.Instance.ShowLocalYesNoPopup(message, false, yes, null);
        if (Current is null)
            GameManager.Instance.Push<UIStoryConfirm>(popup => popup.UpdateUI(message, yes));
    }

    /// <summary>Whether a question box of the shell is open over the story.</summary>
    public static bool IsAnyOpen => UIPopUp.OpenCount > 0;
}

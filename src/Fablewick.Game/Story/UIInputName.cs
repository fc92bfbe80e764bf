using System.Globalization;
using System.Text;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Tables;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Story;

/// <summary>
/// The player's name, asked before the first episode: a text field typed from the keyboard (the
/// platform's text input, so any layout and Korean input work), Backspace to erase, Enter or the
/// button to submit. Its dispose callback starts the episode.
/// </summary>
public class UIInputName : SLayer, ILayerTemplate
{
    public const int kDEPTH = 650;
    public const int kMAX_LENGTH = 12;
    public const int kTEXT_INVALID = 10031;
    public const int kTEXT_CONFIRM = 10032;
    public const int kTEXT_TITLE = 33040;
    public const int kTEXT_PLACEHOLDER = 33041;
    public const int kTEXT_SUBMIT = 33042;

    public UILabel? m_LabelOfInput;
    public UILabel? m_LabelOfPlaceholder;
    public UISprite? m_SpriteOfCaret;
    private string m_Text = string.Empty;

    public string Text => m_Text;

    public override void Initialization()
    {
        base.Initialization();
        SetText(string.Empty);
    }

    public void SetText(string text)
    {
        m_Text = text.Length > kMAX_LENGTH ? text[..kMAX_LENGTH] : text;
        if (m_LabelOfInput is not null)
            m_LabelOfInput.Text = m_Text;
        m_LabelOfPlaceholder?.SceneObject.SetActive(m_Text.Length == 0);
    }

    public override void Update()
    {
        if (m_SpriteOfCaret is not null)
        {
            m_SpriteOfCaret.Alpha = (Time.RealtimeSinceStartup % 1.0) < 0.5 ? 1f : 0f;
            // After the last character; before the placeholder while the field is empty.
            var x = m_Text.Length == 0
                ? -(m_LabelOfPlaceholder?.PrintedSize.X ?? 0f) / 2f - 8f
                : (m_LabelOfInput?.PrintedSize.X ?? 0f) / 2f + 6f;
            m_SpriteOfCaret.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
        if (!GameManager.HasInstance || !GameManager.Instance.IsTop<UIInputName>() || StoryConfirm.IsAnyOpen)
            return;
        var typed = Input.TextInput;
        if (typed.Length > 0)
            SetText(m_Text + typed);
        if (Input.GetKeyDown(Keys.Back) && m_Text.Length > 0)
            SetText(m_Text[..LastElementStart(m_Text)]);
        if (Input.GetKeyDown(Keys.Enter))
            OnTouchSubmit(m_Text);
    }

    private static int LastElementStart(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        var last = 0;
        while (e.MoveNext())
            last = e.ElementIndex;
        return last;
    }

    public void OnTouchSubmitButton() => OnTouchSubmit(m_Text);

    /// <summary>Letters, digits and combining marks only, after trimming the ends.</summary>
    public static bool IsValidName(string? text, out string trimmed)
    {
        trimmed = (text ?? string.Empty).Trim();
        if (trimmed.Length == 0)
            return false;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (!Rune.IsLetterOrDigit(rune) && category != UnicodeCategory.NonSpacingMark && category != UnicodeCategory.SpacingCombiningMark)
                return false;
        }
        return true;
    }

    public void OnTouchSubmit(string text)
    {
        if (!IsValidName(text, out var name))
        {
            SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
            if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
                toast.Show(kTEXT_INVALID, null, 0f, true);
            return;
        }
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        var message = TextManager.Instance.GetLocalText(kTEXT_CONFIRM).Replace("{0}", name, StringComparison.Ordinal);
        StoryConfirm.Ask(message, () => Confirm(name));
    }

    private void Confirm(string name)
    {
        if (VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder)
        {
            DataManager.Instance.PrologueName = name;
            GameManager.Instance.Pop<UIInputName>();
            return;
        }
        // A failed request keeps the popup open; the player can submit again.
        NetworkManager.Instance.ReqInputName(name, () => GameManager.Instance.Pop<UIInputName>());
    }

    // The name is needed before the episode can start: the back key does not close this popup.
    public override void OnEscapeEvent() { }

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_INPUT_NAME;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UIInputName", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIInputName>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 620, 460, 1);
        var portrait = UIStyle.Texture(box, "Portrait", Resources.LoadTexture("Textures/Character/Char_1"), 220, 378, 2);
        portrait.Transform.LocalPosition = new Vector3(0f, 340f, 0f);
        if (portrait.MainTexture is { } tex)
            portrait.Height = 220f * tex.Height / Math.Max(1, tex.Width);
        portrait.SceneObject.SetActive(portrait.MainTexture is not null);
        var title = UIStyle.Label(box, "Title", text.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 560, 3);
        title.Transform.LocalPosition = new Vector3(0f, 150f, 0f);
        var field = StoryArt.Panel(box, "Field", StoryArt.kCOMMON, "input_box", 520, 96, 3);
        field.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        var input = UIStyle.Label(field.Transform, "Input", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 480, 4);
        input.Overflow = UILabelOverflow.ResizeFreely;
        layer.m_LabelOfInput = input;
        var placeholder = UIStyle.Label(field.Transform, "Placeholder", text.GetLocalText(kTEXT_PLACEHOLDER), UIStyle.kSIZE_BODY, false, UIStyle.kDISABLED, 480, 4);
        layer.m_LabelOfPlaceholder = placeholder;
        var caret = UIStyle.Sprite(field.Transform, "Caret", UIStyle.kSPRITE_WHITE, 3, 40, UIStyle.kHINT, 5, false);
        layer.m_SpriteOfCaret = caret;
        var submit = UIStyle.Button(box, "Submit", text.GetLocalText(kTEXT_SUBMIT), 360, 96, true, 3);
        submit.Transform.LocalPosition = new Vector3(0f, -130f, 0f);
        submit.OnClick += layer.OnTouchSubmitButton;
        return root;
    }
}

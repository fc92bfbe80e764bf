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
    public const float kBOX_HEIGHT = 460f;
    public const int kTEXT_INVALID = 10031;
    public const int kTEXT_CONFIRM = 10032;
    public const int kTEXT_TITLE = 33040;
    public const int kTEXT_PLACEHOLDER = 33041;
    public const int kTEXT_SUBMIT = 33042;
    public const int kTEXT_EMPTY = 40030;

    public UILabel? m_LabelOfInput;
    public UILabel? m_LabelOfPlaceholder;
    public UISprite? m_SpriteOfCaret;
    /// <summary>Why the name was not taken, inside the box under the field.</summary>
    public UILabel? m_LabelOfError;
    public Transform? m_Box;
    public UITexture? m_Portrait;
    public UISprite? m_Blocker;
    private string m_Text = string.Empty;
    private int m_AskFrame = -1;

    /// <summary>Where the box stands when it is asked over the episode's title card, under the card's words.</summary>
    public const float kOVER_CARD_Y = -250f;

    /// <summary>Asked over the episode's title card: the card shows above, the box below it, lightly dimmed.</summary>
    public void OverCard()
    {
        if (m_Box is not null)
            m_Box.LocalPosition = UILayout.At(0f, kOVER_CARD_Y);
        m_Portrait?.SceneObject.SetActive(false);
        if (m_Blocker is not null)
            m_Blocker.Alpha = 0.2f;
    }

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
        ShowError(0);
    }

    private void ShowError(int code)
    {
        if (m_LabelOfError is null)
            return;
        m_LabelOfError.Text = code == 0 ? string.Empty : TextManager.Instance.GetLocalText(code);
        m_LabelOfError.SceneObject.SetActive(code != 0);
    }

    /// <summary>Why a name cannot be taken (a text code), or 0 when it can.</summary>
    public static int Problem(string? text)
    {
        if (IsValidName(text, out _))
            return 0;
        return string.IsNullOrWhiteSpace(text) ? kTEXT_EMPTY : kTEXT_INVALID;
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
        if (!GameManager.HasInstance)
            return;
        ShowQuestionInPlace();
        // Enter answers the "Is this your name?" question as it submitted the name (not in the same frame).
        if (StoryConfirm.Current is { IsOpen: true } question && question.m_ButtonList.Count == 2 && Time.FrameCount != m_AskFrame && Input.GetKeyDown(Keys.Enter))
        {
            question.m_ButtonList[1].OnTouchButton();
            return;
        }
        if (!GameManager.Instance.IsTop<UIInputName>() || StoryConfirm.IsAnyOpen)
            return;
        var typed = Input.TextInput;
        if (typed.Length > 0)
            SetText(m_Text + typed);
        if (Input.GetKeyDown(Keys.Back) && m_Text.Length > 0)
            SetText(m_Text[..LastElementStart(m_Text)]);
        if (Input.GetKeyDown(Keys.Enter))
            OnTouchSubmit(m_Text);
    }

    // The question box moved into the name box's place while it is asked there.
    private Transform? m_QuestionBox;

    /// <summary>While "Is this your name?" is asked, it stands alone where the name box stood: the name box
    /// would show through the question's panel. Once it is answered the name box comes back (after a no) and
    /// the question's box goes back to the middle for whatever asks next.</summary>
    private void ShowQuestionInPlace()
    {
        var question = StoryConfirm.Current is { IsOpen: true } open ? open : null;
        var asking = question is not null || GameManager.Instance.IsActive<UIStoryConfirm>();
        if (m_Box is not null && m_Box.SceneObject.ActiveSelf == asking)
            m_Box.SceneObject.SetActive(!asking);
        if (question?.m_Box is { } box && m_Box is not null && box != m_QuestionBox)
        {
            box.LocalPosition = m_Box.LocalPosition;
            m_QuestionBox = box;
        }
        else if (question is null && m_QuestionBox is not null)
        {
            m_QuestionBox.LocalPosition = Vector3.Zero;
            m_QuestionBox = null;
        }
    }

    public override void DisposeObject()
    {
        if (m_QuestionBox is not null)
            m_QuestionBox.LocalPosition = Vector3.Zero;
        m_QuestionBox = null;
        m_Box?.SceneObject.SetActive(true);
        base.DisposeObject();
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
            ShowError(Problem(text));
            return;
        }
        ShowError(0);
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        var message = TextManager.Instance.GetLocalText(kTEXT_CONFIRM).Replace("{0}", name, StringComparison.Ordinal);
        m_AskFrame = Time.FrameCount;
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
        layer.m_Blocker = UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 620, (int)kBOX_HEIGHT, 1);
        layer.m_Box = box;
        var portrait = UIStyle.Texture(box, "Portrait", Resources.LoadTexture("Textures/Character/Char_1"), 220, 378, 2);
        portrait.Transform.LocalPosition = new Vector3(0f, 340f, 0f);
        if (portrait.MainTexture is { } tex)
            portrait.Height = 220f * tex.Height / Math.Max(1, tex.Width);
        portrait.SceneObject.SetActive(portrait.MainTexture is not null);
        layer.m_Portrait = portrait;
        // Title, field, the line that says what is wrong, and the button, top to bottom.
        var rows = UILayout.Column(kBOX_HEIGHT / 2f - 52f, 0f, 76f, 124f, 56f, 96f);
        var title = UIStyle.Label(box, "Title", text.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 560, 3);
        title.Transform.LocalPosition = UILayout.At(0f, rows[0]);
        var field = StoryArt.Panel(box, "Field", StoryArt.kCOMMON, "input_box", 520, 96, 3);
        field.Transform.LocalPosition = UILayout.At(0f, rows[1]);
        var error = UIStyle.Label(box, "Error", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kDANGER, 520, 3);
        error.Transform.LocalPosition = UILayout.At(0f, rows[2]);
        error.SceneObject.SetActive(false);
        layer.m_LabelOfError = error;
        var input = UIStyle.Label(field.Transform, "Input", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 480, 4);
        input.Overflow = UILabelOverflow.ResizeFreely;
        layer.m_LabelOfInput = input;
        var placeholder = UIStyle.Label(field.Transform, "Placeholder", text.GetLocalText(kTEXT_PLACEHOLDER), UIStyle.kSIZE_BODY, false, UIStyle.kDISABLED, 480, 4);
        layer.m_LabelOfPlaceholder = placeholder;
        var caret = UIStyle.Sprite(field.Transform, "Caret", UIStyle.kSPRITE_WHITE, 3, 40, UIStyle.kHINT, 5, false);
        layer.m_SpriteOfCaret = caret;
        var submit = UIStyle.Button(box, "Submit", text.GetLocalText(kTEXT_SUBMIT), 360, 96, true, 3);
        submit.Transform.LocalPosition = UILayout.At(0f, rows[3]);
        submit.OnClick += layer.OnTouchSubmitButton;
        return root;
    }
}

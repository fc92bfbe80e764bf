/*
 * Builds and runs two account popups, one that links a guest to a login provider and one that
 * restores an account from a typed code, along with the widgets they share. Each layer's
 * BuildTemplate makes its object tree, stores the parts it needs in the layer's fields and hooks
 * up the buttons; Initialization then works on those fields. A link press records the login type,
 * hands a callback to FirebaseManager, and a frame after the result either saves the type and
 * closes or shows a popup. A restore press cleans and checks the code, passes it to
 * NetworkManager, and its callback leads to a game restart.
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
using Fablewick.Game.Net;
using Fablewick.Game.Settings;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Account;

/// <summary>Pieces shared by the account screens: popup frame, provider buttons, the code field.</summary>
public static class AccountUI
{
    /// <summary>
    /// These numbers go to GetLocalText through Text below. The toasts of the restore popup use
    /// GetBundleText instead, so numbers from the two lookups must not be mixed.
    /// </summary>
    public const int kTEXT_LINK_TITLE = 34020;
    public const int kTEXT_LINK_BODY = 34021;
    public const int kTEXT_GOOGLE = 34022;
    public const int kTEXT_FACEBOOK = 34023;
    public const int kTEXT_TWITTER = 34025;
    public const int kTEXT_CLOSE = 34026;
    public const int kTEXT_RESTORE_TITLE = 34011;
    public const int kTEXT_RESTORE_BODY = 34012;
    public const int kTEXT_RESTORE_PLACEHOLDER = 34013;
    public const int kTEXT_RESTORE_BUTTON = 34014;
    public const int kTEXT_PASTE = 34015;

    public static readonly Color kGOOGLE = new(0x6C, 0xC5, 0xD9);
    public static readonly Color kFACEBOOK = new(0x7B, 0x8C, 0xF0);

    public static string Text(int code) => TextManager.Instance.GetLocalText(code);

    /// <summary>A full-screen dimmed layer with a popup box; returns the box.</summary>
    public static Transform Popup(SceneObject root, int depth, int width, int height)
    {
        UIStyle.AddPanel(root, depth);
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        return UIStyle.PopupBox(root.Transform, width, height, 1);
    }

    /// <summary>A popup's title line, centred at height y.</summary>
    public static UILabel Title(Transform box, string text, int width, float y)
    {
        var label = UIStyle.Label(box, "Title", text, UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, width, 3);
        label.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return label;
    }

    /// <summary>A popup's body text under its title, centred at height y.</summary>
    public static UILabel Body(Transform box, string text, float y)
    {
        var label = UIStyle.Label(box, "Body", text, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 520, 3);
        label.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return label;
    }

    /// <summary>Closes a popup by the back key or its cancel button, with the cancel sound.</summary>
    public static void Close(SLayer layer)
    {
        Sfx(kSFX.CANCEL);
        GameManager.Instance.Pop(layer);
    }

    /// <summary>A screen's or popup's button at (x, y): the main one filled, the others outlined.</summary>
    public static UIButton Button(Transform parent, string name, string text, int width, float x, float y, bool primary, Action onClick)
    {
        var button = UIStyle.Button(parent, name, text, width, 88, primary, 3);
        button.Transform.LocalPosition = new Vector3(x, y, 0f);
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A popup's row of two buttons at height y, at -x and x: the quiet one left, the main one right.</summary>
    public static void ButtonRow(Transform box, float y, int width, float x,
        (string Name, string Text, Action OnClick) left, (string Name, string Text, Action OnClick) right)
    {
        // Both buttons share one width, so x sets the gap: with width 250 and x 135 the positions
        // are 270 apart, which leaves 20 between them. An x below half the width makes them
        // overlap.
        Button(box, left.Name, left.Text, width, -x, y, false, left.OnClick);
        Button(box, right.Name, right.Text, width, x, y, true, right.OnClick);
    }

    /// <summary>A wide provider button: a round badge with the provider's letter, then its name.</summary>
    public static UIButton ProviderButton(Transform parent, string name, string letter, string text, Color badge, int depth)
    {
        // The name serves twice: it names the scene object and, after AccountArt.kROOT, picks the
        // badge picture. Renaming a button therefore also changes which picture it looks for.
        var bg = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_PANEL, 480, 100, Color.White, depth);
        bg.SceneObject.AddComponent<Collider>();
        var button = bg.SceneObject.AddComponent<UIButton>();
        // The studio's badge when it is generated; a tinted square with the letter otherwise.
        if (Resources.Exists(AccountArt.kROOT + name))
        {
            // With a picture present, the letter and badge colour arguments go unused.
            var picture = UIStyle.Texture(bg.Transform, "Badge", Resources.LoadTexture(AccountArt.kROOT + name), 64, 64, depth + 1);
            picture.Transform.LocalPosition = new Vector3(-180f, 0f, 0f);
        }
        else
        {
            var circle = UIStyle.Sprite(bg.Transform, "Badge", UIStyle.kSPRITE_ROUND, 64, 64, badge, depth + 1);
            circle.Transform.LocalPosition = new Vector3(-180f, 0f, 0f);
            // The letter is a child of the badge, so its position is an offset from the badge and
            // it moves along with it.
            var l = UIStyle.Label(circle.Transform, "Letter", letter, 34, true, UIStyle.kDEEP_BG, 60, depth + 2);
            l.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        }
        var label = UIStyle.Label(bg.Transform, "Label", text, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 340, depth + 1);
        label.Transform.LocalPosition = new Vector3(40f, 0f, 0f);
        return button;
    }

    /// <summary>
    /// Instance fails before GameRoot has made a manager or after it let go, so the HasInstance
    /// check turns a sound at such a moment into silence instead of an exception.
    /// </summary>
    public static void Sfx(kSFX sfx)
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(sfx, 1f);
    }

    /// <summary>
    /// Falls back to a log line when there is no pool manager or the pool hands out no UIToast, so
    /// a caller need not check either.
    /// </summary>
    public static void Toast(string text)
    {
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast) toast.Show(text, null, 0f);
        else SDebug.Log("toast: " + text);
    }
}

/// <summary>
/// A one-line field for a code typed on the keyboard: letters, digits, spaces and dashes, Backspace to
/// delete, Ctrl+V to paste. Shows a placeholder when empty and a blinking caret.
/// </summary>
public class UICodeInput : SObject
{
    /// <summary>
    /// Kept in two ways: the Value setter cuts a longer text, while Type skips characters once the
    /// field is full. Spaces and dashes count too: 32 letters in groups of four carry 7 dashes and
    /// take 39 places.
    /// </summary>
    public const int kMAX_LENGTH = 40;

    public UILabel? m_Label;
    public string m_Placeholder = "";
    string m_Text = "";
    /// <summary>
    /// Seconds into the blink cycle; the caret shows while this is below 0.5.
    /// </summary>
    float m_Blink;

    /// <summary>
    /// Relies on Keys numbering A to Z without gaps. Built once because Update walks it in every
    /// frame without Ctrl.
    /// </summary>
    static readonly Keys[] s_Letters = Enumerable.Range(0, 26).Select(i => Keys.A + i).ToArray();

    public string Value
    {
        get => m_Text;
        // Null becomes an empty text. Unlike Type, this neither filters characters nor raises
        // OnChange: assigning "ab.c" keeps the dot, while typing it into an empty field gives
        // "abc".
        set { m_Text = (value ?? "").Length > kMAX_LENGTH ? value![..kMAX_LENGTH] : value ?? ""; Refresh(); }
    }

    /// <summary>
    /// Raised by Type, even when it accepted no character, and by Backspace when it deletes one.
    /// Setting Value from code stays silent.
    /// </summary>
    public event Action<string>? OnChange;

    /// <summary>
    /// Appends at the end, as the field has no movable caret. A character that is not allowed is
    /// skipped and the rest still goes in.
    /// </summary>
    public void Type(string text)
    {
        foreach (var ch in text)
            if ((char.IsAsciiLetterOrDigit(ch) || ch == ' ' || ch == '-') && m_Text.Length < kMAX_LENGTH) m_Text += ch;
        Refresh();
        OnChange?.Invoke(m_Text);
    }

    public override void Update()
    {
        // While Ctrl is held no plain key is read, so Ctrl+V does not also type a V; Backspace is
        // ignored then as well.
        bool ctrl = Input.GetKey(Keys.LeftControl) || Input.GetKey(Keys.RightControl);
        if (ctrl && Input.GetKeyDown(Keys.V))
        {
            Type(UtilManager.Instance.Clipboard);
        }
        else if (!ctrl)
        {
            var typed = "";
            // Letters come out in upper case whatever Shift does: Keys.C is two past Keys.A and
            // gives 'C'. Keys that go down in the same frame are added in the order of these
            // checks, not of the presses, so C, 7 and A give "AC7".
            foreach (var key in s_Letters) if (Input.GetKeyDown(key)) typed += (char)('A' + (key - Keys.A));
            for (int i = 0; i < 10; i++)
                if (Input.GetKeyDown(Keys.D0 + i) || Input.GetKeyDown(Keys.NumPad0 + i)) typed += (char)('0' + i);
            if (Input.GetKeyDown(Keys.Space)) typed += ' ';
            if (Input.GetKeyDown(Keys.OemMinus) || Input.GetKeyDown(Keys.Subtract)) typed += '-';
            // The whole frame's keys go in as one call, so OnChange is raised once for them.
            if (typed.Length > 0) Type(typed);
            // Comes after the typed keys, so a Backspace in the same frame removes the character
            // just added. The length check matters because cutting the last character off an empty
            // string throws.
            if (Input.GetKeyDown(Keys.Back) && m_Text.Length > 0)
            {
                m_Text = m_Text[..^1];
                Refresh();
                OnChange?.Invoke(m_Text);
            }
        }
        m_Blink += Time.UnscaledDeltaTime;
        // Subtracting 1 rather than setting 0 keeps the overshoot and so the rhythm: 0.98 plus a
        // 0.05 frame becomes 0.03.
        if (m_Blink >= 1f) m_Blink -= 1f;
        Refresh();
    }

    void Refresh()
    {
        // The label is missing until Build assigns it, and Value may be set before that.
        if (m_Label == null) return;
        bool caret = m_Blink < 0.5f;
        string text = m_Text.Length == 0 ? "[C9C3E6]" + m_Placeholder + "[-]" : m_Text;
        // In the dark half the bar stays in the text with an all-zero colour instead of being left
        // out, so the visible characters are the same in both halves and the text does not shift.
        string wanted = text + (caret ? "[F2C14E]|[-]" : "[00000000]|[-]");
        // Update calls this every frame, but an idle field's text changes only when the caret
        // flips, so the label is left alone otherwise.
        if (m_Label.Text != wanted) m_Label.Text = wanted;
    }

    public override void DisposeObject() => OnChange = null;

    public static UICodeInput Build(Transform parent, string placeholder, int depth)
    {
        var frame = UIStyle.Sprite(parent, "Input", UIStyle.kSPRITE_ROUND, 520, 96, UIStyle.kDEEP_BG, depth);
        var border = UIStyle.Sprite(frame.Transform, "Border", UIStyle.kSPRITE_PANEL, 520, 96, UIStyle.kHINT, depth - 1);
        // Overrides the size given above: 6 more than the frame each way leaves a rim of 3 on
        // every side, and the lower depth puts it behind the frame.
        border.Width = 526; border.Height = 102;
        frame.SceneObject.AddComponent<Collider>();
        var input = frame.SceneObject.AddComponent<UICodeInput>();
        input.m_Placeholder = placeholder;
        input.m_Label = UIStyle.Label(frame.Transform, "Text", "", UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 480, depth + 1);
        // The placeholder and caret colours are written as bracket tags in the text; without this
        // the tags would show as plain characters.
        input.m_Label.SupportEncoding = true;
        input.m_Label.Overflow = UILabelOverflow.ClampContent;
        input.m_Label.Height = 44;
        // Shows the placeholder at once instead of waiting for the first Update; it has to follow
        // the label's assignment.
        input.Refresh();
        return input;
    }
}

/// <summary>Links a guest account to a provider (Google or Facebook through the system browser).</summary>
public class UIAccountLink : SLayer, ILayerTemplate
{
    public const int kDEPTH = 640;

    public UIGrid? m_Grid;
    public SceneObject? m_RootOfGoogle;
    public SceneObject? m_RootOfTwitter;
    /// <summary>
    /// Kept between the button press and the result, because the callback brings only a bool and
    /// not the provider.
    /// </summary>
    public SettingData.kLOGIN_TYPE m_LinkLoginType = SettingData.kLOGIN_TYPE.None;

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfGoogle?.SetActive(true);
        m_RootOfTwitter?.SetActive(false);
        // Must come after the SetActive calls: the grid leaves out inactive children, so the
        // hidden Twitter button takes up no row.
        m_Grid?.Reposition();
    }

    public void OnTouchGoogle() => Link(SettingData.kLOGIN_TYPE.Google, FirebaseManager.Instance.LinkWithGoogle);

    public void OnTouchFacebook() => Link(SettingData.kLOGIN_TYPE.Facebook, FirebaseManager.Instance.LinkWithFacebook);

    public void OnTouchTwitter() { }

    void Link(SettingData.kLOGIN_TYPE type, Action<Action<bool>> link)
    {
        AccountUI.Sfx(kSFX.CONFIRM);
        // Set before the link starts, so the type is already there however soon the callback
        // arrives.
        m_LinkLoginType = type;
        link(OnLinkResult);
    }

    public void OnLinkResult(bool isSuccess)
    {
        // One frame later, on the main thread, as the link's own callers expect.
        StartRoutine(Later(isSuccess ? SuccessLinkResult : ShowConfirm));
    }

    static System.Collections.IEnumerator Later(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>
    /// Does not pop this layer, so the provider buttons are still there for another try.
    /// </summary>
    public void ShowConfirm() => PopupManager.Instance.ShowPopup(2039, false, null);

    public void SuccessLinkResult()
    {
        var data = DataManager.Instance;
        // The new type goes in before the notification, so a UISetting that redraws on it reads
        // the linked provider and not the old one.
        data.SettingData.LOGIN_TYPE = m_LinkLoginType;
        if (GameManager.HasInstance) GameManager.Instance.Notify<UISetting>(UISetting.kNOTIFY.UpdateLinkAccount);
        data.SaveSettingData();
        GameManager.Instance.Pop(this);
    }

    public override void OnEscapeEvent() => AccountUI.Close(this);

    public static string TemplatePath => Constants.kPREFAB_UI_ACCOUNT_LINK;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIAccountLink", parent);
        // The layer is added before the widgets because their click handlers bind to its methods
        // and its fields take their references.
        var layer = root.AddComponent<UIAccountLink>();
        var box = AccountUI.Popup(root, kDEPTH, 600, 700);
        var icon = AccountArt.Texture(box, AccountArt.kLINK, 120, 3);
        icon.Transform.LocalPosition = new Vector3(0f, 250f, 0f);
        AccountUI.Title(box, AccountUI.Text(AccountUI.kTEXT_LINK_TITLE), 540, 150f);
        AccountUI.Body(box, AccountUI.Text(AccountUI.kTEXT_LINK_BODY), 70f);
        var gridObj = UIStyle.NewObject("Grid", box, 0f, -40f);
        var grid = gridObj.AddComponent<UIGrid>();
        grid.Arrangement = UIArrangement.Vertical;
        // The provider buttons are 100 high, so a step of 120 leaves 20 between them.
        grid.CellHeight = 120f;
        grid.HideInactive = true;
        layer.m_Grid = grid;
        var google = AccountUI.ProviderButton(gridObj.Transform, "Google", "G", AccountUI.Text(AccountUI.kTEXT_GOOGLE), AccountUI.kGOOGLE, 3);
        google.OnClick += layer.OnTouchGoogle;
        layer.m_RootOfGoogle = google.SceneObject;
        var facebook = AccountUI.ProviderButton(gridObj.Transform, "Facebook", "f", AccountUI.Text(AccountUI.kTEXT_FACEBOOK), AccountUI.kFACEBOOK, 3);
        facebook.OnClick += layer.OnTouchFacebook;
        var twitter = AccountUI.ProviderButton(gridObj.Transform, "Twitter", "t", AccountUI.Text(AccountUI.kTEXT_TWITTER), UIStyle.kDISABLED, 3);
        twitter.OnClick += layer.OnTouchTwitter;
        layer.m_RootOfTwitter = twitter.SceneObject;
        AccountUI.Button(box, "BtnClose", AccountUI.Text(AccountUI.kTEXT_CLOSE), 260, 0f, -280f, false, layer.OnEscapeEvent);
        return root;
    }
}

/// <summary>Takes over an earlier account by its secret restore code, typed by the player.</summary>
public class UIRestoreAccount : SLayer, ILayerTemplate
{
    public const int kDEPTH = 640;

    public UICodeInput? m_Input;

    public override void Initialization()
    {
        base.Initialization();
        // Clears a code left from an earlier opening.
        if (m_Input != null) m_Input.Value = "";
    }

    /// <summary>Codes are shown in groups and may be typed in lower case: spaces and dashes go, letters go up.</summary>
    public static string Normalize(string text) =>
        new string((text ?? "").Where(c => !char.IsWhiteSpace(c) && c != '-').ToArray()).ToUpperInvariant();

    /// <summary>Non-empty once trimmed, and only the digits 0-9 and the letters A-Z, a-z.</summary>
    public static bool IsValidText(string text)
    {
        var t = (text ?? "").Trim();
        // The length check is needed because All is true for an empty text.
        return t.Length > 0 && t.All(char.IsAsciiLetterOrDigit);
    }

    public void OnTouchRestoreButton() => OnTouchRestore(m_Input?.Value ?? "");

    public void OnTouchRestore(string uuid)
    {
        // Checked before anything is sent, since a restore ends in a game restart, which would cut
        // off a running story or replay.
        if (StoryManager.HasInstance && (StoryManager.Instance.IsPlay() || StoryManager.Instance.IsReplay()))
        {
            AccountUI.Toast(TextManager.Instance.GetBundleText(7528));
            return;
        }
        // Cleaning comes first so that grouping does not fail the check: "ab-12 cd" becomes
        // "AB12CD" and passes, while "ab.12" becomes "AB.12" and is refused for its dot.
        var code = Normalize(uuid);
        if (!IsValidText(code))
        {
            AccountUI.Sfx(kSFX.CANCEL);
            AccountUI.Toast(TextManager.Instance.GetBundleText(7527));
            return;
        }
        AccountUI.Sfx(kSFX.CONFIRM);
        NetworkManager.Instance.RestoreAccount(code, () =>
        {
            var popup = PopupManager.Instance.ShowPopup(7523, true, () =>
            {
                // Lets go of the tracker before the restart; GameRoot makes a new one, disabled,
                // when it next makes its managers.
                if (ActiveUserTracker.HasInstance) ActiveUserTracker.Instance.DisposeObject();
                NetworkManager.RestartGame();
            });
            // Without a popup its callback could never run, so the restart happens here directly.
            if (popup == null) NetworkManager.RestartGame();
        });
    }

    public void OnTouchPaste()
    {
        AccountUI.Sfx(kSFX.CONFIRM);
        // Replaces the whole field, where Ctrl+V adds to it. The setter does not filter, so
        // unsuitable characters stay visible and are refused only when the restore button is
        // pressed.
        if (m_Input != null) m_Input.Value = UtilManager.Instance.Clipboard.Trim();
    }

    public override void OnEscapeEvent() => AccountUI.Close(this);

    public static string TemplatePath => Constants.kPREFAB_UI_RESTORE_ACCOUNT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIRestoreAccount", parent);
        var layer = root.AddComponent<UIRestoreAccount>();
        var box = AccountUI.Popup(root, kDEPTH, 600, 720);
        var icon = AccountArt.Texture(box, AccountArt.kRESTORE, 120, 3);
        icon.Transform.LocalPosition = new Vector3(0f, 260f, 0f);
        AccountUI.Title(box, AccountUI.Text(AccountUI.kTEXT_RESTORE_TITLE), 540, 160f);
        AccountUI.Body(box, AccountUI.Text(AccountUI.kTEXT_RESTORE_BODY), 70f);
        var input = UICodeInput.Build(box, AccountUI.Text(AccountUI.kTEXT_RESTORE_PLACEHOLDER), 4);
        input.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        // OnTouchRestoreButton, OnTouchPaste and Initialization reach the typed code only through
        // this reference; without it a restore press counts as an empty code.
        layer.m_Input = input;
        AccountUI.ButtonRow(box, -160f, 250, 135f,
            ("BtnPaste", AccountUI.Text(AccountUI.kTEXT_PASTE), layer.OnTouchPaste), ("BtnRestore", AccountUI.Text(AccountUI.kTEXT_RESTORE_BUTTON), layer.OnTouchRestoreButton));
        AccountUI.Button(box, "BtnClose", AccountUI.Text(AccountUI.kTEXT_CLOSE), 260, 0f, -280f, false, layer.OnEscapeEvent);
        return root;
    }
}

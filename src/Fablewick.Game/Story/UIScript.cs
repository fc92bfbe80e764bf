using Fablewick.Game.Data;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>The game's talk box: the line's text in the current language, the player's name in
/// place of "{0}", and the end-of-typing pause in auto mode.</summary>
public partial class UIScript : UIBaseScript
{
    public enum kNOTIFY
    {
        UpdateBottomPosition = 0,
        CheckAuto = 1,
    }

    /// <summary>Name put in place of "{0}" instead of the player's own (writer's mode, tests).</summary>
    public static Func<string>? UserNameSource;
    // The player's name before one is chosen, in the language of the line.
    public const string kDEFAULT_USER_NAME = "Robin";
    public const string kDEFAULT_USER_NAME_KOREAN = "로빈";

    public Vector3 kBOTTOM_BOX_POSITION;
    // Design-space shift of the bottom-anchored box on screens taller than the design.
    private float m_BottomShift;

    public override void Initialization()
    {
        base.Initialization();
        m_IsEndTypingDelay = true;
        // Taller screens add their extra height below: the bottom box follows the bottom edge.
        m_BottomShift = GameManager.HasInstance ? GameManager.Instance.FixPixel.Y : 0f;
        foreach (var entry in m_ListOfPosition)
            if (entry.TYPE == (int)VNScriptData.kTYPE.BottomTalkBox)
                entry.POS = new Vector2(entry.POS.X, entry.POS.Y - m_BottomShift);
        kBOTTOM_BOX_POSITION.Y -= m_BottomShift;
    }

    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY notify)
        {
            if (!Enum.TryParse(value.ToString(), out notify))
                return;
        }
        switch (notify)
        {
            case kNOTIFY.UpdateBottomPosition:
                if (m_RootOfTalkBox is not null)
                    m_RootOfTalkBox.Transform.LocalPosition = kBOTTOM_BOX_POSITION;
                break;
            case kNOTIFY.CheckAuto:
                m_IsEndTypingDelay = StoryManager.HasInstance && StoryManager.Instance.Auto != kAUTO.None;
                break;
        }
    }

    public override string GetText()
    {
        if (m_Data is null)
            return string.Empty;
        var text = StoryManager.HasInstance ? StoryManager.Instance.GetText(m_Data) : m_Data.ENGLISH;
        return text;
    }

    private static bool IsKorean() => StoryManager.HasInstance && StoryManager.Instance.GetLanguage() == "Korean";

    public override void UpdateUI(VNScriptData data, bool isSkip, Action endCallback)
    {
        CheckUserName(data);
        base.UpdateUI(data, isSkip, endCallback);
        if (data.NAME_CODE is 11 or 12 && m_RootOfTalkBox is not null)
            m_RootOfTalkBox.Transform.LocalPosition = kBOTTOM_BOX_POSITION;
        if (StoryManager.HasInstance)
            UILog.AddLog(StoryManager.Instance.GetCurrentIndex(), data);
    }

    public override void UpdateName()
    {
        base.UpdateName();
        FitNamePlate();
    }

    /// <summary>Replaces "{0}" in the text of the current language, in the record itself.</summary>
    public static void CheckUserName(VNScriptData data)
    {
        var korean = IsKorean();
        if (korean)
            data.KOREAN = CheckUserName(data.KOREAN, true);
        else
            data.ENGLISH = CheckUserName(data.ENGLISH, false);
    }

    /// <summary>Only "{0}" is replaced; other braces stay as they are.</summary>
    public static string CheckUserName(string text) => CheckUserName(text, IsKorean());

    /// <summary>"{0}" becomes the player's name, or before there is one the default name of the line's language.</summary>
    public static string CheckUserName(string text, bool korean)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("{0}", StringComparison.Ordinal))
            return text;
        var name = UserNameSource?.Invoke();
        if (string.IsNullOrEmpty(name) && DataManager.HasInstance)
        {
            var data = DataManager.Instance;
            // The local prologue keeps the name typed there; the game's episodes use the account's, or the
            // one of the last play-through while a new one has not been given yet.
            name = VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder ? data.PrologueName
                : !string.IsNullOrEmpty(data.UserData?.NAME) ? data.UserData!.NAME : data.UserData?.PREV_NAME;
        }
        if (string.IsNullOrEmpty(name))
            name = korean ? kDEFAULT_USER_NAME_KOREAN : kDEFAULT_USER_NAME;
        return text.Replace("{0}", name, StringComparison.Ordinal);
    }
}

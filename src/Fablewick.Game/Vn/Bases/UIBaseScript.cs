using System.Text;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Vn.Data;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Bases;

/// <summary>
/// The talk box: speaker name and typewriter text. The text is cut into tokens, a mark-up tag
/// always being one token so it never shows half-written, and revealed at most one token a frame.
/// </summary>
public class UIBaseScript : UIBaseVNLayer
{
    public string kDEFAULT_TEXT_COLOR_HEXADECIMAL = "[FFFFFF]";
    public float kTYPING_END_DELAY = 0.25f;
    public float kTYPING_DELAY = 0.025f;

    /// <summary>The player's text speed: the typing delay is divided by it (the settings screen sets it).</summary>
    public static float TypingSpeed = 1f;

    public SceneObject? m_RootOfTalkBox;
    public SceneObject? m_RootOfName;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfTalkBoxScript;
    public UILabel? m_LabelOfNoneTalkBoxScript;
    public List<VNScriptPosition> m_ListOfPosition = new();

    protected Queue<string> m_TextQueue = new();
    protected VNScriptData? m_Data;
    protected bool m_IsScriptDirection;
    protected bool m_IsEndTypingDelay;
    protected bool m_IsEnqueueColorTint;
    protected int m_EnqueueBBCodeSymbol;

    private readonly StringBuilder m_Buffer = new();
    // Float sums of frame times drift below exact multiples of the delay; this keeps 1.5 and
    // 3 frames per token exact at 60 frames per second.
    private const double kTIME_EPSILON = 1e-6;

    public override void FinishDirection()
    {
        if (!m_IsEnableDirection || m_Data is null || m_Data.AUTO)
            return;
        StopVNCoroutine();
        var label = GetLabelWithType();
        if (label is not null)
        {
            var sb = new StringBuilder(label.Text);
            while (m_TextQueue.Count > 0)
                sb.Append(m_TextQueue.Dequeue());
            label.Text = sb.ToString();
        }
        m_TextQueue.Clear();
        m_Buffer.Clear();
        m_IsScriptDirection = false;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    /// <summary>The line's text in the current language; empty in the base.</summary>
    public virtual string GetText() => string.Empty;

    public virtual void UpdateUI(VNScriptData data, bool isSkip, Action endCallback)
    {
        m_Data = data;
        var text = GetText();
        m_EndCallback = endCallback;
        if (string.IsNullOrEmpty(text))
        {
            Hide();
            ExecuteEndCallback();
            return;
        }
        StopVNCoroutine();
        m_IsEnableDirection = true;
        Show();
        SplitText(text);
        UpdateName();
        UpdateTalkBox();
        UpdateTorso(data.FACE_CHIP);
        m_Coroutine = StartRoutine(UpdateScript());
    }

    public virtual void UpdateName()
    {
        if (m_Data is null || m_Data.NAME_CODE == 0)
        {
            m_RootOfName?.SetActive(false);
            return;
        }
        m_RootOfName?.SetActive(true);
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = GetNameText(m_Data.NAME_CODE);
    }

    /// <summary>The speaker's name: local texts in resources-folder mode, bundle texts otherwise.</summary>
    protected virtual string GetNameText(int nameCode)
        => VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? TextManager.Instance.GetLocalText(nameCode)
            : TextManager.Instance.GetBundleText(nameCode);

    public virtual void UpdateTalkBox()
    {
        var type = m_Data?.TYPE ?? VNScriptData.kTYPE.BottomTalkBox;
        if (type == VNScriptData.kTYPE.NoneTalkBox)
        {
            m_RootOfTalkBox?.SetActive(false);
            m_LabelOfNoneTalkBoxScript?.SceneObject.SetActive(true);
            return;
        }
        if (m_RootOfTalkBox is not null)
        {
            var pos = Vector2.Zero;
            foreach (var entry in m_ListOfPosition)
            {
                if (entry.TYPE == (int)type)
                {
                    pos = entry.POS;
                    break;
                }
            }
            m_RootOfTalkBox.Transform.LocalPosition = new Vector3(pos, 0f);
            m_RootOfTalkBox.SetActive(true);
        }
        m_LabelOfNoneTalkBoxScript?.SceneObject.SetActive(false);
    }

    public virtual void UpdateTorso(int faceChip) { }

    public virtual UILabel? GetLabelWithType()
        => m_Data?.TYPE == VNScriptData.kTYPE.NoneTalkBox ? m_LabelOfNoneTalkBoxScript : m_LabelOfTalkBoxScript;

    public bool GetIsScriptDirection() => m_IsScriptDirection;

    /// <summary>The typing routine: one token at most per frame, paced by the line's speed.</summary>
    public IEnumerator<object?> UpdateScript()
    {
        m_Buffer.Clear();
        UpdateLabel(string.Empty);
        m_IsEnqueueColorTint = false;
        m_IsScriptDirection = true;
        double elapsed = 0;
        var speed = m_Data is null || m_Data.SPEED == 0f ? 1f : m_Data.SPEED;
        // The box never stands empty: the line's opening mark-up and its first letter are there with it, and
        // the letter's time is taken before the next one, so the line lasts as long as it would have.
        if (RevealOpening())
            elapsed = -kTYPING_DELAY / TypingSpeed;
        while (m_TextQueue.Count > 0)
        {
            yield return null;
            elapsed += Time.DeltaTime * speed;
            if (elapsed + kTIME_EPSILON >= kTYPING_DELAY / TypingSpeed && m_TextQueue.Count > 0)
            {
                m_Buffer.Append(m_TextQueue.Dequeue());
                UpdateLabel(m_Buffer.ToString());
                elapsed -= kTYPING_DELAY / TypingSpeed;
            }
        }
        m_Buffer.Clear();
        m_IsScriptDirection = false;
        if (m_IsEndTypingDelay && kTYPING_END_DELAY > 0f)
            yield return YieldManager.Instance.GetYield(kTYPING_END_DELAY);
        EnableDirection = false;
        m_Coroutine = null;
        ExecuteEndCallback();
    }

    /// <summary>Moves the leading mark-up tokens (they show nothing by themselves) and the first letter after
    /// them from the queue into the label; false when there was no letter.</summary>
    private bool RevealOpening()
    {
        while (m_TextQueue.Count > 0 && IsTag(m_TextQueue.Peek()))
            m_Buffer.Append(m_TextQueue.Dequeue());
        if (m_TextQueue.Count == 0)
        {
            if (m_Buffer.Length > 0)
                UpdateLabel(m_Buffer.ToString());
            return false;
        }
        m_Buffer.Append(m_TextQueue.Dequeue());
        UpdateLabel(m_Buffer.ToString());
        return true;
    }

    private bool IsTag(string token) => token.Length >= 3 && (IsOpenSymbol(token) || IsCloseSymbol(token) || IsColorTintSymbol(token));

    public void UpdateLabel(string text)
    {
        var label = GetLabelWithType();
        if (label is not null)
            label.Text = text;
    }

    /// <summary>Cuts the text into the tokens of <see cref="m_TextQueue"/>.</summary>
    public void SplitText(string text)
    {
        m_EnqueueBBCodeSymbol = 0;
        m_IsEnqueueColorTint = false;
        m_TextQueue.Clear();
        var index = 0;
        while (index < text.Length)
        {
            if (EnqueueText(text, index, 8))
            {
                if (index == 0)
                    m_EnqueueBBCodeSymbol++;
                index += 8;
                continue;
            }
            if (index == 0)
            {
                m_IsEnqueueColorTint = true;
                m_EnqueueBBCodeSymbol++;
                m_TextQueue.Enqueue(kDEFAULT_TEXT_COLOR_HEXADECIMAL);
            }
            if (EnqueueText(text, index, 3))
            {
                index += 3;
                continue;
            }
            if (EnqueueText(text, index, 4))
            {
                index += 4;
                continue;
            }
            // A surrogate pair stays one token, so no half character is ever shown.
            var length = char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? 2 : 1;
            m_TextQueue.Enqueue(text.Substring(index, length));
            index += length;
        }
    }

    /// <summary>Enqueues the <paramref name="symbolLength"/> characters at <paramref name="index"/>
    /// when they form a tag, and says whether they did.</summary>
    public bool EnqueueText(string text, int index, int symbolLength)
    {
        if (text.Length - index < symbolLength)
            return false;
        var symbol = text.Substring(index, symbolLength);
        if (IsOpenSymbol(symbol))
        {
            m_EnqueueBBCodeSymbol++;
            m_TextQueue.Enqueue(symbol);
            return true;
        }
        if (IsCloseSymbol(symbol))
        {
            m_TextQueue.Enqueue(symbol);
            m_EnqueueBBCodeSymbol--;
            if (m_EnqueueBBCodeSymbol == 0 && !m_IsEnqueueColorTint)
            {
                // The outermost mark-up has closed: the default colour opens again.
                m_EnqueueBBCodeSymbol = 1;
                m_IsEnqueueColorTint = true;
                m_TextQueue.Enqueue(kDEFAULT_TEXT_COLOR_HEXADECIMAL);
            }
            return true;
        }
        if (IsColorTintSymbol(symbol))
        {
            if (m_IsEnqueueColorTint)
            {
                m_IsEnqueueColorTint = false;
                m_TextQueue.Enqueue("[-]");
            }
            m_TextQueue.Enqueue(symbol);
            return true;
        }
        return false;
    }

    /// <summary>"[" + hexadecimal digits + "]".</summary>
    public bool IsColorTintSymbol(string symbol)
    {
        if (symbol.Length < 3 || symbol[0] != '[' || symbol[^1] != ']')
            return false;
        for (var i = 1; i < symbol.Length - 1; i++)
            if (!Uri.IsHexDigit(symbol[i]))
                return false;
        return true;
    }

    public bool IsOpenSymbol(string symbol) => symbol is "[b]" or "[i]" or "[u]" or "[s]" or "[c]";

    public bool IsCloseSymbol(string symbol) => symbol is "[-]" or "[/b]" or "[/i]" or "[/u]" or "[/s]" or "[/c]";

    /// <summary>Tokens still to reveal (for tests and tools).</summary>
    public IReadOnlyCollection<string> GetTextQueue() => m_TextQueue;

    public override void DisposeObject()
    {
        m_Data = null;
        base.DisposeObject();
    }
}

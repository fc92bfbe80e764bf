/*
 * Builds the talk box and keeps its movable parts in step with the current line. BuildTemplate
 * creates the objects once and hands them to the layer's fields. FitNamePlate then adapts the
 * plate and the text position to the speaker's name, while LateUpdate decides each frame whether
 * the "more" mark shows and how bright it is. Positions are measured from the centre of the
 * parent, so the edges of the box lie at plus and minus half its size.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>The talk box template: a rounded panel at the bottom, a name plate on its top-left
/// edge and the text inside; a box-less label for narration over the picture.</summary>
public partial class UIScript
{
    public const int kDEPTH = 40;
    public const int kBOX_WIDTH = 672;
    /// <summary>
    /// UISelect also reads the box's width, height and margin to keep choice buttons clear of it,
    /// so a change here moves those buttons too.
    /// </summary>
    public const int kBOX_HEIGHT = 250;
    public const int kBOX_MARGIN = 24;
    public const int kPADDING = 28;
    public const int kNAME_HEIGHT = 56;
    public const int kNAME_PADDING = 26;
    public const int kNAME_MIN_WIDTH = 150;
    // Extra gap under the name plate's lower half before the text starts.
    public const int kNAME_TEXT_GAP = 14;
    // Talk text: 32 px with a line height of 1.4.
    public const int kTEXT_SPACING_Y = 13;

    public UISprite? m_SpriteOfNamePlate;
    public UILabel? m_LabelOfNoneTalkBoxShadowless;
    public SceneObject? m_RootOfNext;
    public UISprite? m_SpriteOfNext;

    /// <summary>
    /// Centre of the box when it stands kBOX_MARGIN above the bottom edge at -640: -640 + 24 + 125
    /// = -491.
    /// </summary>
    private static readonly float kBOTTOM_Y = -640f + kBOX_MARGIN + kBOX_HEIGHT / 2f;

    /// <summary>Sizes the name plate to the name and moves the text below it.</summary>
    private void FitNamePlate()
    {
        // Reads the label's text, so the line's data and the name must be set before this method
        // is called.
        var hasName = m_Data is not null && m_Data.NAME_CODE != 0 && m_LabelOfName is not null && m_LabelOfName.Text.Length > 0;
        if (m_RootOfName is not null)
            m_RootOfName.SetActive(hasName);
        if (hasName && m_SpriteOfNamePlate is not null && m_LabelOfName is not null)
        {
            // A name printed 120 wide gives 120 + 52 = 172; names up to 98 wide keep the minimum
            // of 150.
            var width = MathF.Max(kNAME_MIN_WIDTH, m_LabelOfName.PrintedSize.X + kNAME_PADDING * 2);
            m_SpriteOfNamePlate.Width = width;
            // The plate grows rightwards from its left pivot, so its middle is at half the width
            // and the label must move with it.
            m_LabelOfName.Transform.LocalPosition = new Vector3(width / 2f, 0f, 0f);
        }
        if (m_LabelOfTalkBoxScript is not null)
        {
            // With a name the text starts at 125 - (28 + 14) = 83, clear of the plate's lower
            // half; without one it starts at 125 - 28 = 97.
            var top = kBOX_HEIGHT / 2f - (hasName ? kNAME_HEIGHT / 2f + kNAME_TEXT_GAP : kPADDING);
            m_LabelOfTalkBoxScript.Transform.LocalPosition = new Vector3(-kBOX_WIDTH / 2f + kPADDING, top, 0f);
        }
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        // The "more" mark shows once the text is out, and blinks softly.
        if (m_RootOfNext is null)
            return;
        var show = m_Data is not null && !m_IsScriptDirection && m_RootOfTalkBox is { ActiveSelf: true };
        // Acts only on a change, so the start time is stamped once per showing and the blink
        // begins afresh each time.
        if (m_RootOfNext.ActiveSelf != show)
        {
            m_RootOfNext.SetActive(show);
            m_NextShownAt = Time.TimeSinceStart;
        }
        // A few soft blinks, then it stays lit: a screen waiting for a tap draws nothing new.
        if (show && m_SpriteOfNext is not null)
        {
            var t = Time.TimeSinceStart - m_NextShownAt;
            // Starts at 0.6 and swings between 0.2 and 1. The switch to a steady 1 comes at a
            // peak, so there is no visible jump.
            m_SpriteOfNext.Alpha = t < kNEXT_BLINK_SECONDS ? 0.6f + 0.4f * MathF.Sin(t * 4f) : 1f;
        }
    }

    // Three blinks, ending at full brightness (sin(4t) = 1).
    private static readonly float kNEXT_BLINK_SECONDS = (MathF.PI / 8f) + 3f * (MathF.PI / 2f);
    /// <summary>
    /// Time of the mark's last change of visibility, in seconds since start; the blink phase counts
    /// from it.
    /// </summary>
    private float m_NextShownAt;

    [LayerTemplate(StoryManager.kPATH_UISCRIPT)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIScript", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIScript>();
        layer.m_ListOfPosition = new List<VNScriptPosition>
        {
            new(VNScriptData.kTYPE.CenterTalkBox, 0f, 0f),
            new(VNScriptData.kTYPE.BottomTalkBox, 0f, kBOTTOM_Y),
        };
        layer.kBOTTOM_BOX_POSITION = new Vector3(0f, kBOTTOM_Y, 0f);

        var box = UIStyle.NewObject("TalkBox", root.Transform, 0f, kBOTTOM_Y);
        layer.m_RootOfTalkBox = box;
        var shadow = UIStyle.Sprite(box.Transform, "Shadow", UIStyle.kSPRITE_SHADOW, kBOX_WIDTH + 48, kBOX_HEIGHT + 48, Color.White, 0);
        shadow.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
        UIStyle.Sprite(box.Transform, "Frame", UIStyle.kSPRITE_PANEL, kBOX_WIDTH, kBOX_HEIGHT, Color.White, 1, true, UIStyle.kPANEL_ALPHA);

        var text = UIStyle.Label(box.Transform, "Text", string.Empty, UIStyle.kSIZE_TALK, false, UIStyle.kTEXT_PRIMARY, kBOX_WIDTH - kPADDING * 2, 3);
        text.Alignment = UITextAlignment.Left;
        text.Pivot = UIWidget.PivotType.TopLeft;
        text.SpacingY = kTEXT_SPACING_Y;
        text.SupportEncoding = true;
        // The position for a line without a name; FitNamePlate lowers it when there is one.
        text.Transform.LocalPosition = new Vector3(-kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f - kPADDING, 0f);
        layer.m_LabelOfTalkBoxScript = text;

        // Name plate on the box's top-left edge, half over it.
        var name = UIStyle.NewObject("Name", box.Transform, -kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f);
        layer.m_RootOfName = name;
        var plate = UIStyle.Sprite(name.Transform, "Plate", UIStyle.kSPRITE_ROUND, kNAME_MIN_WIDTH, kNAME_HEIGHT, UIStyle.kACCENT, 4);
        // FitNamePlate relies on this pivot: the left edge stays put while the width changes.
        plate.Pivot = UIWidget.PivotType.Left;
        layer.m_SpriteOfNamePlate = plate;
        var nameLabel = UIStyle.Label(name.Transform, "Label", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, kBOX_WIDTH - kPADDING * 2, 5);
        nameLabel.Overflow = UILabelOverflow.ResizeFreely;
        nameLabel.Transform.LocalPosition = new Vector3(kNAME_MIN_WIDTH / 2f, 0f, 0f);
        layer.m_LabelOfName = nameLabel;

        var next = UIStyle.Sprite(box.Transform, "Next", UIStyle.kSPRITE_DOT, 22, 22, UIStyle.kGOLD, 6, false);
        next.Transform.LocalPosition = new Vector3(kBOX_WIDTH / 2f - kPADDING, -kBOX_HEIGHT / 2f + kPADDING, 0f);
        layer.m_RootOfNext = next.SceneObject;
        layer.m_SpriteOfNext = next;
        // Starts hidden; LateUpdate turns it on.
        next.SceneObject.SetActive(false);

        var free = UIStyle.Label(root.Transform, "FreeText", string.Empty, UIStyle.kSIZE_TALK, false, UIStyle.kTEXT_PRIMARY, kBOX_WIDTH - kPADDING * 2, 3);
        free.SpacingY = kTEXT_SPACING_Y;
        free.SupportEncoding = true;
        free.Effect = UILabelEffect.Shadow;
        free.EffectColor = UIStyle.Fade(Color.Black, 0.8f);
        free.SceneObject.SetActive(false);
        layer.m_LabelOfNoneTalkBoxScript = free;
        return root;
    }
}

/*
 * Lays out one backlog line in a pooled list item and works out the height it takes. The backlog
 * pops a slot, calls UpdateUI, places the slot at its running offset and then adds GetHeight to
 * that offset, so the height means something only after UpdateUI. BuildTemplate creates the
 * widgets; UpdateUI refills and repositions them, since a slot from the pool can still hold an
 * earlier entry. DisposeObject hands the slot back to the pool.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// One backlog entry: the speaker's face chip and name with the line in a box, other speakers on the
/// left and the player and narration on the right; narration has no chip and its own colour.
/// </summary>
public class UILogSlot : SObject, ILayerTemplate
{
    public Vector3 kLEFT_FACE_POSITION = new(-310f, 0f, 0f);
    public Vector3 kRIGHT_FACE_POSITION = new(310f, 0f, 0f);
    /// <summary>
    /// The script box's edge on the face chip's side: a left box runs from -250 to 326, a right one
    /// from 250 back to -326.
    /// </summary>
    public Vector3 kLEFT_SCRIPT_POSITION = new(-250f, 0f, 0f);
    public Vector3 kRIGHT_SCRIPT_POSITION = new(250f, 0f, 0f);
    public float kSPACE_HEIGHT = 10f;
    public int kFACE_CHIP_CELL_WIDTH = 56;
    public Color kMONOLOGUE_TEXT_COLOR = UIStyle.kTEXT_SECONDARY;
    public const int kSCRIPT_WIDTH = 540;
    public const int kBOX_PADDING = 18;
    public const float kNAME_HEIGHT = 34f;

    public UISprite? m_SpriteOfFrame;
    public UISprite? m_SpriteOfFace;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfScript;
    public UISprite? m_SpriteOfScriptBox;
    public Collider? m_BoxCollider;
    public UIWidget? m_TouchArea;
    private float m_Height;

    public float GetHeight() => m_Height;

    /// <summary>
    /// Order matters here: the text is laid out first, its printed height sizes the box, and the
    /// box sizes the slot. Content hangs down from the slot's origin, so the y offsets are
    /// negative.
    /// </summary>
    public void UpdateUI(int index, VNScriptData data)
    {
        Show();
        var speaker = data.NAME_CODE != 0;
        if (m_SpriteOfFace is not null)
        {
            // Narration never reaches the chip lookup. A speaker whose lookup returns false loses
            // the face, but the frame around it stays enabled.
            m_SpriteOfFace.Enabled = speaker && StoryArt.UpdateFaceChip(m_SpriteOfFace, data.NAME_CODE);
            m_SpriteOfFace.Width = kFACE_CHIP_CELL_WIDTH;
            m_SpriteOfFace.Height = kFACE_CHIP_CELL_WIDTH;
        }
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = speaker ? TextManager.Instance.GetBundleText(data.NAME_CODE) : string.Empty;
        if (m_LabelOfScript is not null)
        {
            m_LabelOfScript.Color = speaker ? Color.White : kMONOLOGUE_TEXT_COLOR;
            // The entry's own text: a choice taken is listed with its marker (see UILog.AddChoice).
            m_LabelOfScript.Text = StoryManager.HasInstance ? StoryManager.Instance.GetText(data) : data.ENGLISH;
            // Lays the text out now, so that PrintedSize below measures this entry and not the
            // label's previous text.
            m_LabelOfScript.ProcessText();
        }
        // Code 1 counts as a speaker, with chip and name, yet shares the right side with
        // narration; codes from 2 up go left.
        var left = data.NAME_CODE >= 2;
        var textHeight = m_LabelOfScript?.PrintedSize.Y ?? 0f;
        var nameHeight = speaker ? kNAME_HEIGHT : 0f;
        var boxHeight = textHeight + kBOX_PADDING * 2;
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Transform.LocalPosition = (left ? kLEFT_FACE_POSITION : kRIGHT_FACE_POSITION) + new Vector3(0f, -kFACE_CHIP_CELL_WIDTH / 2f - 4f, 0f);
        if (m_LabelOfName is not null)
        {
            m_LabelOfName.Pivot = left ? UIWidget.PivotType.TopLeft : UIWidget.PivotType.TopRight;
            m_LabelOfName.Alignment = left ? UITextAlignment.Left : UITextAlignment.Right;
            m_LabelOfName.Transform.LocalPosition = left ? kLEFT_SCRIPT_POSITION : kRIGHT_SCRIPT_POSITION;
        }
        if (m_LabelOfScript is not null)
        {
            // The right column's label is placed by its right edge, then laid out from the top-left like the left one.
            var x = left ? kLEFT_SCRIPT_POSITION.X + kBOX_PADDING : kRIGHT_SCRIPT_POSITION.X - kBOX_PADDING - kSCRIPT_WIDTH;
            m_LabelOfScript.Pivot = UIWidget.PivotType.TopLeft;
            m_LabelOfScript.Transform.LocalPosition = new Vector3(x, -nameHeight - kBOX_PADDING, 0f);
        }
        if (m_SpriteOfScriptBox is not null)
        {
            m_SpriteOfScriptBox.Width = kSCRIPT_WIDTH + kBOX_PADDING * 2;
            m_SpriteOfScriptBox.Height = boxHeight;
            // The position is the box's centre: at 576 wide that is x = 38 on the left and -38 on
            // the right. The right label starts at 250 - 18 - 540 = -308, which is 18 inside the
            // box's edge at -326.
            var cx = left ? kLEFT_SCRIPT_POSITION.X + m_SpriteOfScriptBox.Width / 2f : kRIGHT_SCRIPT_POSITION.X - m_SpriteOfScriptBox.Width / 2f;
            m_SpriteOfScriptBox.Transform.LocalPosition = new Vector3(cx, -nameHeight - boxHeight / 2f, 0f);
            UpdateScriptLog(m_SpriteOfScriptBox, data.NAME_CODE);
        }
        // For text 40 high the box is 76; a speaker's name adds 34, giving 110, and the gap below
        // makes the slot 120. The same text as narration gives 86.
        var contentHeight = MathF.Max(speaker ? kFACE_CHIP_CELL_WIDTH + 8f : 0f, nameHeight + boxHeight);
        m_Height = contentHeight + kSPACE_HEIGHT;
        if (m_TouchArea is not null)
        {
            m_TouchArea.Width = UIStyle.kMAX_WIDTH;
            m_TouchArea.Height = m_Height;
        }
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Enabled = speaker;
    }

    /// <summary>The box of a spoken line and of narration differ.</summary>
    private static void UpdateScriptLog(UISprite sprite, int nameCode)
    {
        // The colours below are a fallback, applied only when the box art could not be set.
        var name = nameCode == 0 ? "log_box_2" : "log_box_1";
        if (!StoryArt.Set(sprite, StoryArt.kCOMMON, name))
            sprite.Color = nameCode == 0 ? UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f) : Color.White;
    }

    public override void DisposeObject()
    {
        // A pooled slot keeps no touch area; the next UpdateUI gives it its size again.
        if (m_TouchArea is not null)
        {
            m_TouchArea.Width = 0f;
            m_TouchArea.Height = 0f;
        }
        PoolManager.Instance.Push<UILogSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_STORY_LOG_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UILogSlot", parent);
        var slot = root.AddComponent<UILogSlot>();
        var area = root.AddComponent<UIWidget>();
        // Pivoted at the top so the area grows downward from the origin, matching how the backlog
        // stacks slots by height.
        area.Pivot = UIWidget.PivotType.Top;
        slot.m_TouchArea = area;
        slot.m_BoxCollider = root.AddComponent<Collider>();
        root.AddComponent<UIDragScrollView>();

        var frame = UIStyle.Sprite(root.Transform, "Frame", UIStyle.kSPRITE_ROUND, 64, 64, UIStyle.kBORDER, 1);
        slot.m_SpriteOfFrame = frame;
        // Child of the frame, so UpdateUI moves only the frame and the face follows.
        var face = UIStyle.Sprite(frame.Transform, "Face", UIStyle.kSPRITE_DOT, 56, 56, Color.White, 2, false);
        slot.m_SpriteOfFace = face;
        var box = UIStyle.Sprite(root.Transform, "ScriptBox", UIStyle.kSPRITE_PANEL, kSCRIPT_WIDTH + kBOX_PADDING * 2, 80, Color.White, 1);
        slot.m_SpriteOfScriptBox = box;
        var name = UIStyle.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 400, 2);
        name.Overflow = UILabelOverflow.ResizeFreely;
        slot.m_LabelOfName = name;
        var text = UIStyle.Label(root.Transform, "Script", string.Empty, UIStyle.kSIZE_BODY, false, Color.White, kSCRIPT_WIDTH, 3);
        text.Alignment = UITextAlignment.Left;
        text.Pivot = UIWidget.PivotType.TopLeft;
        // Needed for the colour codes in the text, such as the marker put before a choice.
        text.SupportEncoding = true;
        text.SpacingY = 8;
        slot.m_LabelOfScript = text;
        return root;
    }
}

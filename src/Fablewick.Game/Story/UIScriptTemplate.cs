using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>The talk box template: a rounded panel at the bottom, the speaker's name plate on its top edge
/// and face chip inside it, both on the side where the speaker stands, the text beside them, and a
/// bobbing mark when the line is out; a box-less label for narration over the picture.</summary>
public partial class UIScript : ILayerTemplate
{
    public const int kDEPTH = 40;
    public const int kBOX_WIDTH = 672;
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
    // The face chip inside the box, and the gap between it and the text.
    public const int kFACE_CHIP_SIZE = 150;
    public const int kFACE_CHIP_GAP = 20;

    public UISprite? m_SpriteOfNamePlate;
    public SceneObject? m_RootOfNext;
    public UILabel? m_LabelOfNext;

    // Positions inside the box (its centre is 0, 0), for a speaker on the left; the right side mirrors them.
    public Vector3 kNON_NAME_LABEL_POSITION = new(-kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f - kPADDING, 0f);
    public Vector3 kDEFAULT_LABEL_POSITION = new(-kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f - kNAME_HEIGHT / 2f - kNAME_TEXT_GAP, 0f);
    public int kDEFAULT_LABEL_WIDTH = kBOX_WIDTH - kPADDING * 2;
    public Vector3 kFACE_CHIP_LABEL_POSIION = new(-kBOX_WIDTH / 2f + kPADDING + kFACE_CHIP_SIZE + kFACE_CHIP_GAP, kBOX_HEIGHT / 2f - kNAME_HEIGHT / 2f - kNAME_TEXT_GAP, 0f);
    public int kFACE_CHIP_LABEL_WIDTH = kBOX_WIDTH - kPADDING * 2 - kFACE_CHIP_SIZE - kFACE_CHIP_GAP;
    public Vector3 kDEFAULT_NAME_POS = new(-kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f, 0f);
    public Vector3 kFACE_CHIP_NAME_POS = new(-kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f, 0f);
    public Vector3 kFACE_CHIP_POSITION = new(-kBOX_WIDTH / 2f + kPADDING + kFACE_CHIP_SIZE / 2f, -10f, 0f);
    // A centred card ("— The End —", a chapter line) is as tall as its text needs, between these.
    public const int kCARD_MIN_HEIGHT = 120;
    public UISprite? m_SpriteOfFrame;
    public UISprite? m_SpriteOfShadow;
    public SceneObject? m_RootOfFaceChip;
    public UISprite? m_SpriteOfFaceChip;
    public SceneObject? m_ObjectOfNameLabel;

    private static readonly float kBOTTOM_Y = -640f + kBOX_MARGIN + kBOX_HEIGHT / 2f;
    private bool m_IsSpeakerRight;
    private float m_NameWidth = kNAME_MIN_WIDTH;

    /// <summary>Sizes the name plate to the name.</summary>
    private void FitNamePlate()
    {
        var hasName = m_Data is not null && m_Data.NAME_CODE != 0 && m_LabelOfName is not null && m_LabelOfName.Text.Length > 0;
        if (m_RootOfName is not null)
            m_RootOfName.SetActive(hasName);
        if (hasName && m_SpriteOfNamePlate is not null && m_LabelOfName is not null)
        {
            m_NameWidth = MathF.Max(kNAME_MIN_WIDTH, m_LabelOfName.PrintedSize.X + kNAME_PADDING * 2);
            m_SpriteOfNamePlate.Width = m_NameWidth;
            m_LabelOfName.Transform.LocalPosition = new Vector3(m_NameWidth / 2f, 0f, 0f);
        }
    }

    /// <summary>Whether the speaker of the line stands on the right: the player's own lines, and a speaker
    /// whose picture is at the right place. Everyone else speaks from the left.</summary>
    public static bool IsSpeakerOnRight(int nameCode)
    {
        if (nameCode == 1)
            return true;
        if (nameCode == 0 || !GameManager.HasInstance || GameManager.Instance.GetObject<UIBaseCharacter>() is not { } characters)
            return false;
        foreach (var slot in characters.Slots)
            if (slot.Data is { } data && data.CODE == nameCode)
                return data.POSITION == VNCharacterData.kPOSITION.Right;
        return false;
    }

    /// <summary>Mirrors a left-side position inside the box for a speaker on the right.</summary>
    private Vector3 Side(Vector3 left, float width = 0f)
        => m_IsSpeakerRight ? new Vector3(-left.X - width, left.Y, left.Z) : left;

    public override void UpdateTalkBox()
    {
        // The mark of the line before goes at once: a new box never shows it before its text.
        m_RootOfNext?.SetActive(false);
        base.UpdateTalkBox();
        var type = m_Data?.TYPE ?? VNScriptData.kTYPE.BottomTalkBox;
        var label = m_LabelOfTalkBoxScript;
        var height = (float)kBOX_HEIGHT;
        m_IsSpeakerRight = m_Data is not null && IsSpeakerOnRight(m_Data.NAME_CODE);
        m_HasChip = ShowChip(m_Data);
        var hasName = m_Data is not null && m_Data.NAME_CODE != 0 && m_RootOfName is { ActiveSelf: true };
        // The text is measured at the width it will have beside (or without) the chip.
        if (label is not null)
            label.Width = m_HasChip ? kFACE_CHIP_LABEL_WIDTH : kDEFAULT_LABEL_WIDTH;
        if (type == VNScriptData.kTYPE.CenterTalkBox && label is not null)
        {
            // The card is sized to its text (and its chip) and the text stands in the room under the name
            // plate: centred in the card without a chip, beside the chip with one.
            label.Alignment = m_HasChip ? UITextAlignment.Left : UITextAlignment.Center;
            var textHeight = MeasureText(label);
            var topRoom = CardTopRoom(hasName);
            var need = textHeight + topRoom + kPADDING;
            if (m_HasChip)
                need = MathF.Max(need, kFACE_CHIP_SIZE + topRoom + kCARD_CHIP_INSET);
            height = Math.Clamp(need, kCARD_MIN_HEIGHT, kBOX_HEIGHT);
            var middle = (kPADDING - topRoom) / 2f;
            m_CardTextTop = MathF.Min(middle + textHeight / 2f, height / 2f - topRoom);
            m_CardChipY = (kCARD_CHIP_INSET - topRoom) / 2f;
        }
        else if (label is not null)
        {
            label.Alignment = UITextAlignment.Left;
        }
        m_BoxHeight = height;
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Height = height;
        if (m_SpriteOfShadow is not null)
            m_SpriteOfShadow.Height = height + 48;
        if (m_RootOfNext is not null)
            m_RootOfNext.Transform.LocalPosition = NextMarkPosition(height, m_HasChip, m_IsSpeakerRight);
        // Centred cards and box-less narration keep off the faces on screen (characters, a full-screen picture).
        if (type == VNScriptData.kTYPE.CenterTalkBox && m_RootOfTalkBox is not null)
        {
            var y = VNFraming.ClearOf(VNFraming.KeepClear(), 0f, height, -640f + kBOX_MARGIN, 640f - VNFraming.kOPTION_BAR_ROOM, 24f);
            m_RootOfTalkBox.Transform.LocalPosition = new Vector3(0f, y, 0f);
        }
        else if (type == VNScriptData.kTYPE.NoneTalkBox && m_LabelOfNoneTalkBoxScript is { } free)
        {
            var h = MeasureText(free);
            var y = VNFraming.ClearOf(VNFraming.KeepClear(), 0f, h + 24f, -640f + kBOX_MARGIN, 640f - VNFraming.kOPTION_BAR_ROOM, 24f);
            free.Transform.LocalPosition = new Vector3(0f, y, 0f);
            if (m_SpriteOfFreeShade is not null)
                m_SpriteOfFreeShade.Height = h + kFREE_SHADE_MARGIN * 2;
            if (m_SpriteOfFreeCore is not null)
                m_SpriteOfFreeCore.Height = h + kFREE_SHADE_MARGIN;
        }
    }

    // Box-less narration stands on a soft dark shade, so it reads over a bright or busy picture.
    public const int kFREE_SHADE_MARGIN = 56;
    public UISprite? m_SpriteOfFreeShade;
    public UISprite? m_SpriteOfFreeCore;

    // The chip's margin from a centred card's lower edge.
    public const int kCARD_CHIP_INSET = 20;

    private float m_CardTextTop;
    private float m_CardChipY;
    private float m_BoxHeight = kBOX_HEIGHT;
    private bool m_HasChip;

    /// <summary>Where the centred card of the line on screen stands, if it shows one.</summary>
    public bool TryGetCardArea(out VNFraming.Area area)
    {
        area = default;
        if (m_Data?.TYPE != VNScriptData.kTYPE.CenterTalkBox || m_RootOfTalkBox is not { ActiveSelf: true } box)
            return false;
        var y = box.Transform.LocalPosition.Y;
        area = new VNFraming.Area(-kBOX_WIDTH / 2f, y + m_BoxHeight / 2f, kBOX_WIDTH / 2f, y - m_BoxHeight / 2f);
        return true;
    }

    /// <summary>The room over a centred card's text: under the name plate's lower half when there is a name.</summary>
    private static float CardTopRoom(bool hasName) => hasName ? kNAME_HEIGHT / 2f + kNAME_TEXT_GAP : kPADDING;

    /// <summary>The next-line mark's place in a box <paramref name="height"/> tall: the lower right corner of
    /// the text's column, so beside a chip on the right it stands left of the chip, not on it.</summary>
    public static Vector3 NextMarkPosition(float height, bool hasChip, bool chipOnRight)
    {
        var x = kBOX_WIDTH / 2f - kPADDING - 6f - (hasChip && chipOnRight ? kFACE_CHIP_SIZE + kFACE_CHIP_GAP : 0f);
        var y = -height / 2f + kPADDING + 8f - (height < kBOX_HEIGHT ? 8f : 0f);
        return new Vector3(x, y, 0f);
    }

    /// <summary>
    /// Shows the line's face chip: the one the script names, else the speaker's own when the speaker is not
    /// standing on the stage (a voice from off screen still shows who talks). False when there is none.
    /// </summary>
    private bool ShowChip(VNScriptData? data)
    {
        if (data is null || m_SpriteOfFaceChip is null || !SpriteManager.HasInstance)
            return false;
        var code = ChipFor(data.FACE_CHIP, data.NAME_CODE, IsOnStage(data.NAME_CODE));
        return code != 0 && SpriteManager.Instance.UpdateFaceChip(m_SpriteOfFaceChip, code);
    }

    /// <summary>The chip a line shows: the script's, else the speaker's when the speaker is off the stage.</summary>
    public static int ChipFor(int faceChip, int nameCode, bool speakerOnStage)
        => faceChip != 0 ? faceChip : nameCode != 0 && !speakerOnStage ? nameCode : 0;

    /// <summary>Whether the character of <paramref name="nameCode"/> stands on the stage now.</summary>
    public static bool IsOnStage(int nameCode)
    {
        // The line itself says who stands on the stage, even while a picture is still loading.
        if (StoryManager.HasInstance && StoryManager.Instance.IsPlay())
            return StoryManager.Instance.IsOnStage(nameCode);
        if (nameCode == 0 || !GameManager.HasInstance || GameManager.Instance.GetObject<UIBaseCharacter>() is not { } characters)
            return false;
        foreach (var slot in characters.Slots)
            if (slot.Data is { } data && data.CODE == nameCode && slot.SceneObject.ActiveSelf)
                return true;
        return false;
    }

    /// <summary>The height the line's whole text takes in <paramref name="label"/> (it is typed in later).</summary>
    private float MeasureText(UILabel label)
    {
        var before = label.Text;
        label.Text = GetText();
        var h = label.PrintedSize.Y;
        label.Text = before;
        return h;
    }

    public override void UpdateTorso(int faceChip)
    {
        var hasName = m_Data is not null && m_Data.NAME_CODE != 0 && m_RootOfName is { ActiveSelf: true };
        var hasChip = m_HasChip;
        var isCard = m_Data?.TYPE == VNScriptData.kTYPE.CenterTalkBox;
        m_RootOfFaceChip?.SetActive(hasChip);
        if (hasChip && m_SpriteOfFaceChip is not null)
        {
            // The atlas chip is drawn at its own size, then fitted to the box's chip frame.
            m_SpriteOfFaceChip.Width = kFACE_CHIP_SIZE;
            m_SpriteOfFaceChip.Height = kFACE_CHIP_SIZE;
            if (m_RootOfFaceChip is not null)
                m_RootOfFaceChip.Transform.LocalPosition = Side(isCard ? kFACE_CHIP_POSITION with { Y = m_CardChipY } : kFACE_CHIP_POSITION);
        }
        var label = m_LabelOfTalkBoxScript;
        if (label is not null)
        {
            var width = hasChip ? kFACE_CHIP_LABEL_WIDTH : kDEFAULT_LABEL_WIDTH;
            var pos = hasChip ? kFACE_CHIP_LABEL_POSIION : hasName ? kDEFAULT_LABEL_POSITION : kNON_NAME_LABEL_POSITION;
            if (isCard)
                pos = pos with { Y = m_CardTextTop };
            label.Width = width;
            // The text keeps its left edge; beside a chip on the right it starts at the box's left padding.
            label.Transform.LocalPosition = hasChip && m_IsSpeakerRight
                ? new Vector3(-kBOX_WIDTH / 2f + kPADDING, pos.Y, pos.Z)
                : pos;
            if (isCard && !hasChip)
            {
                // Centred in the card: the whole text's block, so it does not move while it types.
                label.Pivot = UIWidget.PivotType.Top;
                label.Transform.LocalPosition = new Vector3(0f, m_CardTextTop, 0f);
            }
            else
            {
                label.Pivot = UIWidget.PivotType.TopLeft;
            }
        }
        if (m_RootOfName is not null)
        {
            var pos = hasChip ? kFACE_CHIP_NAME_POS : kDEFAULT_NAME_POS;
            if (isCard)
                pos = pos with { Y = m_BoxHeight / 2f };
            m_RootOfName.Transform.LocalPosition = Side(pos, m_NameWidth);
        }
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        // The next-line mark shows once the text is out, and bobs gently.
        if (m_RootOfNext is null)
            return;
        // With the choices out there is nothing to tap on to: the question shows no mark.
        var show = m_Data is not null && !m_IsScriptDirection && m_RootOfTalkBox is { ActiveSelf: true }
            && !(StoryManager.HasInstance && StoryManager.Instance.IsSelectShown());
        if (m_RootOfNext.ActiveSelf != show)
        {
            m_RootOfNext.SetActive(show);
            m_NextShownAt = Time.TimeSinceStart;
        }
        // A few soft bobs, then it rests: a screen waiting for a tap draws nothing new.
        if (show && m_LabelOfNext is not null)
        {
            var t = Time.TimeSinceStart - m_NextShownAt;
            var moving = t < kNEXT_BOB_SECONDS;
            var wave = moving ? MathF.Sin(t * 5f) : 0f;
            m_LabelOfNext.Transform.LocalPosition = new Vector3(0f, 5f * wave, 0f);
            m_LabelOfNext.Alpha = moving ? 0.75f + 0.25f * wave : 1f;
        }
    }

    // Three bobs, ending where it rests (sin(5t) = 0).
    private static readonly float kNEXT_BOB_SECONDS = 3f * 2f * MathF.PI / 5f;
    private float m_NextShownAt;

    public static string TemplatePath => StoryManager.kPATH_UISCRIPT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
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
        layer.m_SpriteOfShadow = shadow;
        layer.m_SpriteOfFrame = UIStyle.Sprite(box.Transform, "Frame", UIStyle.kSPRITE_PANEL, kBOX_WIDTH, kBOX_HEIGHT, Color.White, 1, true, UIStyle.kPANEL_ALPHA);

        var text = UIStyle.Label(box.Transform, "Text", string.Empty, UIStyle.kSIZE_TALK, false, UIStyle.kTEXT_PRIMARY, kBOX_WIDTH - kPADDING * 2, 3);
        text.Alignment = UITextAlignment.Left;
        text.Pivot = UIWidget.PivotType.TopLeft;
        text.SpacingY = kTEXT_SPACING_Y;
        text.SupportEncoding = true;
        text.Transform.LocalPosition = new Vector3(-kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f - kPADDING, 0f);
        layer.m_LabelOfTalkBoxScript = text;

        // The face chip inside the box, framed in the speaker's colour by the chip art itself.
        var chip = UIStyle.NewObject("FaceChip", box.Transform, layer.kFACE_CHIP_POSITION.X, layer.kFACE_CHIP_POSITION.Y);
        layer.m_RootOfFaceChip = chip;
        var chipShadow = UIStyle.Sprite(chip.Transform, "Shadow", UIStyle.kSPRITE_SHADOW, kFACE_CHIP_SIZE + 24, kFACE_CHIP_SIZE + 24, Color.White, 2, true, 0.6f);
        chipShadow.Transform.LocalPosition = new Vector3(0f, -4f, 0f);
        var chipSprite = UIStyle.Sprite(chip.Transform, "Chip", UIStyle.kSPRITE_ROUND, kFACE_CHIP_SIZE, kFACE_CHIP_SIZE, Color.White, 3, false);
        layer.m_SpriteOfFaceChip = chipSprite;
        chip.SetActive(false);

        // Name plate on the box's top edge, half over it, on the speaker's side.
        var name = UIStyle.NewObject("Name", box.Transform, -kBOX_WIDTH / 2f + kPADDING, kBOX_HEIGHT / 2f);
        layer.m_RootOfName = name;
        var plate = UIStyle.Sprite(name.Transform, "Plate", UIStyle.kSPRITE_ROUND, kNAME_MIN_WIDTH, kNAME_HEIGHT, UIStyle.kACCENT, 4);
        plate.Pivot = UIWidget.PivotType.Left;
        layer.m_SpriteOfNamePlate = plate;
        var nameLabel = UIStyle.Label(name.Transform, "Label", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, kBOX_WIDTH - kPADDING * 2, 5);
        nameLabel.Overflow = UILabelOverflow.ResizeFreely;
        nameLabel.Transform.LocalPosition = new Vector3(kNAME_MIN_WIDTH / 2f, 0f, 0f);
        layer.m_LabelOfName = nameLabel;
        layer.m_ObjectOfNameLabel = nameLabel.SceneObject;

        // The next-line mark: a small gold arrow in the box's lower right corner.
        var next = UIStyle.NewObject("Next", box.Transform, kBOX_WIDTH / 2f - kPADDING - 6f, -kBOX_HEIGHT / 2f + kPADDING + 8f);
        var arrow = UIStyle.Label(next.Transform, "Arrow", "\u25BC", UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 40, 6);
        arrow.Effect = UILabelEffect.Shadow;
        arrow.EffectColor = UIStyle.Fade(Color.Black, 0.5f);
        layer.m_RootOfNext = next;
        layer.m_LabelOfNext = arrow;
        next.SetActive(false);

        var free = UIStyle.Label(root.Transform, "FreeText", string.Empty, UIStyle.kSIZE_TALK, false, UIStyle.kTEXT_PRIMARY, kBOX_WIDTH - kPADDING * 2, 3);
        free.SpacingY = kTEXT_SPACING_Y;
        free.SupportEncoding = true;
        free.Effect = UILabelEffect.Shadow;
        free.EffectColor = UIStyle.Fade(Color.Black, 0.8f);
        // Two layers of the soft shadow: dark enough under the words, fading out well before its edges.
        var shade = UIStyle.Sprite(free.Transform, "Shade", UIStyle.kSPRITE_SHADOW, UIStyle.kMAX_WIDTH + 96, 120, Color.White, 1, true, 1f);
        var core = UIStyle.Sprite(shade.Transform, "Core", UIStyle.kSPRITE_SHADOW, UIStyle.kMAX_WIDTH + 96, 120, Color.White, 2, true, 0.8f);
        layer.m_SpriteOfFreeShade = shade;
        layer.m_SpriteOfFreeCore = core;
        free.SceneObject.SetActive(false);
        layer.m_LabelOfNoneTalkBoxScript = free;
        return root;
    }
}

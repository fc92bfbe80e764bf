/*
 * Shows briefly how far a choice raised a character's favor, with a gauge, a number and sparkles.
 * UpdateUI starts it: it works out the two ends of the gauge and the playing time, then shows the
 * layer. Update moves the fill from one end to the other and pops the layer when the time is over.
 * The favor itself is only read here, not changed.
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
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>
/// The favor gauge shown when a choice raises a character's favor: the character's face and name, the
/// gauge filling from the old favor to the new over the sparkles' time, then it goes by itself.
/// </summary>
public class UIFavorEffect : SLayer, ILayerTemplate
{
    public const int kDEPTH = 520;
    public const int kTEXT_PLAYER_NAME = 2016;
    public const float kGAUGE_WIDTH = 420f;

    /// <summary>
    /// These three set the sparkle rate. GetSizeRatio has the same proportions as literals, so
    /// changing a count here does not move the gauge.
    /// </summary>
    public int kSMALL_PARTICLE_COUNT = 3;
    public int kMIDDLE_PARTICLE_COUNT = 8;
    public int kBIG_PARTICLE_COUNT = 15;
    /// <summary>
    /// Share of the gauge that is filled at zero favor; real amounts from 0 to 1 are mapped onto
    /// 0.05 to 1.
    /// </summary>
    public float kFILL_MIN_VALUE = 0.05f;
    public float kPLAY_TIME = 1.6f;

    public UISprite? m_SpriteOfGauge;
    public UISprite? m_SpriteOfFace;
    public UILabel? m_LabelCharacterName;
    /// <summary>The gain in numbers beside the heart: a few points hardly move a long gauge.</summary>
    public UILabel? m_LabelOfGain;
    public ParticleEmitter? m_Particle;
    public int m_CharacterIndex;
    public float m_StartFillAmount;
    public float m_EndFillAmount;
    /// <summary>
    /// Zero until UpdateUI sets it. An Update with time passed before that would find the effect
    /// over and pop the layer.
    /// </summary>
    public float m_ParticlePlayTime;
    public float m_Time;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }

    /// <summary>
    /// The order matters: the character index is stored before UpdateGauge reads it, and the fill
    /// is set from the new start amount before the layer shows. Resetting m_Time lets the same
    /// layer play again.
    /// </summary>
    public void UpdateUI(int characterIndex, int addFavorValue)
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CHOICE_SUCCESS.ToString(), 1f);
        m_Time = 0f;
        m_CharacterIndex = characterIndex;
        // The face picture of the character is tried first; the face chip is drawn when there is
        // none.
        if (m_SpriteOfFace is not null && !StoryArt.Set(m_SpriteOfFace, StoryArt.kCOMMON, "MAP_FACE_" + characterIndex))
            StoryArt.UpdateFaceChip(m_SpriteOfFace, characterIndex);
        if (m_LabelCharacterName is not null)
            m_LabelCharacterName.Text = TextManager.Instance.GetBundleText(characterIndex == 1 ? kTEXT_PLAYER_NAME : characterIndex);
        if (m_LabelOfGain is not null)
            m_LabelOfGain.Text = addFavorValue > 0 ? "+" + addFavorValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        UpdateGauge(addFavorValue);
        UpdateParticle(addFavorValue);
        SetFill(m_StartFillAmount);
        Show();
    }

    public void UpdateGauge(int add)
    {
        if (m_CharacterIndex is >= 2 and <= 5 && DataManager.HasInstance)
        {
            // The favor shown before the gain: the record already holds the new value when this opens.
            var max = Math.Max(1, TableManager.Instance.GetMaxFavor(m_CharacterIndex));
            // With a maximum of 60, a favor of 20 and a gain of 5, before is 15. The fill runs
            // from 0.05 + 0.25 * 0.95 = 0.2875 to 0.05 + 0.333 * 0.95 = 0.367, about 121 to 154 of
            // the 420 wide gauge.
            var now = DataManager.Instance.GetFavor(m_CharacterIndex);
            var before = Math.Max(0, now - add);
            m_StartFillAmount = kFILL_MIN_VALUE + Math.Clamp((float)before / max, 0f, 1f) * (1f - kFILL_MIN_VALUE);
            m_EndFillAmount = kFILL_MIN_VALUE + Math.Clamp((float)(before + add) / max, 0f, 1f) * (1f - kFILL_MIN_VALUE);
            return;
        }
        // For other characters, or without player data, the gauge shows the size of the gain
        // instead of a total. It starts at 0.05 and ends at 0.24, 0.557 or 1.
        m_StartFillAmount = kFILL_MIN_VALUE;
        m_EndFillAmount = kFILL_MIN_VALUE + (1f - kFILL_MIN_VALUE) * GetSizeRatio(add);
    }

    /// <summary>
    /// The limits belong to the lower step: a gain equal to the small value is still small.
    /// UpdateParticle sorts gains the same way, so both have to change together.
    /// </summary>
    private float GetSizeRatio(int add)
    {
        var small = TableManager.Instance.GetValue(Constants.kVALUE_FAVOR_SMALL);
        var middle = TableManager.Instance.GetValue(Constants.kVALUE_FAVOR_MIDDLE);
        if (add <= small)
            return 3f / 15f;
        if (add <= middle)
            return 8f / 15f;
        return 1f;
    }

    public void UpdateParticle(int add)
    {
        var small = TableManager.Instance.GetValue(Constants.kVALUE_FAVOR_SMALL);
        var middle = TableManager.Instance.GetValue(Constants.kVALUE_FAVOR_MIDDLE);
        var rate = add <= small ? kSMALL_PARTICLE_COUNT : add <= middle ? kMIDDLE_PARTICLE_COUNT : kBIG_PARTICLE_COUNT;
        if (m_Particle is not null)
            m_Particle.Rate = rate;
        m_ParticlePlayTime = kPLAY_TIME;
    }

    /// <summary>
    /// The width stays at 24 or more. The lowest amount, 0.05 * 420 = 21, is therefore drawn as 24,
    /// and the bar starts to move only above that.
    /// </summary>
    private void SetFill(float amount)
    {
        if (m_SpriteOfGauge is not null)
            m_SpriteOfGauge.Width = MathF.Max(24f, kGAUGE_WIDTH * amount);
    }

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        if (m_Time <= m_ParticlePlayTime)
        {
            // The test avoids dividing by zero when the playing time is zero; the gauge then goes
            // straight to its end.
            var t = m_ParticlePlayTime > 0f ? Math.Clamp(m_Time / m_ParticlePlayTime, 0f, 1f) : 1f;
            SetFill(m_StartFillAmount + t * (m_EndFillAmount - m_StartFillAmount));
            return;
        }
        GameManager.Instance.Pop<UIFavorEffect>();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIFavorEffect", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIFavorEffect>();
        // Just above the talk box: the faces above stay clear.
        var card = UIStyle.NewObject("Card", root.Transform, 0f, -640f + UIScript.kBOX_MARGIN + UIScript.kBOX_HEIGHT + 24f + 80f);
        UIStyle.Sprite(card.Transform, "Shadow", UIStyle.kSPRITE_SHADOW, 640, 200, Color.White, 0);
        StoryArt.Panel(card.Transform, "Panel", StoryArt.kCOMMON, "panel_solid", 600, 160, 1, UIStyle.kPANEL_ALPHA);
        var faceFrame = UIStyle.Sprite(card.Transform, "FaceFrame", UIStyle.kSPRITE_ROUND, 128, 128, UIStyle.kACCENT, 2);
        faceFrame.Transform.LocalPosition = new Vector3(-220f, 0f, 0f);
        var face = UIStyle.Sprite(faceFrame.Transform, "Face", UIStyle.kSPRITE_DOT, 116, 116, Color.White, 3, false);
        layer.m_SpriteOfFace = face;
        var name = UIStyle.Label(card.Transform, "Name", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, 420, 3);
        name.Alignment = UITextAlignment.Left;
        name.Pivot = UIWidget.PivotType.Left;
        name.Transform.LocalPosition = new Vector3(-130f, 34f, 0f);
        layer.m_LabelCharacterName = name;
        var heart = StoryArt.Icon(card.Transform, "Heart", StoryArt.kCOMMON, "icon_heart_small", 40, 3, UIStyle.kACCENT);
        heart.Transform.LocalPosition = new Vector3(250f, 34f, 0f);
        var gain = UIStyle.Label(card.Transform, "Gain", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kGOLD, 120, 3);
        gain.Alignment = UITextAlignment.Right;
        gain.Pivot = UIWidget.PivotType.Right;
        gain.Transform.LocalPosition = new Vector3(222f, 34f, 0f);
        gain.Effect = UILabelEffect.Shadow;
        gain.EffectColor = UIStyle.Fade(Color.Black, 0.6f);
        layer.m_LabelOfGain = gain;
        var track = StoryArt.Panel(card.Transform, "Track", StoryArt.kCOMMON, "gauge_bg", (int)kGAUGE_WIDTH, 28, 3);
        // The track is placed by its centre, so half its width is added to bring its left edge to
        // -130, in line with the name and the fill.
        track.Transform.LocalPosition = new Vector3(-130f + kGAUGE_WIDTH / 2f, -26f, 0f);
        var fill = StoryArt.Panel(card.Transform, "Fill", StoryArt.kCOMMON, "favor_gauge_fill", (int)kGAUGE_WIDTH, 28, 4);
        // Being on the shared atlas means the gauge art was not used, so the fill becomes a
        // rounded bar in the accent colour to stand out from the track.
        if (fill.Atlas == UIStyle.Atlas)
        {
            fill.SpriteName = UIStyle.kSPRITE_ROUND;
            fill.Color = UIStyle.kACCENT;
        }
        // SetFill changes only the width; with the pivot at the left the bar grows to the right
        // and its left edge stays put.
        fill.Pivot = UIWidget.PivotType.Left;
        fill.Transform.LocalPosition = new Vector3(-130f, -26f, 0f);
        layer.m_SpriteOfGauge = fill;
        var sparkle = UIStyle.Sparkle(card);
        sparkle.StartColor = UIStyle.kACCENT;
        sparkle.EndColor = UIStyle.Fade(UIStyle.kGOLD, 0f);
        sparkle.Gravity = new Vector2(0f, 80f);
        layer.m_Particle = sparkle;
        return root;
    }
}

using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>The game's character slot: blinking eyes, a mouth that moves while the talk box types, and an
/// emotion icon over the head.</summary>
public class UICharacterSlot : UIBaseCharacterSlot
{
    public const string kBLINK_CLIP = "Blink";
    public const string kTALK_CLIP = "Talk";
    public const string kEMOTION_CLIP = "Emotion";

    public int kEYE_ANIMATION_MAX_FACE_INDEX = 89;
    public SceneObject? m_RootOfEmotion;
    public UISprite?[] m_SpritesOfEmotion = Array.Empty<UISprite?>();
    public Animation? m_AnimationOfEyes;
    public float m_DelayForEyes = 1f;
    public Animation? m_AnimationOfMouth;
    public Animation? m_AnimationOfEmotion;
    /// <summary>Where the emotion icon sits beside the head, in the body's space, when the option bar is not in the way.</summary>
    public Vector3 m_EmotionRest = new(110f, -50f, 0f);

    /// <summary>Whether the talk box is typing; the story player by default (tests may set their own).</summary>
    public static Func<bool> IsTalking = () => StoryManager.HasInstance && StoryManager.Instance.GetIsScriptDirection();

    private readonly Random m_Random = new(89);

    public override void UpdateUI(VNCharacterData data, int depth)
    {
        base.UpdateUI(data, depth);
        // Later characters of a line stand in front of earlier ones.
        SetDepths(depth * 10);
        m_RootOfMouth?.SetActive(m_IsActiveMouth && IsTalking());
        m_RootOfEyes?.SetActive(m_IsEyesImg && data.FACE <= kEYE_ANIMATION_MAX_FACE_INDEX);
        m_AnimationOfEyes?.Stop();
        HideFrames(m_TextureOfEyes);
        if (data.EMOTION != 0 && m_RootOfEmotion is not null)
        {
            SpriteManager.Instance.UpdateEmotion(m_SpritesOfEmotion, data.EMOTION);
            m_RootOfEmotion.SetActive(true);
            m_AnimationOfEmotion?.Play(kEMOTION_CLIP);
        }
        else
        {
            m_RootOfEmotion?.SetActive(false);
        }
    }

    private void SetDepths(int depth)
    {
        if (m_TextureOfBody is not null)
            m_TextureOfBody.Depth = depth;
        foreach (var eye in m_TextureOfEyes)
            if (eye is not null) eye.Depth = depth + 1;
        foreach (var mouth in m_TextureOfMouth)
            if (mouth is not null) mouth.Depth = depth + 2;
        foreach (var sprite in m_SpritesOfEmotion)
            if (sprite is not null) sprite.Depth = depth + 3;
    }

    private static void HideFrames(UITexture?[] frames)
    {
        foreach (var frame in frames)
            frame?.SceneObject.SetActive(false);
    }

    public override void Update()
    {
        if (m_RootOfEyes is { ActiveSelf: true } && m_AnimationOfEyes is not null && !m_AnimationOfEyes.IsPlaying)
        {
            m_DelayForEyes -= Time.DeltaTime;
            if (m_DelayForEyes < 0f)
            {
                m_DelayForEyes = 0.1f + (float)m_Random.NextDouble() * 0.9f;
                m_AnimationOfEyes.Play(kBLINK_CLIP);
            }
        }
        if (m_RootOfMouth is null)
            return;
        bool talking = m_IsActiveMouth && IsTalking();
        if (talking)
        {
            if (!m_RootOfMouth.ActiveSelf)
                m_RootOfMouth.SetActive(true);
            if (m_AnimationOfMouth is not null && !m_AnimationOfMouth.IsPlaying)
                m_AnimationOfMouth.Play(kTALK_CLIP);
        }
        else if (m_RootOfMouth.ActiveSelf)
        {
            m_AnimationOfMouth?.Stop();
            HideFrames(m_TextureOfMouth);
            m_RootOfMouth.SetActive(false);
        }
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        KeepEmotionClear();
    }

    /// <summary>
    /// Lowers the emotion icon, in the body's space, just far enough that its top stays under the option bar
    /// (a tall figure's head is near the top of the screen); it is at its rest place otherwise.
    /// </summary>
    public void KeepEmotionClear()
    {
        if (m_RootOfEmotion is not { ActiveSelf: true } emotion || emotion.Transform.Parent is not { } body)
            return;
        float half = 0f;
        foreach (var sprite in m_SpritesOfEmotion)
            if (sprite is not null)
                half = MathF.Max(half, sprite.Height / 2f);
        var root = emotion.Transform.Root;
        var scale = body.LossyScale.Y / MathF.Max(0.0001f, root.LossyScale.Y);
        if (scale <= 0.0001f)
            return;
        var current = emotion.Transform.LocalPosition;
        // The icon's top in the screen's space were it at rest.
        var top = root.InverseTransformPoint(emotion.Transform.Position).Y + (m_EmotionRest.Y - current.Y) * scale + half * scale;
        var ceiling = 640f - VNFraming.kOPTION_BAR_ROOM;
        var target = top > ceiling ? m_EmotionRest with { Y = m_EmotionRest.Y - (top - ceiling) / scale } : m_EmotionRest;
        emotion.Transform.LocalPosition = target;
    }

    public override void DisposeObject()
    {
        m_AnimationOfEyes?.Stop();
        m_AnimationOfMouth?.Stop();
        m_RootOfEmotion?.SetActive(false);
        base.DisposeObject();
    }
}

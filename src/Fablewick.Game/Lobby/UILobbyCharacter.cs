using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>A costume index and the local position offset its picture takes in the lobby.</summary>
public sealed class IndexVentorData
{
    public int INDEX;
    public Vector3 POS;
}

/// <summary>
/// The player's character in the lobby in the costume worn (pooled): a slow breathing idle while the lobby
/// is on top, and a reaction when touched: a happy pose, a little hop, a line in a speech bubble.
/// </summary>
public class UILobbyCharacter : SObject, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_LOBBY_CHARACTER;
    public const float kSCALE = 0.76f;
    public const int kTEXT_FIRST_LINE = 32013;
    public const int kLINE_COUNT = 5;

    public float kREACT_DURATION = 1.6f;
    public float kHOP = 18f;

    public UIPanel? m_PanelOfRoot;
    public UITexture? m_TextureOfCostume;
    public List<IndexVentorData> m_ListOfPos = new();
    public SceneObject? m_RootOfShare;
    public LobbyIdleMotion? m_Animation;
    public SceneObject? m_RootOfBubble;
    public UILabel? m_LabelOfBubble;
    public ParticleEmitter? m_Hearts;

    private int m_CostumeIndex;
    private TextureData? m_Idle;
    private TextureData? m_Touch;
    private float m_ReactTime = -1f;
    private int m_LineIndex;
    private Vector3 m_Base;

    /// <summary>Drags that start on the character still slide the panels.</summary>
    public Action<Vector2>? OnDragForward;
    public Action<bool>? OnPressForward;

    private bool m_IsDragged;
    private bool m_IsTouchLoaded;

    public int CostumeIndex => m_CostumeIndex;

    // Only a finger that dragged hands its release to the lobby (which snaps the panels back); a plain
    // touch stays a touch on the character.
    private void OnPressCharacter(bool isDown)
    {
        if (isDown)
        {
            m_IsDragged = false;
            OnPressForward?.Invoke(true);
            return;
        }
        if (m_IsDragged) OnPressForward?.Invoke(false);
        m_IsDragged = false;
    }
    public bool IsReacting => m_ReactTime >= 0f;

    public override void Show()
    {
        base.Show();
        UpdateUI(DataManager.Instance.WornCostume);
        HideShareButton();
    }

    /// <summary>Shows the costume of <paramref name="clothesIndex"/> at its own place in the lobby.</summary>
    public void UpdateUI(int clothesIndex)
    {
        m_CostumeIndex = clothesIndex;
        var sprites = SpriteManager.Instance;
        sprites.UpdateCostumeTexture(m_TextureOfCostume, clothesIndex);
        m_Idle = m_TextureOfCostume?.MainTexture;
        if (m_Idle == null && clothesIndex != 0)
        {
            // A costume without its lobby picture falls back to the everyday clothes rather than nothing.
            sprites.UpdateCostumeTexture(m_TextureOfCostume, 0);
            m_Idle = m_TextureOfCostume?.MainTexture;
        }
        // The touch pose is read on the first touch, not while the lobby opens.
        m_Touch = null;
        m_IsTouchLoaded = false;
        var entry = m_ListOfPos.Find(p => p.INDEX == clothesIndex);
        m_Base = entry?.POS ?? Vector3.Zero;
        if (m_TextureOfCostume != null)
            m_TextureOfCostume.Transform.LocalPosition = m_Base;
        EndReaction();
    }

    // Sharing is not offered from the lobby in this game: both keep the button hidden.
    public void ShowShareButton() => m_RootOfShare?.SetActive(false);
    public void HideShareButton() => m_RootOfShare?.SetActive(false);

    public void PlayIdle()
    {
        if (m_Animation != null) m_Animation.Enabled = true;
    }

    public void StopIdle()
    {
        if (m_Animation != null)
        {
            m_Animation.Enabled = false;
            m_Animation.ResetPose();
        }
    }

    public void OnTouchCharacter()
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CHOICE.ToString(), 1f);
        if (!m_IsTouchLoaded)
        {
            m_IsTouchLoaded = true;
            m_Touch = SpriteManager.LoadTexture(SpriteManager.kBUNDLE_LOBBY_CHARACTER,
                "Textures/" + SpriteManager.kBUNDLE_LOBBY_CHARACTER + "/" + m_CostumeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_Touch");
        }
        if (m_TextureOfCostume != null && m_Touch != null)
            m_TextureOfCostume.MainTexture = m_Touch;
        m_ReactTime = 0f;
        m_LineIndex = (m_LineIndex + 1) % kLINE_COUNT;
        if (m_LabelOfBubble != null)
            m_LabelOfBubble.Text = TextManager.Instance.GetLocalText(kTEXT_FIRST_LINE + m_LineIndex);
        m_RootOfBubble?.SetActive(true);
        m_Hearts?.Burst(8);
    }

    public override void Update()
    {
        if (m_ReactTime < 0f || m_TextureOfCostume == null) return;
        m_ReactTime += Time.DeltaTime;
        float hopTime = 0.36f;
        float y = m_ReactTime < hopTime ? MathF.Sin(m_ReactTime / hopTime * MathF.PI) * kHOP : 0f;
        m_TextureOfCostume.Transform.LocalPosition = m_Base + new Vector3(0f, y, 0f);
        if (m_ReactTime >= kREACT_DURATION) EndReaction();
    }

    private void EndReaction()
    {
        m_ReactTime = -1f;
        if (m_TextureOfCostume != null)
        {
            if (m_Idle != null) m_TextureOfCostume.MainTexture = m_Idle;
            m_TextureOfCostume.Transform.LocalPosition = m_Base;
        }
        m_RootOfBubble?.SetActive(false);
    }

    public override void DisposeObject()
    {
        EndReaction();
        StopIdle();
        OnDragForward = null;
        OnPressForward = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UILobbyCharacter>())
            PoolManager.Instance.Push<UILobbyCharacter>(this);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UILobbyCharacter", parent);
        var panel = UIStyle.AddPanel(root, UILobby.kDEPTH + 1);
        var character = root.AddComponent<UILobbyCharacter>();
        character.m_PanelOfRoot = panel;
        character.m_ListOfPos.Add(new IndexVentorData { INDEX = 0, POS = Vector3.Zero });

        var body = UIStyle.NewObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(kSCALE, kSCALE, 1f);
        var motion = body.AddComponent<LobbyIdleMotion>();
        character.m_Animation = motion;
        var shadow = UIStyle.Sprite(body.Transform, "Shadow", UIStyle.kSPRITE_DOT, 420, 70, UIStyle.kDEEP_BG, 0, false, 0.5f);
        shadow.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        // The root is the feet line: breathing stretches the figure upward from it.
        var texture = UIStyle.Texture(body.Transform, "Costume", null, 640, 1100, 1);
        texture.Pivot = UIWidget.PivotType.Bottom;
        character.m_TextureOfCostume = texture;
        var listener = UIEventListener.Get(texture.SceneObject);
        listener.OnClick += character.OnTouchCharacter;
        listener.OnDragStart += () => character.m_IsDragged = true;
        listener.OnDrag += d => character.OnDragForward?.Invoke(d);
        listener.OnPress += character.OnPressCharacter;

        var hearts = UIStyle.NewObject("Hearts", root.Transform, 0f, 720f);
        var emitter = UIStyle.Sparkle(hearts);
        emitter.StartColor = UIStyle.kACCENT;
        emitter.EndColor = UIStyle.Fade(UIStyle.kGOLD, 0f);
        emitter.Depth = 5; // over the picture
        character.m_Hearts = emitter;

        var share = UIStyle.NewObject("Share", root.Transform, 220f, -200f);
        share.SetActive(false);
        character.m_RootOfShare = share;

        var bubble = UIStyle.NewObject("Bubble", root.Transform, 0f, 900f);
        var plate = LobbyWidgets.AtlasSprite(bubble.Transform, "Plate", LobbyWidgets.kATLAS_LOBBY, "bubble", 340, 100, 6);
        if (plate.Atlas == null)
        {
            plate.Atlas = UIStyle.Atlas;
            plate.SpriteName = UIStyle.kSPRITE_ROUND;
            plate.Type = UISpriteType.Sliced;
            plate.Color = Color.White;
        }
        var line = UIStyle.Label(bubble.Transform, "Line", "", UIStyle.kSIZE_SMALL, true, UIStyle.kDEEP_BG, 300, 7);
        line.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        character.m_LabelOfBubble = line;
        character.m_RootOfBubble = bubble;
        bubble.SetActive(false);
        return root;
    }
}

/// <summary>The idle of the lobby character: a slow breath (a touch of vertical stretch) and a gentle sway.</summary>
public class LobbyIdleMotion : Component
{
    public float kBREATH_PERIOD = 3.2f;
    public float kBREATH = 0.012f;
    public float kSWAY_DEGREES = 0.8f;

    private float m_Time;
    private Vector3 m_Scale = Vector3.One;
    private bool m_HasScale;

    public override void Update()
    {
        if (!m_HasScale) { m_Scale = Transform.LocalScale; m_HasScale = true; }
        m_Time += Time.DeltaTime;
        float phase = m_Time / kBREATH_PERIOD * MathF.Tau;
        float breath = (MathF.Sin(phase) + 1f) * 0.5f * kBREATH;
        Transform.LocalScale = new Vector3(m_Scale.X * (1f - breath * 0.3f), m_Scale.Y * (1f + breath), 1f);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Sin(phase * 0.5f) * kSWAY_DEGREES);
    }

    public void ResetPose()
    {
        if (!m_HasScale) return;
        Transform.LocalScale = m_Scale;
        Transform.LocalEulerAngles = Vector3.Zero;
    }
}

/*
 * Supplies the buttons of a popup as reusable pooled objects. The template builder assembles
 * sprite, label, collider and style list, and UpdateUI then dresses an instance for one use with
 * position, text, style and two actions. A touch runs those actions, and DisposeObject drops them
 * and pushes the instance back into the pool. A button taken from the pool therefore does nothing
 * when touched until UpdateUI has run again.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui.Popup;

/// <summary>One button style of a popup: sprite, label offset and label colours.</summary>
public class UIPopUpSpriteButtonData
{
    /// <summary>
    /// When false, UpdateUI leaves the button sprite as it is and applies just the label offset and
    /// colours.
    /// </summary>
    public bool m_IsSpriteMode = true;
    public UIAtlas? m_ButtonSpriteData;
    public string m_ButtonSpriteName = string.Empty;
    public int m_SpriteIndex;
    public string m_Explain = string.Empty;
    public float m_PosX;
    public Color m_FontColor = Color.White;
    public Color m_FontEffectColor = Color.Transparent;
    /// <summary>Tint of the button sprite (the shell's rounded sprite is white and takes its colour from here).</summary>
    public Color m_SpriteColor = Color.White;
}

/// <summary>A pooled popup button: runs the caller's action, then closes its popup.</summary>
public class UIPopUpButton : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Popup/UIPopUpButton";
    public const int kWIDTH = 248;
    public const int kHEIGHT = 92;

    public UIButton? m_Button;
    public UILabel? m_ButtonLabelText;
    public UISprite? m_ButtonSprite;
    public List<UIPopUpSpriteButtonData> m_ButtonSpriteList = new();

    private Action? m_PopUpExit;
    private Action? m_Callback;
    /// <summary>
    /// Survives DisposeObject on purpose of reuse: the click subscription lasts as long as the
    /// object, not one popup.
    /// </summary>
    private bool m_IsListening;

    /// <summary>
    /// Holds the index last asked for, even one that matched no style; -1 before first use and
    /// after DisposeObject.
    /// </summary>
    public int SpriteIndex { get; private set; } = -1;

    public void UpdateUI(Vector3 pos, string buttonText, int spriteIndex, Action? callback, Action? popUpExit)
    {
        // Pooled instances pass here on each reuse, so without the flag the handler would be added
        // again every time.
        if (!m_IsListening && m_Button != null)
        {
            m_Button.OnClick += OnTouchButton;
            m_IsListening = true;
        }
        CacheTransform.LocalPosition = pos;
        m_Callback = callback;
        m_PopUpExit = popUpExit;
        SpriteIndex = spriteIndex;
        if (m_ButtonLabelText != null)
            m_ButtonLabelText.Text = buttonText;

        // The index is a position in the list. With the two default styles, -1 and 2 both give
        // null, and then only the label offset is reset while colours and sprite keep their
        // earlier values.
        var style = spriteIndex >= 0 && spriteIndex < m_ButtonSpriteList.Count ? m_ButtonSpriteList[spriteIndex] : null;
        if (style == null)
        {
            if (m_ButtonLabelText != null)
                m_ButtonLabelText.Transform.LocalPosition = Vector3.Zero;
            return;
        }
        if (m_ButtonLabelText != null)
        {
            m_ButtonLabelText.Transform.LocalPosition = new Vector3(style.m_PosX, 0f, 0f);
            m_ButtonLabelText.Color = style.m_FontColor;
            m_ButtonLabelText.EffectColor = style.m_FontEffectColor;
            // A style with the default transparent effect colour has alpha 0, which also switches
            // off a shadow left by an earlier use.
            m_ButtonLabelText.Effect = style.m_FontEffectColor.A > 0 ? UILabelEffect.Shadow : UILabelEffect.None;
        }
        if (m_ButtonSprite != null && style.m_IsSpriteMode)
        {
            // A null atlas or an empty sprite name means "keep the current one", so a style can
            // change the tint alone.
            if (style.m_ButtonSpriteData != null)
                m_ButtonSprite.Atlas = style.m_ButtonSpriteData;
            if (style.m_ButtonSpriteName.Length > 0)
                m_ButtonSprite.SpriteName = style.m_ButtonSpriteName;
            m_ButtonSprite.Color = style.m_SpriteColor;
        }
    }

    /// <summary>The caller's action first, then the popup closes (the action may open the next popup).</summary>
    public void OnTouchButton()
    {
        // Both actions are copied and cleared before either runs. A second touch then finds
        // nothing to run, and the exit still happens if the callback disposes or re-dresses this
        // button.
        var callback = m_Callback;
        var exit = m_PopUpExit;
        m_Callback = null;
        m_PopUpExit = null;
        callback?.Invoke();
        exit?.Invoke();
    }

    public override void DisposeObject()
    {
        m_Callback = null;
        m_PopUpExit = null;
        SpriteIndex = -1;
        base.DisposeObject();
        // The pool may not exist yet when a button is returned, so it is created before the push.
        if (!PoolManager.Instance.HasKey<UIPopUpButton>())
            PoolManager.Instance.Create<UIPopUpButton>(2);
        PoolManager.Instance.Push<UIPopUpButton>(this);
    }

    /// <summary>Style 0 cancels (the bordered panel), style 1 confirms (the accent colour).</summary>
    public static List<UIPopUpSpriteButtonData> DefaultStyles() => new()
    {
        new UIPopUpSpriteButtonData
        {
            // UpdateUI selects by list position, so reordering these entries changes which look
            // each index gives.
            m_SpriteIndex = MainPopupManager.kCANCEL_BUTTON, m_Explain = "cancel",
            m_ButtonSpriteData = PopupArt.Atlas, m_ButtonSpriteName = PopupArt.kSPRITE_BUTTON_CANCEL,
            m_FontColor = UIStyle.kTEXT_SECONDARY, m_SpriteColor = PopupArt.CancelTint,
        },
        new UIPopUpSpriteButtonData
        {
            m_SpriteIndex = MainPopupManager.kCONFIRM_BUTTON, m_Explain = "confirm",
            m_ButtonSpriteData = PopupArt.Atlas, m_ButtonSpriteName = PopupArt.kSPRITE_BUTTON_CONFIRM,
            m_FontColor = UIStyle.kTEXT_PRIMARY, m_FontEffectColor = UIStyle.Fade(Color.Black, 0.25f), m_SpriteColor = PopupArt.ConfirmTint,
        },
    };

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIPopUpButton", parent);
        var button = root.AddComponent<UIPopUpButton>();
        var sprite = root.AddComponent<UISprite>();
        sprite.Atlas = PopupArt.Atlas;
        sprite.SpriteName = PopupArt.kSPRITE_BUTTON_CONFIRM;
        sprite.Type = UISpriteType.Sliced;
        sprite.Width = kWIDTH;
        sprite.Height = kHEIGHT;
        sprite.Depth = 20;
        root.AddComponent<Collider>();
        button.m_Button = root.AddComponent<UIButton>();
        button.m_ButtonSprite = sprite;
        // The label gets 248 - 24 = 224 and 21, one more than the sprite's depth of 20.
        button.m_ButtonLabelText = UIStyle.Label(root.Transform, "Label", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, kWIDTH - 24, 21);
        button.m_ButtonSpriteList = DefaultStyles();
        return root;
    }
}

/*
 * Asks, for one character, how the player spends a special night, and starts or skips the story by
 * the answer. UpdateUI finds the story direction that fits the current scene and this character,
 * works out whether it still has to be paid, and rebuilds three buttons. Going along checks the
 * price, asks the server to start the story and enters it; staying alone goes through a yes or no
 * question and a skip request. Both close the layer only in a callback, so it stays open until
 * then; looking again just closes it.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>
/// The companion choice for a special night, opened from a room while the story waits for it: go with this
/// character (paid while the night is not bought), look at the other rooms again, or stay alone.
/// </summary>
public class UISpecialSelector : SLayer, ILayerTemplate
{
    public const int kDEPTH = 320;
    public const int kCHARACTER_DEPTH = 50;
    public const int kBUTTON_WIDTH = 560;
    public const int kBUTTON_HEIGHT = 110;

    public Transform? m_TransOfCharacter;
    public UITexture? m_TextureOfCharacter;
    public UILabel? m_LabelOfTitle;
    public Transform? m_Grid;
    /// <summary>
    /// The buttons of the last UpdateUI, top to bottom; they are destroyed and made anew on each
    /// call, not pooled.
    /// </summary>
    public readonly List<SceneObject> m_List = new();
    public CharacterData? m_Data;
    /// <summary>
    /// Null when no direction fits; then the first button shows no price and does nothing when
    /// touched.
    /// </summary>
    public DirectionData? m_Direction;
    public bool m_IsPurchased;
    public Transform? m_Card;
    private float m_OpenTime;

    public DirectionData? Direction => m_Direction;
    public IReadOnlyList<SceneObject> Choices => m_List;

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public void UpdateUI(CharacterData data)
    {
        m_Data = data;
        // Without story data the scene counts as -1, so a direction is found only if its own scene
        // is -1 too.
        int scene = DataManager.Instance.UserStoryData?.SCENE_NUMBER ?? -1;
        m_Direction = CollectionUI.Directions.FirstOrDefault(d => d.SCENE_NUMBER.CURRENT == scene && d.IsCondition(DataManager.Instance, IfData.kTYPE.Character, data.INDEX));
        m_IsPurchased = m_Direction is not null && DataManager.Instance.IsPurchaseStoryAll(m_Direction.INDEX);
        foreach (var old in m_List) SceneObject.Destroy(old);
        // Cleared before the new buttons are made, because AddChoice numbers them by the list's
        // count and the loop below places them by index.
        m_List.Clear();
        string name = CollectionUI.Bundle(data.INDEX);
        var pay = m_Direction is not null && !m_IsPurchased ? m_Direction.PAY : null;
        AddChoice(string.Format(CollectionUI.Bundle(2008), name), pay, OnGoTogether, true);
        AddChoice(CollectionUI.Bundle(2009), null, OnRetry, false);
        AddChoice(CollectionUI.Bundle(2007), null, OnReconfirmStayAlone, false);
        // One step is 110 + 22 = 132, so the buttons sit at 0, -132 and -264 under the grid.
        for (int i = 0; i < m_List.Count; i++)
            m_List[i].Transform.LocalPosition = new Vector3(0, -i * (kBUTTON_HEIGHT + 22), 0);
        if (m_LabelOfTitle is not null)
            m_LabelOfTitle.Text = string.Format(CollectionUI.Local(CollectionUI.kTEXT_SELECTOR_TITLE), name);
        if (CollectionUI.SetTexture(m_TextureOfCharacter, "Character", "Textures/Character/Char_" + data.INDEX))
            CollectionUI.Fit(m_TextureOfCharacter, 480, 820);
    }

    void AddChoice(string text, PayData? pay, Action onTouch, bool primary)
    {
        if (m_Grid is null)
            return;
        // A price of 0 gets the plain button, the same as no price.
        bool paid = pay is not null && pay.NEED_QTY > 0;
        var plate = UIStyle.Sprite(m_Grid, "Choice" + m_List.Count, UIStyle.kSPRITE_PANEL, kBUTTON_WIDTH, kBUTTON_HEIGHT, Color.White, 4, true, 0.97f);
        StoryArt.Set(plate, StoryArt.kCOMMON, paid ? "choice_button_paid" : "choice_button");
        plate.Type = UISpriteType.Sliced;
        CollectionUI.Touch(plate, onTouch);
        plate.SceneObject.AddComponent<UIButton>();
        var label = UIStyle.Label(plate.Transform, "Label", text, UIStyle.kSIZE_CHOICE, primary, UIStyle.kTEXT_PRIMARY, paid ? kBUTTON_WIDTH - 190 : kBUTTON_WIDTH - 60, 6);
        label.Overflow = UILabelOverflow.ShrinkContent;
        label.Height = kBUTTON_HEIGHT - 20;
        if (paid)
        {
            // The label, 560 - 190 = 370 wide and moved by -60, ends at 125; the price tag, 130
            // wide around 280 - 90 = 190, begins there, so the two do not overlap.
            label.Transform.LocalPosition = new Vector3(-60, 0, 0);
            var tag = UIStyle.Sprite(plate.Transform, "Price", UIStyle.kSPRITE_ROUND, 130, 60, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 5);
            tag.Transform.LocalPosition = new Vector3(kBUTTON_WIDTH / 2f - 90, 0, 0);
            var icon = new SceneObject("Icon", tag.Transform).AddComponent<UISprite>();
            icon.Depth = 6;
            CollectionUI.SetItem(icon, pay!.NEED_INDEX, 44);
            icon.Transform.LocalPosition = new Vector3(-34, 0, 0);
            EconomyUI.Label(tag.Transform, "Qty", CollectionUI.Number(pay.NEED_QTY), UIStyle.kSIZE_BODY, true, UIStyle.kGOLD, 70, 6, 22, 0);
        }
        m_List.Add(plate.SceneObject);
    }

    public void OnGoTogether()
    {
        if (m_Direction is null)
            return;
        // Kept in a local because DisposeObject sets m_Direction to null, and the callbacks may
        // run later.
        var direction = m_Direction;
        // Only a night that has a price and is not bought yet needs the item in hand; a shortfall
        // ends it here, before the request.
        if (!m_IsPurchased && direction.PAY.NEED_QTY > 0 && !DataManager.Instance.HasItemQty(direction.PAY.NEED_INDEX, direction.PAY.NEED_QTY, true))
            return;
        CollectionUI.Play(kSFX.CONFIRM);
        // The steps are nested so that each waits for the one before: server, story, then the
        // lobby is hidden and this layer popped.
        NetworkManager.Instance.ReqStartStory(direction.INDEX, () =>
            StoryManager.Instance.EnterStory(direction.INDEX, () =>
            {
                CollectionUI.HideLobby();
                GameManager.Instance.Pop<UISpecialSelector>();
            }));
    }

    public void OnRetry() => OnEscapeEvent();

    public void OnReconfirmStayAlone()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        // The skip goes on only from a yes; the other answer has no callback and leaves the choice
        // open.
        MainPopupManager.Instance.ShowYesNo(1522, true, OnStayAlone, null, false);
    }

    public void OnStayAlone()
    {
        // Takes the next direction from the lobby's story, not m_Direction, so it does not need
        // one that fits this character. With none, the layer stays open.
        var next = LobbyStory.GetNextDirectionData();
        if (next is null)
            return;
        NetworkManager.Instance.ReqSkipStory(next, () =>
        {
            GameManager.Instance.Pop<UISpecialSelector>();
            UIRoom.AfterStayAlone();
        });
    }

    public override void OnEscapeEvent()
    {
        CollectionUI.Play(kSFX.CANCEL);
        GameManager.Instance.Pop<UISpecialSelector>();
    }

    public override void DisposeObject()
    {
        m_Data = null;
        m_Direction = null;
        if (m_TextureOfCharacter is not null) m_TextureOfCharacter.MainTexture = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_SPECIAL_SELECTOR;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISpecialSelector", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UISpecialSelector>();
        UIStyle.AddBlocker(root.Transform, 0, 0.8f);
        var card = UIStyle.NewObject("Card", root.Transform);
        layer.m_Card = card.Transform;
        var glow = UIStyle.Sprite(card.Transform, "Glow", UIStyle.kSPRITE_SHADOW, 700, 900, UIStyle.Fade(UIStyle.kGOLD, 0.25f), 1, false);
        glow.Transform.LocalPosition = new Vector3(0, 160, 0);
        var stand = UIStyle.NewObject("Character", card.Transform, 0, -300);
        layer.m_TransOfCharacter = stand.Transform;
        var body = UIStyle.Texture(stand.Transform, "Body", null, 480, 820, kCHARACTER_DEPTH);
        body.Pivot = UIWidget.PivotType.Bottom;
        layer.m_TextureOfCharacter = body;

        var top = UIStyle.NewObject("Top", card.Transform, 0, 640 - 90);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        UIStyle.Sprite(top.Transform, "Plate", UIStyle.kSPRITE_PANEL, 620, 100, Color.White, 60, true, 0.94f);
        var title = EconomyUI.Label(top.Transform, "Title", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, 560, 61, 0, 0);
        title.Overflow = UILabelOverflow.ShrinkContent;
        title.Height = 80;
        layer.m_LabelOfTitle = title;

        var bottom = UIStyle.NewObject("Bottom", card.Transform, 0, -640 + 80);
        bottom.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        UIStyle.Sprite(bottom.Transform, "Shelf", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 520, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 58, false).Transform.LocalPosition = new Vector3(0, 60, 0);
        // Lifted by two steps and 10, 274 in all, so that the third button ends up 10 above the
        // bottom anchor's position.
        var grid = UIStyle.NewObject("Choices", bottom.Transform, 0, 2 * (kBUTTON_HEIGHT + 22) + 10);
        // The buttons get a panel of their own at 322, over the layer's 320, so their low depths
        // do not put them behind the shelf at 58.
        UIStyle.AddPanel(grid, kDEPTH + 2);
        layer.m_Grid = grid.Transform;
        return root;
    }
}

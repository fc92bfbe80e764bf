/*
 * Shows one picture over the whole screen in one of three ways: a character's ending, a night
 * story or the puzzle. BuildTemplate creates the object tree and wires the buttons, and whoever
 * pushes the layer then calls one of the three update methods, which store the indices, load the
 * texture, size it and choose which controls are visible. The stored indices are what the replay
 * and share buttons act on later. The controls can be hidden to leave the picture alone, and the
 * escape handler brings them back before it will close the layer.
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
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>An illustration of the diary full-screen, with its title, replay and share; one touch shows the picture alone.</summary>
public class UIDiaryIllust : SLayer, ILayerTemplate
{
    public const int kDEPTH = 340;

    public enum kNOTIFY
    {
        UpdaterRewardState = 0,
    }

    public UILabel? m_LabelOfTitle;
    public UITexture? m_Texture;
    public SceneObject? m_RootOfGUI;
    public SceneObject? m_RootOfReplay;
    public SceneObject? m_RootOfShare;
    /// <summary>The puzzle not yet finished: its pieces, the owned ones showing their part of the picture.</summary>
    public SceneObject? m_RootOfPieces;
    /// <summary>
    /// Runs parallel to m_ListOfEmptyPiece: entry i of both belongs to the same cell, and
    /// UpdatePuzzleUI shows one of the two. Entries must be added to both lists together.
    /// </summary>
    public readonly List<UITexture> m_ListOfPiece = new();
    public readonly List<SceneObject> m_ListOfEmptyPiece = new();
    public SceneObject? m_RootOfReward;
    public UILabel? m_LabelOfReward;
    public int m_CharacterIndex;
    /// <summary>
    /// The story index handed to the share popup: the ending's, the night's, or 0 for the puzzle,
    /// which has its share button hidden.
    /// </summary>
    public int m_IllustIndex;
    /// <summary>
    /// The story that the replay button starts; 0 means there is none and the touch stops after its
    /// sound.
    /// </summary>
    public int m_ReplayDirectionIndex;

    public bool IsGuiShown => m_RootOfGUI?.ActiveSelf == true;
    public int ReplayDirectionIndex => m_ReplayDirectionIndex;
    public UITexture? Texture => m_Texture;

    /// <summary>
    /// Shows an ending. The replay index is looked up from the character and not taken from
    /// illustIndex, and falls back to 0 when the character has no ending.
    /// </summary>
    public void UpdateUI(int characterIndex, int illustIndex)
    {
        m_CharacterIndex = characterIndex;
        m_IllustIndex = illustIndex;
        m_ReplayDirectionIndex = CollectionUI.EndingOf(characterIndex)?.INDEX ?? 0;
        SpriteManager.Instance.UpdateIllustTexture(m_Texture, characterIndex);
        // Has to follow both the indices and the texture: it measures the image just set and names
        // the indices in the log when there is none.
        AfterTexture();
        UpdateName();
        UpdaterRewardState();
        m_RootOfReplay?.SetActive(true);
        m_RootOfShare?.SetActive(true);
        ShowPicture();
    }

    /// <summary>
    /// Shows a night story. One story index serves for both sharing and replay, while specialNumber
    /// only selects the texture.
    /// </summary>
    public void UpdateSpeicalUI(int characterIndex, int specialNumber, int replayDirectionIndex)
    {
        m_CharacterIndex = characterIndex;
        m_IllustIndex = replayDirectionIndex;
        m_ReplayDirectionIndex = replayDirectionIndex;
        SpriteManager.Instance.UpdateSpecialIllustTexture(m_Texture, characterIndex, specialNumber);
        AfterTexture();
        // Sets the character's title first as a fallback; the episode's own text replaces it below
        // when the bundle has one.
        UpdateName();
        // A night's picture is titled by its own episode, so the two nights of one character read apart.
        if (m_LabelOfTitle is not null && Fablewick.Game.Text.TextManager.Instance.HasBundleText(replayDirectionIndex))
            m_LabelOfTitle.Text = CollectionUI.Bundle(replayDirectionIndex);
        UpdaterRewardState();
        m_RootOfReplay?.SetActive(true);
        m_RootOfShare?.SetActive(true);
        ShowPicture();
    }

    /// <summary>
    /// Shows the puzzle, whole or in pieces. The indices are cleared so that nothing from an ending
    /// or a night is left for replay or sharing.
    /// </summary>
    public void UpdatePuzzleUI()
    {
        m_CharacterIndex = 0;
        m_IllustIndex = 0;
        m_ReplayDirectionIndex = 0;
        SpriteManager.Instance.UpdatePuzzleIllustTexture(m_Texture);
        AfterTexture();
        if (m_LabelOfTitle is not null)
            m_LabelOfTitle.Text = CollectionUI.Local(CollectionUI.kTEXT_PUZZLE);
        UpdaterRewardState();
        m_RootOfReplay?.SetActive(false);
        // Until the puzzle is finished only the pieces owned show, each in its place; nothing of it is shared.
        var pieces = TableManager.Instance.GetItemDatas(ItemData.kTYPE.Puzzle);
        bool rewarded = (DataManager.Instance.UserData?.PUZZLE_REWARD_DT ?? 0) != 0;
        // Owning each piece is enough to see the whole picture, even before the reward is claimed.
        bool whole = rewarded || pieces.All(p => DataManager.Instance.GetItemQty(p.ITEM_CODE) > 0);
        m_RootOfShare?.SetActive(false);
        // Without a picture there is nothing to cut up, so the pieces stay hidden too; ShowPicture
        // leaves the texture disabled in that case.
        if (whole || m_Texture?.MainTexture is not { } picture)
        {
            ShowPicture();
            return;
        }
        // Only the drawing is turned off. The texture keeps its image and size, from which the
        // pieces below take their picture and cell size.
        m_Texture.Enabled = false;
        m_RootOfPieces?.SetActive(true);
        for (int i = 0; i < m_ListOfPiece.Count; i++)
        {
            // A cell beyond the end of the item list counts as not owned and shows its empty
            // frame.
            bool owned = i < pieces.Count && DataManager.Instance.GetItemQty(pieces[i].ITEM_CODE) > 0;
            var piece = m_ListOfPiece[i];
            // Each owned piece carries the full picture, and the UV rectangle limits it to its own
            // ninth.
            piece.MainTexture = owned ? picture : null;
            piece.UVRect = UIPuzzleSlot.UVOf(i + 1);
            piece.Width = m_Texture.Width / 3f;
            piece.Height = m_Texture.Height / 3f;
            // Same layout as the diary's grid. If the picture is 720 by 1280, a cell is 240 wide
            // and about 427 high: i = 0 stands at (-240, 427) and i = 5 at (240, 0).
            piece.Transform.LocalPosition = new Vector3((i % 3 - 1) * piece.Width, (1 - i / 3) * piece.Height, 0);
            piece.SceneObject.SetActive(owned);
            var empty = m_ListOfEmptyPiece[i];
            empty.Transform.LocalPosition = piece.Transform.LocalPosition;
            empty.SetActive(!owned);
        }
    }

    /// <summary>The pieces the full-screen puzzle shows (owned ones carry the picture).</summary>
    public int ShownPieceCount => m_RootOfPieces?.ActiveSelf == true ? m_ListOfPiece.Count(p => p.SceneObject.ActiveSelf) : -1;

    /// <summary>
    /// Undoes what the piece view does: hides the pieces and turns the texture back on, provided it
    /// has an image.
    /// </summary>
    void ShowPicture()
    {
        m_RootOfPieces?.SetActive(false);
        if (m_Texture is not null) m_Texture.Enabled = m_Texture.MainTexture is not null;
    }

    // The still fills the screen's width (a landscape one, turned, fills its height); a missing one is logged.
    void AfterTexture()
    {
        if (m_Texture is null)
            return;
        m_Texture.Enabled = m_Texture.MainTexture is not null;
        if (m_Texture.MainTexture is not { } image)
        {
            CollectionUI.LogMissing("illustration of " + m_CharacterIndex + "/" + m_IllustIndex);
            return;
        }
        // The turn is read from the transform, so the texture call must have set it already.
        // Angles of up to 1 degree count as upright.
        bool turned = MathF.Abs(m_Texture.Transform.LocalEulerAngles.Z) > 1f;
        // The image's width runs along the screen's height when turned. An upright 1440 by 2560
        // image scales by 720 / 1440 = 0.5 to 720 by 1280; a turned 2560 by 1440 one scales by
        // 1280 / 2560 = 0.5 to 1280 by 720, which then covers the same area.
        float scale = turned ? 1280f / image.Width : 720f / image.Width;
        m_Texture.Width = image.Width * scale;
        m_Texture.Height = image.Height * scale;
    }

    public void UpdateName()
    {
        // A character without a title code gives 0 and leaves the label as it was.
        int code = m_CharacterIndex switch
        {
            (int)kCHARACTER.Char2 => 1562,
            (int)kCHARACTER.Char3 => 1563,
            (int)kCHARACTER.Char4 => 1564,
            (int)kCHARACTER.Char5 => 1565,
            (int)kCHARACTER.Char6 => 35106,
            _ => 0,
        };
        if (code != 0 && m_LabelOfTitle is not null)
            m_LabelOfTitle.Text = CollectionUI.Bundle(code);
    }

    public void UpdaterRewardState() => m_RootOfReward?.SetActive(false);

    public override void Notify(Enum value)
    {
        if (value is kNOTIFY.UpdaterRewardState)
            UpdaterRewardState();
    }

    /// <summary>
    /// Hides the controls, including the button just touched; the way back is a touch on the
    /// picture's blocker or the escape event, both ending in OnEscapeEvent.
    /// </summary>
    public void OnTouchView()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        m_RootOfGUI?.SetActive(false);
    }

    /// <summary>
    /// Works in two steps: with the controls hidden it only brings them back, and with them shown
    /// it closes the layer.
    /// </summary>
    public override void OnEscapeEvent()
    {
        if (!IsGuiShown)
        {
            CollectionUI.Play(kSFX.CONFIRM);
            m_RootOfGUI?.SetActive(true);
            return;
        }
        CollectionUI.Play(kSFX.CANCEL);
        GameManager.Instance.Pop<UIDiaryIllust>();
    }

    public void OnTouchReplay()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        if (m_ReplayDirectionIndex == 0)
            return;
        // The layers and the lobby are hidden in the callback, so the picture stays until the
        // story manager calls back. The diary beneath is hidden along with this layer.
        StoryManager.Instance.EnterReplay(m_ReplayDirectionIndex, () =>
        {
            GameManager.Instance.Hide<UIDiaryIllust>();
            GameManager.Instance.Hide<UIDiary>();
            CollectionUI.HideLobby();
        });
    }

    public void OnTouchShare()
    {
        CollectionUI.Play(kSFX.CONFIRM);
        // Taken as a local so that the popup's initializer uses the index as it was at the touch.
        int index = m_IllustIndex;
        GameManager.Instance.Push<UISharePopup>(p => p.UpdateUI(UserShareData.kTYPE.Illust, index));
    }

    public override void DisposeObject()
    {
        if (m_Texture is not null)
        {
            m_Texture.MainTexture = null;
            // The angle is reset because AfterTexture reads it: a turn left over from a landscape
            // picture would make an upright one be scaled as if turned.
            m_Texture.Transform.LocalEulerAngles = Vector3.Zero;
        }
        // The pieces hold the same picture as the main texture, so their references are dropped as
        // well.
        foreach (var piece in m_ListOfPiece) piece.MainTexture = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_DIARY_ILLUST;

    /// <summary>
    /// Builds the tree with empty texts and no picture; one of the update methods must fill it
    /// before there is anything to see.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIDiaryIllust", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIDiaryIllust>();
        var blocker = UIStyle.AddBlocker(root.Transform, 0, 1f);
        // The blocker reacts only while the controls are hidden, where the escape handler restores
        // them. Without that test, a touch on the picture with the controls shown would close the
        // layer.
        UIEventListener.Get(blocker.SceneObject).OnClick += () => { if (!layer.IsGuiShown) layer.OnEscapeEvent(); };
        var picture = UIStyle.Texture(root.Transform, "Picture", null, 720, 1280, 1);
        layer.m_Texture = picture;
        var pieces = UIStyle.NewObject("Pieces", root.Transform);
        for (int i = 0; i < 9; i++)
        {
            var empty = UIStyle.NewObject("Empty" + (i + 1), pieces.Transform);
            // The frame is 12 units smaller each way than the 240 by 135 a piece starts with, so 6
            // units stay free on each side at that size.
            UIStyle.Sprite(empty.Transform, "Frame", UIStyle.kSPRITE_ROUND, 228, 123, UIStyle.Fade(UIStyle.kPANEL, 0.9f), 1);
            EconomyUI.Label(empty.Transform, "Number", CollectionUI.Number(i + 1), UIStyle.kSIZE_TITLE, true, UIStyle.Fade(UIStyle.kTEXT_SECONDARY, 0.6f), 120, 2, 0, 0);
            layer.m_ListOfEmptyPiece.Add(empty);
            layer.m_ListOfPiece.Add(UIStyle.Texture(pieces.Transform, "Piece" + (i + 1), null, 240, 135, 2));
        }
        // Hidden from the start; only UpdatePuzzleUI turns the pieces on.
        pieces.SetActive(false);
        layer.m_RootOfPieces = pieces;

        var gui = UIStyle.NewObject("GUI", root.Transform);
        layer.m_RootOfGUI = gui;
        // The origin is the centre of a 1280-high screen, so its top edge is at 640. A bar 140
        // high centred at 570 touches that edge, and the bottom bar, 180 high and centred at -550,
        // reaches -640 likewise.
        var top = UIStyle.NewObject("Top", gui.Transform, 0, 640 - 70);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        UIStyle.Sprite(top.Transform, "Bar", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 140, UIStyle.Fade(UIStyle.kDEEP_BG, 0.8f), 5, false);
        var title = EconomyUI.Label(top.Transform, "Title", string.Empty, UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 480, 6, -30, 0);
        // Episode titles vary in length, so the text shrinks to fit its box and does not run into
        // the close button.
        title.Overflow = UILabelOverflow.ShrinkContent;
        title.Height = 56;
        layer.m_LabelOfTitle = title;
        var back = EconomyUI.CloseButton(top.Transform, 7);
        // Top-right, where every other popup has its close.
        back.Transform.LocalPosition = new Vector3(300, 0, 0);
        back.OnClick += () => layer.OnEscapeEvent();

        var bottom = UIStyle.NewObject("Bottom", gui.Transform, 0, -640 + 90);
        bottom.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        UIStyle.Sprite(bottom.Transform, "Bar", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 180, UIStyle.Fade(UIStyle.kDEEP_BG, 0.8f), 5, false);
        // The three buttons are 200 wide and stand 220 apart, leaving gaps of 20: from -320 to
        // -120, -100 to 100 and 120 to 320.
        var view = UIStyle.Button(bottom.Transform, "BtnView", CollectionUI.Local(CollectionUI.kTEXT_VIEW), 200, 90, false, 6);
        view.Transform.LocalPosition = new Vector3(-220, 0, 0);
        view.OnClick += layer.OnTouchView;
        var share = UIStyle.Button(bottom.Transform, "BtnShare", CollectionUI.Local(CollectionUI.kTEXT_SHARE), 200, 90, false, 6);
        share.Transform.LocalPosition = new Vector3(0, 0, 0);
        share.OnClick += layer.OnTouchShare;
        // Kept, like the replay button's object below, so that the update methods can switch it;
        // hiding share and replay for the puzzle leaves only the view button in the bar.
        layer.m_RootOfShare = share.SceneObject;
        var replay = UIStyle.Button(bottom.Transform, "BtnReplay", CollectionUI.Local(CollectionUI.kTEXT_REPLAY), 200, 90, true, 6);
        replay.Transform.LocalPosition = new Vector3(220, 0, 0);
        replay.OnClick += layer.OnTouchReplay;
        layer.m_RootOfReplay = replay.SceneObject;
        var reward = UIStyle.NewObject("Reward", bottom.Transform, 0, 70);
        layer.m_LabelOfReward = EconomyUI.Label(reward.Transform, "Label", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kGOLD, 400, 7, 0, 0);
        reward.SetActive(false);
        layer.m_RootOfReward = reward;
        return root;
    }
}

/*
 * Builds the diary sheet's object tree in code and hands the widgets it must update later to
 * UIDiary's fields. BuildTemplate creates the sheet, attaches the UIDiary component and makes the
 * tab strip, then BuildInfo and BuildPuzzle add two pages to the same card. The component has to
 * exist before the pages are built, since they store references in it and bind touches to its
 * methods. Positions are relative to the card's centre with y growing upwards. Info is left active
 * and Puzzle is switched off, and texts that depend on data start empty.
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
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

public partial class UIDiary : ILayerTemplate
{
    public static string TemplatePath => Constants.kPREFAB_UI_DIARY;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        // Declared ahead of the sheet because the close callback captures this variable. The
        // callback reads it when invoked, by which time the component is assigned; before that the
        // null check makes it do nothing.
        UIDiary? layer = null;
        var (root, card) = EconomyUI.Sheet("UIDiary", parent, kDEPTH, kCARD_WIDTH, kCARD_HEIGHT, CollectionUI.Local(CollectionUI.kTEXT_DIARY), () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UIDiary>();
        layer.m_Card = card;
        var icon = EconomyUI.Icon(title.Transform, "Icon", "icon_diary", 56, 5);
        icon.Transform.LocalPosition = new Vector3(-110, 0, 0);
        // Distance from the card's centre to its upper edge, so top - 176 means 176 units below
        // that edge. Both page builders receive the same value.
        float top = kCARD_HEIGHT / 2f;

        // Tabs: one per character, then the puzzle.
        var tabs = UIStyle.NewObject("Tabs", card, 0, top - 176);
        // Only the puzzle tab is created under this transform here; the character tabs are not
        // part of the template.
        layer.m_GridOfTab = tabs.Transform;
        var puzzleTab = UIStyle.NewObject("PuzzleTab", tabs.Transform);
        var puzzle = puzzleTab.AddComponent<UIDiaryTab>();
        var ring = UIStyle.Sprite(puzzleTab.Transform, "Ring", UIStyle.kSPRITE_ROUND, 100, 100, UIStyle.kPANEL, 4);
        // The collider goes on the ring, the larger of the two sprites (100 against 64), so the
        // whole disc takes the touch.
        CollectionUI.Touch(ring, () => layer.OnTouchPuzzle());
        var piece = EconomyUI.Icon(puzzleTab.Transform, "Icon", "icon_puzzle", 64, 5);
        puzzle.m_SpriteOfActive = ring;
        puzzle.m_SpriteOfInactive = piece;
        // Marks this tab as the puzzle's rather than a character's.
        puzzle.m_IsPuzzle = true;
        layer.m_PuzzleTab = puzzle;

        BuildInfo(layer, card, top);
        BuildPuzzle(layer, card, top);
        return root;
    }

    /// <summary>
    /// Adds a gold caption with a value label under it. The value is handed out empty for the
    /// caller to keep, and the caption is returned.
    /// </summary>
    static UILabel Field(Transform parent, string name, string caption, float y, int lines, out UILabel value)
    {
        var cap = EconomyUI.Label(parent, name + "Caption", caption, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 330, 5, 0, y);
        cap.Alignment = UITextAlignment.Left;
        cap.Pivot = UIWidget.PivotType.Left;
        // With the pivot on the left edge, x is where the text starts: -165 is half the 330 width,
        // so the label still spans -165..165.
        cap.Transform.LocalPosition = new Vector3(-165, y, 0);
        value = EconomyUI.Label(parent, name, string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_PRIMARY, 330, 5, 0, y - 16 - lines * 14);
        value.Alignment = UITextAlignment.Left;
        value.Pivot = UIWidget.PivotType.Left;
        value.Overflow = UILabelOverflow.ShrinkContent;
        // Each extra line adds 28 to the height and lowers the centre by 14, so the upper edge
        // stays 16 below the caption's y. One line at y -84 is 32 high around -116, spanning -100
        // to -132.
        value.Height = lines * 28 + 4;
        // Replaces the position passed at creation, so this is the value to change when moving the
        // text.
        value.Transform.LocalPosition = new Vector3(-165, y - 18 - lines * 14, 0);
        return cap;
    }

    static void BuildInfo(UIDiary layer, Transform card, float top)
    {
        var info = UIStyle.NewObject("Info", card);
        layer.m_RootOfInfo = info;
        var page = UIStyle.Sprite(info.Transform, "Page", UIStyle.kSPRITE_ROUND, kCARD_WIDTH - 40, 420, UIStyle.Fade(UIStyle.kDEEP_BG, 0.55f), 2);
        // The page is 420 high, so it covers top - 250 to top - 670; the portrait shares its
        // centre and leaves 50 free above and below.
        page.Transform.LocalPosition = new Vector3(0, top - 460, 0);
        var thumb = new SceneObject("Profile", info.Transform).AddComponent<UISprite>();
        thumb.Depth = 4;
        thumb.Width = 240;
        thumb.Height = 320;
        thumb.Transform.LocalPosition = new Vector3(-190, top - 460, 0);
        layer.m_SpriteOfThumbnail = thumb;

        // Children start at x -165, which is -35 on the card. The portrait ends at -70, so 35
        // units separate them.
        var fields = UIStyle.NewObject("Fields", info.Transform, 130, top - 270);
        var name = EconomyUI.Label(fields.Transform, "Name", string.Empty, UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 330, 5, 0, 0);
        name.Alignment = UITextAlignment.Left;
        name.Pivot = UIWidget.PivotType.Left;
        name.Transform.LocalPosition = new Vector3(-165, 0, 0);
        layer.m_LabelOfName = name;
        var age = EconomyUI.Label(fields.Transform, "Age", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 160, 5, 0, -42);
        age.Alignment = UITextAlignment.Left;
        age.Pivot = UIWidget.PivotType.Left;
        age.Transform.LocalPosition = new Vector3(-165, -42, 0);
        layer.m_LabelOfAge = age;
        // Shares the row with the age: that label is 160 wide from -165, so this one starts where
        // it ends, at -5.
        var height = EconomyUI.Label(fields.Transform, "Height", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 160, 5, 0, -42);
        height.Alignment = UITextAlignment.Left;
        height.Pivot = UIWidget.PivotType.Left;
        height.Transform.LocalPosition = new Vector3(-5, -42, 0);
        layer.m_LabelOfHeight = height;
        // The caption needs no later update, so the returned label is dropped and only the value
        // is kept.
        Field(fields.Transform, "Like", CollectionUI.Local(CollectionUI.kTEXT_LIKE), -84, 1, out var like);
        layer.m_LabelOfLike = like;
        Field(fields.Transform, "Hate", CollectionUI.Local(CollectionUI.kTEXT_HATE), -160, 1, out var hate);
        layer.m_LabelOfHate = hate;
        var memo = EconomyUI.Label(fields.Transform, "Memo", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_PRIMARY, 330, 5, 0, -290);
        memo.Alignment = UITextAlignment.Left;
        memo.Pivot = UIWidget.PivotType.Left;
        memo.Overflow = UILabelOverflow.ShrinkContent;
        // Centred on -290, the memo reaches from -240 to -340, below the Hate value that ends at
        // -208. Longer text shrinks to fit.
        memo.Height = 100;
        memo.Transform.LocalPosition = new Vector3(-165, -290, 0);
        layer.m_LabelOfMemo = memo;

        // The three illustrations: the ending, then the two nights.
        float y = top - 860;
        // Captions and touch handlers are matched by index, so both arrays must keep the same
        // order. The night text is a format string that receives 1 or 2.
        string[] captions = [CollectionUI.Local(CollectionUI.kTEXT_ENDING), string.Format(CollectionUI.Local(CollectionUI.kTEXT_NIGHT), 1), string.Format(CollectionUI.Local(CollectionUI.kTEXT_NIGHT), 2)];
        Action[] touches = [layer.OnTouchIllust, layer.OnTouchNightIllust1, layer.OnTouchNightIllust2];
        for (int i = 0; i < 3; i++)
        {
            // Gives -214, 0 and 214, a row centred on the card.
            float x = (i - 1) * 214f;
            // Eight units larger than the picture on each side, which leaves a visible rim. The
            // frame carries the touch; the picture gets no collider.
            var frame = CollectionUI.Frame(info.Transform, "IllustFrame" + i, (int)kTHUMB_WIDTH + 16, (int)kTHUMB_HEIGHT + 16, 3);
            frame.Transform.LocalPosition = new Vector3(x, y, 0);
            CollectionUI.Touch(frame, touches[i]);
            var sprite = new SceneObject("Illust" + i, info.Transform).AddComponent<UISprite>();
            // Depths stack within a tile: frame 3, picture 4, plate 5, caption 6, reward badge 7.
            sprite.Depth = 4;
            sprite.Width = kTHUMB_WIDTH;
            sprite.Height = kTHUMB_HEIGHT;
            sprite.Transform.LocalPosition = new Vector3(x, y, 0);
            var plate = UIStyle.Sprite(info.Transform, "CaptionPlate" + i, UIStyle.kSPRITE_ROUND, 150, 38, UIStyle.Fade(UIStyle.kDEEP_BG, 0.85f), 5);
            // The plate is 38 high and centred 26 above the picture's lower edge, so it sits 7
            // units inside the picture.
            plate.Transform.LocalPosition = new Vector3(x, y - kTHUMB_HEIGHT / 2f + 26, 0);
            EconomyUI.Label(info.Transform, "Caption" + i, captions[i], UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 140, 6, x, y - kTHUMB_HEIGHT / 2f + 26);
            // Index 0 is the ending, the only tile with a reward badge. Indexes 1 and 2 go to
            // night slots 0 and 1, so that array must already hold two entries.
            if (i == 0)
            {
                layer.m_SpriteOfIllust = sprite;
                var badge = EconomyUI.Icon(info.Transform, "Reward", "icon_star", 44, 7);
                // The centre is 14 units in from the upper right corner and the badge is 44 wide,
                // so it overhangs the picture by 8 on both sides.
                badge.Transform.LocalPosition = new Vector3(x + kTHUMB_WIDTH / 2f - 14, y + kTHUMB_HEIGHT / 2f - 14, 0);
                layer.m_SpriteOfReward = badge;
            }
            else
                layer.m_ArrayOfNightSprite[i - 1] = sprite;
        }

        // The hidden ending and the memory stories along the bottom.
        float by = -kCARD_HEIGHT / 2f + 70;
        // At 88 high and centred 70 above the card's lower edge, the button leaves 26 units free
        // beneath it.
        var hidden = UIStyle.Button(info.Transform, "BtnHidden", CollectionUI.Local(CollectionUI.kTEXT_HIDDEN_ENDING), 300, 88, false, 5);
        hidden.Transform.LocalPosition = new Vector3(-160, by, 0);
        hidden.OnClick += layer.OnTouchHiddenEnding;
        layer.m_SpriteOfHiddenEnding = hidden.SceneObject.GetComponent<UISprite>();
        var memories = UIStyle.NewObject("Memories", info.Transform, 160, by);
        // Left empty here; only its place to the right of the button is fixed.
        layer.m_GridOfMemory = memories.Transform;
    }

    static void BuildPuzzle(UIDiary layer, Transform card, float top)
    {
        var puzzle = UIStyle.NewObject("Puzzle", card);
        layer.m_RootOfPuzzle = puzzle;
        // Three by three slots. As these are constants, the slot width and height must be
        // compile-time constants too.
        const float gridW = 3 * UIPuzzleSlot.kWIDTH, gridH = 3 * UIPuzzleSlot.kHEIGHT;
        // Board, slot grid and finished picture share this centre, so moving it keeps them
        // aligned.
        float cy = top - 560;
        // The extra 28 gives a rim of 14 around the slots.
        var board = UIStyle.Sprite(puzzle.Transform, "Board", UIStyle.kSPRITE_ROUND, (int)gridW + 28, (int)gridH + 28, UIStyle.Fade(UIStyle.kDEEP_BG, 0.7f), 2);
        board.Transform.LocalPosition = new Vector3(0, cy, 0);
        CollectionUI.Touch(board, layer.OnTouchPuzzleZoom);
        var grid = UIStyle.NewObject("Grid", puzzle.Transform, 0, cy);
        layer.m_GridOfPuzzle = grid.Transform;
        var finished = UIStyle.NewObject("Finished", puzzle.Transform, 0, cy);
        // Exactly the size of the grid and without an image yet, so once shown it covers the
        // slots' area. Its parent stays inactive until then.
        var picture = UIStyle.Texture(finished.Transform, "Picture", null, (int)gridW, (int)gridH, 4);
        layer.m_TextureOfPuzzleIllust = picture;
        finished.SetActive(false);
        layer.m_RootOfPuzzleIllust = finished;

        var count = EconomyUI.Label(puzzle.Transform, "Count", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kGOLD, 560, 5, 0, cy + gridH / 2f + 56);
        layer.m_LabelOfPuzzleCount = count;
        // How the picture is finished, under the board.
        var how = EconomyUI.Label(puzzle.Transform, "Hint", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 600, 5, 0, cy - gridH / 2f - 50);
        how.Overflow = UILabelOverflow.ShrinkContent;
        layer.m_LabelOfPuzzleHint = how;

        float by = -kCARD_HEIGHT / 2f + 150;
        // Two buttons of 290 at -155 and 155 leave a gap of 20 between them.
        var reward = UIStyle.Button(puzzle.Transform, "BtnReward", CollectionUI.Local(CollectionUI.kTEXT_PUZZLE_REWARD), 290, 96, true, 5);
        reward.Transform.LocalPosition = new Vector3(-155, by, 0);
        reward.OnClick += layer.OnTouchPuzzleReward;
        layer.m_SpriteOfPuzzleRewardButton = reward.SceneObject.GetComponent<UISprite>();
        // LabelOf relies on the button having a child named "Label" and throws when there is none.
        layer.m_LabelOfPuzzleRewardButton = CollectionUI.LabelOf(reward);
        var exchange = UIStyle.Button(puzzle.Transform, "BtnExchange", CollectionUI.Local(CollectionUI.kTEXT_EXCHANGE), 290, 96, false, 5);
        exchange.Transform.LocalPosition = new Vector3(155, by, 0);
        exchange.OnClick += layer.OnTouchExchangePuzzle;
        layer.m_SpriteOfPuzzleDuplicateButton = exchange.SceneObject.GetComponent<UISprite>();
        layer.m_LabelOfPuzzleDuplicateButton = CollectionUI.LabelOf(exchange);
        // Centred under the exchange button: 76 below its centre is 28 below its lower edge.
        var dup = EconomyUI.Label(puzzle.Transform, "Duplicates", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 300, 5, 155, by - 76);
        layer.m_LabelOfDuplicateQty = dup;
        // Hides the whole page, so the sheet starts on the character page.
        puzzle.SetActive(false);
    }
}

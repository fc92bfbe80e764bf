/*
 * Shows how far the player has come along the story line as a filled bar, a count and a row of
 * pooled marks. Initialization readies the pool, fills the bar and places the marks; after that
 * Show and the UpdateProgress notice both go through Refresh, which measures the bar again and
 * lets each mark redraw itself where it stands. Bar and marks read their state from LobbyStory and
 * the user's story data each time. The two BuildTemplate methods make the scene objects and fill
 * the fields that the other methods test for null.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>The progress bar of the story line, with one spot per critical episode and its result flag. It moves with the lobby.</summary>
public class UIStoryProgress : SLayer, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_LOBBY_PROGRESS;
    public const int kDEPTH = 24;
    public const int kBAR_WIDTH = 652;
    public const int kBAR_HEIGHT = 24;

    public enum kNOTIFY
    {
        UpdateProgress = 0,
    }

    public UISprite? m_SpriteOfBar;
    public UILabel? m_LabelOfCount;
    public Transform? m_TransOfCriticalSpot;
    public readonly List<UIStoryProgressSpot> m_List = new();

    public int Cleared { get; private set; }
    public int Total { get; private set; }

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        // AddCriticalSpot pops from this pool, so it has to exist before that call. The check
        // keeps a pool made by an earlier opening of the lobby from being created again.
        if (!PoolManager.Instance.HasKey<UIStoryProgressSpot>())
            PoolManager.Instance.Create<UIStoryProgressSpot>(1);
        UpdateProgress();
        AddCriticalSpot();
    }

    public override void Show()
    {
        base.Show();
        Refresh();
    }

    public override void Notify(Enum value)
    {
        if (value is kNOTIFY.UpdateProgress) Refresh();
    }

    /// <summary>
    /// Only fill, count, lights and flags change here. The positions of the marks are set once, in
    /// AddCriticalSpot.
    /// </summary>
    private void Refresh()
    {
        UpdateProgress();
        foreach (var spot in m_List) spot.UpdateUI();
    }

    /// <summary>Width of the fill: the episodes of the line cleared in this round over the length of the line.</summary>
    public void UpdateProgress()
    {
        Total = LobbyStory.GetCountStoryLine();
        var story = DataManager.Instance.UserStoryData;
        Cleared = 0;
        // Without story data the count stays 0, so the bar is hidden and the label reads "0 /
        // Total".
        if (story != null)
        {
            foreach (var clear in story.CLEAR)
            {
                // Clears of other rounds stay in the same list, so a new round starts the bar from
                // empty.
                if (clear.ROUND != story.ROUND) continue;
                var type = LobbyStory.GetDirectionData(clear.INDEX)?.TYPE;
                // Gift and Memory episodes don't count towards the line. An index with no
                // direction data gives a null type, which matches neither, so that clear is
                // counted.
                if (type is DirectionData.kTYPE.Gift or DirectionData.kTYPE.Memory) continue;
                Cleared++;
            }
        }
        // Capped at Total so that the fill can't outgrow the bar, and cut down to whole pixels.
        // With a Total of 40, 10 clears give 0.25 * 652 = 163; 1 clear gives 16, which is under 24
        // and so stays hidden below. A Total of 0 or less skips the division.
        int width = Total <= 0 ? 0 : (int)(Math.Min(Cleared, Total) / (float)Total * kBAR_WIDTH);
        if (m_SpriteOfBar != null)
        {
            m_SpriteOfBar.Width = width;
            m_SpriteOfBar.Height = kBAR_HEIGHT;
            // A sliced fill cannot be thinner than its rounded ends.
            m_SpriteOfBar.SceneObject.SetActive(width >= kBAR_HEIGHT);
        }
        if (m_LabelOfCount != null)
            m_LabelOfCount.Text = Total <= 0 ? string.Empty : $"{Math.Min(Cleared, Total)} / {Total}";
    }

    /// <summary>
    /// Run once per layer, from Initialization: it adds to m_List without emptying it, so a second
    /// call would place a second set of marks.
    /// </summary>
    public void AddCriticalSpot()
    {
        foreach (var d in LobbyStory.GetDirectionDatas(DirectionData.kTYPE.Critical))
        {
            var spot = PoolManager.Instance.Pop<UIStoryProgressSpot>(m_TransOfCriticalSpot ?? CacheTransform);
            // When the pool yields nothing the loop ends, leaving the bar with the marks placed so
            // far.
            if (spot == null) break;
            spot.m_Index = d.INDEX;
            // The parent stands at the bar's left end, so an order of 0.5 puts the mark 326 to the
            // right, at the middle of the bar.
            spot.CacheTransform.LocalPosition = new Vector3(LobbyStory.GetOrderStoryLine(d.INDEX) * kBAR_WIDTH, 0f, 0f);
            spot.UpdateUI();
            m_List.Add(spot);
        }
    }

    public override void DisposeObject()
    {
        GameManager.Instance.DisposeObjectList(m_List);
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIStoryProgress", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var progress = root.AddComponent<UIStoryProgress>();
        var anchor = UIStyle.NewObject("Anchor", root.Transform, 0f, -640f + 120f + 44f);
        anchor.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        // Minus 326, the left end of the centred bar. Fill and marks both hang from this x, which
        // keeps a mark at a given share of the line level with the fill's end at the same share.
        float left = -kBAR_WIDTH / 2f;
        var track = UIStyle.Sprite(anchor.Transform, "Track", UIStyle.kSPRITE_ROUND, kBAR_WIDTH + 12, kBAR_HEIGHT + 12, UIStyle.kDEEP_BG, 0, true, 0.9f);
        _ = track;
        UIStyle.Sprite(anchor.Transform, "Groove", UIStyle.kSPRITE_ROUND, kBAR_WIDTH, kBAR_HEIGHT, UIStyle.kBORDER, 0, true, 0.9f);
        var fillRoot = UIStyle.NewObject("FillRoot", anchor.Transform, left, 0f);
        var fill = UIStyle.Sprite(fillRoot.Transform, "Fill", UIStyle.kSPRITE_ROUND, 0, kBAR_HEIGHT, UIStyle.kACCENT, 1, true, 1f);
        // With the pivot at the left, a change of Width in UpdateProgress moves only the right
        // end.
        fill.Pivot = UIWidget.PivotType.Left;
        progress.m_SpriteOfBar = fill;
        var spots = UIStyle.NewObject("Spots", anchor.Transform, left, 0f);
        progress.m_TransOfCriticalSpot = spots.Transform;
        var count = UIStyle.Label(anchor.Transform, "Count", "", UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_SECONDARY, 160, 3);
        count.Alignment = UITextAlignment.Right;
        count.Transform.LocalPosition = new Vector3(kBAR_WIDTH / 2f - 80f, 34f, 0f);
        progress.m_LabelOfCount = count;
        return root;
    }
}

/// <summary>One critical episode on the progress bar: lit once the player has reached it, with its result flag (pooled).</summary>
public class UIStoryProgressSpot : SObject, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_LOBBY_PROGRESS_SPOT;

    public UISprite? m_SpriteOfOn;
    public UISprite? m_SpriteOfOff;
    public UISprite? m_SpriteOfResult;
    public int m_Index;

    /// <summary>
    /// Read from the scene object itself, so it tells the state left by the last UpdateUI.
    /// </summary>
    public bool IsOn => m_SpriteOfOn != null && m_SpriteOfOn.SceneObject.ActiveSelf;

    /// <summary>
    /// Needs m_Index set first, since both the flag and the light are looked up by it.
    /// </summary>
    public void UpdateUI()
    {
        if (m_SpriteOfResult != null)
        {
            SpriteManager.Instance.UpdateCommon(m_SpriteOfResult, SpriteManager.GetCriticalResultName(m_Index), false, 0);
            m_SpriteOfResult.Width = 34;
            m_SpriteOfResult.Height = 34;
        }
        // Lit when the next episode's index is at or past this one. If the next is 12, marks 7 and
        // 12 are lit and 20 is not. No next episode counts as int.MaxValue, which lights them all.
        bool on = (LobbyStory.GetNextDirectionData()?.INDEX ?? int.MaxValue) >= m_Index;
        m_SpriteOfOn?.SceneObject.SetActive(on);
        m_SpriteOfOff?.SceneObject.SetActive(!on);
        Show();
    }

    public const int kTEXT_EXPLAIN = 41062;

    public void OnTouch()
    {
        Fablewick.Game.App.SoundManager.Instance.PlayEffect(Fablewick.Game.Story.StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        Fablewick.Game.Economy.EconomyUI.Toast(Fablewick.Game.Text.TextManager.Instance.GetLocalText(kTEXT_EXPLAIN));
    }

    /// <summary>
    /// Gives the mark back to the pool for reuse, with its index cleared. The HasInstance test
    /// comes first so that Instance is not asked for once the pool manager is gone.
    /// </summary>
    public override void DisposeObject()
    {
        m_Index = 0;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIStoryProgressSpot>())
            PoolManager.Instance.Push<UIStoryProgressSpot>(this);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIStoryProgressSpot", parent);
        var spot = root.AddComponent<UIStoryProgressSpot>();
        spot.m_SpriteOfOff = LobbyWidgets.AtlasSprite(root.Transform, "Off", LobbyWidgets.kATLAS_LOBBY, "spot_off", 40, 40, 4);
        spot.m_SpriteOfOn = LobbyWidgets.AtlasSprite(root.Transform, "On", LobbyWidgets.kATLAS_LOBBY, "spot_on", 40, 40, 4);
        spot.m_SpriteOfResult = LobbyWidgets.AtlasSprite(root.Transform, "Result", "Common32", "flag_what", 34, 34, 5, 0f, 32f);
        // The mark explains itself when touched (and the touch stops here, not at the story button under it).
        var hit = new SceneObject("Hit", root.Transform).AddComponent<UIWidget>();
        // Larger than the 40 wide mark and shifted up by 20, because the result flag sits 32 above
        // the mark and should take the touch too.
        hit.Width = 64;
        hit.Height = 88;
        hit.Depth = 6;
        hit.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        hit.SceneObject.AddComponent<Collider>();
        hit.SceneObject.AddComponent<UIButton>().OnClick += spot.OnTouch;
        return root;
    }
}

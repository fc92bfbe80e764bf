using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>
/// The game's choice screen: the buttons of a choice point stacked and centred above the talk box,
/// and, for a timed choice, a bar that runs down; when it is empty a choice is taken by itself.
/// </summary>
public class UISelect : UIBaseSelect
{
    public enum kNOTIFY
    {
        TimeOut = 0,
        ShowHint = 1,
    }

    public const int kDEPTH = 45;
    public const string kPATH_UISELECTSLOT = "Prefabs/UI/Story/UISelectSlot";
    public const float kGAP = 20f;
    // Centre of the button group: the middle of the screen above the talk box.
    public float kGROUP_CENTER_Y = 110f;

    public SceneObject? m_RootOfTimer;
    public UISprite? m_SpriteOfTimer;
    public UILabel? m_LabelOfTimer;
    public float kTIMER_WIDTH = 600f;

    private float m_TimeLimit;
    private float m_RemainTime;

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfTimer?.SetActive(false);
    }

    protected override void CreateSlotPool(Template prefab, int count) => PoolManager.Instance.Create<UISelectSlot>(prefab, count);

    protected override UIBaseSelectSlot? PopSlot() => PoolManager.Instance.Pop<UISelectSlot>(CacheTransform);

    public override void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        base.UpdateUI(list, timeLimit);
        Relayout();
    }

    /// <summary>Stacks the buttons top to bottom, 20 px apart, the group centred.</summary>
    private void Relayout()
    {
        var total = 0f;
        foreach (var slot in m_List)
            total += ((UISelectSlot)slot).GetHeight();
        total += kGAP * Math.Max(0, m_List.Count - 1);
        var center = GetGroupCenterY(total);
        var y = center + total / 2f;
        foreach (var slot in m_List)
        {
            var h = ((UISelectSlot)slot).GetHeight();
            slot.CacheTransform.LocalPosition = new Vector3(0f, y - h / 2f, 0f);
            y -= h + kGAP;
        }
        if (m_RootOfTimer is not null)
            m_RootOfTimer.Transform.LocalPosition = new Vector3(0f, center + total / 2f + 44f, 0f);
    }

    /// <summary>Where the group is centred: above the talk box when the question stands in the
    /// middle of the screen (a centre box or box-less text), so the buttons never cover it.</summary>
    private float GetGroupCenterY(float total)
    {
        var centred = IsQuestionCentred();
        var center = !centred ? kGROUP_CENTER_Y : MathF.Max(kGROUP_CENTER_Y, UIScript.kBOX_HEIGHT / 2f + kGAP + total / 2f);
        return ClearOfFaces(center, total, centred);
    }

    /// <summary>The group moved off the faces of the characters on screen: below them when it fits above the
    /// talk box, else above them under the option bar.</summary>
    public static float ClearOfFaces(float center, float total, bool questionCentred = false)
    {
        var faces = VNFraming.CharacterFaces();
        if (faces.Count == 0)
            return center;
        // A question in the middle of the screen stays readable too.
        if (questionCentred)
            faces.Add(new VNFraming.Area(-UIScript.kBOX_WIDTH / 2f, UIScript.kBOX_HEIGHT / 2f, UIScript.kBOX_WIDTH / 2f, -UIScript.kBOX_HEIGHT / 2f));
        var floor = -640f + UIScript.kBOX_MARGIN + UIScript.kBOX_HEIGHT + kGAP;
        var ceiling = 640f - VNFraming.kOPTION_BAR_ROOM;
        return VNFraming.ClearOf(faces, center, total, floor, ceiling, kGAP);
    }

    private static bool IsQuestionCentred()
    {
        if (!StoryManager.HasInstance)
            return false;
        var story = StoryManager.Instance;
        return story.TryGetStoryData(story.GetCurrentIndex(), out var line)
            && line.SCRIPT.TYPE != VNScriptData.kTYPE.BottomTalkBox
            && story.GetText(line.SCRIPT).Length > 0;
    }

    public override void ShowTimeLimit(float timeLimit)
    {
        m_TimeLimit = timeLimit;
        m_RemainTime = timeLimit;
        m_RootOfTimer?.SetActive(timeLimit > 0f);
        UpdateTimer();
    }

    public override void Update()
    {
        base.Update();
        if (m_TimeLimit <= 0f || m_List.Count == 0)
            return;
        m_RemainTime -= Time.DeltaTime;
        UpdateTimer();
        if (m_RemainTime <= 0f)
        {
            m_TimeLimit = 0f;
            TimeOut();
        }
    }

    private void UpdateTimer()
    {
        if (m_TimeLimit <= 0f)
            return;
        var ratio = Math.Clamp(m_RemainTime / m_TimeLimit, 0f, 1f);
        if (m_SpriteOfTimer is not null)
            m_SpriteOfTimer.Width = Math.Max(12f, kTIMER_WIDTH * ratio);
        if (m_LabelOfTimer is not null)
            m_LabelOfTimer.Text = Math.Max(0, (int)MathF.Ceiling(m_RemainTime)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Notify(Enum value)
    {
        if (value.ToString() == nameof(kNOTIFY.TimeOut))
            TimeOut();
    }

    /// <summary>Time is up: among the buttons with rewards, when their first rewards differ, the
    /// first with the smallest; otherwise the first button.</summary>
    public void TimeOut()
    {
        if (m_List.Count == 0)
            return;
        var rewarded = m_List.Where(s => s.GetData() is { REWARD.Count: > 0 }).ToList();
        UIBaseSelectSlot pick = m_List[0];
        if (rewarded.Count > 0 && rewarded.Select(s => s.GetData()!.REWARD[0].QTY).Distinct().Count() > 1)
        {
            var min = rewarded.Min(s => s.GetData()!.REWARD[0].QTY);
            pick = rewarded.First(s => s.GetData()!.REWARD[0].QTY == min);
        }
        ((UISelectSlot)pick).OnTouch();
    }

    public override void Hide()
    {
        m_TimeLimit = 0f;
        m_RootOfTimer?.SetActive(false);
        base.Hide();
    }

    [LayerTemplate(StoryManager.kPATH_UISELECT)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISelect", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UISelect>();
        layer.m_SelectPrefab = Resources.GetTemplate(kPATH_UISELECTSLOT);
        // A light veil puts the story behind the choices while keeping the question readable.
        UIStyle.Sprite(root.Transform, "Veil", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, UIStyle.kDEEP_BG, -10, false, 0.35f);

        var timer = UIStyle.NewObject("Timer", root.Transform);
        layer.m_RootOfTimer = timer;
        UIStyle.Sprite(timer.Transform, "Track", UIStyle.kSPRITE_ROUND, (int)layer.kTIMER_WIDTH, 12, UIStyle.Fade(UIStyle.kBORDER, 0.9f), 0);
        var fill = UIStyle.Sprite(timer.Transform, "Fill", UIStyle.kSPRITE_ROUND, (int)layer.kTIMER_WIDTH, 12, UIStyle.kGOLD, 1);
        fill.Pivot = UIWidget.PivotType.Left;
        fill.Transform.LocalPosition = new Vector3(-layer.kTIMER_WIDTH / 2f, 0f, 0f);
        layer.m_SpriteOfTimer = fill;
        var seconds = UIStyle.Label(timer.Transform, "Seconds", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 80, 2);
        seconds.Transform.LocalPosition = new Vector3(0f, 28f, 0f);
        layer.m_LabelOfTimer = seconds;
        return root;
    }
}

/*
 * Leads a new player through the lobby by dimming it and lifting one real control at a time above
 * the dimming. CheckTutorial sets up pointer, speech box and highlight for a step, then advances
 * m_Index; OnTouchTutorial gives the lifted control back before it asks for the next step. Lifting
 * moves the control under this layer and switches it off, so each TryHighlight that succeeds has
 * to be matched by a ReleaseTarget, which restores what was recorded. Update repeats a highlight
 * that found nothing and moves the pointer. TutorialArt supplies the two pictures that
 * BuildTemplate places.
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
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>
/// The one-time tutorial over the lobby: steps of the tutorial table, each with a pointer, a speech box
/// and a highlighted control lifted above the dimming. Every touch moves on; the last one tells the
/// server the tutorial is done and removes the layer once it answers.
/// </summary>
public class UITutorial : SLayer, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_TUTORIAL;
    public const int kDEPTH = 750;
    public const int kTEXT_TAP = 31017;

    public float kPOINTER_BOB = 14f;
    public float kPOINTER_PERIOD = 0.9f;

    public Collider? m_BoxCollider;
    public Transform? m_ObjectOfMouse;
    public Transform? m_ObjectOfTalkBox;
    public UILabel? m_LabelOfTalkbox;
    public UISprite? m_SpriteOfTalkBox;
    public List<TutorialData> m_ListOfTutorialData = new();
    /// <summary>
    /// Index of the step to show next, one past the step on screen. It equals the list's Count
    /// while the last step is showing.
    /// </summary>
    public int m_Index;
    public Vector2 m_ScreenRatio = Vector2.One;
    public Transform? m_ParentTransform;
    public SceneObject? m_ObjectTarget;
    /// <summary>
    /// Panels of the lifted control with the depths they had before, for ReleaseTarget to put back.
    /// </summary>
    private readonly List<(UIPanel Panel, int Depth)> m_LiftedPanels = new();

    private Vector3 m_MouseBase;
    private Vector2 m_MouseDirection = Vector2.UnitY;
    private float m_Time;
    /// <summary>
    /// Set by the closing touch and not reset, so the tutorial is reported once even if the player
    /// keeps touching while the answer is awaited.
    /// </summary>
    private bool m_IsClearing;
    private bool m_TargetHadButton;
    private bool m_TargetHadCollider;

    public override void Initialization()
    {
        base.Initialization();
        m_ListOfTutorialData = TableManager.Instance.GetTutorialDatas();
        // Read before CheckTutorial, which already needs it to place the first pointer and to find
        // the first control.
        m_ScreenRatio = GameManager.Instance.Ratio;
        m_Index = 0;
        if (m_BoxCollider != null)
            UIEventListener.Get(m_BoxCollider.SceneObject).OnClick += OnTouchTutorial;
        CheckTutorial();
    }

    /// <summary>Shows step <see cref="m_Index"/> and moves on to the next.</summary>
    public void CheckTutorial()
    {
        // Reached from Initialization only when the table has no steps: pointer and box are
        // hidden, and the first touch then goes straight to the closing request.
        if (m_Index >= m_ListOfTutorialData.Count)
        {
            m_ObjectOfMouse?.SceneObject.SetActive(false);
            m_ObjectOfTalkBox?.SceneObject.SetActive(false);
            return;
        }
        var step = m_ListOfTutorialData[m_Index];
        ShowPointer(step);
        ShowTalkBox(step);
        Highlight(step);
        m_Index += 1;
    }

    private void ShowPointer(TutorialData step)
    {
        if (m_ObjectOfMouse == null)
            return;
        if (step.MOUSE.DIRECTION == 0)
        {
            m_ObjectOfMouse.SceneObject.SetActive(false);
            return;
        }
        // The picture points up at 0 degrees and turns counter-clockwise: 1 is up, 2 down, 3 left,
        // 4 right, and other values fall back to up. For 3, the 90 degrees give the direction (-1,
        // 0) below.
        float angle = step.MOUSE.DIRECTION switch { 1 => 0f, 2 => 180f, 3 => 90f, 4 => 270f, _ => 0f };
        // Only the height follows the screen ratio, and only for steps that ask for it: a Y of
        // -400 at a ratio of 1.1 becomes -440.
        float ratio = step.IS_RATIO ? m_ScreenRatio.Y : 1f;
        m_MouseBase = new Vector3(step.MOUSE.X, step.MOUSE.Y * ratio, 0f);
        float radians = MathHelper.ToRadians(angle);
        m_MouseDirection = new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        m_ObjectOfMouse.LocalEulerAngles = new Vector3(0f, 0f, angle);
        m_ObjectOfMouse.LocalPosition = m_MouseBase;
        m_ObjectOfMouse.SceneObject.SetActive(true);
        // Restarts the bobbing, so that a new step's pointer sets out from its resting place.
        m_Time = 0f;
    }

    /// <summary>The pointer's resting place for the current step (tests).</summary>
    public Vector3 PointerPosition => m_MouseBase;

    private void ShowTalkBox(TutorialData step)
    {
        if (m_ObjectOfTalkBox == null)
            return;
        // A step with words always shows them (the last one's box stands at the centre, at 0,0); only a step
        // without a text has no box, so the player is never left before a dimmed screen with nothing to read.
        if (step.STRING_INDEX <= 0)
        {
            m_ObjectOfTalkBox.SceneObject.SetActive(false);
            return;
        }
        m_ObjectOfTalkBox.LocalPosition = new Vector3(step.TALK_BOX.X, step.TALK_BOX.Y, 0f);
        m_ObjectOfTalkBox.SceneObject.SetActive(true);
        if (m_LabelOfTalkbox != null)
        {
            m_LabelOfTalkbox.Text = TextManager.Instance.GetBundleText(step.STRING_INDEX);
            // Lays out the new text before PrintedSize is read; the box height below depends on
            // it.
            m_LabelOfTalkbox.ProcessText();
            // The box grows with the text but keeps a least height: 100 of text gives 196, while
            // 30 would give 126 and is raised to 150.
            if (m_SpriteOfTalkBox != null)
                m_SpriteOfTalkBox.Height = MathF.Max(150f, m_LabelOfTalkbox.PrintedSize.Y + 96f);
        }
    }

    // A step whose control could not be found yet (the lobby still fading in does not take touches), and the
    // frames left to look for it again.
    private TutorialData? m_PendingStep;
    private int m_PendingFrames;
    /// <summary>
    /// One try is made per frame, so this is about a second and a half at 60 frames a second.
    /// </summary>
    private const int kHIGHLIGHT_FRAMES = 90;

    private void Highlight(TutorialData step)
    {
        m_PendingStep = null;
        // A target of 0,0 in the table means the step has no control to highlight.
        if (step.TARGET_POS.X == 0 && step.TARGET_POS.Y == 0)
            return;
        if (!TryHighlight(step))
        {
            m_PendingStep = step;
            m_PendingFrames = kHIGHLIGHT_FRAMES;
        }
    }

    private bool TryHighlight(TutorialData step)
    {
        bool lifted = false;
        // The dimming covers the whole screen and would catch the raycast itself, so its collider
        // is off while the lobby beneath is probed. It has to be on again on every way out, or
        // touches would stop moving the tutorial on.
        if (m_BoxCollider != null)
            m_BoxCollider.Enabled = false;
        var point = new Vector2(step.TARGET_POS.X * m_ScreenRatio.X, step.TARGET_POS.Y * m_ScreenRatio.Y);
        var hit = UICamera.Raycast(point);
        // Only a control is lifted: a screen's full-size touch area is not one.
        if (hit != null && hit.GetComponent<UIButton>() != null && !IsInside(hit.Transform))
        {
            m_ObjectTarget = hit;
            m_ParentTransform = hit.Transform.Parent;
            var button = hit.GetComponent<UIButton>();
            // The earlier state is kept because a control may already have been disabled.
            // Switching off its button and collider leaves the touch to the tutorial instead of
            // starting the control's own action.
            m_TargetHadButton = button != null && button.Enabled;
            if (button != null)
                button.Enabled = false;
            var collider = hit.GetComponent<Collider>();
            m_TargetHadCollider = collider != null && collider.Enabled;
            if (collider != null)
                collider.Enabled = false;
            // A running position tween would keep moving the control after it has changed parents.
            foreach (var tween in hit.GetComponents<TweenPosition>())
                tween.Enabled = false;
            hit.Transform.SetParent(CacheTransform, true);
            // A control drawn by a panel of its own (the story button) would stay under the dimming: its panels
            // are lifted above the guide's for as long as it is shown, keeping their order.
            m_LiftedPanels.Clear();
            var panels = hit.GetComponentsInChildren<UIPanel>(true);
            // Min throws on an empty array, hence the test for controls without a panel of their
            // own.
            int lowest = panels.Length == 0 ? 0 : panels.Min(p => p.Depth);
            foreach (var panel in panels)
            {
                m_LiftedPanels.Add((panel, panel.Depth));
                // Depths are shifted as a group to start just above this layer's 750: panels at 30
                // and 33 become 751 and 754.
                panel.Depth = kDEPTH + 1 + panel.Depth - lowest;
            }
            hit.SetActive(false);
            hit.SetActive(true);
            lifted = true;
        }
        if (m_BoxCollider != null)
            m_BoxCollider.Enabled = true;
        return lifted;
    }

    /// <summary>
    /// Starts with the transform itself and climbs to the root. It keeps TryHighlight from taking
    /// something that already belongs to this layer.
    /// </summary>
    private bool IsInside(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, CacheTransform))
                return true;
        return false;
    }

    /// <summary>
    /// Undoes TryHighlight. The target field is cleared first, so a further call, such as the one
    /// from DisposeObject after the closing touch, does nothing. A control destroyed in the
    /// meantime is only forgotten.
    /// </summary>
    private void ReleaseTarget()
    {
        var target = m_ObjectTarget;
        m_ObjectTarget = null;
        if (target == null || target.IsDestroyed)
            return;
        foreach (var (panel, depth) in m_LiftedPanels)
            panel.Depth = depth;
        m_LiftedPanels.Clear();
        target.Transform.SetParent(m_ParentTransform, true);
        target.SetActive(false);
        target.SetActive(true);
        if (target.GetComponent<UIButton>() is { } button)
            button.Enabled = m_TargetHadButton;
        if (target.GetComponent<Collider>() is { } collider)
            collider.Enabled = m_TargetHadCollider;
        foreach (var tween in target.GetComponents<TweenPosition>())
            tween.Enabled = true;
        m_ParentTransform = null;
    }

    public void OnTouchTutorial()
    {
        if (m_IsClearing)
            return;
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        // The last step is already on screen here. With three steps, the first two touches bring
        // up steps two and three, and the third touch ends the tutorial.
        if (m_Index >= m_ListOfTutorialData.Count)
        {
            m_IsClearing = true;
            // The control is a child of this layer by now, so it must go back to the lobby before
            // the answer removes the layer.
            ReleaseTarget();
            SDebug.Log("tutorial: done");
            NetworkManager.Instance.ReqTutorialClear(() => GameManager.Instance.Pop<UITutorial>());
            return;
        }
        m_PendingStep = null;
        ReleaseTarget();
        CheckTutorial();
    }

    /// <summary>The pointer bobs along the way it points.</summary>
    public override void Update()
    {
        // Stands ahead of the pointer's early return, since a step without a pointer may still be
        // waiting for its control. The frame count drops only while a step is pending with no
        // target, and the tries end when it runs out.
        if (m_PendingStep is { } pending && m_ObjectTarget == null && m_PendingFrames-- > 0 && TryHighlight(pending))
            m_PendingStep = null;
        if (m_ObjectOfMouse == null || !m_ObjectOfMouse.SceneObject.ActiveSelf)
            return;
        m_Time += Time.DeltaTime;
        // Runs smoothly from 0 to 14 and back in each period: 0 at the start, 14 at 0.45 seconds,
        // 0 again at 0.9. Subtracted along the direction, it draws the pointer back from its
        // resting place and never pushes it past.
        float offset = kPOINTER_BOB * 0.5f * (1f - MathF.Cos(m_Time / kPOINTER_PERIOD * MathF.Tau));
        m_ObjectOfMouse.LocalPosition = m_MouseBase + new Vector3(m_MouseDirection * -offset, 0f);
    }

    public override void DisposeObject()
    {
        // Comes before the base call, so that a layer closed in the middle of a step doesn't take
        // the lobby's control with it.
        ReleaseTarget();
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITutorial", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var tutorial = root.AddComponent<UITutorial>();
        var dim = UIStyle.AddBlocker(root.Transform, 0, 0.55f);
        tutorial.m_BoxCollider = dim.SceneObject.GetComponent<Collider>();

        var talk = UIStyle.NewObject("TalkBox", root.Transform);
        tutorial.m_ObjectOfTalkBox = talk.Transform;
        var guide = UIStyle.Texture(talk.Transform, "Guide", TutorialArt.Guide(), 150, 190, 10);
        guide.Transform.LocalPosition = new Vector3(-236f, 96f, 0f);
        tutorial.m_SpriteOfTalkBox = UIStyle.Sprite(talk.Transform, "Box", PopupArt.kSPRITE_FRAME, 620, 180, Color.White, 9, true, PopupArt.IsGenerated ? 1f : UIStyle.kPANEL_ALPHA);
        tutorial.m_SpriteOfTalkBox.Atlas = PopupArt.Atlas;
        tutorial.m_LabelOfTalkbox = UIStyle.Label(talk.Transform, "Text", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, 540, 12);
        tutorial.m_LabelOfTalkbox.SpacingY = 8;
        var hint = UIStyle.Label(talk.Transform, "Tap", TextManager.Instance.GetLocalText(kTEXT_TAP), UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, 300, 12);
        hint.Alignment = UITextAlignment.Right;
        hint.Transform.LocalPosition = new Vector3(140f, -64f, 0f);

        var mouse = UIStyle.NewObject("Mouse", root.Transform);
        tutorial.m_ObjectOfMouse = mouse.Transform;
        var hand = UIStyle.Texture(mouse.Transform, "Hand", TutorialArt.Pointer(), 96, 120, 20);
        // Half of the picture's height of 120, which brings the tip to the parent's origin. The
        // tip therefore stays on the table's position whichever way the pointer is turned.
        hand.Transform.LocalPosition = new Vector3(0f, -60f, 0f);
        // Starts hidden; ShowPointer switches it on for steps that have a direction.
        mouse.SetActive(false);
        return root;
    }
}

/// <summary>The tutorial's pointer and guide pictures (generated when present, else painted).</summary>
public static class TutorialArt
{
    public static TextureData Pointer() => ShellArt.Get("Shell/Tutorial/Pointer", PaintPointer);

    public static TextureData Guide() => ShellArt.Get("Shell/Tutorial/Guide", PaintGuide);

    /// <summary>A gold arrow pointing up, its tip at the top edge.</summary>
    private static TextureData PaintPointer()
    {
        // The same 96 by 120 as the picture placed in BuildTemplate, so it is shown unscaled.
        var c = new PixelCanvas(96, 120);
        c.Glow(new Vector2(48, 40), 46, UIStyle.Fade(UIStyle.kGOLD, 0.5f), 2f);
        // Two strokes from the tip at (48, 10), each reaching 28 sideways and 36 down, form the
        // head. They are drawn after the glow so that they lie on top of it.
        c.Fill(p => PixelCanvas.Union(
            PixelCanvas.Segment(p, new Vector2(48, 10), new Vector2(20, 46), 7),
            PixelCanvas.Segment(p, new Vector2(48, 10), new Vector2(76, 46), 7)), UIStyle.kGOLD);
        c.Fill(p => PixelCanvas.Segment(p, new Vector2(48, 14), new Vector2(48, 104), 8), UIStyle.kGOLD);
        return UIStyle.ToTexture(c, "TutorialPointer");
    }

    /// <summary>A small lantern guide beside the speech box.</summary>
    private static TextureData PaintGuide() => TitleArt.Lantern();
}

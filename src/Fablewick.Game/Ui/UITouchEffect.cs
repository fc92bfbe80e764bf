/*
 * Plays one short ring-and-dot animation per Show, then gives the object back to a pool.
 * BuildTemplate assembles the panel and both textures from the pictures TouchArt supplies. Show
 * sets the clock to zero, Update advances it by frame time, and Apply turns the elapsed time into
 * size and alpha. A negative m_Time means idle, so Update does nothing until Show runs again.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>A soft ring that spreads and fades at every finished touch; returns to its pool when it is done.</summary>
public class UITouchEffect : SObject, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Common/UITouchEffect";
    public const int kDEPTH = 1000;

    public float kDURING = 0.4f;
    public float kSTART_SIZE = 36f;
    public float kEND_SIZE = 132f;
    public float kSTART_ALPHA = 0.75f;

    public UITexture? m_Ring;
    public UITexture? m_Dot;
    private float m_Time = -1f;

    public bool IsPlaying => m_Time >= 0f;

    public override void Show()
    {
        base.Show();
        m_Time = 0f;
        // Applied at time zero so that a reused instance starts small and bright instead of
        // keeping the last frame of its previous run.
        Apply();
    }

    public override void Update()
    {
        if (m_Time < 0f)
            return;
        m_Time += Time.DeltaTime;
        Apply();
        if (m_Time >= kDURING)
        {
            // Going idle before the push keeps a later Update from pushing the same instance a
            // second time.
            m_Time = -1f;
            DisposeObject();
        }
    }

    /// <summary>The ring grows eased out and fades; a small centre dot fades faster.</summary>
    private void Apply()
    {
        // A duration of zero or less counts as finished, which avoids a division by zero.
        float t = kDURING > 0f ? Math.Clamp(m_Time / kDURING, 0f, 1f) : 1f;
        // Quadratic ease-out: at t = 0.5 this gives 0.75, so with the default sizes the ring is 36
        // + 96 * 0.75 = 108 wide.
        float grow = 1f - (1f - t) * (1f - t);
        if (m_Ring != null)
        {
            float size = kSTART_SIZE + (kEND_SIZE - kSTART_SIZE) * grow;
            m_Ring.Width = size;
            m_Ring.Height = size;
            m_Ring.Alpha = kSTART_ALPHA * (1f - t);
        }
        // The dot is gone at t = 0.4, which is 0.16 s into the default 0.4 s; Math.Max holds it at
        // zero from there.
        if (m_Dot != null)
            m_Dot.Alpha = 0.6f * Math.Max(0f, 1f - t * 2.5f);
    }

    public override void DisposeObject() => PoolManager.Instance.Push<UITouchEffect>(this);

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITouchEffect", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var effect = root.AddComponent<UITouchEffect>();
        effect.m_Ring = UIStyle.Texture(root.Transform, "Ring", TouchArt.Ring(), 36, 36, 0);
        effect.m_Dot = UIStyle.Texture(root.Transform, "Dot", TouchArt.Dot(), 28, 28, 1);
        return root;
    }
}

/// <summary>The ripple's ring and centre dot (generated when present, else painted).</summary>
public static class TouchArt
{
    public static TextureData Ring() => ShellArt.Get("Shell/Touch/Ripple", PaintRing);

    public static TextureData Dot() => ShellArt.Get("Shell/Touch/Dot", PaintDot);

    private static TextureData PaintRing()
    {
        var c = new PixelCanvas(128, 128);
        var centre = new Vector2(64, 64);
        c.Fill(p => PixelCanvas.Ring(p, centre, 56, 4), UIStyle.Fade(Color.Lerp(Color.White, UIStyle.kGOLD, 0.35f), 0.95f));
        c.Glow(centre, 64, UIStyle.Fade(UIStyle.kGOLD, 0.12f), 3f);
        return UIStyle.ToTexture(c, "TouchRipple");
    }

    private static TextureData PaintDot()
    {
        var c = new PixelCanvas(32, 32);
        c.Glow(new Vector2(16), 16, UIStyle.Fade(Color.White, 0.9f), 2f);
        return UIStyle.ToTexture(c, "TouchDot");
    }
}

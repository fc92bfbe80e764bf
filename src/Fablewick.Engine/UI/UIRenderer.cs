/*
 * Draws the panels with one pass for the plain view and then one per camera, each pass taking the
 * panels whose layer belongs to it. DrawPass sets view and clip on the batcher, then submits
 * widgets in sorted order. Clipping happens twice: ClipFor gives the batcher a pixel rectangle
 * that includes the parents' clips, while WorldClipBounds covers the panel's own clip and serves
 * to skip widgets early. The static counters keep the figures of the last draw.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine.UI;

/// <summary>Draws every panel through its camera: cameras by depth, panels by order, widgets by depth.</summary>
public static class UIRenderer
{
    public static int LastDrawCalls { get; private set; }
    static int s_Stamp;

    /// <summary>Non-zero while a draw pass runs (a new value each pass).</summary>
    internal static int DrawStamp { get; private set; }
    public static int LastQuads { get; private set; }
    /// <summary>Widgets skipped in the last draw because they lay outside their panel's clip rectangle.</summary>
    public static int LastCulled { get; private set; }

    /// <summary>The camera that draws panels on <paramref name="layer"/>; null means the plain UI view.</summary>
    public static Camera? CameraFor(int layer)
    {
        // The first match in list order wins, so panels on a layer that two cameras draw still
        // appear in one pass.
        var cams = Camera.s_All;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].Draws(layer))
                return cams[i];
        return null;
    }

    /// <summary>Draws the scene into the current render target (the design frame, <paramref name="targetWidth"/> x <paramref name="targetHeight"/> pixels).</summary>
    public static void Draw(QuadBatcher batcher, int targetWidth, int targetHeight)
    {
        batcher.BeginFrame();
        // Wraps to 1 and not to 0, because a DrawStamp of 0 means that no pass is running.
        s_Stamp = s_Stamp == int.MaxValue ? 1 : s_Stamp + 1;
        DrawStamp = s_Stamp;
        LastCulled = 0;
        var panels = UIPanel.SortedPanels();
        var cams = Camera.s_All;
        // Panels whose layer no camera draws use the plain UI view, first (underneath).
        DrawPass(batcher, null, panels, targetWidth, targetHeight);
        for (int c = 0; c < cams.Count; c++)
            DrawPass(batcher, cams[c], panels, targetWidth, targetHeight);
        batcher.Flush();
        batcher.SetClip(null);
        DrawStamp = 0;
        LastDrawCalls = batcher.DrawCalls;
        LastQuads = batcher.QuadsDrawn;
    }

    static void DrawPass(QuadBatcher batcher, Camera? cam, List<UIPanel> panels, int tw, int th)
    {
        bool viewSet = false;
        Matrix view = Matrix.Identity;
        for (int p = 0; p < panels.Count; p++)
        {
            var panel = panels[p];
            if (CameraFor(panel.SceneObject.Layer) != cam)
                continue;
            float panelAlpha = panel.FinalAlpha;
            if (panelAlpha <= 0.001f)
                continue;
            // Set at the first visible panel, so a pass with nothing to show leaves the batcher's
            // view alone. ClipFor below needs the same matrix to place the clip in pixels.
            if (!viewSet)
            {
                view = cam?.ViewMatrix ?? Matrix.Identity;
                batcher.SetView(view, Engine.DesignWidth, Engine.DesignHeight);
                viewSet = true;
            }
            batcher.SetClip(ClipFor(panel, view, tw, th, out bool empty));
            if (empty)
                continue;
            bool cull = WorldClipBounds(panel, out var clipMin, out var clipMax);
            var widgets = panel.SortedWidgets();
            for (int i = 0; i < widgets.Count; i++)
            {
                var w = widgets[i];
                // PrepareWorld comes last so that widgets skipped for other reasons do not pay for
                // it, and before the world bounds are read.
                if (w.OnlyInTargets || !w.HasContent || !w.PrepareWorld())
                    continue;
                var geo = w.m_Geometry;
                // Items scrolled out of a clipped list are not sent at all.
                if (cull && (geo.WorldMax.X < clipMin.X || geo.WorldMin.X > clipMax.X || geo.WorldMax.Y < clipMin.Y || geo.WorldMin.Y > clipMax.Y))
                {
                    LastCulled++;
                    continue;
                }
                Submit(batcher, geo);
            }
        }
    }

    /// <summary>World-space bounds of the panel's own clip rectangle (false when it does not clip).</summary>
    static bool WorldClipBounds(UIPanel panel, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!panel.IsClipped) return false;
        var r = panel.LocalClipRect;
        var m = panel.Transform.WorldMatrix;
        // Starts inverted so the first corner sets both ends. All four corners count, because in a
        // rotated panel any of them may be the extreme one.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            var v = Vector2.Transform(new Vector2(k == 0 || k == 1 ? r.X : r.X + r.Z, k == 1 || k == 2 ? r.Y + r.W : r.Y), m);
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return true;
    }

    /// <summary>Sends a widget's world-space quads, one run per texture.</summary>
    internal static void Submit(QuadBatcher batcher, UIGeometry geo)
    {
        // Joins only neighbouring quads, which keeps the draw order: textures A, A, B, A give runs
        // of 2, 1 and 1.
        int n = geo.WorldQuadCount;
        int start = 0;
        while (start < n)
        {
            var tex = TextureOf(geo, start);
            int end = start + 1;
            while (end < n && TextureOf(geo, end) == tex) end++;
            // The run's first quad picks the sampler for all of it; without a TextureData entry
            // the filtering is linear.
            batcher.SetSampler(geo.Textures[start]?.PointFilter == true ? SamplerState.PointClamp : SamplerState.LinearClamp);
            batcher.Add(tex, geo.World, start, end - start);
            start = end;
        }
    }

    static Texture2D? TextureOf(UIGeometry geo, int quad) => geo.RawTextures[quad] ?? geo.Textures[quad]?.DrawTexture;

    static Rectangle? ClipFor(UIPanel panel, in Matrix view, int tw, int th, out bool empty)
    {
        empty = false;
        Rectangle? result = null;
        // Each clipped panel on the way up narrows the result. It stays null when none clips,
        // which means unlimited, not empty.
        for (var p = panel; p != null; p = p.ParentPanel)
        {
            if (!p.IsClipped) continue;
            var r = p.LocalClipRect;
            var m = p.Transform.WorldMatrix * view;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var local = new Vector2(k == 0 || k == 1 ? r.X : r.X + r.Z, k == 1 || k == 2 ? r.Y + r.W : r.Y);
                var v = Vector2.Transform(local, m);
                // View space has its origin in the centre with y up, pixels start at the top left:
                // x = 0 gives tw / 2, y = DesignHeight / 2 gives 0.
                float px = (v.X + Engine.DesignWidth * 0.5f) * tw / Engine.DesignWidth;
                float py = (Engine.DesignHeight * 0.5f - v.Y) * th / Engine.DesignHeight;
                minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
                minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
            }
            // Rounds outward so partly covered pixels stay inside: minX 10.4 and maxX 20.2 give
            // left 10 and width 11, ending at 21.
            var rect = new Rectangle((int)MathF.Floor(minX), (int)MathF.Floor(minY), (int)MathF.Ceiling(maxX - MathF.Floor(minX)), (int)MathF.Ceiling(maxY - MathF.Floor(minY)));
            rect = Rectangle.Intersect(rect, new Rectangle(0, 0, tw, th));
            result = result is Rectangle prev ? Rectangle.Intersect(prev, rect) : rect;
        }
        // Clips that do not overlap intersect to zero size, and DrawPass then skips the panel's
        // widgets.
        if (result is Rectangle res && (res.Width <= 0 || res.Height <= 0))
            empty = true;
        return result;
    }
}

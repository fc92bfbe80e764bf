using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine;

/// <summary>An orthographic view. Panels on a layer in <see cref="CullingMask"/> draw through it; the camera's
/// transform moves, rotates and (with <see cref="OrthographicSize"/>) zooms what they show.</summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> s_All = new(4);

    bool m_Orthographic = true;
    float m_Size;
    int m_Mask = -1;
    Color? m_Clear;

    public bool Orthographic { get => m_Orthographic; set { m_Orthographic = value; Engine.MarkFrameDirty(); } }
    /// <summary>Half the visible height in world units; 0 means half the design height (one unit per pixel).</summary>
    public float OrthographicSize { get => m_Size; set { if (m_Size != value) { m_Size = value; Engine.MarkFrameDirty(); } } }
    int m_Depth;

    public int Depth
    {
        get => m_Depth;
        set { m_Depth = value; Engine.MarkFrameDirty(); if (IsActiveAndEnabled) SortByDepth(); }
    }
    /// <summary>Bit mask of <see cref="SceneObject.Layer"/> values this camera draws.</summary>
    public int CullingMask { get => m_Mask; set { if (m_Mask != value) { m_Mask = value; Engine.MarkFrameDirty(); } } }
    public Color? ClearColor { get => m_Clear; set { m_Clear = value; Engine.MarkFrameDirty(); } }

    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < s_All.Count; i++)
                if (s_All[i].SceneObject.Tag == "MainCamera")
                    return s_All[i];
            return null;
        }
    }

    public static IReadOnlyList<Camera> All => s_All;

    public override void OnEnable()
    {
        s_All.Add(this);
        SortByDepth();
    }

    public override void OnDisable() => s_All.Remove(this);

    internal static void SortByDepth() => StableSort.Sort(s_All, default(ByDepth));

    struct ByDepth : IComparer<Camera>
    {
        public readonly int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to UI-design space (origin centre, y up, one unit per design pixel).</summary>
    public Matrix ViewMatrix
    {
        get
        {
            float size = OrthographicSize > 0f ? OrthographicSize : Engine.DesignHeight * 0.5f;
            float zoom = Engine.DesignHeight * 0.5f / size;
            var world = Transform.WorldMatrix;
            return Matrix.Invert(world) * Matrix.CreateScale(zoom, zoom, 1f);
        }
    }

    /// <summary>Maps a UI-design point (as touches report) into this camera's world.</summary>
    public Vector2 DesignToWorld(Vector2 design)
    {
        var v = Vector3.Transform(new Vector3(design, 0f), Matrix.Invert(ViewMatrix));
        return new Vector2(v.X, v.Y);
    }

    internal static void ResetStatics() => s_All.Clear();
}

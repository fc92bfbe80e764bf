using Fablewick.Game.Ui;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// Where the story screen's faces are, so the layers over them can keep clear: the faces of the characters
/// on screen and of a full-screen picture, and the area of an inset picture. Rectangles are in the story
/// screen's design coordinates: the centre is 0, 0 and y grows upward (as the layers place their widgets).
/// </summary>
public static class VNFraming
{
    /// <summary>Face rectangle around a character's face centre, in body pixels: brows to chin, ear to ear.</summary>
    public static readonly Vector4 kFACE_EXTENT = new(-112f, 96f, 112f, -124f);
    /// <summary>A full-screen picture's faces lie in its upper part (film stills frame the eyes high); this
    /// share of its height, from the top, is kept clear.</summary>
    public const float kPICTURE_FACE_SHARE = 0.6f;
    /// <summary>Room kept free at the top for the story's option bar (auto, skip, backlog, menu).</summary>
    public const float kOPTION_BAR_ROOM = 24f + 88f + 16f;

    /// <summary>A rectangle by its left, top, right and bottom (top above bottom: y up).</summary>
    public readonly record struct Area(float Left, float Top, float Right, float Bottom)
    {
        public float CenterY => (Top + Bottom) / 2f;
        public bool OverlapsRows(float top, float bottom) => top > Bottom && bottom < Top;
    }

    /// <summary>The faces of the characters on screen (their scale and place as they stand now).</summary>
    public static List<Area> CharacterFaces()
    {
        var list = new List<Area>();
        if (!GameManager.HasInstance || GameManager.Instance.GetObject<UIBaseCharacter>() is not { } layer || !layer.SceneObject.ActiveSelf)
            return list;
        foreach (var slot in layer.Slots)
        {
            // A figure still fading in (or one drawn faint on purpose) counts: its face will be seen.
            if (slot.Data is null || slot.Data.EFFECT == VNCharacterData.kEFFECT.FadeOut || slot.m_TextureOfBody is not { Enabled: true, MainTexture: not null } body)
                continue;
            if (!slot.TryGetFacePosition(out var face))
                continue;
            var scale = body.Transform.LocalScale.X;
            var top = slot.CacheTransform.LocalPosition + body.Transform.LocalPosition;
            var cx = top.X + face.X * scale;
            var cy = top.Y + face.Y * scale;
            list.Add(new Area(cx + kFACE_EXTENT.X * scale, cy + kFACE_EXTENT.Y * scale, cx + kFACE_EXTENT.Z * scale, cy + kFACE_EXTENT.W * scale));
        }
        return list;
    }

    /// <summary>Areas of the pictures on screen to keep clear: the upper part of a full-screen picture
    /// (where its faces are), the whole of an inset picture.</summary>
    public static List<Area> PictureAreas()
    {
        var list = new List<Area>();
        if (!GameManager.HasInstance || GameManager.Instance.GetObject<UIBaseIllust>() is not { } layer || !layer.SceneObject.ActiveSelf)
            return list;
        foreach (var slot in layer.Slots)
        {
            if (slot.Data is null || slot.m_Texture is not { Enabled: true } texture || texture.MainTexture is null || texture.Alpha <= 0.01f)
                continue;
            var pos = slot.CacheTransform.LocalPosition + texture.Transform.LocalPosition;
            var scale = texture.Transform.LocalScale.X;
            float w = texture.Width * scale, h = texture.Height * scale;
            var area = new Area(pos.X - w / 2f, pos.Y + h / 2f, pos.X + w / 2f, pos.Y - h / 2f);
            if (w >= Engine.Engine.DesignWidth - 1f)
                area = area with { Bottom = area.Top - h * kPICTURE_FACE_SHARE };
            list.Add(area);
        }
        return list;
    }

    /// <summary>Every area a card or a row of buttons should leave clear.</summary>
    public static List<Area> KeepClear()
    {
        var list = CharacterFaces();
        list.AddRange(PictureAreas());
        return list;
    }

    /// <summary>
    /// The centre y for a block of <paramref name="height"/> that wants to sit at <paramref name="preferred"/>,
    /// moved off every area it would cover: below them when it fits above <paramref name="floor"/>, else above
    /// them when it fits under <paramref name="ceiling"/>; where neither fits it stays where it wanted to be.
    /// </summary>
    public static float ClearOf(IReadOnlyList<Area> areas, float preferred, float height, float floor, float ceiling, float gap = 20f)
    {
        float half = height / 2f;
        bool Covers(float c)
        {
            foreach (var a in areas)
                if (a.OverlapsRows(c + half, c - half))
                    return true;
            return false;
        }
        if (!Covers(preferred))
            return preferred;
        float lowest = float.MaxValue, highest = float.MinValue;
        foreach (var a in areas)
        {
            lowest = MathF.Min(lowest, a.Bottom);
            highest = MathF.Max(highest, a.Top);
        }
        var below = MathF.Min(preferred, lowest - gap - half);
        if (below - half >= floor && !Covers(below))
            return below;
        var above = MathF.Max(preferred, highest + gap + half);
        if (above + half <= ceiling && !Covers(above))
            return above;
        // Between the areas: the lowest free place under the preferred one.
        for (var c = preferred; c - half >= floor; c -= 8f)
            if (!Covers(c))
                return c;
        return preferred;
    }
}

using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine.UI;

/// <summary>A widget's quads in its local space, rebuilt only when the widget changes. Each quad is four
/// corners (top-left, top-right, bottom-right, bottom-left) with its own texture.</summary>
public sealed class UIGeometry
{
    public Vector2[] Positions = new Vector2[16];
    public Vector2[] UVs = new Vector2[16];
    public Color[] Colors = new Color[16];
    public TextureData?[] Textures = new TextureData?[4];
    /// <summary>Glyph pages and other raw GPU textures, used where <see cref="Textures"/> is null.</summary>
    public Texture2D?[] RawTextures = new Texture2D?[4];
    public int QuadCount;

    // World-space copy, refreshed when the transform or the geometry changes.
    internal VertexPositionColorTexture[] World = new VertexPositionColorTexture[16];
    internal int WorldVersion = -1;
    internal int WorldQuadCount;
    internal Vector2 WorldMin, WorldMax;

    public void Clear() => QuadCount = 0;

    void Grow()
    {
        int n = Textures.Length * 2;
        Array.Resize(ref Positions, n * 4);
        Array.Resize(ref UVs, n * 4);
        Array.Resize(ref Colors, n * 4);
        Array.Resize(ref Textures, n);
        Array.Resize(ref RawTextures, n);
    }

    /// <summary>Adds an axis-aligned quad; <paramref name="uv"/> is (u0, v0, u1, v1) with v0 at the top.</summary>
    public void AddQuad(TextureData? tex, Vector2 min, Vector2 max, Vector4 uv, Color color)
    {
        if (QuadCount == Textures.Length) Grow();
        int v = QuadCount * 4;
        Positions[v] = new Vector2(min.X, max.Y);
        Positions[v + 1] = new Vector2(max.X, max.Y);
        Positions[v + 2] = new Vector2(max.X, min.Y);
        Positions[v + 3] = new Vector2(min.X, min.Y);
        UVs[v] = new Vector2(uv.X, uv.Y);
        UVs[v + 1] = new Vector2(uv.Z, uv.Y);
        UVs[v + 2] = new Vector2(uv.Z, uv.W);
        UVs[v + 3] = new Vector2(uv.X, uv.W);
        Colors[v] = Colors[v + 1] = Colors[v + 2] = Colors[v + 3] = color;
        Textures[QuadCount] = tex;
        RawTextures[QuadCount] = null;
        QuadCount++;
    }

    /// <summary>Adds a free quad: corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Texture2D? raw, TextureData? tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color c0, Color c1, Color c2, Color c3)
    {
        if (QuadCount == Textures.Length) Grow();
        int v = QuadCount * 4;
        Positions[v] = p0; Positions[v + 1] = p1; Positions[v + 2] = p2; Positions[v + 3] = p3;
        UVs[v] = uv0; UVs[v + 1] = uv1; UVs[v + 2] = uv2; UVs[v + 3] = uv3;
        Colors[v] = c0; Colors[v + 1] = c1; Colors[v + 2] = c2; Colors[v + 3] = c3;
        Textures[QuadCount] = tex;
        RawTextures[QuadCount] = raw;
        QuadCount++;
    }

    /// <summary>Transforms the quads into world space (drops z: drawing is orthographic) with alpha applied.</summary>
    internal void ToWorld(in Matrix world, float alpha)
    {
        int vc = QuadCount * 4;
        if (World.Length < vc)
            Array.Resize(ref World, Positions.Length);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < vc; i++)
        {
            var p = Positions[i];
            float x = p.X * world.M11 + p.Y * world.M21 + world.M41;
            float y = p.X * world.M12 + p.Y * world.M22 + world.M42;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
            var c = Colors[i];
            if (alpha < 0.999f)
                c *= alpha;
            World[i] = new VertexPositionColorTexture(new Vector3(x, y, 0f), c, UVs[i]);
        }
        WorldQuadCount = QuadCount;
        WorldMin = new Vector2(minX, minY);
        WorldMax = new Vector2(maxX, maxY);
    }
}

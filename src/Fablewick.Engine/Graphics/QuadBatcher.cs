using Fablewick.Engine.Extensions;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine.Graphics;

/// <summary>Collects textured quads and draws them in as few calls as texture changes allow.
/// Buffers are allocated once; steady-state drawing allocates nothing.</summary>
public sealed class QuadBatcher : IDisposable
{
    const int kMaxQuads = 4096;
    readonly GraphicsDevice m_Device;
    readonly VertexPositionColorTexture[] m_Vertices = new VertexPositionColorTexture[kMaxQuads * 4];
    readonly short[] m_Indices = new short[kMaxQuads * 6];
    readonly BasicEffect m_Effect;
    readonly DynamicVertexBuffer m_VertexBuffer;
    readonly IndexBuffer m_IndexBuffer;
    int m_BufferQuad; // next free quad in the vertex buffer this frame
    readonly RasterizerState m_Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState m_NoScissor = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    readonly Texture2D m_White;
    Texture2D? m_Texture;
    SamplerState m_Sampler = SamplerState.LinearClamp;
    int m_Quads;
    Matrix m_ViewProjection;
    Rectangle? m_Clip;

    public int DrawCalls { get; private set; }
    /// <summary>Stopwatch ticks spent inside the driver's draw calls since the frame began.</summary>
    public long GpuSubmitTicks { get; private set; }
    public int QuadsDrawn { get; private set; }
    public Texture2D White => m_White;

    public QuadBatcher(GraphicsDevice device)
    {
        m_Device = device;
        for (int q = 0; q < kMaxQuads; q++)
        {
            int i = q * 6, v = q * 4;
            m_Indices[i] = (short)v; m_Indices[i + 1] = (short)(v + 1); m_Indices[i + 2] = (short)(v + 2);
            m_Indices[i + 3] = (short)v; m_Indices[i + 4] = (short)(v + 2); m_Indices[i + 5] = (short)(v + 3);
        }
        m_VertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, kMaxQuads * 4, BufferUsage.WriteOnly);
        m_IndexBuffer = new IndexBuffer(device, IndexElementSize.SixteenBits, kMaxQuads * 6, BufferUsage.WriteOnly);
        m_IndexBuffer.SetData(m_Indices);
        m_Effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        m_White = new Texture2D(device, 1, 1);
        m_White.SetData(new[] { Color.White });
    }

    /// <summary>Starts a frame on the current render target of <paramref name="targetWidth"/> x <paramref name="targetHeight"/> pixels.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        QuadsDrawn = 0;
        GpuSubmitTicks = 0;
        m_BufferQuad = 0;
        m_Device.BlendState = BlendState.AlphaBlend; // premultiplied alpha
        m_Device.DepthStencilState = DepthStencilState.None;
        m_Device.RasterizerState = m_NoScissor;
        m_Clip = null;
    }

    /// <summary>Sets the view (world to UI design space) for the quads that follow.</summary>
    public void SetView(in Matrix view, int designWidth, int designHeight)
    {
        Flush();
        var projection = Matrix.CreateOrthographicOffCenter(-designWidth * 0.5f, designWidth * 0.5f, -designHeight * 0.5f, designHeight * 0.5f, -10000f, 10000f);
        m_ViewProjection = view * projection;
    }

    /// <summary>Sets a raw view-projection (for drawing into a render target in its own pixel space).</summary>
    public void SetViewProjection(in Matrix viewProjection)
    {
        Flush();
        m_ViewProjection = viewProjection;
    }

    /// <summary>Clips what follows to a rectangle in render-target pixels (null: no clip).</summary>
    public void SetClip(Rectangle? clip)
    {
        if (clip == m_Clip) return;
        Flush();
        m_Clip = clip;
    }

    public void SetSampler(SamplerState sampler)
    {
        if (sampler == m_Sampler) return;
        Flush();
        m_Sampler = sampler;
    }

    /// <summary>Adds <paramref name="quadCount"/> quads (4 vertices each, in world space) drawn with <paramref name="texture"/>.</summary>
    public void Add(Texture2D? texture, VertexPositionColorTexture[] vertices, int firstQuad, int quadCount)
    {
        texture ??= m_White;
        if (texture != m_Texture)
        {
            Flush();
            m_Texture = texture;
        }
        while (quadCount > 0)
        {
            int room = kMaxQuads - m_Quads;
            if (room == 0) { Flush(); room = kMaxQuads; }
            int n = Math.Min(room, quadCount);
            Array.Copy(vertices, firstQuad * 4, m_Vertices, m_Quads * 4, n * 4);
            m_Quads += n;
            firstQuad += n;
            quadCount -= n;
        }
    }

    public void Flush()
    {
        if (m_Quads == 0 || m_Texture == null)
        {
            m_Quads = 0;
            return;
        }
        if (m_Clip is Rectangle clip)
        {
            m_Device.RasterizerState = m_Scissor;
            m_Device.ScissorRectangle = clip;
        }
        else
            m_Device.RasterizerState = m_NoScissor;
        m_Device.SamplerStates[0] = m_Sampler;
        m_Effect.World = Matrix.Identity;
        m_Effect.View = Matrix.Identity;
        m_Effect.Projection = m_ViewProjection;
        m_Effect.Texture = m_Texture;
        m_Effect.CurrentTechnique.Passes[0].Apply();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Append to the buffer while it has room (no wait on draws in flight); start over, discarding, when full.
        SetDataOptions mode = SetDataOptions.NoOverwrite;
        if (m_BufferQuad + m_Quads > kMaxQuads || m_BufferQuad == 0)
        {
            m_BufferQuad = 0;
            mode = SetDataOptions.Discard;
        }
        int stride = VertexPositionColorTexture.VertexDeclaration.VertexStride;
        m_VertexBuffer.SetData(m_BufferQuad * 4 * stride, m_Vertices, 0, m_Quads * 4, stride, mode);
        m_Device.SetVertexBuffer(m_VertexBuffer);
        m_Device.Indices = m_IndexBuffer;
        m_Device.DrawIndexedPrimitives(PrimitiveType.TriangleList, m_BufferQuad * 4, 0, m_Quads * 2);
        m_BufferQuad += m_Quads;
        GpuSubmitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        DrawCalls++;
        QuadsDrawn += m_Quads;
        m_Quads = 0;
    }

    public void Dispose()
    {
        m_Effect.Dispose();
        m_VertexBuffer.Dispose();
        m_IndexBuffer.Dispose();
        m_White.Dispose();
        m_Scissor.Dispose();
        m_NoScissor.Dispose();
    }
}

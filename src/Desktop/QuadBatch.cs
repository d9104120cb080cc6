using System.Diagnostics;
using System.Runtime.CompilerServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Desktop;

/// <summary>
/// Collects textured quads in drawing order and hands them to GL in as few calls as it can: one call per run
/// of quads from the same texture, up to <see cref="MaxQuads"/> at a time. Plain rectangles and glyphs come
/// from the glyph atlas (its white corner for rectangles), so a screen of labels and bars is a handful of
/// calls. Quads are laid out, shaded and blended as the framework's sprite batch does them (same corners,
/// same texture coordinates, same triangles, same sprite shader), so what is drawn is the same to the pixel.
/// Nothing is allocated per quad or per frame.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer, IDisposable
{
    /// <summary>Quads per GL call: 65,536 corners, the most that 16-bit indices can name.</summary>
    public const int MaxQuads = 16384;

    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private readonly EffectPass _pass;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private Texture2D? _texture;
    private int _quads;
    private bool _begun;
    // The device sends a changed rasterizer state (the clip) to GL with the next draw call only. Set while a change
    // has not gone out: the clip would otherwise stay on in GL into the next frame, over its clear and first quads.
    private bool _clipChangePending;
    private Texture2D? _lastTexture;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new SpriteEffect(device);
        _pass = _effect.CurrentTechnique.Passes[0];
        // Two triangles per quad over its corners top-left, top-right, bottom-left, bottom-right.
        for (int i = 0; i < MaxQuads; i++)
        {
            int v = i * 4;
            _indices[i * 6 + 0] = (short)v;
            _indices[i * 6 + 1] = (short)(v + 1);
            _indices[i * 6 + 2] = (short)(v + 2);
            _indices[i * 6 + 3] = (short)(v + 1);
            _indices[i * 6 + 4] = (short)(v + 3);
            _indices[i * 6 + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>GL calls made since <see cref="Begin"/>.</summary>
    public int Batches { get; private set; }

    /// <summary>Quads drawn since <see cref="Begin"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>Stopwatch ticks spent inside GL's draw calls since <see cref="Begin"/>. A software GL does the
    /// geometry work of every triangle there, so this is GL's share of the submission, not ours.</summary>
    public long DrawCallTicks { get; private set; }

    /// <summary>Sets the device up for premultiplied-alpha quads in window pixels.</summary>
    public void Begin()
    {
        if (_begun) throw new InvalidOperationException("QuadBatch.Begin 之前没有 End");
        _begun = true;
        Batches = 0;
        Quads = 0;
        DrawCallTicks = 0;
        _texture = null;
        _quads = 0;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.TransformMatrix = null;
        _pass.Apply();
    }

    /// <summary>Draws what is still waiting.</summary>
    public void End()
    {
        Flush();
        _device.RasterizerState = RasterizerState.CullNone;
        if (_clipChangePending && _lastTexture != null)
        {
            // One transparent quad carries the unclipped state out to GL.
            ref var v = ref Next(_lastTexture);
            SetCorners(ref v, _lastTexture, new XnaRect(0, 0, 1, 1), XnaColor.Transparent, false);
            for (int i = 0; i < 4; i++) Unsafe.Add(ref v, i).Position = default;
            Quads--;
            Flush();
        }
        _begun = false;
    }

    /// <summary>
    /// A quad at <paramref name="x"/>, <paramref name="y"/> (its top-left corner, in window pixels) showing
    /// <paramref name="source"/> of the texture stretched by <paramref name="scaleX"/> and <paramref name="scaleY"/>
    /// (the quad is the source's size times the scale), mirrored left to right when <paramref name="flipX"/>.
    /// </summary>
    public void Draw(Texture2D texture, float x, float y, in XnaRect source, float scaleX, float scaleY, XnaColor color, bool flipX = false)
    {
        float w = source.Width * scaleX, h = source.Height * scaleY;
        ref var v = ref Next(texture);
        SetCorners(ref v, texture, source, color, flipX);
        Unsafe.Add(ref v, 0).Position = new XnaVector3(x, y, 0);
        Unsafe.Add(ref v, 1).Position = new XnaVector3(x + w, y, 0);
        Unsafe.Add(ref v, 2).Position = new XnaVector3(x, y + h, 0);
        Unsafe.Add(ref v, 3).Position = new XnaVector3(x + w, y + h, 0);
    }

    /// <summary>
    /// A quad of <paramref name="width"/> by <paramref name="height"/> window pixels centred on
    /// <paramref name="centerX"/>, <paramref name="centerY"/>, turned by <paramref name="rotation"/> radians
    /// counter-clockwise as the player sees it, showing <paramref name="source"/> of the texture.
    /// </summary>
    public void DrawRotated(Texture2D texture, float centerX, float centerY, float width, float height, in XnaRect source,
        float rotation, XnaColor color, bool flipX = false)
    {
        var (sin, cos) = MathF.SinCos(rotation);
        float hw = width / 2, hh = height / 2;
        ref var v = ref Next(texture);
        SetCorners(ref v, texture, source, color, flipX);
        // Window y grows downward, so a turn the player sees as counter-clockwise is clockwise here.
        Unsafe.Add(ref v, 0).Position = Corner(-hw, -hh);
        Unsafe.Add(ref v, 1).Position = Corner(hw, -hh);
        Unsafe.Add(ref v, 2).Position = Corner(-hw, hh);
        Unsafe.Add(ref v, 3).Position = Corner(hw, hh);

        XnaVector3 Corner(float dx, float dy) => new(centerX + dx * cos + dy * sin, centerY - dx * sin + dy * cos, 0);
    }

    /// <summary>
    /// Limits what is drawn from here on to a rectangle of the window (null: the whole window). What waits is
    /// drawn first, under the limit it was queued with.
    /// </summary>
    public void SetClip(XnaRect? clip)
    {
        Flush();
        if (clip is { } r)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = r;
        }
        else _device.RasterizerState = RasterizerState.CullNone;
        _clipChangePending = true;
    }

    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>The first corner of the next quad, after drawing what waits when the texture changes or the batch is full.</summary>
    private ref VertexPositionColorTexture Next(Texture2D texture)
    {
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        int i = _quads * 4;
        _quads++;
        Quads++;
        return ref _vertices[i];
    }

    private static void SetCorners(ref VertexPositionColorTexture v, Texture2D texture, in XnaRect source, XnaColor color, bool flipX)
    {
        float texelW = 1f / texture.Width, texelH = 1f / texture.Height;
        float u0 = source.X * texelW, v0 = source.Y * texelH;
        float u1 = (source.X + source.Width) * texelW, v1 = (source.Y + source.Height) * texelH;
        if (flipX) (u0, u1) = (u1, u0);
        ref var tl = ref Unsafe.Add(ref v, 0);
        tl.Color = color;
        tl.TextureCoordinate = new XnaVector(u0, v0);
        ref var tr = ref Unsafe.Add(ref v, 1);
        tr.Color = color;
        tr.TextureCoordinate = new XnaVector(u1, v0);
        ref var bl = ref Unsafe.Add(ref v, 2);
        bl.Color = color;
        bl.TextureCoordinate = new XnaVector(u0, v1);
        ref var br = ref Unsafe.Add(ref v, 3);
        br.Color = color;
        br.TextureCoordinate = new XnaVector(u1, v1);
    }

    /// <summary>A glyph from the font system, placed as the sprite batch would place it (no rotation is ever asked for).</summary>
    void IFontStashRenderer.Draw(Texture2D texture, XnaVector pos, XnaRect? src, XnaColor color, float rotation, XnaVector scale, float depth)
    {
        var source = src ?? new XnaRect(0, 0, texture.Width, texture.Height);
        Draw(texture, pos.X, pos.Y, source, scale.X, scale.Y, color);
    }

    private void Flush()
    {
        if (_quads == 0) return;
        _device.Textures[0] = _texture;
        long start = Stopwatch.GetTimestamp();
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        DrawCallTicks += Stopwatch.GetTimestamp() - start;
        Batches++;
        _quads = 0;
        _lastTexture = _texture;
        _clipChangePending = false;
    }

    public void Dispose()
    {
        _scissored.Dispose();
        _effect.Dispose();
    }
}

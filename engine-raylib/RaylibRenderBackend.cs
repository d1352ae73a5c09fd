/*
 * Turns a prepared view into OpenGL calls and owns the shader programs, the instance buffer and
 * the mesh and texture caches behind them. Render sets up target, viewport and matrices, uploads
 * the per-view uniforms, and then runs the sky, opaque, outline, transparent and debug-line passes
 * before restoring the state that later drawing relies on. DrawOpaque sorts items into groups that
 * DrawGroup submits as instances, and leaves the rest to DrawItem. The passes share
 * _viewProjection and _outlineScale, which Render must set before any of them. DrawOverlay paints
 * 2D batches separately, and EndFrame closes the frame for the counters and caches.
 */
using Quorvex.Engine;
using Quorvex.Engine.Rendering;
using Raylib_cs;
using Color = Quorvex.Engine.Color;
using Mesh = Quorvex.Engine.Rendering.Mesh;
using EngineTexture2D = Quorvex.Engine.Rendering.Texture2D;

namespace Quorvex.EngineRaylib;

/// <summary>
/// Draws engine views with Raylib's OpenGL layer: per camera it binds the target (screen or render texture),
/// sets the viewport, clears, draws the sky, the opaque items (with their outline passes) and then the
/// transparent items blended without depth writes. Meshes and textures are cached on the GPU. Needs an
/// open window; every call happens between the shell's BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlFloat = 0x1406;

    private readonly RaylibMeshCache _meshes = new();
    private readonly ShaderProgram _lit;
    private readonly ShaderProgram _unlit;
    private readonly ShaderProgram _sky;
    private readonly ShaderProgram _outline;
    private readonly ShaderProgram _instanced;
    /// <summary>
    /// Sixteen floats for the model matrix and four for the tint, 80 bytes per instance.
    /// </summary>
    private const int InstanceFloats = 20;
    private uint _instanceBuffer;
    /// <summary>
    /// Counted in instances, not in floats or bytes.
    /// </summary>
    private int _instanceCapacity;
    private float[] _instanceData = new float[InstanceFloats * 256];
    /// <summary>
    /// For each opaque item, the index of its group in _groups, or -1 when it is drawn on its own.
    /// </summary>
    private int[] _groupOf = new int[256];
    private InstanceGroup[] _groups = new InstanceGroup[32];
    /// <summary>
    /// Only the first _groupCount entries of _groups are live; the array itself is larger and
    /// reused between views.
    /// </summary>
    private int _groupCount;

    /// <summary>Opaque draws that share a mesh, sub-mesh, shader and texture, drawn together.</summary>
    private struct InstanceGroup
    {
        public Mesh Mesh;
        public int SubMesh;
        public bool Lit;
        public Texture? Texture;
        public int Count;
        /// <summary>
        /// Index of the group's first instance in the shared buffer; FillInstances sets it once the
        /// counts are final.
        /// </summary>
        public int Offset;
        /// <summary>
        /// How many of the group's instances have been filled so far; it gives the next free slot.
        /// </summary>
        public int Written;
    }
    private readonly Mesh _skySphere;
    /// <summary>
    /// The light arrays have the fixed length that is uploaded. Entries past the current count may
    /// be left from an earlier view, and the count is sent with them.
    /// </summary>
    private readonly Vector3[] _directions = new Vector3[RenderView.MaxDirectionalLights];
    private readonly Vector3[] _directionalColors = new Vector3[RenderView.MaxDirectionalLights];
    private readonly Vector3[] _pointPositions = new Vector3[RenderView.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[RenderView.MaxPointLights];
    private Matrix4x4 _viewProjection;
    private Vector2 _outlineScale;
    private bool _disposed;

    public RaylibRenderBackend()
    {
        // Checked before the shader programs are built, since compiling them needs the window's
        // OpenGL context.
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The Raylib renderer needs an open window (open it before installing the backends).");
        }
        _lit = new ShaderProgram("Lit", RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        _unlit = new ShaderProgram("Unlit", RaylibShaders.SurfaceVertex, RaylibShaders.UnlitFragment);
        _sky = new ShaderProgram("Sky", RaylibShaders.SurfaceVertex, RaylibShaders.SkyFragment);
        _outline = new ShaderProgram("Outline", RaylibShaders.OutlineVertex, RaylibShaders.OutlineFragment);
        _instanced = new ShaderProgram("Instanced", RaylibShaders.InstancedVertex, RaylibShaders.InstancedFragment);
        _skySphere = Primitives.Get("sphere");
    }

    /// <summary>Where textures are uploaded; the UI painter draws with it too.</summary>
    public RaylibTextureCache Textures { get; } = new();

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>Draw calls issued since the last <see cref="EndFrame"/>.</summary>
    public int DrawCallsThisFrame { get; private set; }

    /// <summary>
    /// The finished total of the previous frame, which stays stable while the current one is being
    /// counted.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    public void Render(RenderView view)
    {
        // Flushes geometry queued in rlgl's batch, which would otherwise be drawn later into this
        // view's target and viewport.
        Rlgl.DrawRenderBatchActive();
        var framebufferWidth = view.TargetWidth;
        var framebufferHeight = view.TargetHeight;
        if (view.Target is { } target)
        {
            var rt = Textures.GetTarget(target);
            Rlgl.EnableFramebuffer(rt.Id);
        }
        else
        {
            framebufferWidth = Raylib.GetRenderWidth();
            framebufferHeight = Raylib.GetRenderHeight();
        }
        // Viewport rectangles are in the target's pixels; the screen's framebuffer may be larger (high DPI).
        var scaleX = framebufferWidth / (float)Math.Max(1, view.TargetWidth);
        var scaleY = framebufferHeight / (float)Math.Max(1, view.TargetHeight);
        // With a target width of 800 on a framebuffer of 1600 the scale is 2, so a viewport at x
        // 100 starts at pixel 200. Sizes are kept at 1 or more, because the outline scale below
        // divides by them.
        int x = (int)(view.ViewportX * scaleX), y = (int)(view.ViewportY * scaleY);
        int w = Math.Max(1, (int)(view.ViewportWidth * scaleX)), h = Math.Max(1, (int)(view.ViewportHeight * scaleY));
        Rlgl.Viewport(x, y, w, h);
        Clear(view, x, y, w, h);

        var viewMatrix = RaylibSpace.View(view.Position, view.Rotation);
        var projection = RaylibSpace.Projection(view.Orthographic, view.FieldOfViewDegrees, view.OrthographicSize, view.Aspect, view.NearClip, view.FarClip);
        // Row-vector order: the view is applied first, then the projection. SetMatrices puts the
        // model in front of this product.
        _viewProjection = viewMatrix * projection;
        // Clip space spans 2 units across the viewport, so this is the size of one pixel: 0.0025
        // for a width of 800.
        _outlineScale = new Vector2(2f / w, 2f / h);
        // Uniform values stay with their program, so one upload per view serves all its draws. The
        // sky and outline programs get theirs when they are drawn.
        SetFrameUniforms(view, _lit, lit: true);
        SetFrameUniforms(view, _unlit, lit: false);
        SetFrameUniforms(view, _instanced, lit: true);

        Rlgl.EnableDepthTest();
        if (view.ClearFlags == CameraClearFlags.Sky && view.Sky is not null)
        {
            DrawSky(view);
        }

        // DrawSky is skipped for some views, so the opaque pass sets the depth mask it needs
        // itself.
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        DrawOpaque(view.Opaque);
        // Outlines wait until the whole opaque pass is in the depth buffer, so nearer objects hide
        // them whatever the item order.
        foreach (ref readonly var item in view.Opaque)
        {
            if (item.Outline)
            {
                DrawOutline(item);
            }
        }

        Rlgl.EnableColorBlend();
        // The factors must be set before the blend mode, which applies them. Alpha uses a source
        // factor of one: drawing alpha 0.5 over 0 stores 0.5, where the colour factor would give
        // 0.25. That keeps coverage right in render textures.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // Transparent surfaces are still tested against the opaque depth but do not write their
        // own, so one does not cut away another drawn after it. They blend in the order the view
        // lists them.
        Rlgl.DisableDepthMask();
        foreach (ref readonly var item in view.Transparent)
        {
            DrawItem(item);
        }
        DrawDebugLines(view, viewMatrix, projection);

        RestoreDefaults(view.Target is not null);
    }

    // Through rlgl's own batch with the camera's matrices, depth-tested against the scene.
    private static void DrawDebugLines(RenderView view, in Matrix4x4 viewMatrix, in Matrix4x4 projection)
    {
        // Covers both a missing and an empty list, leaving the matrices untouched.
        if (view.DebugLines is not { Count: > 0 } debugLines)
        {
            return;
        }
        // The batch is drawn with the matrices in force when it is flushed, so anything queued
        // earlier has to go out before they change.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibSpace.ToShader(projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToShader(viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (ref readonly var line in debugLines.Lines)
        {
            // Makes room for both ends of the line before Begin, so a full batch is flushed
            // between lines and not within one.
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Begin(DrawMode.Lines);
            var c = line.Color;
            Rlgl.Color4ub(EngineTexture2D.ToByte(c.R), EngineTexture2D.ToByte(c.G), EngineTexture2D.ToByte(c.B), EngineTexture2D.ToByte(c.A));
            var from = RaylibSpace.ToRaylib(line.From);
            var to = RaylibSpace.ToRaylib(line.To);
            Rlgl.Vertex3f(from.X, from.Y, from.Z);
            Rlgl.Vertex3f(to.X, to.Y, to.Z);
            Rlgl.End();
        }
        // Must flush before the saved matrices return, or the lines would be drawn with the wrong
        // camera.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    public void DrawOverlay(OverlayDrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // The viewport covers the framebuffer's pixels while the projection below uses screen
        // units, so vertices are scaled by the projection itself.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Overlay coordinates are screen pixels with y up from the bottom.
        Rlgl.Ortho(0, ScreenWidth, 0, ScreenHeight, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        var vertices = list.Vertices;
        var indices = list.Indices;
        // Needed for the scissor alone, which takes framebuffer pixels and ignores the projection:
        // with a 1280 screen on a 2560 framebuffer, a clip at x 10 becomes 20.
        var scale = new Vector2(width / (float)Math.Max(1, ScreenWidth), height / (float)Math.Max(1, ScreenHeight));
        foreach (ref readonly var batch in list.Batches)
        {
            if (batch.Clip is { } clip)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)(clip.X * scale.X), (int)(clip.Y * scale.Y), Math.Max(0, (int)(clip.Width * scale.X)), Math.Max(0, (int)(clip.Height * scale.Y)));
            }
            // Begin resets the batch's texture when the draw mode changes, so the texture is set after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(Textures.GetTextureId(batch.Texture));
            // Limits the batch to the indices that exist, so an overlong count does not read past
            // the list.
            var end = Math.Min(batch.FirstIndex + batch.IndexCount, indices.Length);
            for (var i = batch.FirstIndex; i < end; i++)
            {
                var index = indices[i];
                // The unsigned comparison rejects negative indices too, as -1 turns into a very
                // large number.
                if ((uint)index >= (uint)vertices.Length)
                {
                    continue;
                }
                ref readonly var v = ref vertices[index];
                Rlgl.Color4ub(EngineTexture2D.ToByte(v.Color.R), EngineTexture2D.ToByte(v.Color.G), EngineTexture2D.ToByte(v.Color.B), EngineTexture2D.ToByte(v.Color.A));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushing per batch makes the scissor apply to this batch's triangles; it has to
            // happen before the scissor is switched off.
            Rlgl.DrawRenderBatchActive();
            if (batch.Clip is not null)
            {
                Rlgl.DisableScissorTest();
            }
        }

        // Undoes the two pushes above, each on its own matrix stack. Depth testing stays off, as
        // RestoreDefaults also leaves it.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Copies a render texture back to the CPU and returns false when there is nothing to read. The
    /// destination must hold at least width times height times 4 bytes, or the copy throws; the
    /// native buffer is freed even then. Only the pixel array is written, and Apply is not called
    /// here.
    /// </summary>
    public bool ReadPixels(RenderTexture source, EngineTexture2D destination)
    {
        if (source.IsPlaceholder || source.IsDestroyed)
        {
            return false;
        }
        // Pending draws may still belong to the texture, so they are flushed before it is read.
        Rlgl.DrawRenderBatchActive();
        var target = Textures.GetTarget(source);
        var data = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
        {
            return false;
        }
        try
        {
            // GL rows start at the bottom, as the engine's do.
            new ReadOnlySpan<byte>(data, source.Width * source.Height * 4).CopyTo(destination.Pixels);
        }
        finally
        {
            Raylib.MemFree(data);
        }
        return true;
    }

    /// <summary>
    /// Returns null when no image could be read; otherwise the caller receives a new texture, and
    /// the native image is released on the way out.
    /// </summary>
    public EngineTexture2D? CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        try
        {
            var texture = new EngineTexture2D(image.Width, image.Height, "Screenshot");
            var stride = image.Width * 4;
            var source = new ReadOnlySpan<byte>(image.Data, stride * image.Height);
            // Rows are copied in reverse because the engine's start at the bottom: with a height
            // of 3, row 0 lands in row 2.
            for (var row = 0; row < image.Height; row++)
            {
                // The image's rows run top to bottom.
                source.Slice(row * stride, stride).CopyTo(texture.Pixels.AsSpan((image.Height - 1 - row) * stride, stride));
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Once a frame, after drawing: counters and cache housekeeping.</summary>
    public void EndFrame()
    {
        // The count is saved before it is reset. Both caches receive their frame tick here, so
        // calling this more than once a frame would age their entries too fast.
        DrawCallsLastFrame = DrawCallsThisFrame;
        DrawCallsThisFrame = 0;
        _meshes.EndFrame();
        Textures.EndFrame();
    }

    public void Dispose()
    {
        // The flag makes a second call do nothing.
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Once the window is closed its OpenGL context is gone, so there is nothing left to delete
        // the objects with.
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        _meshes.Clear();
        Textures.Clear();
        _lit.Unload();
        _unlit.Unload();
        _sky.Unload();
        _outline.Unload();
        _instanced.Unload();
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }
    }

    /// <summary>
    /// Clears the view's rectangle and leaves the rest of the target as it was, which lets several
    /// cameras share one target.
    /// </summary>
    private static void Clear(RenderView view, int x, int y, int w, int h)
    {
        if (view.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }
        // An OpenGL clear ignores the viewport, so the scissor is what confines it.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // A view that asks for a sky but has none falls back to the background colour. With a sky,
        // the horizon colour lies under the sphere.
        var sky = view.ClearFlags == CameraClearFlags.Sky && view.Sky is not null;
        var c = sky ? view.SkyHorizon : view.BackgroundColor;
        // A render texture keeps the background's alpha (icons on a transparent background); the screen is opaque.
        var alpha = view.Target is not null && !sky ? EngineTexture2D.ToByte(c.A) : (byte)255;
        Rlgl.ClearColor(EngineTexture2D.ToByte(c.R), EngineTexture2D.ToByte(c.G), EngineTexture2D.ToByte(c.B), alpha);
        if (view.ClearFlags == CameraClearFlags.DepthOnly)
        {
            // ClearScreenBuffers clears colour and depth together; masking the colour writes
            // leaves depth as the only thing cleared. The depth mask must be on for that, which
            // RestoreDefaults sees to after each view.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void SetFrameUniforms(RenderView view, ShaderProgram program, bool lit)
    {
        // SetUniform writes to the program in use, so it has to be enabled first.
        Rlgl.EnableShader(program.Id);
        var eye = RaylibSpace.ToRaylib(view.Position);
        SetVector3(program.ViewPosition, eye);
        var fog = view.Fog ? 1 : 0;
        Rlgl.SetUniform(program.FogOn, &fog, (int)ShaderUniformDataType.Int, 1);
        SetVector3(program.FogColor, new Vector3(view.FogColor.R, view.FogColor.G, view.FogColor.B));
        var range = new Vector2(view.FogStart, view.FogEnd);
        Rlgl.SetUniform(program.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        if (lit)
        {
            SetVector3(program.Ambient, new Vector3(view.AmbientColor.R, view.AmbientColor.G, view.AmbientColor.B));
            // Must not exceed MaxDirectionalLights, the length of the arrays filled here; a higher
            // count would throw. The same holds for point lights and MaxPointLights.
            var directional = view.DirectionalCount;
            for (var i = 0; i < directional; i++)
            {
                // Directions and positions are converted to Raylib's space like the geometry, or
                // the lighting would not match it.
                _directions[i] = RaylibSpace.ToRaylib(view.DirectionalDirections[i]);
                var c = view.DirectionalColors[i];
                _directionalColors[i] = new Vector3(c.R, c.G, c.B);
            }
            Rlgl.SetUniform(program.DirectionalCount, &directional, (int)ShaderUniformDataType.Int, 1);
            fixed (Vector3* d = _directions)
            fixed (Vector3* c = _directionalColors)
            {
                Rlgl.SetUniform(program.DirectionalDirections, d, (int)ShaderUniformDataType.Vec3, RenderView.MaxDirectionalLights);
                Rlgl.SetUniform(program.DirectionalColors, c, (int)ShaderUniformDataType.Vec3, RenderView.MaxDirectionalLights);
            }
            var points = view.PointCount;
            for (var i = 0; i < points; i++)
            {
                _pointPositions[i] = RaylibSpace.ToRaylib(view.PointPositions[i]);
                var c = view.PointColors[i];
                _pointColors[i] = new Vector3(c.R, c.G, c.B);
            }
            Rlgl.SetUniform(program.PointCount, &points, (int)ShaderUniformDataType.Int, 1);
            fixed (Vector3* p = _pointPositions)
            fixed (Vector3* c = _pointColors)
            fixed (float* r = view.PointRanges)
            {
                Rlgl.SetUniform(program.PointPositions, p, (int)ShaderUniformDataType.Vec3, RenderView.MaxPointLights);
                Rlgl.SetUniform(program.PointColors, c, (int)ShaderUniformDataType.Vec3, RenderView.MaxPointLights);
                // Ranges are read straight from the view's own memory, which therefore has to hold
                // MaxPointLights values.
                Rlgl.SetUniform(program.PointRanges, r, (int)ShaderUniformDataType.Float, RenderView.MaxPointLights);
            }
        }
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Opaque items sharing mesh, shader and texture go out as one instanced draw each, groups in the order of
    /// their nearest member (the items arrive front to back); the others are drawn one by one after them.
    /// </summary>
    private void DrawOpaque(ReadOnlySpan<DrawItem> items)
    {
        if (_groupOf.Length < items.Length)
        {
            _groupOf = new int[Math.Max(items.Length, _groupOf.Length * 2)];
        }
        // For items A, B, A the groups become A with 2 and B with 1. Their offsets are 0 and 2, so
        // the A instances start at floats 0 and 20 and B at 40.
        _groupCount = 0;
        var instanced = 0;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!Instanceable(item))
            {
                _groupOf[i] = -1;
                continue;
            }
            var lit = item.Shader.Kind == ShaderKind.Lit;
            var g = 0;
            // A linear search keeps groups in order of first appearance. Its cost grows with items
            // times distinct groups, so many unique meshes make it slower.
            while (g < _groupCount && !(ReferenceEquals(_groups[g].Mesh, item.Mesh) && _groups[g].SubMesh == item.SubMesh && _groups[g].Lit == lit && ReferenceEquals(_groups[g].Texture, item.Texture)))
            {
                g++;
            }
            if (g == _groupCount)
            {
                if (_groupCount == _groups.Length)
                {
                    Array.Resize(ref _groups, _groupCount * 2);
                }
                _groups[_groupCount++] = new InstanceGroup { Mesh = item.Mesh, SubMesh = item.SubMesh, Lit = lit, Texture = item.Texture };
            }
            _groups[g].Count++;
            _groupOf[i] = g;
            instanced++;
        }
        if (instanced > 0)
        {
            // Fills the buffer for all groups at once, before the first draw, because each group
            // then reads its own part of it.
            FillInstances(items, instanced);
            Rlgl.EnableShader(_instanced.Id);
            Rlgl.SetUniformMatrix(_instanced.ViewProjection, RaylibSpace.ToShader(_viewProjection));
            for (var g = 0; g < _groupCount; g++)
            {
                DrawGroup(_groups[g]);
            }
            Rlgl.DisableShader();
        }
        for (var i = 0; i < items.Length; i++)
        {
            // Items marked -1 above, such as double-sided ones, take the ordinary path.
            if (_groupOf[i] < 0)
            {
                DrawItem(items[i]);
            }
        }
        // Drops the references to meshes and textures, so the reused array does not keep them
        // alive until a later view overwrites them.
        Array.Clear(_groups, 0, _groupCount);
    }

    /// <summary>
    /// Double-sided items need culling switched off, which a group does not do. A negative
    /// attribute location means the shader lacks that input, and then nothing is instanced.
    /// </summary>
    private bool Instanceable(in DrawItem item)
        => (item.Shader.Kind == ShaderKind.Lit || item.Shader.Kind == ShaderKind.Unlit) && !item.DoubleSided && _instanced.InstanceModel >= 0 && _instanced.InstanceTint >= 0;

    private void FillInstances(ReadOnlySpan<DrawItem> items, int total)
    {
        // Running sum of the counts: each group starts where the one before it ends, so its
        // instances are contiguous.
        var offset = 0;
        for (var g = 0; g < _groupCount; g++)
        {
            _groups[g].Offset = offset;
            offset += _groups[g].Count;
        }
        if (_instanceData.Length < total * InstanceFloats)
        {
            // At least doubles, to avoid reallocating for small increases: 300 instances with room
            // for 256 give room for 512. The old contents are dropped, as everything is rewritten
            // below.
            _instanceData = new float[Math.Max(total, _instanceData.Length / InstanceFloats * 2) * InstanceFloats];
        }
        for (var i = 0; i < items.Length; i++)
        {
            var g = _groupOf[i];
            if (g < 0)
            {
                continue;
            }
            ref readonly var item = ref items[i];
            // Written moves on with each item, so instances keep the items' order within their
            // group.
            var slot = (_groups[g].Offset + _groups[g].Written++) * InstanceFloats;
            // A shader mat4 attribute reads columns; a row-vector matrix's rows are those columns.
            var model = RaylibSpace.Model(item.LocalToWorld);
            var data = _instanceData.AsSpan(slot, InstanceFloats);
            // The matrix takes the first 64 bytes, floats 0 to 15; the tint follows directly after
            // it.
            System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data), in model);
            data[16] = item.Color.R;
            data[17] = item.Color.G;
            data[18] = item.Color.B;
            data[19] = item.Color.A;
        }
        fixed (float* source = _instanceData)
        {
            // Reuses the buffer while the instances fit, and sends only the part filled for this
            // view.
            if (_instanceBuffer != 0 && total <= _instanceCapacity)
            {
                Rlgl.UpdateVertexBuffer(_instanceBuffer, source, total * InstanceFloats * 4, 0);
                return;
            }
            if (_instanceBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(_instanceBuffer);
            }
            // Sized from the whole array rather than from the current total, so the GPU buffer
            // gets the same headroom.
            _instanceCapacity = _instanceData.Length / InstanceFloats;
            _instanceBuffer = Rlgl.LoadVertexBuffer(source, _instanceCapacity * InstanceFloats * 4, true);
        }
    }

    private void DrawGroup(in InstanceGroup group)
    {
        var gpu = _meshes.Get(group.Mesh);
        // The unsigned comparison also catches a negative sub-mesh. An empty one is skipped before
        // any state is touched.
        if (gpu is null || (uint)group.SubMesh >= (uint)gpu.SubMeshCounts.Length || gpu.SubMeshCounts[group.SubMesh] == 0)
        {
            return;
        }
        var lit = group.Lit ? 1 : 0;
        Rlgl.SetUniform(_instanced.Lit, &lit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Textures.GetTextureId(group.Texture));
        if (!Rlgl.EnableVertexArray(gpu.Vao))
        {
            return;
        }
        // SetVertexAttribute ties an attribute to the buffer bound at that moment, so the instance
        // buffer has to be bound first.
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        const int stride = InstanceFloats * 4;
        // Start of the group in bytes: an offset of 2 instances gives 160. Moving the attribute
        // pointers there lets all groups share one buffer.
        var first = group.Offset * stride;
        for (var column = 0; column < 4; column++)
        {
            // A mat4 attribute takes four consecutive locations, one per column of 16 bytes.
            var location = (uint)(_instanced.InstanceModel + column);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, first + (column * 16));
            Rlgl.EnableVertexAttribute(location);
            // A divisor of 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        var tint = (uint)_instanced.InstanceTint;
        // The tint lies behind the matrix, 64 bytes into the instance.
        Rlgl.SetVertexAttribute(tint, 4, GlFloat, false, stride, first + 64);
        Rlgl.EnableVertexAttribute(tint);
        Rlgl.SetVertexAttributeDivisor(tint, 1);
        Rlgl.DrawVertexArrayElementsInstanced(gpu.SubMeshOffsets[group.SubMesh], gpu.SubMeshCounts[group.SubMesh], null, group.Count);
        DrawCallsThisFrame++;
        // The mesh's vertex array is shared with single draws: leave it without instance attributes.
        for (var column = 0; column < 4; column++)
        {
            Rlgl.DisableVertexAttribute((uint)(_instanced.InstanceModel + column));
        }
        Rlgl.DisableVertexAttribute(tint);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
    }

    private void DrawSky(RenderView view)
    {
        var gpu = _meshes.Get(_skySphere);
        if (gpu is null)
        {
            return;
        }
        // A sphere around the eye, inside the far plane, drawn first without depth so everything covers it.
        var radius = (view.NearClip + view.FarClip) * 0.5f;
        // The scale is twice the radius, which suits a sphere of diameter 1: near 0.1 and far 1000
        // give a radius of 500.05. Centring it on the eye keeps the sky at a constant distance as
        // the camera moves.
        var model = Matrix4x4.CreateScale(radius * 2f) * Matrix4x4.CreateTranslation(RaylibSpace.ToRaylib(view.Position));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        // The camera is inside the sphere and sees its back faces, which culling would remove.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_sky.Id);
        SetVector3(_sky.ViewPosition, RaylibSpace.ToRaylib(view.Position));
        SetColor(_sky.SkyTop, view.SkyTop);
        SetColor(_sky.SkyHorizon, view.SkyHorizon);
        SetColor(_sky.SkyBottom, view.SkyBottom);
        SetMatrices(_sky, model);
        Submit(gpu, 0);
        Rlgl.DisableShader();
        // Puts back culling, depth testing and depth writes, which the opaque pass right after it
        // depends on.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void DrawItem(in DrawItem item)
    {
        // Serves both single opaque items and transparent ones; blending and depth state come from
        // the calling pass. A mesh that cannot be drawn, or a sub-mesh out of range, is skipped.
        var gpu = _meshes.Get(item.Mesh);
        if (gpu is null || (uint)item.SubMesh >= (uint)gpu.SubMeshCounts.Length)
        {
            return;
        }
        var program = item.Shader.Kind switch
        {
            ShaderKind.Lit => _lit,
            ShaderKind.Sky => _sky,
            _ => _unlit,
        };
        var model = RaylibSpace.Model(item.LocalToWorld);
        if (item.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        Rlgl.EnableShader(program.Id);
        if (program == _sky)
        {
            // A sky material supplies its three colours by index, with the renderer's block passed
            // along to the lookup, instead of a tint and a texture.
            SetColor(program.SkyTop, item.Material.ResolveColor(0, item.Renderer.Block));
            SetColor(program.SkyHorizon, item.Material.ResolveColor(1, item.Renderer.Block));
            SetColor(program.SkyBottom, item.Material.ResolveColor(2, item.Renderer.Block));
        }
        else
        {
            SetColor(program.Tint, item.Color);
            Rlgl.ActiveTextureSlot(0);
            // Placeholder shaders run through the unlit program with rlgl's default white texture,
            // so the tint alone gives the colour.
            Rlgl.EnableTexture(item.Shader.Kind == ShaderKind.Placeholder ? Rlgl.GetTextureIdDefault() : Textures.GetTextureId(item.Texture));
        }
        SetMatrices(program, model);
        Submit(gpu, item.SubMesh);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (item.DoubleSided)
        {
            // Culling is on between items, and the outline pass relies on that too.
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawOutline(in DrawItem item)
    {
        var gpu = _meshes.Get(item.Mesh);
        if (gpu is null || (uint)item.SubMesh >= (uint)gpu.SubMeshCounts.Length)
        {
            return;
        }
        // The inverted hull: only the faces turned away show, around the silhouette.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableShader(_outline.Id);
        SetColor(_outline.Tint, item.OutlineColor);
        // Converts pixels to clip units: 3 pixels at a viewport width of 800 give 0.0075.
        var scale = _outlineScale * item.OutlineWidthPixels;
        Rlgl.SetUniform(_outline.OutlineScale, &scale, (int)ShaderUniformDataType.Vec2, 1);
        SetMatrices(_outline, RaylibSpace.Model(item.LocalToWorld));
        Submit(gpu, item.SubMesh);
        Rlgl.DisableShader();
        // Later passes expect back faces to be culled, so the setting may not leak out of the
        // outline.
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// The program must already be enabled, and _viewProjection must belong to the view being
    /// drawn.
    /// </summary>
    private void SetMatrices(ShaderProgram program, in Matrix4x4 model)
    {
        var mvp = model * _viewProjection;
        Rlgl.SetUniformMatrix(program.Mvp, RaylibSpace.ToShader(mvp));
        // A negative location means the program does not use that matrix, so the upload is
        // skipped.
        if (program.Model >= 0)
        {
            Rlgl.SetUniformMatrix(program.Model, RaylibSpace.ToShader(model));
        }
        // A model flattened by a zero scale has no inverse; the identity takes its place.
        if (program.Normal >= 0)
        {
            // Normals take the inverse transpose; as a shader matrix that is the plain inverse.
            Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        }
    }

    /// <summary>
    /// Expects the caller to have enabled a shader and picked an existing sub-mesh. Draws that go
    /// out are counted; empty sub-meshes are not.
    /// </summary>
    private void Submit(RaylibMeshCache.GpuMesh gpu, int subMesh)
    {
        var count = gpu.SubMeshCounts[subMesh];
        if (count == 0)
        {
            return;
        }
        if (Rlgl.EnableVertexArray(gpu.Vao))
        {
            Rlgl.DrawVertexArrayElements(gpu.SubMeshOffsets[subMesh], count, null);
            Rlgl.DisableVertexArray();
            DrawCallsThisFrame++;
        }
    }

    /// <summary>
    /// Programs that lack a uniform report a negative location. Skipping those lets
    /// SetFrameUniforms serve programs with different inputs.
    /// </summary>
    private static void SetVector3(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetColor(int location, Color color)
    {
        if (location >= 0)
        {
            var v = color.ToVector4();
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// Returns OpenGL to the state that rlgl's 2D drawing and the next view start from. The depth
    /// mask matters most: left off by the transparent pass, it would make the next depth clear do
    /// nothing.
    /// </summary>
    private static void RestoreDefaults(bool hadTarget)
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        if (hadTarget)
        {
            Rlgl.DisableFramebuffer();
        }
        // Comes after the switch back to the screen's framebuffer and covers it in full, since the
        // view may have used a smaller rectangle.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }
}

using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Zarvell.Engine.UI;
using static Raylib_cs.Raylib;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Draws a world in its render phase: the main camera's view of every enabled, visible mesh renderer
/// with the world shader (merged into two batches: the opaque ones nearest first, then the translucent
/// ones blended over them), then the flat effects, then every screen
/// label, then the canvas toolkit's draw list, then (when asked) a screenshot of the finished frame. A
/// screen of canvas UI alone that would draw what the window shows already is not drawn again (<see cref="StillFrame"/>).
/// With <see cref="renderAhead"/> a drawn frame is presented only when the next one is about to be drawn,
/// after that frame's update and the merging of its meshes, which then overlap the rasterizing.
/// GPU resources are made by <see cref="Load"/> (the window must be open) and freed by <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameSystem, IDisposable
{
    // Light travels down and forward, slightly from the right (engine space).
    private static readonly Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    private static readonly Vector3 _lightColor = new(0.75f, 0.75f, 0.72f);
    private static readonly Matrix4x4 _cylinderOffset = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private readonly ILogger _log;
    private readonly Utf8Buffer _text = new();
    private readonly MeshShape[] _shapes = new MeshShape[4];
    private readonly MeshBatch _opaque = new();
    private readonly MeshBatch _translucent = new();
    private PendingCopy[] _pending = new PendingCopy[256];
    private long[] _pendingDepth = new long[256];
    private int[] _pendingOrder = new int[256];
    private readonly StillFrame _still = new();
    // The batch's GPU buffers, used in turn: a frame refills buffers the GPU finished with a frame or two
    // ago, not the ones the last frame may still be drawing from (which would make the upload wait for it).
    private readonly List<BatchMesh>[] _opaqueMeshes = [[], [], []];
    private readonly List<BatchMesh>[] _translucentMeshes = [[], [], []];
    private int _batchMeshNext;
    private RaylibUiRenderer? _ui;
    private RaylibEffectsDrawer? _effects;
    private Raylib_cs.Material _material;
    private Shader _shader;
    private Font _font;
    private bool _fontLoaded;
    private bool _ownsFont;
    private bool _loaded;
    private string? _screenshotPath;
    private delegate* unmanaged[Cdecl]<void> _flush;

    private int _locViewPos;
    private int _locFogColor;
    private int _locFogStart;
    private int _locFogScale;
    private int _locBendX;
    private int _locBendY;
    private int _locBendStartX;
    private int _locBendStartY;
    private int _locBendScale;

    public RaylibRenderer(ILogger logger)
    {
        _log = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>The font file the labels use, or null for raylib's built-in font.</summary>
    public string? fontPath { get; private set; }

    /// <summary>
    /// Font files shipped with the content, in order of preference: the CJK one is the CJK fallback of the
    /// canvas text, and the Latin one the font of the labels and the text when the system has none. Set it
    /// before <see cref="Load"/>.
    /// </summary>
    public IReadOnlyList<string> shippedFonts { get; set; } = [];

    /// <summary>Where the last requested screenshot went, once written.</summary>
    public string? lastScreenshot { get; private set; }

    /// <summary>Why the last requested screenshot could not be written, or null.</summary>
    public string? screenshotError { get; private set; }

    public bool screenshotPending => _screenshotPath is not null;

    /// <summary>
    /// Whether the last frame was left undrawn because it would have drawn what the window shows already
    /// (a screen of canvas UI at rest); its host then paces that frame itself.
    /// </summary>
    public bool lastFrameSkipped { get; private set; }

    /// <summary>
    /// Whether a drawn frame is handed to the driver without being presented: it is presented at the start
    /// of the next frame's drawing, so that the next frame's update and the merging of its meshes run
    /// while a CPU rasterizer (which starts only when a frame is flushed) draws this one. It costs the
    /// time of that work in latency, so the host asks for it only when frames follow each other without
    /// waiting (<see cref="FramePacing"/>). No effect where OpenGL's flush is not found.
    /// </summary>
    public bool renderAhead { get; set; }

    /// <summary>
    /// A drawn frame waits to be presented (<see cref="renderAhead"/>). The window's input was not read
    /// after it, as presenting reads it: the host reads it before the next frame.
    /// </summary>
    public bool framePending { get; private set; }

    /// <summary>Whether triangles facing away are left out of the batches before the draw (tests compare the two).</summary>
    internal bool cullsOnCpu { get; set; } = true;

    /// <summary>The longest time a still screen goes undrawn (tests make it long, so that only changes draw).</summary>
    internal double stillRefreshSeconds
    {
        get => _still.refreshSeconds;
        set => _still.refreshSeconds = value;
    }

    /// <summary>The canvas toolkit's drawer (made by <see cref="Load"/>).</summary>
    public RaylibUiRenderer? ui => _ui;

    /// <summary>Makes the meshes, the shader and the font. Needs an open window.</summary>
    public void Load()
    {
        if (_loaded)
        {
            return;
        }

        _shapes[(int)PrimitiveMesh.Box] = ShapeOf(GenMeshCube(1f, 1f, 1f));
        // Twelve rings of sixteen: round at the sizes a ball is seen at, with half the triangles of a finer one.
        _shapes[(int)PrimitiveMesh.Sphere] = ShapeOf(GenMeshSphere(0.5f, 12, 16));
        _shapes[(int)PrimitiveMesh.Plane] = ShapeOf(GenMeshPlane(1f, 1f, 1, 1));
        _shapes[(int)PrimitiveMesh.Cylinder] = CylinderShape.Make();

        _shader = LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        if (!IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The world shader did not compile; see the raylib log above.");
        }

        // Raylib finds the vertex attributes, matView and matProjection by name and sets them per draw.
        _locViewPos = GetShaderLocation(_shader, "viewPos");
        _locFogColor = GetShaderLocation(_shader, "fogColor");
        _locFogStart = GetShaderLocation(_shader, "fogStart");
        _locFogScale = GetShaderLocation(_shader, "fogScale");
        _locBendX = GetShaderLocation(_shader, "bendX");
        _locBendY = GetShaderLocation(_shader, "bendY");
        _locBendStartX = GetShaderLocation(_shader, "bendStartX");
        _locBendStartY = GetShaderLocation(_shader, "bendStartY");
        _locBendScale = GetShaderLocation(_shader, "bendScale");

        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _flush = GlFlush.TryLoad();

        FindFont();
        _ui = new RaylibUiRenderer(_log, UiFontLibrary.CreateSystem(_log, shippedFonts));
        _loaded = true;
    }

    /// <summary>Writes the next drawn frame to a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = path;
        screenshotError = null;
    }

    public void RunFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!_loaded)
        {
            return;
        }

        _ui!.Prepare();
        var cameras = world.Registry<Camera>();
        var camera = cameras.Count > 0 ? cameras[0] : null;
        var canvas = UiSystem.For(world);
        int width = GetScreenWidth();
        int height = GetScreenHeight();
        int atlasVersion = _ui.fonts?.atlasVersion ?? 0;
        bool uiOnly = camera is null && !HasLabels(world);
        if (uiOnly && _screenshotPath is null && !IsWindowResized() && _still.IsUnchanged(canvas.drawList, 0, width, height, atlasVersion))
        {
            // The window shows this very frame already (once a frame waiting is presented): only the
            // input is read, as presenting it would.
            lastFrameSkipped = true;
            PresentPending();
            PollInputEvents();
            return;
        }

        lastFrameSkipped = false;
        if (uiOnly)
        {
            _still.Drawn(canvas.drawList, 0, width, height, atlasVersion);
        }
        else
        {
            _still.Forget();
        }

        // The meshes are merged before the frame waiting is presented: the rasterizer is still drawing it.
        if (camera is not null)
        {
            MergeMeshes(world, camera.transform);
        }

        PresentPending();
        BeginDrawing();
        try
        {
            var clear = camera is null ? Color.black : camera.backgroundColor;
            int uiFirst = 0;

            // A screen the canvas covers with one opaque fill over nothing else: clearing to its colour
            // gives the same pixels as drawing it, and saves a whole-screen blended pass.
            if (uiOnly && ScreenBackdrop.Find(canvas.drawList, width, height) is { } backdrop)
            {
                clear = backdrop;
                uiFirst = 1;
            }

            ClearBackground(RaylibConvert.ToRaylib(clear));
            if (camera is not null)
            {
                DrawScene(world, camera);
            }

            DrawLabels(world);
            _ui.Draw(canvas.drawList, canvas.fontMetrics, uiFirst);
            if (_screenshotPath is not null)
            {
                TakeScreenshot(_screenshotPath);
                _screenshotPath = null;
            }
        }
        finally
        {
            if (renderAhead && _flush is not null)
            {
                Rlgl.DrawRenderBatchActive();
                _flush();
                framePending = true;
            }
            else
            {
                EndDrawing();
            }
        }
    }

    /// <summary>Presents the frame waiting, if any (<see cref="renderAhead"/>); the host calls it once its last frame is drawn.</summary>
    public void PresentPending()
    {
        if (framePending)
        {
            framePending = false;
            SwapScreenBuffer();
        }
    }

    private void DrawScene(World world, Camera camera)
    {
        var t = camera.transform;
        var position = RaylibConvert.ToRaylib(t.position);
        var view = new Camera3D
        {
            Position = position,
            Target = position + RaylibConvert.ToRaylib(t.forward),
            Up = RaylibConvert.ToRaylib(t.up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var settings = world.renderSettings;
        SetVec3(_locViewPos, position);
        var fog = settings.fogColor;
        SetVec3(_locFogColor, new Vector3(fog.r, fog.g, fog.b));
        SetFloat(_locFogStart, settings.fogStartDistance);
        SetFloat(_locFogScale, settings.fog ? 1f / Math.Max(settings.fogEndDistance - settings.fogStartDistance, 0.0001f) : 0f);
        var bend = settings.worldBend;
        SetFloat(_locBendX, bend.horizontalSize);
        SetFloat(_locBendY, bend.verticalSize);
        SetFloat(_locBendStartX, bend.horizontalOffset);
        SetFloat(_locBendStartY, bend.verticalOffset);
        SetFloat(_locBendScale, bend.scale);

        Rlgl.SetClipPlanes(Math.Max(camera.nearClipPlane, 0.001f), Math.Max(camera.farClipPlane, camera.nearClipPlane + 0.01f));
        BeginMode3D(view);
        try
        {
            DrawMergedMeshes();

            _effects ??= new RaylibEffectsDrawer(t => _ui?.TextureOf(t) ?? 0u);
            _effects.Draw(world, t.position);
        }
        finally
        {
            EndMode3D();
        }
    }

    // Every visible mesh renderer, merged into two batches drawn in one call a segment each: the opaque
    // ones first, nearest first and without blending (a software rasterizer then skips what they hide
    // and writes colours without reading them back), then the translucent ones in registry order,
    // blended over everything opaque. Triangles the draw would cull as back faces are left out.
    // Merging is CPU work only; the draws follow in DrawMergedMeshes.
    private void MergeMeshes(World world, Transform eye)
    {
        _opaque.Clear();
        _translucent.Clear();
        var ambient = world.renderSettings.ambientLight;
        var light = RaylibConvert.ToRaylib(_lightDirection);
        var ambientLight = new Vector3(ambient.r, ambient.g, ambient.b);
        _opaque.SetLight(light, _lightColor, ambientLight);
        _translucent.SetLight(light, _lightColor, ambientLight);
        if (cullsOnCpu)
        {
            // The draw culls back faces after the shader's bend: the batches leave out those plainly facing away.
            var bend = world.renderSettings.worldBend;
            var moved = new VertexBend(bend.horizontalSize, bend.verticalSize, bend.horizontalOffset, bend.verticalOffset, bend.scale);
            var eyeAt = RaylibConvert.ToRaylib(eye.position);
            _opaque.SetViewpoint(eyeAt, moved);
            _translucent.SetViewpoint(eyeAt, moved);
        }
        else
        {
            _opaque.ClearViewpoint();
            _translucent.ClearViewpoint();
        }

        var eyePosition = eye.position;
        var eyeForward = eye.forward;
        int opaque = 0;
        var renderers = world.Registry<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isVisible || r.isDestroyed)
            {
                continue;
            }

            var material = r.sharedMaterial;
            bool hasGradient = r.HasOverride(Material.GradientColorProperty) || material.HasColor(Material.GradientColorProperty);
            var gradient = hasGradient ? r.GetColor(Material.GradientColorProperty) : default;
            var color = r.GetColor(Material.ColorProperty);
            var localToWorld = r.transform.localToWorldMatrix;
            var model = r.mesh == PrimitiveMesh.Cylinder
                ? RaylibConvert.ToRaylibRowModel(_cylinderOffset, localToWorld)
                : RaylibConvert.ToRaylibRowModel(localToWorld);
            var copy = r.drawCopy ??= new MeshCopy();
            if (color.ToBytes().a == 255 && (!hasGradient || gradient.ToBytes().a == 255))
            {
                if (opaque == _pending.Length)
                {
                    Array.Resize(ref _pending, 2 * opaque);
                    Array.Resize(ref _pendingDepth, 2 * opaque);
                    Array.Resize(ref _pendingOrder, 2 * opaque);
                }

                _pending[opaque] = new PendingCopy(_shapes[(int)r.mesh], model, color, gradient, hasGradient, copy);
                _pendingDepth[opaque] = SortKey(Vector3.Dot(new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43) - eyePosition, eyeForward), opaque);
                _pendingOrder[opaque] = opaque;
                opaque++;
            }
            else
            {
                _translucent.Add(_shapes[(int)r.mesh], model, color, gradient, hasGradient, copy);
            }
        }

        Array.Sort(_pendingDepth, _pendingOrder, 0, opaque);
        for (int i = 0; i < opaque; i++)
        {
            ref readonly var c = ref _pending[_pendingOrder[i]];
            _opaque.Add(c.shape, c.model, c.color, c.gradient, c.useGradient, c.copy);
        }

        Array.Clear(_pending, 0, opaque);
    }

    private void DrawMergedMeshes()
    {
        _batchMeshNext = (_batchMeshNext + 1) % _opaqueMeshes.Length;
        if (_opaque.vertexCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawBatch(_opaque, _opaqueMeshes[_batchMeshNext]);
            Rlgl.EnableColorBlend();
        }

        DrawBatch(_translucent, _translucentMeshes[_batchMeshNext]);
    }

    // Orders by depth, then by registry order among equal depths, so the order never flips between frames.
    private static long SortKey(float depth, int index)
    {
        int bits = BitConverter.SingleToInt32Bits(depth);
        bits ^= (bits >> 31) & int.MaxValue;
        return ((long)bits << 24) | (uint)index;
    }

    // A copy waiting to be sorted into the opaque batch.
    private readonly record struct PendingCopy(MeshShape shape, Matrix4x4 model, Color color, Color gradient, bool useGradient, MeshCopy copy);

    private void DrawBatch(MeshBatch batch, List<BatchMesh> meshes)
    {
        for (int s = 0; s < batch.segmentCount; s++)
        {
            var segment = batch.GetSegment(s);
            if (s == meshes.Count)
            {
                meshes.Add(default);
            }

            var gpu = meshes[s];
            if (gpu.vertexCapacity < segment.vertexCount || gpu.indexCapacity < segment.indexCount)
            {
                gpu = MakeBatchMesh(gpu, segment.vertexCount, segment.indexCount);
                meshes[s] = gpu;
            }

            var mesh = gpu.mesh;
            fixed (float* p = &batch.positions[3 * segment.firstVertex])
            fixed (byte* col = &batch.colors[4 * segment.firstVertex])
            fixed (ushort* idx = &batch.indices[segment.firstIndex])
            {
                UpdateMeshBuffer(mesh, 0, p, segment.vertexCount * 3 * sizeof(float), 0);
                UpdateMeshBuffer(mesh, 3, col, segment.vertexCount * 4, 0);
                Rlgl.UpdateVertexBufferElements(mesh.VboId[6], idx, segment.indexCount * sizeof(ushort), 0);
            }

            mesh.VertexCount = segment.vertexCount;
            mesh.TriangleCount = segment.indexCount / 3;
            DrawMesh(mesh, _material, Matrix4x4.Identity);
        }
    }

    // One draw's GPU buffers: positions, colours and 16-bit indices, with room for the counts given.
    private struct BatchMesh
    {
        public Mesh mesh;
        public int vertexCapacity;
        public int indexCapacity;
    }

    // (Re)makes one draw's GPU buffers with room for at least the counts given (doubling, within the
    // 16-bit index range), freeing the old ones.
    private static BatchMesh MakeBatchMesh(BatchMesh old, int vertices, int indices)
    {
        int vertexCapacity = Math.Max(vertices, Math.Min(Math.Max(1024, 2 * Math.Max(old.vertexCapacity, vertices)), MeshShape.MaxVertices));
        int indexCapacity = Math.Max(3072, 2 * Math.Max(old.indexCapacity, indices));
        indexCapacity -= indexCapacity % 3;
        FreeBatchMesh(ref old);
        var positions = new float[3 * vertexCapacity];
        var colors = new byte[4 * vertexCapacity];
        var triangles = new ushort[indexCapacity];
        fixed (float* p = positions)
        fixed (byte* col = colors)
        fixed (ushort* idx = triangles)
        {
            var mesh = new Mesh
            {
                VertexCount = vertexCapacity,
                TriangleCount = indexCapacity / 3,
                Vertices = p,
                Colors = col,
                Indices = idx,
            };
            UploadMesh(ref mesh, true);

            // The arrays are managed: raylib must neither keep nor free them. It draws indexed when the
            // mesh has an index array, so that one points at a scrap of raylib's own memory, freed with the mesh.
            mesh.Vertices = null;
            mesh.Colors = null;
            mesh.Indices = (ushort*)MemAlloc(sizeof(ushort));
            return new BatchMesh { mesh = mesh, vertexCapacity = vertexCapacity, indexCapacity = indexCapacity };
        }
    }

    private static void FreeBatchMesh(ref BatchMesh gpu)
    {
        if (gpu.vertexCapacity != 0)
        {
            UnloadMesh(gpu.mesh);
            gpu = default;
        }
    }

    // The triangles of a generated mesh, kept on the CPU; the GPU copy raylib made is freed.
    private static MeshShape ShapeOf(Mesh mesh)
    {
        try
        {
            int n = mesh.VertexCount;
            var indices = mesh.Indices is null ? ReadOnlySpan<ushort>.Empty : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3);
            return MeshShape.FromArrays(new ReadOnlySpan<float>(mesh.Vertices, n * 3), new ReadOnlySpan<float>(mesh.Normals, n * 3), indices);
        }
        finally
        {
            UnloadMesh(mesh);
        }
    }

    private static bool HasLabels(World world)
    {
        var labels = world.Registry<ScreenLabel>();
        for (int i = 0; i < labels.Count; i++)
        {
            if (!string.IsNullOrEmpty(labels[i].text) && !labels[i].isDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawLabels(World world)
    {
        var labels = world.Registry<ScreenLabel>();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.text) || label.isDestroyed)
            {
                continue;
            }

            if (!_fontLoaded)
            {
                LoadFont();
            }

            float size = label.fontSize > 0f ? label.fontSize : 1f;
            fixed (byte* p = _text.Encode(label.text))
            {
                DrawTextEx(_font, (sbyte*)p, new Vector2(label.x, label.y), size, size / 24f, RaylibConvert.ToRaylib(label.color));
            }
        }
    }

    private void TakeScreenshot(string path)
    {
        // Text is batched: flush it so the read-back sees the whole frame, before the buffers swap.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (ExportImage(image, path))
            {
                lastScreenshot = path;
                _log.LogInformation("Screenshot written to {Path} ({Width}x{Height})", path, image.Width, image.Height);
            }
            else
            {
                screenshotError = $"could not write the screenshot to '{path}'";
                _log.LogError("Could not write the screenshot to {Path}", path);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private void FindFont()
    {
        fontPath = SystemFont.Find(Text.DefaultFont, FontStyle.Normal, _log) ?? UiFontLibrary.ShippedRoles(shippedFonts, _log).latin;
        if (fontPath is null)
        {
            _log.LogWarning("No TTF font found ({Path} is missing, fc-match found none and the content ships none); using the built-in font", SystemFont.DejaVuSans);
        }
    }

    // The labels' font atlas takes a good part of a window's start to build, and a screen of UI panels
    // draws no label: it is built when the first label is drawn.
    private void LoadFont()
    {
        _fontLoaded = true;
        if (fontPath is not null)
        {
            // Latin-1: ASCII plus the accented letters of the western languages.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++)
            {
                codepoints[i] = i < 95 ? 32 + i : 160 + (i - 95);
            }

            var font = LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
            if (IsFontValid(font) && font.Texture.Id != GetFontDefault().Texture.Id)
            {
                GenTextureMipmaps(&font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _ownsFont = true;
                return;
            }

            _log.LogWarning("Could not load the font {Path}; labels use the built-in font", fontPath);
            fontPath = null;
        }

        _font = GetFontDefault();
        _ownsFont = false;
    }

    private void SetFloat(int loc, float value) => SetShaderValue(_shader, loc, value, ShaderUniformDataType.Float);

    private void SetVec3(int loc, Vector3 value) => SetShaderValue(_shader, loc, value, ShaderUniformDataType.Vec3);


    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        foreach (var meshes in _opaqueMeshes.Concat(_translucentMeshes))
        {
            for (int s = 0; s < meshes.Count; s++)
            {
                var gpu = meshes[s];
                FreeBatchMesh(ref gpu);
            }

            meshes.Clear();
        }

        // Unloads the shader too; the default texture it points at is left alone by raylib.
        UnloadMaterial(_material);
        _ui?.Dispose();
        _ui = null;
        if (_ownsFont)
        {
            UnloadFont(_font);
        }
    }
}

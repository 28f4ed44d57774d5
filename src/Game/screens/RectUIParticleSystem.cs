using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.Particles;
using Zarvell.Engine.UI;

namespace Zarvell.Screens;

/// <summary>
/// Draws the particle system on its object inside the canvas: it steps the system itself (late in every
/// frame, or every frame) and turns each live particle into one textured quad, so that particles are
/// layered, clipped and faded like any other element. Particles outside the rectangle of the nearest
/// mask above it are left out. Its material (the additive particle shader when none is set) gives the
/// texture and the blend; a texture sheet of tiles animates over each particle's life. The particle buffer
/// is allocated once per initialisation (at most <see cref="MaxParticles"/>); a frame allocates nothing.
/// It does not take the pointer unless told to.
/// </summary>
public sealed class RectUIParticleSystem : Graphic
{
    /// <summary>Most particles a system drawn in the canvas may have.</summary>
    public const int MaxParticles = 14000;

    private Material? _material;
    private bool _fixedTime = true;
    private bool _use3dRotation;
    private Transform? _transform;

    [RuntimeOnly]
    private ParticleSystem? _pSystem;
    [RuntimeOnly]
    private ParticleSystem.Particle[]? _particles;
    [RuntimeOnly]
    private Quad? _quad;
    [RuntimeOnly]
    private Vector4 _imageUV;
    [RuntimeOnly]
    private TextureSheetAnimationModule? _textureSheetAnimation;
    [RuntimeOnly]
    private int _textureSheetAnimationFrames;
    [RuntimeOnly]
    private Vector2 _textureSheetAnimationFrameSize;
    [RuntimeOnly]
    private ParticleSystemRenderer? _pRenderer;
    [RuntimeOnly]
    private Material? _currentMaterial;
    [RuntimeOnly]
    private Texture2D? _currentTexture;
    [RuntimeOnly]
    private RectTransform? _mask;
    [RuntimeOnly]
    private Vector3[]? _worldCorner;
    [RuntimeOnly]
    private MainModule? _mainModule;
    [RuntimeOnly]
    private bool _findMask;
    [RuntimeOnly]
    private int _startFrame;

    // Copies are made without constructors: the quad and corner arrays come with the first drawing, and
    // raycastTarget is copied from the original.
    public RectUIParticleSystem() => raycastTarget = false;

    /// <summary>The graphic's material: its shader sets the blend, its "_MainTex" the texture. Replacing it re-initialises on the next late step.</summary>
    public Material? material { get => _material; set => _material = value; }

    /// <summary>Simulate late in every frame (true) or in every frame's update (false).</summary>
    public bool fixedTime { get => _fixedTime; set => _fixedTime = value; }

    /// <summary>Turn quads by each particle's 3D rotation instead of its turn about the view axis.</summary>
    public bool use3dRotation { get => _use3dRotation; set => _use3dRotation = value; }

    /// <summary>The node particle positions are taken relative to; the component's own when unset.</summary>
    public Transform? referenceTransform { get => _transform; set => _transform = value; }

    /// <summary>The texture the quads are drawn with: the material's main texture, or white when it has none.</summary>
    public Texture2D? mainTexture => _currentTexture;

    /// <summary>The particle system drawn, or null before initialisation found one.</summary>
    public ParticleSystem? particleSystem => _pSystem;

    /// <summary>The material in use since the last initialisation.</summary>
    public Material? materialInUse => _currentMaterial;

    /// <summary>The mask whose rectangle clips the particles, found one frame after the start; null when there is none.</summary>
    public RectTransform? mask => _mask;

    /// <summary>Texture rectangle (min x, min y, max x, max y) used without sheet animation.</summary>
    public Vector4 uvRect => _imageUV;

    /// <summary>Whether <paramref name="p"/> lies strictly inside the rectangle from <paramref name="leftBottom"/> to <paramref name="rightTop"/>.</summary>
    public static bool IsVisiable(Vector3 leftBottom, Vector3 rightTop, Vector2 p) =>
        leftBottom.X < p.X && p.X < rightTop.X && leftBottom.Y < p.Y && p.Y < rightTop.Y;

    /// <summary>
    /// Takes the particle system of the object (when not taken yet), caps it at <see cref="MaxParticles"/>,
    /// switches its own drawing off, settles the material and texture, sizes the particle buffer and reads
    /// the texture sheet's grid. False when the object has no particle system.
    /// </summary>
    public bool Initialize()
    {
        _transform ??= transform;
        if (_pSystem is null)
        {
            var system = GetComponent<ParticleSystem>();
            if (system is null)
            {
                return false;
            }

            _pSystem = system;
            _mainModule = system.main;
            if (_mainModule.maxParticles > MaxParticles)
            {
                _mainModule.maxParticles = MaxParticles;
            }

            _pRenderer = system.renderer;
            if (_pRenderer is not null)
            {
                _pRenderer.enabled = false;
            }

            if (_material is null && UiShaders.Find(UiShaders.ParticleAdditive) is { } shader)
            {
                _material = UiShaders.CreateMaterial(shader, "UI _particles");
            }

            _currentMaterial = _material;
            _currentTexture = TextureOf(_currentMaterial);
            _material = _currentMaterial;
            _mainModule.scalingMode = ParticleSystemScalingMode.Hierarchy;
            _particles = null;
        }

        _particles ??= new ParticleSystem.Particle[Math.Max(0, _pSystem.main.maxParticles)];

        _imageUV = new Vector4(0f, 0f, 1f, 1f);
        _textureSheetAnimation = _pSystem.textureSheetAnimation;
        _textureSheetAnimationFrames = 0;
        _textureSheetAnimationFrameSize = Vector2.Zero;
        if (_textureSheetAnimation.enabled)
        {
            int across = Math.Max(1, _textureSheetAnimation.numTilesX);
            int down = Math.Max(1, _textureSheetAnimation.numTilesY);
            _textureSheetAnimationFrames = across * down;
            _textureSheetAnimationFrameSize = new Vector2(1f / across, 1f / down);
        }

        return true;
    }

    protected override void Awake()
    {
        if (!Initialize())
        {
            enabled = false;
        }
    }

    protected override void Start()
    {
        _findMask = true;
        _startFrame = world.time.frameCount;
    }

    protected override void Update()
    {
        if (!_fixedTime)
        {
            Simulate();
            CheckMaterial();
        }
    }

    protected override void LateUpdate()
    {
        if (_findMask && world.time.frameCount > _startFrame)
        {
            _findMask = false;
            _mask = NearestMask();
        }

        if (_fixedTime)
        {
            Simulate();
            CheckMaterial();
        }

        if (!ReferenceEquals(_material, _currentMaterial))
        {
            Reinitialize();
        }
    }

    protected override void OnDestroy()
    {
        _currentMaterial = null;
        _currentTexture = null;
    }

    protected override void OnPopulate(UiDrawBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!sceneObject.activeInHierarchy || _pSystem is not { } system || _particles is not { } buffer || _mainModule is not { } main)
        {
            return;
        }

        int n = system.GetParticles(buffer);
        if (n <= 0)
        {
            return;
        }

        var texture = _currentTexture ?? Texture2D.whiteTexture;
        builder.additive = UiShaders.IsAdditive(_currentMaterial?.shader);
        var reference = _transform ?? transform;
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toLocal = local ? Matrix4x4.Identity : reference.worldToLocalMatrix;
        bool shapeScaling = main.scalingMode == ParticleSystemScalingMode.Shape;
        float scaleFactor = shapeScaling && canvas is { } root && root.scaleFactor != 0f ? root.scaleFactor : 1f;

        var quad = _quad ??= new Quad();
        var corners = _worldCorner ??= new Vector3[4];
        bool masked = _mask is { } mask && mask.IsAlive();
        Vector3 origin = Vector3.Zero;
        if (masked)
        {
            _mask!.GetWorldCorners(corners);
            origin = reference.position;
        }

        var sheet = _textureSheetAnimation;
        bool animated = sheet is { enabled: true } && _textureSheetAnimationFrames > 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var particle = ref buffer[i];
            Vector3 position = local ? particle.position : Vector3.Transform(particle.position, toLocal);
            if (masked && !IsVisiable(corners[0], corners[2], new Vector2(origin.X + position.X, origin.Y + position.Y)))
            {
                continue;
            }

            float r = -particle.rotation * MathF.PI / 180f;
            float r90 = r + (MathF.PI / 2f);
            var color = particle.GetCurrentColor(system);
            float s = particle.GetCurrentSize(system) * 0.5f;
            if (shapeScaling)
            {
                position /= scaleFactor;
            }

            Vector4 uv = animated ? SheetUv(sheet!, particle) : _imageUV;
            quad.SetUv(uv);
            Vector2 p = new(position.X, position.Y);
            if (r == 0f && !_use3dRotation)
            {
                quad.p0 = new Vector2(p.X - s, p.Y - s);
                quad.p1 = new Vector2(p.X - s, p.Y + s);
                quad.p2 = new Vector2(p.X + s, p.Y + s);
                quad.p3 = new Vector2(p.X + s, p.Y - s);
            }
            else if (_use3dRotation)
            {
                var turn = QuaternionMath.FromEulerDegrees(particle.rotation3D);
                quad.p0 = Flat(position + Vector3.Transform(new Vector3(-s, -s, 0f), turn));
                quad.p1 = Flat(position + Vector3.Transform(new Vector3(-s, s, 0f), turn));
                quad.p2 = Flat(position + Vector3.Transform(new Vector3(s, s, 0f), turn));
                quad.p3 = Flat(position + Vector3.Transform(new Vector3(s, -s, 0f), turn));
            }
            else
            {
                var a = new Vector2(MathF.Cos(r), MathF.Sin(r)) * s;
                var b = new Vector2(MathF.Cos(r90), MathF.Sin(r90)) * s;
                quad.p0 = p - a - b;
                quad.p1 = p - a + b;
                quad.p2 = p + a + b;
                quad.p3 = p + a - b;
            }

            builder.AddTextured(texture, quad.p0, quad.p1, quad.p2, quad.p3, quad.uv0, quad.uv1, quad.uv2, quad.uv3, color);
        }
    }

    /// <summary>
    /// The texture rectangle of the sheet frame a particle shows now: its progress through its life (or the
    /// frame-over-time curve at it), times the cycle count, wrapped, picks a tile of the whole sheet or of
    /// the row; tiles count from the bottom-left of the texture, row by row.
    /// </summary>
    internal Vector4 SheetUv(TextureSheetAnimationModule sheet, in ParticleSystem.Particle particle)
    {
        float life = particle.startLifetime > 0f ? particle.remainingLifetime / particle.startLifetime : 0f;
        float f = 1f - life;
        var overTime = sheet.frameOverTime;
        if (overTime.curveMin is { } min)
        {
            f = min.Evaluate(f);
        }
        else if (overTime.curveMax is { } curve)
        {
            f = curve.Evaluate(f);
        }
        else if (overTime.constant > 0f)
        {
            f = overTime.constant - life;
        }

        f *= sheet.cycleCount;
        f -= MathF.Floor(f);
        int across = Math.Max(1, sheet.numTilesX);
        int frames = _textureSheetAnimationFrames;
        int frame = sheet.animation switch
        {
            ParticleSystemAnimationType.WholeSheet => (int)MathF.Floor(f * frames),
            ParticleSystemAnimationType.SingleRow => (int)MathF.Floor(f * across) + (sheet.rowIndex * across),
            _ => 0,
        };
        frame = ((frame % frames) + frames) % frames;
        var size = _textureSheetAnimationFrameSize;
        float x = (frame % across) * size.X;
        float y = (frame / across) * size.Y;
        return new Vector4(x, y, x + size.X, y + size.Y);
    }

    private void Simulate()
    {
        _pSystem?.Simulate(world.time.unscaledDeltaTime, withChildren: false, restart: false, fixedTimeStep: true);
    }

    // A new texture on the material, or a new shader, means a new set-up.
    private void CheckMaterial()
    {
        if (_currentMaterial is { } current && !ReferenceEquals(_currentTexture, TextureOf(current)))
        {
            Reinitialize();
        }
        else if (_material is { } mine && _currentMaterial is { } used && mine.shader != used.shader)
        {
            Reinitialize();
        }
    }

    private void Reinitialize()
    {
        _pSystem = null;
        if (!Initialize())
        {
            enabled = false;
        }
    }

    // The texture a material draws with: its main texture, white when the property holds none, none
    // when it has no main texture at all. An unset main texture therefore matches the white texture
    // in use and does not set the graphic up again every frame.
    private static Texture2D? TextureOf(Material? material) =>
        material is not null && material.HasProperty(Material.MainTexProperty) ? material.mainTexture ?? Texture2D.whiteTexture : null;

    private RectTransform? NearestMask()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var obj = t.sceneObject;
            if (t is RectTransform rt && (obj.GetComponent<Mask>() is not null || obj.GetComponent<RectMask2D>() is not null))
            {
                return rt;
            }
        }

        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The four corners and texture coordinates of the quad being built (bottom-left, top-left, top-right, bottom-right).</summary>
    private sealed class Quad
    {
        public Vector2 p0;
        public Vector2 p1;
        public Vector2 p2;
        public Vector2 p3;
        public Vector2 uv0;
        public Vector2 uv1;
        public Vector2 uv2;
        public Vector2 uv3;

        public void SetUv(Vector4 u)
        {
            uv0 = new Vector2(u.X, u.Y);
            uv1 = new Vector2(u.X, u.W);
            uv2 = new Vector2(u.Z, u.W);
            uv3 = new Vector2(u.Z, u.Y);
        }
    }
}

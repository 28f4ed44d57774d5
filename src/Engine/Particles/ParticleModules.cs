using System.Numerics;

namespace Zarvell.Engine.Particles;

/// <summary>Where live particles are kept: moving with the system's object, or left in the world where they were emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>
/// Which scale applies to particles emitted into world space: the object's whole world scale, only its own
/// local scale, or (shape) its world scale on the emission shape alone, not on the speed. Particles kept
/// in local space are drawn through their object's transform, so its scale applies to them as drawn.
/// </summary>
public enum ParticleSystemScalingMode
{
    Hierarchy,
    Local,
    Shape,
}

/// <summary>The volume or outline new particles start in, and the direction they start along.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside a sphere of the radius, outwards from its centre.</summary>
    Sphere,

    /// <summary>Inside the upper half (local +y) of a sphere, outwards.</summary>
    Hemisphere,

    /// <summary>From a disc of the radius in the local x-z plane, within the angle around local +y.</summary>
    Cone,

    /// <summary>Inside a circle of the radius in the local x-y plane (a flat burst, as UI effects want), outwards within the arc.</summary>
    Circle,

    /// <summary>Inside a box of the scale, along local +y.</summary>
    Box,
}

/// <summary>How a texture sheet is stepped through.</summary>
public enum ParticleSystemAnimationType
{
    /// <summary>Every tile of the sheet in order, row by row.</summary>
    WholeSheet,

    /// <summary>The tiles of one row (<see cref="TextureSheetAnimationModule.rowIndex"/>).</summary>
    SingleRow,
}

/// <summary>The system's basic settings: its cycle, the start values of each particle, gravity, space and capacity.</summary>
[Serializable]
public sealed class MainModule
{
    /// <summary>Seconds of one cycle of emission.</summary>
    public float duration { get; set; } = 5f;

    /// <summary>Start the cycle again when it ends; otherwise emission stops after one cycle.</summary>
    public bool loop { get; set; } = true;

    /// <summary>Seconds a particle lives (evaluated over the cycle).</summary>
    public MinMaxCurve startLifetime { get; set; } = new(5f);

    /// <summary>Units per second along the shape's direction at the start.</summary>
    public MinMaxCurve startSpeed { get; set; } = new(5f);

    /// <summary>Edge length of a particle at the start, in units.</summary>
    public MinMaxCurve startSize { get; set; } = new(1f);

    /// <summary>Turn about the view axis at the start, in degrees.</summary>
    public MinMaxCurve startRotation { get; set; } = new(0f);

    /// <summary>Start with a turn about all three axes (<see cref="startRotationX"/>, <see cref="startRotationY"/>, <see cref="startRotation"/>).</summary>
    public bool startRotation3D { get; set; }

    public MinMaxCurve startRotationX { get; set; } = new(0f);

    public MinMaxCurve startRotationY { get; set; } = new(0f);

    public MinMaxGradient startColor { get; set; } = new(Color.white);

    /// <summary>Multiplier of the standard gravity (9.81 units per second squared, world down).</summary>
    public MinMaxCurve gravityModifier { get; set; } = new(0f);

    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>Multiplier of the time the system runs on.</summary>
    public float simulationSpeed { get; set; } = 1f;

    /// <summary>Run on unscaled time when the system steps itself.</summary>
    public bool useUnscaledTime { get; set; }

    public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;

    /// <summary>Start playing when the object becomes active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles { get; set; } = 1000;
}

/// <summary>A number of particles emitted at once at a time of the cycle, optionally repeated.</summary>
[Serializable]
public sealed class Burst
{
    public Burst()
    {
    }

    public Burst(float time, int count)
        : this(time, count, count)
    {
    }

    public Burst(float time, int minCount, int maxCount, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.minCount = minCount;
        this.maxCount = maxCount;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float time { get; set; }

    public int minCount { get; set; } = 30;

    public int maxCount { get; set; } = 30;

    /// <summary>How many times it fires per cycle; 0 fires for as long as the cycle lasts.</summary>
    public int cycleCount { get; set; } = 1;

    /// <summary>Seconds between repeats.</summary>
    public float repeatInterval { get; set; } = 0.01f;

    /// <summary>Chance that one firing emits at all.</summary>
    public float probability { get; set; } = 1f;
}

/// <summary>How many particles are made: a rate per second over the cycle, and bursts.</summary>
[Serializable]
public sealed class EmissionModule
{
    private Burst[] _bursts = [];

    public bool enabled { get; set; } = true;

    /// <summary>Particles per second, evaluated over the cycle.</summary>
    public MinMaxCurve rateOverTime { get; set; } = new(10f);

    public Burst[] bursts
    {
        get => _bursts;
        set => _bursts = value ?? [];
    }

    public int burstCount => _bursts.Length;

    public void SetBursts(params Burst[] bursts) => this.bursts = bursts;
}

/// <summary>Where particles start and which way they fly.</summary>
[Serializable]
public sealed class ShapeModule
{
    public bool enabled { get; set; } = true;

    public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;

    public float radius { get; set; } = 1f;

    /// <summary>Share of the radius particles start within, measured from the outside: 1 the whole volume, 0 the surface only.</summary>
    public float radiusThickness { get; set; } = 1f;

    /// <summary>Half angle of the cone in degrees.</summary>
    public float angle { get; set; } = 25f;

    /// <summary>Part of the circle, in degrees from local +x, that particles start in.</summary>
    public float arc { get; set; } = 360f;

    /// <summary>Size of the box.</summary>
    public Vector3 scale { get; set; } = Vector3.One;

    /// <summary>Blend of the start direction towards a random one: 0 none, 1 fully random.</summary>
    public float randomDirectionAmount { get; set; }
}

/// <summary>Slows particles: each loses <see cref="drag"/> of its speed per second.</summary>
[Serializable]
public sealed class LimitVelocityOverLifetimeModule
{
    public bool enabled { get; set; }

    public float drag { get; set; }
}

/// <summary>Multiplies each particle's start colour by a colour over its life.</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled { get; set; }

    public MinMaxGradient color { get; set; } = new(Color.white);
}

/// <summary>Multiplies each particle's start size by a value over its life.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled { get; set; }

    public MinMaxCurve size { get; set; } = new(1f);
}

/// <summary>Turns particles over their life, in degrees per second (about the view axis, or all three with <see cref="separateAxes"/>).</summary>
[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool enabled { get; set; }

    public bool separateAxes { get; set; }

    public MinMaxCurve x { get; set; } = new(0f);

    public MinMaxCurve y { get; set; } = new(0f);

    public MinMaxCurve z { get; set; } = new(45f);
}

/// <summary>
/// A texture cut into a grid of tiles that particles step through over their life. The frame shown is
/// <see cref="frameOverTime"/> (0 to 1 over the life, times <see cref="cycleCount"/>) of the tiles; the
/// drawing side turns it into texture coordinates.
/// </summary>
[Serializable]
public sealed class TextureSheetAnimationModule
{
    public bool enabled { get; set; }

    public int numTilesX { get; set; } = 1;

    public int numTilesY { get; set; } = 1;

    public ParticleSystemAnimationType animation { get; set; } = ParticleSystemAnimationType.WholeSheet;

    /// <summary>Share of the sheet shown over the life, 0 to 1.</summary>
    public MinMaxCurve frameOverTime { get; set; } = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>Times the frames run through in one life.</summary>
    public int cycleCount { get; set; } = 1;

    /// <summary>The row of single-row animation.</summary>
    public int rowIndex { get; set; }
}

namespace Zarvell.Engine.Particles;

/// <summary>
/// The drawing of the particle system on the same object. The 3D backend draws no particle systems, so
/// this only tells other drawing code whether the system's own drawing is on; a UI graphic that draws the
/// particles itself (one quad each, inside the canvas) switches it off.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
}

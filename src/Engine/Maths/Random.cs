using System.Numerics;

namespace Zarvell.Engine;

/// <summary>
/// Static access to <see cref="RandomService.Current"/>, the random service of the calling thread.
/// </summary>
public static class Random
{
    /// <inheritdoc cref="RandomService.value"/>
    public static float value => RandomService.Current.value;

    /// <inheritdoc cref="RandomService.insideUnitCircle"/>
    public static Vector2 insideUnitCircle => RandomService.Current.insideUnitCircle;

    /// <inheritdoc cref="RandomService.insideUnitSphere"/>
    public static Vector3 insideUnitSphere => RandomService.Current.insideUnitSphere;

    /// <inheritdoc cref="RandomService.onUnitSphere"/>
    public static Vector3 onUnitSphere => RandomService.Current.onUnitSphere;

    /// <inheritdoc cref="RandomService.InitState(int)"/>
    public static void InitState(int seed) => RandomService.Current.InitState(seed);

    /// <inheritdoc cref="RandomService.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => RandomService.Current.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomService.Range(float, float)"/>
    public static float Range(float min, float max) => RandomService.Current.Range(min, max);
}

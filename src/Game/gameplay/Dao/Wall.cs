namespace Zarvell.Dao;

/// <summary>The level record of one wall row (the wall block on the road is built from it).</summary>
/// <param name="time">Time in beats.</param>
/// <param name="lane">Lane the row starts in.</param>
/// <param name="width">Width of the row.</param>
/// <param name="duration">Length of the row in beats.</param>
public sealed record Wall(float time, int lane, float width, float duration);

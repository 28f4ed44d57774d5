namespace Zarvell.Dao;

/// <summary>One tempo point. Only the level's first point is used, and only its <see cref="value"/>.</summary>
/// <param name="time">Beat at which the tempo applies (carried, never read).</param>
/// <param name="value">Beats per minute.</param>
public sealed record Bpm(float time, float value);

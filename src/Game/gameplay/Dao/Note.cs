namespace Zarvell.Dao;

/// <summary>One note of a level; each note becomes a platform on the road.</summary>
/// <param name="time">Time in beats.</param>
/// <param name="weight">Strength of the note, used by the landing effect.</param>
public sealed record Note(float time, int weight);

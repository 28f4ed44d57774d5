namespace Zarvell.Dao;

/// <summary>Kind of a note group; selects the row of the pattern-weight table used to lay out its platforms.</summary>
public enum NoteGroupType
{
    Sparse = 1,
    Dense = 2,
    Consecutive = 3,
    Fill = 4,
}

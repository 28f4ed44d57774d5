namespace Zarvell.Dao;

/// <summary>A run of notes of one kind, in time order.</summary>
public sealed record NoteGroup(NoteGroupType noteGroupType, IReadOnlyList<Note> notes)
{
    // A missing "notes" key arrives as null; it reads as empty so that validation reports the group.
    public IReadOnlyList<Note> notes { get; } = notes ?? [];
}

using System.Globalization;
using Zarvell.Dao;

namespace Zarvell.Gameplay;

/// <summary>
/// A slice of one note group of the level: the notes from <see cref="startNoteIndex"/> to
/// <see cref="endNoteIndex"/> (both included). The road generator lays one slice with one placement
/// pattern.
/// </summary>
public struct TileGroup
{
    private float _minTimeGap;

    public TileGroup(NoteGroup noteGroup, int startNoteIndex, int endNoteIndex, float progress)
    {
        this.noteGroup = noteGroup ?? throw new ArgumentNullException(nameof(noteGroup));
        this.startNoteIndex = startNoteIndex;
        this.endNoteIndex = endNoteIndex;
        this.progress = progress;
        _minTimeGap = -1f;
    }

    /// <summary>The level's note group that the slice belongs to.</summary>
    public NoteGroup noteGroup { get; }

    /// <summary>Index in the group's notes of the slice's first note.</summary>
    public int startNoteIndex { get; }

    /// <summary>Index of the slice's last note (inclusive).</summary>
    public int endNoteIndex { get; }

    /// <summary>Notes of the level before the slice, divided by the level's note count.</summary>
    public float progress { get; }

    public readonly int size => endNoteIndex - startNoteIndex + 1;

    public readonly NoteGroupType noteGroupType => noteGroup.noteGroupType;

    /// <summary>
    /// The smallest gap in beats between two neighbouring notes of the slice; the largest finite float
    /// for a slice of one note. Cached once it is above 0 (a zero gap is worked out again each time).
    /// </summary>
    public float minTimeGap
    {
        get
        {
            if (_minTimeGap > 0f)
            {
                return _minTimeGap;
            }

            var notes = noteGroup.notes;
            float gap = float.MaxValue;
            for (int i = startNoteIndex + 1; i <= endNoteIndex; i++)
            {
                float d = notes[i].time - notes[i - 1].time;
                if (d < gap)
                {
                    gap = d;
                }
            }

            _minTimeGap = gap;
            return gap;
        }
    }

    /// <summary>The group's note <paramref name="i"/>; only indices of the slice are allowed.</summary>
    /// <exception cref="IndexOutOfRangeException">The index lies outside the slice.</exception>
    public readonly Note this[int i]
    {
        get
        {
            if (i < startNoteIndex || i > endNoteIndex)
            {
#pragma warning disable CA2201 // An indexer out of its range reports it as the runtime's own indexers do.
                throw new IndexOutOfRangeException($"Note index {i} is outside the tile group {startNoteIndex}-{endNoteIndex}.");
#pragma warning restore CA2201
            }

            return noteGroup.notes[i];
        }
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}-{3}", noteGroup?.noteGroupType, startNoteIndex, endNoteIndex, progress);
}

using System.Collections;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// Walks the note groups of the level in play and hands them out as tile groups. A group of up to
/// <c>ceiling - 1</c> notes, and every <see cref="NoteGroupType.Consecutive"/> group, stays whole; a
/// longer group is cut into random slices of <c>floor</c> to <c>ceiling - 1</c> notes until no more
/// than <c>ceiling - 1</c> notes are left, and those form its last slice.
/// </summary>
public sealed class TileGroupGenerator : IEnumerator<TileGroup>
{
    /// <summary>The smallest slice used when neither the caller nor the remote configuration gives one.</summary>
    public const int DefaultFloor = 3;

    /// <summary>One more than the longest uncut group, when neither the caller nor the remote configuration gives one.</summary>
    public const int DefaultCeiling = 7;

    private readonly Func<QuonData?> _levelGetter;
    private readonly int _floor;
    private readonly int _ceiling;
    private readonly int _constraint;
    private readonly RandomService? _random;
    private int _noteGroupIndex;
    private int _noteIndex;
    private int _noteCnt;

    /// <param name="levelGetter">Returns the level in play; read at every step.</param>
    /// <param name="floor">Smallest slice; a negative value takes <paramref name="fallbackFloor"/>.</param>
    /// <param name="ceiling">One more than the largest slice; a negative value takes <paramref name="fallbackCeiling"/>.</param>
    /// <param name="random">The source of slice sizes; none draws from the calling thread's service.</param>
    /// <param name="fallbackFloor">The remote value that stands for a negative floor.</param>
    /// <param name="fallbackCeiling">The remote value that stands for a negative ceiling.</param>
    /// <param name="log">Told when the bounds had to be corrected.</param>
    /// <remarks>
    /// The bounds may come from outside (the remote configuration), so they are corrected to
    /// 1 &lt;= floor &lt; ceiling: a floor below 1 becomes 1, a ceiling not above the floor becomes floor + 1.
    /// </remarks>
    public TileGroupGenerator(
        Func<QuonData?> levelGetter,
        int floor,
        int ceiling,
        RandomService? random = null,
        int fallbackFloor = DefaultFloor,
        int fallbackCeiling = DefaultCeiling,
        ILogger? log = null)
    {
        _levelGetter = levelGetter ?? throw new ArgumentNullException(nameof(levelGetter));
        _random = random;

        int f = floor < 0 ? fallbackFloor : floor;
        int c = ceiling < 0 ? fallbackCeiling : ceiling;
        int fixedFloor = Math.Max(f, 1);
        int fixedCeiling = c > fixedFloor ? c : fixedFloor + 1;
        if (fixedFloor != f || fixedCeiling != c)
        {
            log?.LogWarning(
                "Tile-group bounds floor {Floor} and ceiling {Ceiling} break 1 <= floor < ceiling; using {FixedFloor} and {FixedCeiling}",
                f,
                c,
                fixedFloor,
                fixedCeiling);
        }

        _floor = fixedFloor;
        _ceiling = fixedCeiling;
        _constraint = _ceiling - 1;
    }

    /// <summary>The smallest slice of a cut group.</summary>
    public int floor => _floor;

    /// <summary>One more than the largest slice of a cut group.</summary>
    public int ceiling => _ceiling;

    /// <summary>The longest group that stays whole: <see cref="ceiling"/> - 1.</summary>
    public int constraint => _constraint;

    /// <summary>The tile group produced by the last successful <see cref="MoveNext"/>.</summary>
    public TileGroup Current { get; private set; }

    object IEnumerator.Current => Current;

    /// <summary>Produces the next tile group; false once every note group has been handed out.</summary>
    /// <exception cref="InvalidOperationException">No level is in play.</exception>
    public bool MoveNext()
    {
        var level = _levelGetter() ?? throw new InvalidOperationException("No level is in play.");
        var groups = level.noteGroups;
        if (_noteGroupIndex >= groups.Count)
        {
            return false;
        }

        var group = groups[_noteGroupIndex];
        int n = group.notes.Count;
        float progress = level.noteCount > 0 ? (float)_noteCnt / level.noteCount : 0f;

        if (group.noteGroupType == NoteGroupType.Consecutive || n <= _constraint)
        {
            Current = new TileGroup(group, _noteIndex, n - 1, progress);
            _noteCnt += n - _noteIndex;
            NextGroup();
            return true;
        }

        int left = n - _noteIndex;
        if (left > _constraint)
        {
            var random = _random ?? RandomService.Current;
            int k = random.Range(_floor, Math.Min(left, _ceiling));
            Current = new TileGroup(group, _noteIndex, _noteIndex + k - 1, progress);
            _noteIndex += k;
            _noteCnt += k;
            return true;
        }

        Current = new TileGroup(group, _noteIndex, n - 1, progress);
        _noteCnt += left;
        NextGroup();
        return true;
    }

    /// <summary>
    /// Steps the position back by <paramref name="n"/> notes, across group boundaries, so that the next
    /// <see cref="MoveNext"/> hands out those notes again (<see cref="Current"/> is left as it is). From past the
    /// end the first step goes to the last note of the last group; stepping back past the first note
    /// stops at note 0 of the first group with nothing handed out.
    /// </summary>
    /// <returns>This generator.</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="n"/> is negative.</exception>
    /// <exception cref="InvalidOperationException">No level is in play.</exception>
    public TileGroupGenerator LeftShift(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        var groups = (_levelGetter() ?? throw new InvalidOperationException("No level is in play.")).noteGroups;
        if (_noteGroupIndex >= groups.Count)
        {
            _noteGroupIndex = groups.Count;
            _noteIndex = 0;
        }

        for (int i = 0; i < n; i++)
        {
            // The position is the next note to hand out: at a group's first note, step into the previous
            // group past its last note (passing over groups without notes).
            while (_noteIndex == 0)
            {
                if (_noteGroupIndex == 0)
                {
                    _noteCnt = 0;
                    return this;
                }

                _noteGroupIndex--;
                _noteIndex = groups[_noteGroupIndex].notes.Count;
            }

            _noteIndex--;
            _noteCnt--;
        }

        return this;
    }

    /// <summary><see cref="LeftShift"/>: steps the generator's position back by <paramref name="n"/> notes.</summary>
    public static TileGroupGenerator operator <<(TileGroupGenerator generator, int n)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return generator.LeftShift(n);
    }

    /// <summary>Back to the first note of the first group; the caller advances once before reading <see cref="Current"/>.</summary>
    public void Reset()
    {
        _noteGroupIndex = 0;
        _noteIndex = 0;
        _noteCnt = 0;
    }

    public void Dispose()
    {
    }

    private void NextGroup()
    {
        _noteGroupIndex++;
        _noteIndex = 0;
    }
}

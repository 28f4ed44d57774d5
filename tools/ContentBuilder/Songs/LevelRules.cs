using System.Globalization;
using Zarvell.Dao;

namespace Zarvell.ContentBuilder.Songs;

/// <summary>
/// What makes a generated level sound and playable: how a note group's type follows from its
/// density, where the road puts wall blocks, and the test that every wall row can be passed.
/// </summary>
internal static class LevelRules
{
    /// <summary>Road units per second of music (the play object's default carrier speed).</summary>
    public const double CarrierSpeed = 5.0;

    /// <summary>Width of one of the four wall lanes: half the default road half-width of 6.4.</summary>
    public const double WallLaneWidth = 3.2;

    /// <summary>Distance between two blocks of a row: the lane width times the default interval of 6.25.</summary>
    public const double WallGap = WallLaneWidth * 6.25;

    public const int WallLanes = 4;

    /// <summary>A row may close at most this many lanes, so at least two stay open.</summary>
    public const double MaxWallWidth = 2.0;

    /// <summary>
    /// Least road distance between a block's edge and any note's platform. Around a platform the ball
    /// is low (taking off or landing); this far from one it is in the air above block height.
    /// </summary>
    public const double WallClearance = 1.5;

    /// <summary>
    /// The evenly spaced notes of a <see cref="NoteGroupType.Consecutive"/> group are at most this far
    /// apart: a run at the medium least gap of 0.3 s still counts, with room for rounding.
    /// </summary>
    public const double ConsecutiveMaxGap = 0.31;

    /// <summary>A <see cref="NoteGroupType.Fill"/> burst lasts at most this long.</summary>
    public const double FillMaxSpan = 1.5;

    public const double FillMaxMedianGap = 0.35;

    /// <summary>A group whose median gap is at least this (half a second, less a little for rounding) is <see cref="NoteGroupType.Sparse"/>.</summary>
    public const double SparseMinMedianGap = 0.49;

    /// <summary>
    /// The type of a note group from its note times in seconds: an even run of at least four fast
    /// notes is Consecutive (the road never cuts it); a short fast burst of at least three is Fill;
    /// otherwise a median gap of about half a second or more is Sparse and anything closer Dense.
    /// </summary>
    public static NoteGroupType Classify(IReadOnlyList<double> seconds)
    {
        ArgumentNullException.ThrowIfNull(seconds);
        if (seconds.Count < 2)
        {
            return NoteGroupType.Sparse;
        }

        var gaps = new double[seconds.Count - 1];
        bool even = true;
        for (int i = 0; i < gaps.Length; i++)
        {
            gaps[i] = seconds[i + 1] - seconds[i];
            even &= Math.Abs(gaps[i] - gaps[0]) < 1e-3;
        }

        var sorted = (double[])gaps.Clone();
        Array.Sort(sorted);
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2.0;
        double span = seconds[^1] - seconds[0];

        if (seconds.Count >= 4 && even && gaps[0] <= ConsecutiveMaxGap)
        {
            return NoteGroupType.Consecutive;
        }

        if (seconds.Count >= 3 && span <= FillMaxSpan && median <= FillMaxMedianGap)
        {
            return NoteGroupType.Fill;
        }

        return median >= SparseMinMedianGap ? NoteGroupType.Sparse : NoteGroupType.Dense;
    }

    /// <summary>Road positions (z) of a wall row's blocks, as the road places them.</summary>
    public static List<double> BlockPositions(QuonData level, Wall wall)
    {
        double z = Seconds(level, wall.time) * CarrierSpeed;
        double length = Seconds(level, wall.duration) * CarrierSpeed;
        double w = wall.width * WallLaneWidth;
        int n = (int)Math.Floor(length / WallGap);
        if (length - (n * WallGap) >= w)
        {
            n++;
        }

        var blocks = new List<double>(Math.Max(n, 0));
        for (int i = 0; i < n; i++)
        {
            blocks.Add(z + (WallGap * i));
        }

        return blocks;
    }

    /// <summary>
    /// What keeps each wall row of a level from being passable: a lane or width outside the road, a
    /// row that closes more than two lanes or places no block, or a block too close to a platform.
    /// <paramref name="extraNoteBeats"/> are further platforms to keep clear of (the start platform
    /// that a cut puts at its first beat). Empty when every row can be passed.
    /// </summary>
    public static List<string> WallProblems(QuonData level, IEnumerable<float>? extraNoteBeats = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<string>();
        if (level.walls.Count == 0)
        {
            return problems;
        }

        var noteZ = new List<double>();
        foreach (var g in level.noteGroups)
        {
            foreach (var n in g.notes)
            {
                noteZ.Add(Seconds(level, n.time) * CarrierSpeed);
            }
        }

        foreach (float b in extraNoteBeats ?? [])
        {
            noteZ.Add(Seconds(level, b) * CarrierSpeed);
        }

        noteZ.Sort();
        for (int i = 0; i < level.walls.Count; i++)
        {
            var wall = level.walls[i];
            string at = string.Create(CultureInfo.InvariantCulture, $"wall {i} at beat {wall.time}");
            if (wall.lane < 0 || wall.lane >= WallLanes)
            {
                problems.Add($"{at}: lane {wall.lane} is not one of the road's four");
                continue;
            }

            if (!(wall.width > 0f) || wall.width > MaxWallWidth || wall.lane + wall.width > WallLanes)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}: width {wall.width} from lane {wall.lane} leaves fewer than two lanes open or runs off the road"));
                continue;
            }

            var blocks = BlockPositions(level, wall);
            if (blocks.Count == 0)
            {
                problems.Add($"{at}: its duration places no block");
                continue;
            }

            double half = wall.width * WallLaneWidth / 2.0;
            foreach (double z in blocks)
            {
                double nearest = Nearest(noteZ, z);
                if (Math.Abs(nearest - z) < half + WallClearance)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"{at}: a block at z {z:0.00} is {Math.Abs(nearest - z) - half:0.00} from the platform at z {nearest:0.00} (needs {WallClearance})"));
                }
            }
        }

        return problems;
    }

    public static double Seconds(QuonData level, double beats) => beats / level.bpms[0].value * 60.0;

    private static double Nearest(List<double> sorted, double z)
    {
        int i = sorted.BinarySearch(z);
        if (i >= 0)
        {
            return sorted[i];
        }

        i = ~i;
        double best = double.PositiveInfinity;
        if (i < sorted.Count)
        {
            best = sorted[i];
        }

        if (i > 0 && Math.Abs(sorted[i - 1] - z) < Math.Abs(best - z))
        {
            best = sorted[i - 1];
        }

        return best;
    }
}

using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Dao;

namespace Zarvell.Gameplay;

/// <summary>
/// The moving-platform table: per progress bucket, the most platforms of a sparse tile group that may
/// slide (<see cref="MoveCount"/>) and the chance in percent that any slides at all (<see cref="MoveProb"/>).
/// Its length also bounds the bucket index of the pattern-weight table.
/// </summary>
[Serializable]
public sealed class MoveConfig
{
    private readonly int[] _moveCount;
    private readonly int[] _moveProb;

    /// <exception cref="ArgumentException">The arrays are empty or differ in length.</exception>
    public MoveConfig(IReadOnlyList<int> moveCount, IReadOnlyList<int> moveProb)
    {
        ArgumentNullException.ThrowIfNull(moveCount);
        ArgumentNullException.ThrowIfNull(moveProb);
        if (moveCount.Count == 0)
        {
            throw new ArgumentException("The moving-platform table needs at least one progress bucket.", nameof(moveCount));
        }

        if (moveProb.Count != moveCount.Count)
        {
            throw new ArgumentException(
                $"The moving-platform table has {moveCount.Count} move counts but {moveProb.Count} move chances; they must match.",
                nameof(moveProb));
        }

        _moveCount = [.. moveCount];
        _moveProb = [.. moveProb];
    }

    /// <summary>One bucket in which no platform ever slides: the table used until one is loaded.</summary>
    public static MoveConfig none { get; } = new([0], [-1]);

    public IReadOnlyList<int> MoveCount => _moveCount;

    public IReadOnlyList<int> MoveProb => _moveProb;

    /// <summary>Reads the table from its JSON form: <c>{"moveCount": [..], "moveProb": [..]}</c>.</summary>
    /// <exception cref="InvalidDataException">The text is not such an object, or the arrays are empty or differ in length.</exception>
    public static MoveConfig FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Moving-platform table could not be read: {ex.Message}", ex);
        }

        var moveCount = ReadInts(root, "moveCount");
        var moveProb = ReadInts(root, "moveProb");
        try
        {
            return new MoveConfig(moveCount, moveProb);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static int[] ReadInts(JObject root, string key)
    {
        if (root[key] is not JArray array)
        {
            throw new InvalidDataException($"Moving-platform table: \"{key}\" must be an array of integers.");
        }

        var values = new int[array.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (array[i].Type != JTokenType.Integer)
            {
                throw new InvalidDataException($"Moving-platform table: \"{key}\"[{i}] is not an integer.");
            }

            values[i] = array[i].Value<int>();
        }

        return values;
    }
}

/// <summary>
/// Reads the pattern-weight table: a JSON object from note-group type (its name, as "Sparse") to an
/// object from pattern name (as "SawTrap") to integer weights, one per progress bucket.
/// </summary>
public static class PatternWeightTable
{
    /// <summary>Parses and checks a table.</summary>
    /// <exception cref="InvalidDataException">
    /// The text is not such an object, names an unknown note-group type, or holds a weight that is
    /// missing, not an integer or negative.
    /// </exception>
    public static Dictionary<NoteGroupType, Dictionary<string, int[]>> Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Pattern-weight table could not be read: {ex.Message}", ex);
        }

        var table = new Dictionary<NoteGroupType, Dictionary<string, int[]>>();
        foreach (var typeEntry in root.Properties())
        {
            if (!TryParseType(typeEntry.Name, out var type))
            {
                throw new InvalidDataException($"Pattern-weight table: \"{typeEntry.Name}\" is not a note-group type.");
            }

            if (typeEntry.Value is not JObject patterns)
            {
                throw new InvalidDataException($"Pattern-weight table: \"{typeEntry.Name}\" must map pattern names to weight arrays.");
            }

            var byName = new Dictionary<string, int[]>(StringComparer.Ordinal);
            foreach (var patternEntry in patterns.Properties())
            {
                string where = $"\"{typeEntry.Name}\".\"{patternEntry.Name}\"";
                if (patternEntry.Value is not JArray array)
                {
                    throw new InvalidDataException($"Pattern-weight table: {where} must be an array of weights.");
                }

                var weights = new int[array.Count];
                for (int i = 0; i < weights.Length; i++)
                {
                    if (array[i].Type != JTokenType.Integer || array[i].Value<long>() is < 0 or > int.MaxValue)
                    {
                        throw new InvalidDataException($"Pattern-weight table: {where}[{i}] is not a whole number of at least 0.");
                    }

                    weights[i] = array[i].Value<int>();
                }

                byName.Add(patternEntry.Name, weights);
            }

            table.Add(type, byName);
        }

        return table;
    }

    // Only the exact type names: the enum parser would also take numbers and comma lists.
    private static bool TryParseType(string name, out NoteGroupType type)
    {
        foreach (var candidate in Enum.GetValues<NoteGroupType>())
        {
            if (string.Equals(candidate.ToString(), name, StringComparison.Ordinal))
            {
                type = candidate;
                return true;
            }
        }

        type = default;
        return false;
    }
}

/// <summary>Tunables of the lateral placement patterns, set on the play object's template.</summary>
[Serializable]
public sealed class PatternSettings
{
    private int _centerGranuleM = 1;
    private int _centerTrapGranuleM = 1;
    private int _straightGranuleM = 2;
    private int _straightTrapGranuleM = 1;
    private int _sparseGranuleM = 2;
    private int _sparseTrapGranuleM = 1;
    private int _sawGranuleM = 2;
    private int _sawTrapGranuleM = 3;
    private int _triangleGranuleM = 3;
    private int _wanderGranuleM = 2;
    private int _swingGranuleM = 2;
    private int _followGranuleM = 2;
    private float _rebirthCenterLen = 6f;

    // Granule divisors: a pattern that draws an x puts it on multiples of lane width / divisor.
    public int centerGranuleM { get => _centerGranuleM; init => _centerGranuleM = value; }

    public int centerTrapGranuleM { get => _centerTrapGranuleM; init => _centerTrapGranuleM = value; }

    public int straightGranuleM { get => _straightGranuleM; init => _straightGranuleM = value; }

    public int straightTrapGranuleM { get => _straightTrapGranuleM; init => _straightTrapGranuleM = value; }

    public int sparseGranuleM { get => _sparseGranuleM; init => _sparseGranuleM = value; }

    public int sparseTrapGranuleM { get => _sparseTrapGranuleM; init => _sparseTrapGranuleM = value; }

    public int sawGranuleM { get => _sawGranuleM; init => _sawGranuleM = value; }

    public int sawTrapGranuleM { get => _sawTrapGranuleM; init => _sawTrapGranuleM = value; }

    public int triangleGranuleM { get => _triangleGranuleM; init => _triangleGranuleM = value; }

    public int wanderGranuleM { get => _wanderGranuleM; init => _wanderGranuleM = value; }

    public int swingGranuleM { get => _swingGranuleM; init => _swingGranuleM = value; }

    public int followGranuleM { get => _followGranuleM; init => _followGranuleM = value; }

    /// <summary>Road length after a continue over which platforms are laid straight down the middle.</summary>
    public float rebirthCenterLen { get => _rebirthCenterLen; init => _rebirthCenterLen = value; }
}

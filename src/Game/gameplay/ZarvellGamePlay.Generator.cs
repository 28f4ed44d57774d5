using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The road generator's side of the play object: the pattern tables and tunables, the platform
/// generator, the trap pool, and the lookups the placement patterns share.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    /// <summary>Default of the remote value "GamePlayStartCenterLength": road units centred at the start of a run.</summary>
    public const float DefaultStartCenterLength = 20f;

    private const string GeneratorLogCategory = "Road";
    private const string TrapModelName = "Model";
    private const string TrapCenterName = "Center";
    private const string TrapBottomName = "Bottom";

    private PatternSettings _patternSettings = new();
    private Dictionary<NoteGroupType, Dictionary<string, int[]>>? _patternWeightLookup;
    private MoveConfig _moveConfig = MoveConfig.none;
    private int _groupSizeFloor = TileGroupGenerator.DefaultFloor;
    private int _groupSizeCeiling = TileGroupGenerator.DefaultCeiling;

    [RuntimeOnly]
    private PlatformGenerator? _platformGenerator;
    private Transform? _trapTemplate;

    [RuntimeOnly]
    private CommonPool<Transform>? _trapPool;

    // Remote values read by the generator when it is made. They hold their built-in defaults until
    // the remote configuration sets them through ConfigureGeneratorRemoteValues.
    private float _startCenterLength = DefaultStartCenterLength;
    private int _remoteTileGroupFloor = TileGroupGenerator.DefaultFloor;
    private int _remoteTileGroupCeiling = TileGroupGenerator.DefaultCeiling;

    // Until the jump loop's speed-up table is wired, the cap of the generator's progress.
    private int _generatorMaxSpeedUpLevel;

    // Gaps of the weight table already reported: (type, none) for a missing type, (type, name) for a
    // short array. Each is logged once per table.
    [RuntimeOnly]
    private HashSet<(NoteGroupType type, string? name)>? _reportedWeightGaps;

    [RuntimeOnly]
    private bool _reportedNoWeightTable;

    [RuntimeOnly]
    private ILogger? _generatorLog;

    /// <summary>The placement tunables.</summary>
    public PatternSettings patternSettings => _patternSettings;

    /// <summary>The moving-platform table; one bucket without moving platforms until one is set.</summary>
    public MoveConfig moveConfig => _moveConfig;

    /// <summary>The pattern weights by note-group type and pattern name; none until loaded.</summary>
    public IReadOnlyDictionary<NoteGroupType, Dictionary<string, int[]>>? patternWeightLookup => _patternWeightLookup;

    /// <summary>The platform generator of the loaded level; none before <see cref="EnsurePlatformGenerator"/>.</summary>
    public PlatformGenerator? platformGenerator => _platformGenerator;

    /// <summary>Width of one lane of the road.</summary>
    public float laneWidth => _roadSettings.laneWidth;

    /// <summary>Number of lanes of the road.</summary>
    public int laneNum => _roadSettings.laneNum;

    /// <summary>The x range of the lane centres: the outermost lanes' centres.</summary>
    public (float min, float max) platformPosXRange
    {
        get
        {
            float edge = halfRoadWidth - (laneWidth * 0.5f);
            return (-edge, edge);
        }
    }

    /// <summary>The sideways speed of moving platforms this round (the last entry holds for later rounds); 0 without entries.</summary>
    public float platformHorizontalSpeed
    {
        get
        {
            var speeds = _platformSettings.horizontalSpeeds;
            return speeds.Count == 0 ? 0f : speeds[Math.Min(roundCnt, speeds.Count - 1)];
        }
    }

    /// <summary>The smallest gap between two platforms along the road.</summary>
    public float platformMinGap => _platformSettings.minGap;

    /// <summary>The number of speed-up levels that caps the generator's progress (rounds beyond it reuse the last).</summary>
    internal int generatorMaxSpeedUpLevel
    {
        get => _generatorMaxSpeedUpLevel;
        set => _generatorMaxSpeedUpLevel = Math.Max(value, 0);
    }

    /// <summary>The random service of the play object's world, so that a seeded world lays the same road.</summary>
    internal RandomService generatorRandom => world.random;

    internal ILogger generatorLog => _generatorLog ??= world.loggerFactory.CreateLogger(GeneratorLogCategory);

    /// <summary>Makes the platform generator for the loaded level when there is none, and returns it.</summary>
    /// <exception cref="InvalidOperationException">No level is loaded.</exception>
    public PlatformGenerator EnsurePlatformGenerator()
    {
        if (_level is null)
        {
            throw new InvalidOperationException("No level is loaded.");
        }

        return _platformGenerator ??= new PlatformGenerator(this);
    }

    /// <summary>Drops the platform generator (the play object's disposal); the next load makes a new one.</summary>
    internal void DropPlatformGenerator()
    {
        _platformGenerator?.Dispose();
        _platformGenerator = null;
    }

    /// <summary>
    /// Sets the generator's tables and tunables, as the play object's creation does from its content.
    /// Takes effect for a generator made afterwards (patterns read their granules when they are made).
    /// </summary>
    internal void ConfigureGenerator(
        Dictionary<NoteGroupType, Dictionary<string, int[]>>? patternWeights,
        MoveConfig? moveConfig = null,
        PatternSettings? patternSettings = null,
        int? groupSizeFloor = null,
        int? groupSizeCeiling = null)
    {
        _patternWeightLookup = patternWeights;
        _moveConfig = moveConfig ?? _moveConfig;
        _patternSettings = patternSettings ?? _patternSettings;
        _groupSizeFloor = groupSizeFloor ?? _groupSizeFloor;
        _groupSizeCeiling = groupSizeCeiling ?? _groupSizeCeiling;
        _reportedWeightGaps?.Clear();
        _reportedNoWeightTable = false;
        ReportUnknownPatternNames();
    }

    /// <summary>The remote values the generator reads when it is made ("GamePlayStartCenterLength", "TileGroupFloor", "TileGroupCeiling").</summary>
    internal void ConfigureGeneratorRemoteValues(float startCenterLength, int tileGroupFloor, int tileGroupCeiling)
    {
        _startCenterLength = startCenterLength;
        _remoteTileGroupFloor = tileGroupFloor;
        _remoteTileGroupCeiling = tileGroupCeiling;
    }

    /// <summary>
    /// Sets the trap tile template (a new model theme, or a test or scene built without content). The
    /// pool takes it at once; pooled tiles of the old template stay until they are rented again.
    /// </summary>
    /// <exception cref="ArgumentException">The template has no child named "Model" (the tile that is sized).</exception>
    internal void ConfigureTrapPool(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (PlatformGenerator.FindChild(template, TrapModelName) is null)
        {
            throw new ArgumentException($"The trap template '{template.name}' has no child named \"{TrapModelName}\".", nameof(template));
        }

        _trapTemplate = template;
        if (_trapPool is not null)
        {
            _trapPool.template = template;
        }
    }

    /// <summary>Destroys the pooled trap tiles and forgets the pool (the play object's disposal); rented tiles stay.</summary>
    internal void ClearTrapPool()
    {
        _trapPool?.Clear(callOnBeforeRent: false);
        _trapPool = null;
    }

    /// <summary>
    /// The weight of a pattern for a tile group of <paramref name="type"/> in progress bucket
    /// <paramref name="bucket"/>. A pattern the table does not list under the type has weight 0. A
    /// table without the type, or with an array too short for the bucket, also gives 0 (so the pick
    /// falls back to the last pattern) and is logged once.
    /// </summary>
    internal int PatternWeight(NoteGroupType type, string name, int bucket)
    {
        var table = _patternWeightLookup;
        if (table is null)
        {
            if (!_reportedNoWeightTable)
            {
                _reportedNoWeightTable = true;
                generatorLog.LogWarning("No pattern-weight table is loaded; every tile group is laid with the last pattern");
            }

            return 0;
        }

        if (!table.TryGetValue(type, out var byName))
        {
            if ((_reportedWeightGaps ??= []).Add((type, null)))
            {
                generatorLog.LogWarning("The pattern-weight table has no entry for {Type} groups; they are laid with the last pattern", type);
            }

            return 0;
        }

        if (!byName.TryGetValue(name, out var weights))
        {
            return 0;
        }

        if (bucket < 0 || bucket >= weights.Length)
        {
            if ((_reportedWeightGaps ??= []).Add((type, name)))
            {
                generatorLog.LogWarning(
                    "The pattern-weight table's {Type}/{Pattern} weights stop at {Count} progress buckets; bucket {Bucket} counts as weight 0",
                    type,
                    name,
                    weights.Length,
                    bucket);
            }

            return 0;
        }

        return weights[bucket];
    }

    /// <summary>Rents a platform from the platform pool for the generator.</summary>
    internal Platform RentPlatform() => platformPool.Rent();

    /// <summary>Rents a trap tile from the trap pool, made on first use under the platform settings' trap group.</summary>
    /// <exception cref="InvalidOperationException">No trap template was set.</exception>
    internal Transform RentTrap() =>
        (trapPool ?? throw new InvalidOperationException("The play object has no trap template to lay trap tiles with.")).Rent();

    // The trap pool, made on first use under the platform settings' trap group; none without a trap template.
    private CommonPool<Transform>? trapPool
    {
        get
        {
            if (_trapPool is null && _trapTemplate is not null)
            {
                _trapPool = new CommonPool<Transform>(_trapTemplate, _platformSettings.trapGroup);
                _trapPool.onBeforeRentEv += TrapPoolOnBeforeRent;
            }

            return _trapPool;
        }
    }

    /// <summary>Dresses a rented trap tile: the centre mark in the theme's trap colour; no reflection on a low-end device.</summary>
    private void TrapPoolOnBeforeRent(Transform trap)
    {
        if (PlatformGenerator.FindChild(trap, TrapCenterName) is { } center && center.TryGetComponent<SpriteRenderer>(out var sprite))
        {
            sprite.color = _colorTheme.trapCenterColor;
        }

        if (world.renderSettings.isLowQuality
            && PlatformGenerator.FindChild(trap, TrapModelName) is { } model
            && PlatformGenerator.FindChild(model, TrapBottomName) is { } bottom)
        {
            bottom.sceneObject.SetActive(false);
        }
    }

    /// <summary>Returns every active platform under the platform group to the platform pool.</summary>
    internal void RecycleGeneratorPlatforms()
    {
        var group = _platformSettings.platformGroup;
        var pool = _platformPool;
        if (group is null || pool is null)
        {
            return;
        }

        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf && child.TryGetComponent<Platform>(out var platform))
            {
                pool.Return(platform);
            }
        }
    }

    /// <summary>Returns every active trap tile under the trap group to the trap pool.</summary>
    internal void RecycleTraps()
    {
        var group = _platformSettings.trapGroup;
        var pool = _trapPool;
        if (group is null || pool is null)
        {
            return;
        }

        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf)
            {
                pool.Return(child);
            }
        }
    }

    // A name the patterns do not know is most likely a typo in the content; it would silently weigh 0.
    private void ReportUnknownPatternNames()
    {
        if (_patternWeightLookup is null)
        {
            return;
        }

        foreach (var (type, byName) in _patternWeightLookup)
        {
            foreach (var name in byName.Keys)
            {
                if (Array.IndexOf(_patternNames, name) < 0)
                {
                    generatorLog.LogWarning("The pattern-weight table names an unknown pattern {Pattern} under {Type}; it is ignored", name, type);
                }
            }
        }
    }

    /// <summary>The names of the twelve placement patterns, in pick order: the keys of the weight table.</summary>
    public static IReadOnlyList<string> patternNames => _patternNames;

    private static readonly string[] _patternNames =
    [
        "Center", "CenterTrap", "Straight", "StraightTrap", "Sparse", "SparseTrap",
        "Saw", "SawTrap", "Triangle", "Wander", "Swing", "Follow",
    ];
}

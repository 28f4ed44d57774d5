using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;
using WallRecord = Zarvell.Dao.Wall;

namespace Zarvell.Gameplay;

/// <summary>
/// Wall rows: the level's wall records become rows of pooled blocks across one of four wall lanes,
/// laid as the look-ahead reaches them. The ball fails the run on a block; before a continue the hit
/// block and the rest of its row are hidden, and go back to the pool once the road has carried them
/// behind the view.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    private const string WallLogCategory = "Walls";

    // Values set on the template.
    private WallSettings _wallSettings = new();
    private Wall? _wallTemplate;

    // Run state.
    [RuntimeOnly]
    private CommonPool<Wall>? _wallPool;

    [RuntimeOnly]
    private WallGenerator? _wallGenerator;

    // Blocks hidden by a continue: unlinked, waiting to leave the road before they go back to the pool.
    [RuntimeOnly]
    private List<Wall>? _hiddenWalls;

    [RuntimeOnly]
    private ILogger? _wallLog;

    /// <summary>The wall rows' tunables.</summary>
    public WallSettings wallSettings => _wallSettings;

    /// <summary>The wall generator of the loaded level; none for a level without wall records.</summary>
    public WallGenerator? wallGenerator => _wallGenerator;

    /// <summary>The pool of wall blocks, under the wall group; none without a wall template.</summary>
    internal CommonPool<Wall>? wallPool
    {
        get
        {
            if (_wallPool is null && _wallTemplate is not null)
            {
                _wallPool = new CommonPool<Wall>(_wallTemplate, _wallSettings.group);
                _wallPool.onBeforeRentEv += WallPoolOnBeforeRent;
            }

            return _wallPool;
        }
    }

    /// <summary>Blocks hidden by a continue that have not left the road yet.</summary>
    internal int hiddenWallCount => _hiddenWalls?.Count ?? 0;

    private ILogger wallLog => _wallLog ??= world.loggerFactory.CreateLogger(WallLogCategory);

    /// <summary>
    /// Sets the wall block template and the wall settings (a template, or a test or scene built
    /// without content). A tag in the settings becomes the tag the ball fails on. A new template is
    /// the pool's from the next block made; pooled blocks of the old one stay until rented again.
    /// </summary>
    internal void ConfigureWalls(Wall template, WallSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        _wallTemplate = template;
        if (settings is not null && !ReferenceEquals(settings, _wallSettings))
        {
            _wallSettings = settings;
            _wallPool?.Clear(callOnBeforeRent: false);
            _wallPool = null;
        }

        if (!string.IsNullOrEmpty(_wallSettings.tag))
        {
            _wallTag = _wallSettings.tag!;
        }

        if (_wallPool is not null)
        {
            _wallPool.template = template;
        }
    }

    /// <summary>
    /// Finds the nearest active wall block whose length along the road overlaps
    /// <paramref name="fromZ"/> to <paramref name="toZ"/> (road z), and gives its x span and z span.
    /// </summary>
    public bool FindWallAhead(float fromZ, float toZ, out float minX, out float maxX, out float nearZ, out float farZ)
    {
        minX = maxX = nearZ = farZ = 0f;
        var group = _wallSettings.group;
        if (group is null)
        {
            return false;
        }

        bool found = false;
        for (int i = 0; i < group.childCount; i++)
        {
            var node = group.GetChild(i);
            if (!node.sceneObject.activeSelf)
            {
                continue;
            }

            var pos = node.localPosition;
            var scale = node.localScale;
            float near = pos.Z - (scale.Z * 0.5f);
            float far = pos.Z + (scale.Z * 0.5f);
            if (far < fromZ || near > toZ || (found && near >= nearZ))
            {
                continue;
            }

            found = true;
            nearZ = near;
            farZ = far;
            minX = pos.X - (scale.X * 0.5f);
            maxX = pos.X + (scale.X * 0.5f);
        }

        return found;
    }

    // Makes the wall generator for a level with wall records when there is none.
    private void EnsureWallGenerator()
    {
        if (_wallGenerator is null && _level is { walls.Count: > 0 })
        {
            _wallGenerator = new WallGenerator(this);
        }
    }

    // The level changed or the play object is disposed: its rows leave the road and the generator goes.
    private void DropWallGenerator()
    {
        _wallGenerator?.Recycle();
        _wallGenerator = null;
    }

    // Lays the rows due by the look-ahead time, and gives back hidden blocks that have left the road.
    private void UpdateWalls(float time)
    {
        if (_level is { walls.Count: > 0 })
        {
            _wallGenerator?.Update(time);
        }

        ReturnHiddenWallsBehind();
    }

    // Before a run: the rows back to the pool and the records from the first one again.
    private void ResetWalls()
    {
        if (_level is { walls.Count: > 0 })
        {
            _wallGenerator?.Reset();
        }
        else
        {
            _wallGenerator?.Recycle();
        }

        ReturnHiddenWalls();
    }

    /// <summary>Hides the hit block and every later block of its row; each is unlinked and goes back to the pool once it has left the road.</summary>
    private void HideHitWallRow(SceneObject hit)
    {
        if (!hit.TryGetComponent<Wall>(out var block))
        {
            hit.SetActive(false);
            return;
        }

        var hidden = _hiddenWalls ??= [];
        for (var b = block; b is not null;)
        {
            var after = b.next;
            b.next = null;
            if (b.IsAlive() && b.sceneObject.activeSelf)
            {
                b.sceneObject.SetActive(false);
                hidden.Add(b);
            }

            b = after;
        }
    }

    // A hidden block has left the road once the carrier is a look-ahead past its far end: the view
    // behind the ball is shorter than the road laid ahead of it.
    private void ReturnHiddenWallsBehind()
    {
        var hidden = _hiddenWalls;
        if (hidden is null || hidden.Count == 0 || _carrier is null || _wallPool is not { } pool)
        {
            return;
        }

        float behind = _carrier.localPosition.Z - Math.Max(_preloadTime * _carrierSpeed, 1f);
        for (int i = hidden.Count - 1; i >= 0; i--)
        {
            var block = hidden[i];
            if (!block.IsAlive())
            {
                hidden.RemoveAt(i);
                continue;
            }

            var node = block.transform;
            if (node.localPosition.Z + (node.localScale.Z * 0.5f) < behind)
            {
                hidden.RemoveAt(i);
                pool.Return(block);
            }
        }
    }

    private void ReturnHiddenWalls()
    {
        var hidden = _hiddenWalls;
        if (hidden is null)
        {
            return;
        }

        var pool = _wallPool;
        foreach (var block in hidden)
        {
            if (pool is not null && block.IsAlive())
            {
                pool.Return(block);
            }
        }

        hidden.Clear();
    }

    // Fills the wall pool for the level's busiest stretch of road, as the platforms' reserve does:
    // blocks within two look-aheads and a second, plus those before the level's start.
    private void ReserveWallBlocks()
    {
        var level = _level;
        var pool = wallPool;
        if (level is null || pool is null || level.walls.Count == 0)
        {
            return;
        }

        var blocks = new List<float>();
        float laneWidth = halfRoadWidth * 0.5f;
        float gap = laneWidth * _wallSettings.interval;
        foreach (var record in level.walls)
        {
            float z = level.ToActualTime(record.time) * _carrierSpeed;
            int n = WallGenerator.BlockCount(level.ToActualTime(record.duration) * _carrierSpeed, gap, record.width * laneWidth * _wallSettings.widthFactor);
            for (int i = 0; i < n; i++)
            {
                blocks.Add(z + (gap * i));
            }
        }

        var sorted = blocks.ToArray();
        Array.Sort(sorted);
        float startZ = level.StartTime() * _carrierSpeed;
        int beforeStart = 0;
        while (beforeStart < sorted.Length && sorted[beforeStart] < startZ)
        {
            beforeStart++;
        }

        int count = MostWithin(sorted, ((2f * _preloadTime) + 1f) * _carrierSpeed) + beforeStart + 1;
        if (pool.count >= count)
        {
            return;
        }

        var rented = new Wall[count];
        for (int i = 0; i < count; i++)
        {
            rented[i] = pool.Rent();
            rented[i].transform.localPosition = new Vector3(0f, 0f, 10f);
        }

        foreach (var block in rented)
        {
            pool.Return(block);
        }
    }

    // Dresses a rented block: the theme's wall colour; no reflection on a low-end device.
    private void WallPoolOnBeforeRent(Wall wall)
    {
        wall.next = null;
        wall.color = _colorTheme.wallFoundationColor;
        if (world.renderSettings.isLowQuality)
        {
            wall.DisableReflection();
        }
    }

    /// <summary>Tweens every active block under the wall group to the theme's wall colour.</summary>
    internal void WallTweenColorTheme(ColorTheme theme, float duration)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var group = _wallSettings.group;
        if (group is null)
        {
            return;
        }

        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf && child.TryGetComponent<Wall>(out var wall))
            {
                wall.DOColor(theme.wallFoundationColor, duration);
            }
        }
    }

    /// <summary>
    /// Turns the level's wall records, as the look-ahead reaches them, into rows of blocks spaced
    /// evenly along the road, each block linked to the next of its row. The road is split into four
    /// wall lanes of half its half width, whatever its own lane count.
    /// </summary>
    public sealed class WallGenerator
    {
        private readonly ZarvellGamePlay _gamePlay;
        private readonly float[] _lane2PosX;
        private readonly float _laneWidth;
        private readonly float _wallGap;

        // The next record to place: the enumerator over the level's records, as an index.
        private int _next;

        internal WallGenerator(ZarvellGamePlay gamePlay)
        {
            _gamePlay = gamePlay ?? throw new ArgumentNullException(nameof(gamePlay));
            _laneWidth = gamePlay.halfRoadWidth * 0.5f;
            _wallGap = _laneWidth * gamePlay._wallSettings.interval;
            _lane2PosX = new float[LaneCount];
            for (int i = 0; i < LaneCount; i++)
            {
                _lane2PosX[i] = (_laneWidth * i) - (2f * _laneWidth);
            }

            _next = 0;
        }

        /// <summary>The number of wall lanes across the road.</summary>
        public const int LaneCount = 4;

        /// <summary>The left edge of each wall lane.</summary>
        public IReadOnlyList<float> lane2PosX => _lane2PosX;

        /// <summary>The width of one wall lane.</summary>
        public float laneWidth => _laneWidth;

        /// <summary>The distance between two blocks of a row.</summary>
        public float wallGap => _wallGap;

        /// <summary>The number of records placed so far.</summary>
        public int placedCount => _next;

        /// <summary>
        /// The blocks of a row of <paramref name="length"/> road units: one per whole gap, and one more
        /// when what is left after those gaps is at least a block's width.
        /// </summary>
        public static int BlockCount(float length, float gap, float blockWidth)
        {
            if (!(length > 0f) || !(gap > 0f))
            {
                return length >= blockWidth && blockWidth > 0f ? 1 : 0;
            }

            int n = (int)MathF.Floor(length / gap);
            return length - (n * gap) >= blockWidth ? n + 1 : n;
        }

        /// <summary>Places every record due by <paramref name="time"/> (seconds), in record order.</summary>
        public void Update(float time)
        {
            var level = _gamePlay._level;
            if (level is null)
            {
                return;
            }

            var walls = level.walls;
            while (_next < walls.Count)
            {
                var record = walls[_next];
                float seconds = level.ToActualTime(record.time);
                if (seconds > time)
                {
                    return;
                }

                _next++;
                Place(seconds * _gamePlay._carrierSpeed, record, _next - 1);
            }
        }

        /// <summary>Every row back to the pool and the records from the first one again.</summary>
        public void Reset()
        {
            Recycle();
            _next = 0;
        }

        /// <summary>Returns every active block under the wall group to the pool.</summary>
        public void Recycle()
        {
            var group = _gamePlay._wallSettings.group;
            var pool = _gamePlay._wallPool;
            if (group is null || pool is null)
            {
                return;
            }

            for (int i = 0; i < group.childCount; i++)
            {
                var child = group.GetChild(i);
                if (child.sceneObject.activeSelf && child.TryGetComponent<Wall>(out var wall))
                {
                    wall.next = null;
                    pool.Return(wall);
                }
            }
        }

        private void Place(float z, WallRecord record, int index)
        {
            if (record.lane < 0 || record.lane >= LaneCount)
            {
                _gamePlay.wallLog.LogWarning(
                    "Wall record {Index} at beat {Beat} names lane {Lane}, not one of the road's {Count}; it is skipped",
                    index,
                    record.time,
                    record.lane,
                    LaneCount);
                return;
            }

            var pool = _gamePlay.wallPool;
            if (pool is null)
            {
                _gamePlay.wallLog.LogWarning("The play object has no wall block template; wall record {Index} is skipped", index);
                return;
            }

            float x0 = _lane2PosX[record.lane];
            float length = _gamePlay.GetDistance(record.duration);
            float w = record.width * _laneWidth * _gamePlay._wallSettings.widthFactor;
            int n = BlockCount(length, _wallGap, w);
            Wall? previous = null;
            for (int i = 0; i < n; i++)
            {
                var block = pool.Rent();
                var node = block.transform;
                node.localPosition = new Vector3(x0 + (w / 2f), 0f, z + (_wallGap * i));
                node.localScale = new Vector3(w, 1f, w);
                if (previous is not null)
                {
                    previous.next = block;
                }

                previous = block;
            }

            if (previous is not null)
            {
                previous.next = null;
            }
        }
    }
}

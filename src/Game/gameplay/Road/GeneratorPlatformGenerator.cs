using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>
    /// Lays one platform for every note of the level ahead of the music clock. It walks the level's
    /// tile groups, picks a placement pattern per tile group by weighted chance, rents, sizes and
    /// places a platform per note and queues it for the landing logic. The first stretch of a run and
    /// the stretch after a continue are laid straight down the middle.
    /// </summary>
    /// <remarks>
    /// Placing is incremental: every <see cref="Update"/> places only the notes that have come into
    /// the look-ahead, and an unfinished tile group resumes at the remembered note. Nothing is
    /// allocated per frame once the pools and the queue are warm. Main thread only.
    /// </remarks>
    public sealed class PlatformGenerator : IDisposable
    {
        private readonly ZarvellGamePlay _gamePlay;
        private readonly Queue<Platform> _platformQueue = new();
        private readonly SimilarPatternExlusion _speCenter = new(1);
        private readonly SimilarPatternExlusion _speSwing = new(1);
        private readonly SimilarPatternExlusion _speFollow = new(1);
        private readonly float _startCenterLength;
        private readonly TileGroupGenerator _tileGroupGenerator;
        private readonly IPattern[] _patterns;
        private Platform? _prePlatform;
        private float _prePlatformPosZ;
        private IPattern? _pattern;
        private int _noteIndex = -1;
        private TileGroup _curTileGroup;
        private float _continuePosZ = -1f;
        private bool _end;
        private float _firstNotePosZ = -1f;
        private bool _withSpawnAnim;
        private IPlacementObserver? _observer;

        /// <exception cref="InvalidOperationException">The play object has no level loaded.</exception>
        public PlatformGenerator(ZarvellGamePlay gamePlay)
        {
            _gamePlay = gamePlay ?? throw new ArgumentNullException(nameof(gamePlay));
            _startCenterLength = gamePlay._startCenterLength;
            _tileGroupGenerator = new TileGroupGenerator(
                () => _gamePlay._level,
                gamePlay._groupSizeFloor,
                gamePlay._groupSizeCeiling,
                gamePlay.generatorRandom,
                gamePlay._remoteTileGroupFloor,
                gamePlay._remoteTileGroupCeiling,
                gamePlay.generatorLog);
            _end = !_tileGroupGenerator.MoveNext();
            _patterns =
            [
                _speCenter.DecoratePattern(new CenterPattern(gamePlay)),
                _speCenter.DecoratePattern(new CenterTrapPattern(gamePlay)),
                new StraightPattern(gamePlay),
                _speCenter.DecoratePattern(new StraightTrapPattern(gamePlay)),
                new SparsePattern(gamePlay),
                new SparseTrapPattern(gamePlay),
                new SawPattern(gamePlay),
                new SawTrapPattern(gamePlay),
                new TrianglePattern(gamePlay),
                new WanderPattern(gamePlay),
                _speSwing.DecoratePattern(new SwingPattern(gamePlay)),
                _speFollow.DecoratePattern(new FollowPattern(gamePlay)),
            ];
        }

        /// <summary>Placed platforms not yet taken by the landing logic.</summary>
        public int platformCntInQueue => _platformQueue.Count;

        /// <summary>The platform placed last; none after a reset.</summary>
        public Platform? prePlatform => _prePlatform;

        /// <summary>The tile group in progress.</summary>
        public TileGroup curTileGroup => _curTileGroup;

        /// <summary>The pattern of the tile group in progress; none before its first note is placed.</summary>
        public IPattern? curPattern => _pattern;

        /// <summary>The twelve candidate patterns, in pick order.</summary>
        public IReadOnlyList<IPattern> patterns => _patterns;

        /// <summary>True once every note of the level has been placed (until a reset).</summary>
        public bool isEnd => _end;

        /// <summary>The road position of the last continue; -1 when there was none.</summary>
        public float continuePosZ => _continuePosZ;

        /// <summary>Length of the centred stretch at the start of a run, in road units.</summary>
        public float startCenterLength => _startCenterLength;

        /// <summary>The blocker of the centre family (Center, CenterTrap, StraightTrap).</summary>
        public SimilarPatternExlusion speCenter => _speCenter;

        public SimilarPatternExlusion speSwing => _speSwing;

        public SimilarPatternExlusion speFollow => _speFollow;

        /// <summary>The tile-group source (its bounds are the corrected ones).</summary>
        public TileGroupGenerator tileGroupGenerator => _tileGroupGenerator;

        /// <summary>
        /// The progress of the current tile group plus the rounds won, capped at the number of
        /// speed-up levels + 1.
        /// </summary>
        public float progress => Mathf.Min(_curTileGroup.progress + _gamePlay.roundCnt, _gamePlay.generatorMaxSpeedUpLevel + 1);

        /// <summary>
        /// The progress bucket of the current tile group: one per 0.05 of progress (20 per round),
        /// bounded by the moving-platform table's length.
        /// </summary>
        public int progressIndex => Math.Max(Math.Min(Mathf.FloorToInt(progress / 0.05f), _gamePlay._moveConfig.MoveCount.Count - 1), 0);

        /// <summary>The x of the last placed platform; 0 while the queue is empty.</summary>
        internal float lastPlatformX => _platformQueue.Count == 0 || _prePlatform is null ? 0f : _prePlatform.transform.localPosition.X;

        /// <summary>Sees every placement; for snapshots of a laid road. None in play.</summary>
        internal IPlacementObserver? observer
        {
            get => _observer;
            set => _observer = value;
        }

        /// <summary>
        /// Places every platform whose note time (seconds) is not later than <paramref name="time"/>,
        /// finishing and starting as many tile groups as that takes.
        /// </summary>
        /// <param name="time">Seconds of level time up to which the road is laid.</param>
        /// <param name="withSpawnAnim">Whether platforms and traps placed now play the spawn animation.</param>
        public void Update(float time, bool withSpawnAnim)
        {
            _withSpawnAnim = withSpawnAnim;
            if (_end)
            {
                return;
            }

            var level = _gamePlay._level ?? throw new InvalidOperationException("No level is loaded.");
            while (true)
            {
                if (_noteIndex < 0)
                {
                    _curTileGroup = _tileGroupGenerator.Current;
                    _noteIndex = _curTileGroup.startNoteIndex;
                    _pattern = null;
                }

                var notes = _curTileGroup.noteGroup.notes;
                int last = _curTileGroup.endNoteIndex;
                for (int i = _noteIndex; i <= last; i++)
                {
                    var note = notes[i];
                    float t = level.ToActualTime(note.time);
                    if (time < t)
                    {
                        _noteIndex = i;
                        return;
                    }

                    // The pattern is picked when the group's first note is due, so that a continue
                    // before then already keeps the centre family out of it.
                    if (_pattern is null)
                    {
                        _pattern = ChoosePattern();
                        _pattern.Begin(ref _curTileGroup);
                    }

                    Place(i, note, t * _gamePlay._carrierSpeed);
                }

                _noteIndex = -1;
                _pattern?.End();
                _speCenter.Update();
                _speFollow.Update();
                _speSwing.Update();
                if (!_tileGroupGenerator.MoveNext())
                {
                    _end = true;
                    return;
                }
            }
        }

        /// <summary>Makes room in the queue for <paramref name="count"/> platforms, so that queueing them allocates nothing.</summary>
        internal void ReserveQueue(int count) => _platformQueue.EnsureCapacity(count);

        /// <summary>Takes the oldest queued platform; none when the queue is empty.</summary>
        public Platform? DequeuePlatform()
        {
            if (!_platformQueue.TryDequeue(out var platform))
            {
                return null;
            }

            platform.isQueued = false;
            return platform;
        }

        /// <summary>The oldest queued platform without taking it; none when the queue is empty.</summary>
        public Platform? PeekPlatform() => _platformQueue.TryPeek(out var platform) ? platform : null;

        /// <summary>
        /// The road distance from the last placed platform to <paramref name="platform"/>; from 0 while
        /// the queue is empty. Positions are the note positions the platforms were placed at, so a spawn
        /// animation under way does not change the distance.
        /// </summary>
        public float GetDistToLastTile(Platform platform)
        {
            ArgumentNullException.ThrowIfNull(platform);
            float from = _platformQueue.Count == 0 ? 0f : _prePlatformPosZ;
            return platform.transform.localPosition.Z - from;
        }

        /// <summary>
        /// The length of the platforms of the current tile group: the current width, shortened so that
        /// neighbours keep the minimum gap, and never shorter than 0.05.
        /// </summary>
        public float GetPlatformLength()
        {
            float room = _gamePlay.GetDistance(_curTileGroup.minTimeGap) - _gamePlay.platformMinGap;
            float length = Mathf.Min(_gamePlay._curPlatformWidth, room);
            return float.IsNaN(length) || length < MinPlatformLength ? MinPlatformLength : length;
        }

        /// <summary>Puts the platform in the middle of the road.</summary>
        public void CenterPlatform(Platform platform)
        {
            ArgumentNullException.ThrowIfNull(platform);
            platform.transform.SetLocalPosX(0f);
        }

        /// <summary>Lays a trap tile at (x, 0, z) with the current width and platform length.</summary>
        public void PlaceTrap(float x, float z)
        {
            var trap = _gamePlay.RentTrap();
            var model = FindChild(trap, TrapModelName);
            if (model is not null)
            {
                var scale = model.localScale;
                model.localScale = new Vector3(_gamePlay._curPlatformWidth, scale.Y, GetPlatformLength());
            }

            trap.localPosition = new Vector3(x, 0f, z);
            if (_withSpawnAnim)
            {
                _gamePlay.PlaySpawnAnim(trap, z);
            }

            _observer?.OnTrapPlaced(x, z);
        }

        /// <summary>
        /// Prepares the road for a continued run: traps go, the next tile group is not drawn from the
        /// centre family, and the platforms within the rebirth length of the carrier are centred and still.
        /// </summary>
        public void Continue()
        {
            RecycleTraps();
            _speCenter.Trigger();
            _continuePosZ = _gamePlay.carrierPosition.Z;
            float length = _gamePlay._patternSettings.rebirthCenterLen;
            foreach (var platform in _platformQueue)
            {
                if (platform.transform.localPosition.Z - _continuePosZ > length)
                {
                    break;
                }

                CenterPlatform(platform);
                platform.horizontalSpeed = 0f;
            }
        }

        /// <summary>Rewinds to the start of the level: every platform and trap goes back and the start stretch is centred again.</summary>
        public void Reset()
        {
            _tileGroupGenerator.Reset();
            bool any = _tileGroupGenerator.MoveNext();
            _pattern?.End();

            Recycle();
            _platformQueue.Clear();
            _prePlatform = null;
            _prePlatformPosZ = 0f;
            _continuePosZ = -1f;
            _noteIndex = -1;
            _curTileGroup = default;
            _pattern = null;
            ResetSpe();
            _firstNotePosZ = -1f;
            _end = !any;
        }

        /// <summary>Returns every active platform under the platform group to its pool.</summary>
        public void RecyclePlatforms() => _gamePlay.RecycleGeneratorPlatforms();

        /// <summary>Returns every active trap tile under the trap group to its pool.</summary>
        public void RecycleTraps() => _gamePlay.RecycleTraps();

        public void Recycle()
        {
            RecyclePlatforms();
            RecycleTraps();
        }

        /// <summary>Lets every repeat blocker go.</summary>
        public void ResetSpe()
        {
            _speCenter.Reset();
            _speSwing.Reset();
            _speFollow.Reset();
        }

        public void Dispose() => _tileGroupGenerator.Dispose();

        private const float MinPlatformLength = 0.05f;
        private const string TrapModelName = "Model";

        // Looks a child up by name without the path split of Transform.Find (no allocation).
        internal static Transform? FindChild(Transform parent, string name)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                var child = parent.GetChild(i);
                if (string.Equals(child.name, name, StringComparison.Ordinal) && !child.isDestroyed)
                {
                    return child;
                }
            }

            return null;
        }

        private void Place(int index, Note note, float z)
        {
            var platform = _gamePlay.RentPlatform();
            platform.note = note;
            platform.gamePlay = _gamePlay;
            platform.SetSize(_gamePlay._curPlatformWidth, GetPlatformLength());
            platform.transform.localPosition = new Vector3(0f, 0f, z);

            bool centred = true;
            if (_continuePosZ >= 0f && z - _continuePosZ < _gamePlay._patternSettings.rebirthCenterLen)
            {
                CenterPlatform(platform);
                platform.horizontalSpeed = 0f;
            }
            else
            {
                if (_firstNotePosZ < 0f)
                {
                    _firstNotePosZ = z;
                }

                if (z - _firstNotePosZ <= _startCenterLength)
                {
                    CenterPlatform(platform);
                    platform.horizontalSpeed = 0f;
                }
                else
                {
                    centred = false;
                    _pattern!.Apply(index, platform);
                }
            }

            _observer?.OnPlatformPlaced(platform, z, centred ? null : _pattern!.name);
            if (_withSpawnAnim)
            {
                _gamePlay.PlaySpawnAnim(platform.transform, z);
            }

            platform.isQueued = true;
            _platformQueue.Enqueue(platform);
            _prePlatform = platform;
            _prePlatformPosZ = z;
        }

        // The weighted pick: r in [0, 1] x total; the first pattern whose weight is above what is left
        // of r is taken. With nothing taken (every weight 0, or r at the total) the last, Follow.
        private IPattern ChoosePattern()
        {
            var patterns = _patterns;
            int total = 0;
            for (int i = 0; i < patterns.Length; i++)
            {
                total += patterns[i].weight;
            }

            float r = _gamePlay.generatorRandom.value * total;
            for (int i = 0; i < patterns.Length; i++)
            {
                int w = patterns[i].weight;
                if (r < w)
                {
                    return patterns[i];
                }

                r -= w;
            }

            return patterns[^1];
        }
    }

    /// <summary>
    /// Sees each placement of the platform generator, in order: for a note, its traps and the planned
    /// arrival x of a sliding platform, then the platform itself.
    /// </summary>
    internal interface IPlacementObserver
    {
        void OnTrapPlaced(float x, float z);

        /// <summary>A pattern started <paramref name="platform"/> sliding so that it passes <paramref name="desiredX"/> when the ball reaches it.</summary>
        void OnMovePlanned(Platform platform, float desiredX);

        /// <param name="platform">The platform, sized and placed, before any spawn animation.</param>
        /// <param name="z">The note's road position.</param>
        /// <param name="patternName">The pattern that placed it; none when the generator centred it.</param>
        void OnPlatformPlaced(Platform platform, float z, string? patternName);
    }
}

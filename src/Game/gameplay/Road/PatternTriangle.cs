using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>
    /// "Triangle": a zig-zag. The first platform draws an x; every later one steps by a fixed offset,
    /// turning back where a step would pass the outermost lane centre.
    /// </summary>
    /// <remarks>
    /// The zig-zag starts at the group's first platform that reaches the pattern: when the generator
    /// centres the first notes of a group (the start stretch), the zig-zag begins after them instead of
    /// collapsing to a straight line.
    /// </remarks>
    public sealed class TrianglePattern : Pattern
    {
        private static readonly float[] _consecutiveRatios = [0.667f, 0.5f, 0.333f];

        private bool _started;
        private float _lastX;
        private float _offset;
        private float _minGap;
        private float _direction;
        private bool _isConsecutive;

        public TrianglePattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.triangleGranuleM)
        {
        }

        public override string name => "Triangle";

        public override void Begin(ref TileGroup group)
        {
            _minGap = gamePlay.GetDistance(group.minTimeGap);
            _isConsecutive = group.noteGroupType == NoteGroupType.Consecutive;
            _started = false;
        }

        public override void Apply(int index, Platform platform)
        {
            if (!_started)
            {
                _started = true;
                _lastX = RandomX(index, platform);
                _direction = _lastX > 0f ? -1f : 1f;
                _offset = RandomOffset(_minGap);
            }
            else
            {
                float a = _lastX + (_offset * _direction);
                float e = Mathf.Abs(a) - xMax;
                if (e > 0f)
                {
                    _direction = -_direction;
                    a += 2f * e * _direction;
                }

                _lastX = Mathf.Clamp(a, xMin, xMax);
            }

            platform.transform.SetLocalPosX(_lastX);
        }

        public override void End()
        {
            _lastX = 0f;
            _offset = 0f;
            _started = false;
        }

        /// <summary>
        /// The zig-zag step for a road gap: a granule multiple from half the reach up to the reach, or,
        /// in consecutive groups, one of two thirds, a half or a third of a lane width that the reach covers.
        /// </summary>
        internal float RandomOffset(float gap)
        {
            float reach = Reach(gap);
            if (!_isConsecutive)
            {
                int n = Math.Max(Mathf.FloorToInt(reach / granule) + 1, 2);
                int k = random.Range(Math.Max(Mathf.FloorToInt(n * 0.5f), 1), n);
                return granule * k;
            }

            float lanes = reach / gamePlay.laneWidth;
            int i = _consecutiveRatios.Length - 1;
            for (int j = 0; j < _consecutiveRatios.Length; j++)
            {
                if (!(_consecutiveRatios[j] > lanes))
                {
                    i = j;
                    break;
                }
            }

            return _consecutiveRatios[random.Range(i, _consecutiveRatios.Length)] * gamePlay.laneWidth;
        }

        /// <summary>Sets the group type that <see cref="RandomOffset"/> reads, for tests of the offset alone.</summary>
        internal void SetConsecutive(bool consecutive) => _isConsecutive = consecutive;
    }
}

using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>
    /// A lateral placement pattern: decides where across the road the platforms of one tile group
    /// stand, whether some of them slide and whether the other lanes get trap tiles. The generator
    /// calls <see cref="Begin"/> once per tile group, <see cref="Apply"/> for every platform it does not
    /// centre itself, and <see cref="End"/> when the group is placed.
    /// </summary>
    public interface IPattern
    {
        /// <summary>The text that keys the pattern-weight table ("Center", "SawTrap"...).</summary>
        string name { get; }

        /// <summary>The pattern's weight in the pick for the current tile group; never negative.</summary>
        int weight { get; }

        void Begin(ref TileGroup group);

        void Apply(int index, Platform platform);

        void End();
    }

    /// <summary>
    /// The common base of the patterns: the weight lookup, x draws on the pattern's granule grid within
    /// the player's reach, and the start of a sliding platform that arrives at a chosen x.
    /// </summary>
    public abstract class Pattern : IPattern
    {
        // Reach is capped so that the integer maths of a one-note slice (whose gap is the largest
        // float) stays finite; no road is anywhere near this wide.
        private const float MaxReach = 10000f;

        private readonly ZarvellGamePlay _gamePlay;
        private readonly float _granule;

        protected Pattern(ZarvellGamePlay gamePlay, int granuleDivisor)
        {
            _gamePlay = gamePlay ?? throw new ArgumentNullException(nameof(gamePlay));
            if (granuleDivisor < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(granuleDivisor), granuleDivisor, "A granule divisor must be at least 1.");
            }

            _granule = gamePlay.laneWidth / granuleDivisor;
        }

        public abstract string name { get; }

        /// <summary>The table entry for the current tile group's type, this pattern's name and the progress bucket; 0 when there is none.</summary>
        public virtual int weight => _gamePlay.PatternWeight(generator.curTileGroup.noteGroupType, name, progressIndex);

        /// <summary>The spacing of the grid on which drawn x positions lie: lane width / granule divisor.</summary>
        public float granule => _granule;

        protected ZarvellGamePlay gamePlay => _gamePlay;

        protected PlatformGenerator generator => _gamePlay._platformGenerator ?? throw new InvalidOperationException("The play object has no platform generator.");

        protected RandomService random => _gamePlay.generatorRandom;

        /// <summary>The progress bucket of the current tile group (see <see cref="PlatformGenerator.progressIndex"/>).</summary>
        protected int progressIndex => generator.progressIndex;

        protected float xMin => _gamePlay.platformPosXRange.min;

        protected float xMax => _gamePlay.platformPosXRange.max;

        /// <summary>The last placed platform's x; 0 while the queue is empty.</summary>
        protected float lastX => generator.lastPlatformX;

        public abstract void Begin(ref TileGroup group);

        public abstract void Apply(int index, Platform platform);

        public abstract void End();

        /// <summary>The sideways distance the ball can cover from the last platform to this one.</summary>
        protected float GetSwipeLimitWidth(Platform platform) =>
            Reach(generator.GetDistToLastTile(platform));

        /// <summary>The sideways distance the ball can cover over a road distance.</summary>
        protected float Reach(float distance)
        {
            float reach = distance / _gamePlay.carrierSpeed * _gamePlay.swipeLimit;
            return float.IsNaN(reach) ? 0f : Mathf.Min(reach, MaxReach);
        }

        /// <summary>A random x far from the last platform within this platform's reach.</summary>
        /// <exception cref="IndexOutOfRangeException">The note index is outside the current tile group.</exception>
        protected float RandomX(int index, Platform platform)
        {
            _ = generator.curTileGroup[index];
            return RandomXWithin(GetSwipeLimitWidth(platform));
        }

        /// <summary>A random x far from the last platform and at most <paramref name="reach"/> from it.</summary>
        protected float RandomXWithin(float reach)
        {
            float from = lastX;
            return RandomXInOtherHalfSide(from, Mathf.Min(from + reach, xMax), Mathf.Max(from - reach, xMin));
        }

        /// <summary>A random x far from <paramref name="from"/> and within the reach of a road gap.</summary>
        protected float RandomX(float from, float gap)
        {
            float reach = Reach(gap);
            return RandomXInOtherHalfSide(from, Mathf.Min(from + reach, xMax), Mathf.Max(from - reach, xMin));
        }

        /// <summary>
        /// A random grid point in [lower, upper] at least half the larger room away from
        /// <paramref name="from"/>; when there is none, one granule from it towards the middle.
        /// </summary>
        protected float RandomXInOtherHalfSide(float from, float upper, float lower)
        {
            float g = _granule;
            float m = Mathf.Max((from - lower) / 2f, (upper - from) / 2f);

            int a = Mathf.CeilToInt(lower / g);
            int leftLast = Mathf.FloorToInt((from - m) / g);
            int b = Math.Max(leftLast + 1 - a, 0);

            int c = Mathf.CeilToInt((from + m) / g);
            int rightLast = Mathf.FloorToInt(upper / g);
            int d = Math.Max(rightLast + 1 - c, 0);

            if (b + d > 0)
            {
                int e = random.Range(0, b + d);
                return e < b ? g * (a + e) : g * (c + e - b);
            }

            if (from < 0f)
            {
                return from + g;
            }

            if (from > 0f)
            {
                return from - g;
            }

            return random.value > 0.5f ? from - g : from + g;
        }

        /// <summary>The start x and direction of a platform that must be at <paramref name="desiredX"/> when the ball reaches it, in a random direction.</summary>
        protected (float x, float direction) Recalculate(float desiredX, Platform platform)
        {
            float direction = random.value > 0.5f ? -1f : 1f;
            float ahead = platform.transform.localPosition.Z - _gamePlay.carrierPosition.Z;
            return Recalculate(desiredX, direction, ahead, platform.width, _gamePlay.halfRoadWidth, _gamePlay.carrierSpeed * _gamePlay.pitch, _gamePlay.platformHorizontalSpeed);
        }

        /// <summary>
        /// Runs a platform's edge-to-edge slide backwards from its arrival: where must a platform of
        /// <paramref name="width"/> start, and in which direction, to be at <paramref name="desiredX"/>
        /// moving in <paramref name="direction"/> when the ball has covered <paramref name="ahead"/> road
        /// units at <paramref name="roadSpeed"/> units per second? The platform slides at
        /// <paramref name="sideSpeed"/> between x = +-(H - width / 2) and turns there.
        /// </summary>
        /// <remarks>
        /// S = 2H - width is the span of the slide. Going back in time from the arrival, the platform
        /// first reaches the edge behind it after S/2 + s*X; D is what is left of the time's travel after
        /// that. The remainder of D by S is the floored one taken in (0, S], so that D &lt;= 0 (no turn)
        /// and D a whole number of spans also land on the right side of the slide.
        /// </remarks>
        internal static (float x, float direction) Recalculate(
            float desiredX,
            float direction,
            float ahead,
            float width,
            float halfRoadWidth,
            float roadSpeed,
            float sideSpeed)
        {
            float s = direction < 0f ? -1f : 1f;
            float span = (2f * halfRoadWidth) - width;
            if (!(span > 0f))
            {
                // Nothing to slide on: a platform as wide as the road stands in the middle.
                return (0f, s);
            }

            float half = span / 2f;
            float x = Mathf.Clamp(desiredX, -half, half);
            float t = roadSpeed > 0f ? ahead / roadSpeed : 0f;
            float travel = t * Mathf.Abs(sideSpeed);
            if (!float.IsFinite(travel))
            {
                travel = 0f;
            }

            float d = travel - (half + (s * x));
            float k = MathF.Floor(d / span);
            float c = d - (span * k);
            if (c <= 0f)
            {
                c += span;
                k -= 1f;
            }

            // k + 1 turns on the way back (c > 0 always); an odd number reverses the direction.
            float turns = k + 1f;
            float sign = MathF.Abs(turns % 2f) == 1f ? -s : s;
            return (Mathf.Clamp((half - c) * sign, -half, half), sign);
        }

        /// <summary>Starts the platform so that it slides through <paramref name="desiredX"/> when the ball reaches it.</summary>
        protected void MovePlatform(float desiredX, Platform platform)
        {
            generator.observer?.OnMovePlanned(platform, desiredX);
            var (x, direction) = Recalculate(desiredX, platform);
            platform.transform.SetLocalPosX(x);
            platform.horizontalSpeed = direction * _gamePlay.platformHorizontalSpeed;
        }

        /// <summary>The centre x of lane <paramref name="lane"/> (0-based, from the left).</summary>
        protected float LaneCenter(int lane) => ((lane + 0.5f) * _gamePlay.laneWidth) - _gamePlay.halfRoadWidth;

        /// <summary>The lane under <paramref name="x"/>, clamped to the road's lanes.</summary>
        protected int LaneAt(float x) =>
            Mathf.Clamp(Mathf.FloorToInt((x + _gamePlay.halfRoadWidth) / _gamePlay.laneWidth), 0, _gamePlay.laneNum - 1);
    }

    /// <summary>
    /// A pattern that draws an x per platform and, in sparse tile groups, lets some of the group's
    /// platforms slide through that x instead (as many as the moving-platform table allows).
    /// </summary>
    public abstract class MoveAblePattern : Pattern
    {
        private int _numToChoose;
        private int _numLeft;

        protected MoveAblePattern(ZarvellGamePlay gamePlay, int granuleDivisor)
            : base(gamePlay, granuleDivisor)
        {
        }

        /// <summary>Sliding platforms still to pick in this group.</summary>
        internal int numToChoose => _numToChoose;

        public override void Begin(ref TileGroup group)
        {
            _numToChoose = MoveCount(group.noteGroupType, group.size);
            _numLeft = group.size;
        }

        public override void Apply(int index, Platform platform)
        {
            float x = GeneratePosX(index, platform);

            // Each platform still to come is picked with chance (moves left / platforms left), so that
            // a whole group gets exactly the move count, every choice equally likely. A platform that
            // is not picked stands at the x drawn for it.
            if (_numToChoose > 0 && random.value <= (float)_numToChoose / _numLeft)
            {
                MovePlatform(x, platform);
                _numToChoose--;
            }
            else
            {
                platform.transform.SetLocalPosX(x);
            }

            _numLeft--;
        }

        public override void End()
        {
            _numToChoose = 0;
            _numLeft = 0;
        }

        protected abstract float GeneratePosX(int index, Platform platform);

        /// <summary>
        /// How many platforms of a group slide: none unless the group is sparse; otherwise, with the
        /// bucket's chance, 1 to min(move count, group size).
        /// </summary>
        private int MoveCount(NoteGroupType type, int size)
        {
            if (type != NoteGroupType.Sparse)
            {
                return 0;
            }

            var config = gamePlay.moveConfig;
            int bucket = progressIndex;
            int r = random.Range(0, 100);
            if (r > config.MoveProb[bucket])
            {
                return 0;
            }

            return random.Range(1, Math.Min(config.MoveCount[bucket], size) + 1);
        }
    }

    /// <summary>A pattern that puts the platform in one lane and a trap tile in every other lane.</summary>
    public abstract class TrapPattern : Pattern
    {
        protected TrapPattern(ZarvellGamePlay gamePlay, int granuleDivisor)
            : base(gamePlay, granuleDivisor)
        {
        }

        public override void Begin(ref TileGroup group)
        {
        }

        public override void Apply(int index, Platform platform)
        {
            int lane = ChooseLane(index, platform);
            platform.transform.SetLocalPosX(LaneCenter(lane));
            float z = platform.transform.localPosition.Z;
            int lanes = gamePlay.laneNum;
            for (int i = 0; i < lanes; i++)
            {
                if (i != lane)
                {
                    generator.PlaceTrap(LaneCenter(i), z);
                }
            }
        }

        public override void End()
        {
        }

        protected abstract int ChooseLane(int index, Platform platform);

        /// <summary>
        /// A random lane, moved one lane towards the last platform when the lane's centre is out of the
        /// platform's reach.
        /// </summary>
        protected int RandomLaneBySwipeLimit(Platform platform, out float reach)
        {
            int lane = random.Range(0, gamePlay.laneNum);
            reach = GetSwipeLimitWidth(platform);
            float d = lastX - LaneCenter(lane);
            if (reach < Mathf.Abs(d))
            {
                lane = Mathf.Clamp(lane + (d > 0f ? 1 : -1), 0, gamePlay.laneNum - 1);
            }

            return lane;
        }
    }
}

using Zarvell.Engine;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>"Sparse": every platform draws its own x within reach; some platforms of a sparse group slide.</summary>
    public sealed class SparsePattern : MoveAblePattern
    {
        public SparsePattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.sparseGranuleM)
        {
        }

        public override string name => "Sparse";

        protected override float GeneratePosX(int index, Platform platform) => RandomX(index, platform);
    }

    /// <summary>
    /// "SparseTrap": every platform in its own lane, up to as many lanes from the last platform's lane
    /// as its reach covers, traps in the others.
    /// </summary>
    /// <remarks>
    /// The starting lane is the lane under the last platform, whatever pattern placed it, so the first
    /// platform of the group is measured from where the ball actually comes from.
    /// </remarks>
    public sealed class SparseTrapPattern : TrapPattern
    {
        private int _lastPlatformLane = -1;

        public SparseTrapPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.sparseTrapGranuleM)
        {
        }

        public override string name => "SparseTrap";

        /// <summary>The lane this pattern chose last; -1 before its first platform.</summary>
        internal int lastPlatformLane => _lastPlatformLane;

        protected override int ChooseLane(int index, Platform platform)
        {
            float reach = GetSwipeLimitWidth(platform);
            int k = random.Range(0, Mathf.CeilToInt(reach / gamePlay.laneWidth) + 1);
            int step = random.value > 0.5f ? -k : k;
            int from = LaneAt(lastX);
            int lane = from + step;
            if (lane < 0 || lane > gamePlay.laneNum - 1)
            {
                lane = from - step;
            }

            lane = Mathf.Clamp(lane, 0, gamePlay.laneNum - 1);
            _lastPlatformLane = lane;
            return lane;
        }
    }
}

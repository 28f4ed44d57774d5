using Zarvell.Engine;
using Zarvell.Extension;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>"Saw": the platforms alternate between two x positions, each within reach of the other.</summary>
    public sealed class SawPattern : Pattern
    {
        private int _startIndex;
        private float? _xa;
        private float _xb = -1f;
        private float _minGap;

        public SawPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.sawGranuleM)
        {
        }

        public override string name => "Saw";

        public override void Begin(ref TileGroup group)
        {
            _startIndex = group.startNoteIndex;
            _minGap = gamePlay.GetDistance(group.minTimeGap);
        }

        public override void Apply(int index, Platform platform)
        {
            if (_xa is null)
            {
                _xa = RandomX(index, platform);
                _xb = RandomX(_xa.Value, _minGap);
            }

            platform.transform.SetLocalPosX(((index - _startIndex) & 1) != 0 ? _xb : _xa.Value);
        }

        public override void End()
        {
            _xa = null;
            _startIndex = 0;
            _xb = -1f;
            _minGap = 0f;
        }
    }

    /// <summary>
    /// "SawTrap": the platforms alternate between two different lanes, traps in the others. The first
    /// lane is drawn within reach of the last platform; the second is a random other lane, moved one
    /// lane nearer when the reach does not cover the distance.
    /// </summary>
    public sealed class SawTrapPattern : TrapPattern
    {
        private int _startIndex;
        private int? _laneA;
        private int _laneB;

        public SawTrapPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.sawTrapGranuleM)
        {
        }

        public override string name => "SawTrap";

        public override void Begin(ref TileGroup group) => _startIndex = group.startNoteIndex;

        public override void End()
        {
            _startIndex = 0;
            _laneA = null;
            _laneB = 0;
        }

        protected override int ChooseLane(int index, Platform platform)
        {
            if (_laneA is null)
            {
                int a = RandomLaneBySwipeLimit(platform, out float reach);
                int lanes = gamePlay.laneNum;
                int b = random.Range(0, lanes);
                if (b == a)
                {
                    // The neighbouring lane, inwards at the last lane: wrapping round to lane 0 would
                    // put the two lanes the whole road apart, out of reach at dense note gaps.
                    b = a + 1 < lanes ? a + 1 : Math.Max(a - 1, 0);
                }
                else
                {
                    int c = Mathf.Abs(a - b);
                    if (c > 1 && reach < gamePlay.laneWidth * c)
                    {
                        b += a > b ? 1 : -1;
                    }
                }

                _laneA = a;
                _laneB = b;
            }

            return ((index - _startIndex) & 1) != 0 ? _laneB : _laneA.Value;
        }
    }
}

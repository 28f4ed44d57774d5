using Zarvell.Extension;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>"Center": every platform in the middle of the road.</summary>
    public sealed class CenterPattern : Pattern
    {
        public CenterPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.centerGranuleM)
        {
        }

        public override string name => "Center";

        public override void Begin(ref TileGroup group)
        {
        }

        public override void Apply(int index, Platform platform) => platform.transform.SetLocalPosX(0f);

        public override void End()
        {
        }
    }

    /// <summary>"CenterTrap": the platform in the lane right of the middle, traps in every other lane.</summary>
    public sealed class CenterTrapPattern : TrapPattern
    {
        private readonly int _lane;

        public CenterTrapPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.centerTrapGranuleM)
        {
            _lane = (int)MathF.Floor(gamePlay.laneNum * 0.5f);
        }

        public override string name => "CenterTrap";

        protected override int ChooseLane(int index, Platform platform) => _lane;
    }
}

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>
    /// "Straight": one x for the whole tile group, drawn within reach of the last platform; some
    /// platforms of a sparse group slide through it. Never chosen for groups of more than 5 notes.
    /// </summary>
    public sealed class StraightPattern : MoveAblePattern
    {
        private float? _posX;

        public StraightPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.straightGranuleM)
        {
        }

        public override string name => "Straight";

        public override int weight => generator.curTileGroup.size > 5 ? 0 : base.weight;

        public override void End()
        {
            _posX = null;
            base.End();
        }

        protected override float GeneratePosX(int index, Platform platform) => _posX ??= RandomX(index, platform);
    }

    /// <summary>
    /// "StraightTrap": one lane for the whole tile group, traps in the others. Never chosen for groups
    /// of more than 5 notes.
    /// </summary>
    public sealed class StraightTrapPattern : TrapPattern
    {
        private int? _lane;

        public StraightTrapPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.straightTrapGranuleM)
        {
        }

        public override string name => "StraightTrap";

        public override int weight => generator.curTileGroup.size > 5 ? 0 : base.weight;

        public override void End() => _lane = null;

        protected override int ChooseLane(int index, Platform platform) => _lane ??= RandomLaneBySwipeLimit(platform, out _);
    }
}

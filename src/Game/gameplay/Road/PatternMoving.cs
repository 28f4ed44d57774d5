using Zarvell.Extension;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>"Wander": every platform draws its own x and slides off it in a random direction.</summary>
    public sealed class WanderPattern : Pattern
    {
        public WanderPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.wanderGranuleM)
        {
        }

        public override string name => "Wander";

        public override void Begin(ref TileGroup group)
        {
        }

        public override void Apply(int index, Platform platform)
        {
            platform.transform.SetLocalPosX(RandomX(index, platform));
            platform.horizontalSpeed = (random.value > 0.5f ? 1f : -1f) * gamePlay.platformHorizontalSpeed;
        }

        public override void End()
        {
        }
    }

    /// <summary>
    /// "Swing": the group's first platform slides through an x within reach; every later one takes the
    /// previous one's current x and speed, so the group slides as one row.
    /// </summary>
    public sealed class SwingPattern : Pattern
    {
        private Platform? _prePlatform;

        public SwingPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.swingGranuleM)
        {
        }

        public override string name => "Swing";

        public override void Begin(ref TileGroup group)
        {
        }

        public override void Apply(int index, Platform platform)
        {
            if (_prePlatform is null)
            {
                MovePlatform(RandomX(index, platform), platform);
            }
            else
            {
                platform.transform.SetLocalPosX(_prePlatform.transform.localPosition.X);
                platform.horizontalSpeed = _prePlatform.horizontalSpeed;
            }

            _prePlatform = platform;
        }

        public override void End() => _prePlatform = null;
    }

    /// <summary>
    /// "Follow": every platform of the group starts at the same x and slides the same way, chosen so
    /// that the group's first platform passes an x within reach when the ball reaches it.
    /// </summary>
    public sealed class FollowPattern : Pattern
    {
        private bool _init;
        private float _x;
        private float _direction;

        public FollowPattern(ZarvellGamePlay gamePlay)
            : base(gamePlay, gamePlay.patternSettings.followGranuleM)
        {
        }

        public override string name => "Follow";

        public override void Begin(ref TileGroup group)
        {
        }

        public override void Apply(int index, Platform platform)
        {
            if (!_init)
            {
                float desired = RandomX(index, platform);
                generator.observer?.OnMovePlanned(platform, desired);
                (_x, _direction) = Recalculate(desired, platform);
                _init = true;
            }

            platform.transform.SetLocalPosX(_x);
            platform.horizontalSpeed = _direction * gamePlay.platformHorizontalSpeed;
        }

        public override void End()
        {
            _init = false;
            _x = 0f;
            _direction = 0f;
        }
    }
}

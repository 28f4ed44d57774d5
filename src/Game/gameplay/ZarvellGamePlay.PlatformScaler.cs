using Zarvell.Engine;

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    [RuntimeOnly]
    private PlatformScaler? _platformScaler;

    /// <summary>The adaptive platform width of the run; made on first use.</summary>
    public PlatformScaler platformScaler => _platformScaler ??= new PlatformScaler(this);

    /// <summary>
    /// The adaptive platform width: centre hits in a row widen the platforms, edge hits in a row
    /// narrow them, within the platform settings' limits. Centre streaks at the widest width bank a
    /// buff that forgives a later edge hit. New platforms take <see cref="curPlatformWidth"/>; platforms
    /// and trap tiles already on the road tween to a changed width.
    /// </summary>
    public sealed class PlatformScaler
    {
        /// <summary>Seconds over which road objects tween to a changed width.</summary>
        public const float WidthTweenDuration = 0.5f;

        private readonly ZarvellGamePlay _gamePlay;
        private int _centerCnt;
        private int _edgeCnt;
        private int _buffCnt;

        public PlatformScaler(ZarvellGamePlay gamePlay)
        {
            _gamePlay = gamePlay ?? throw new ArgumentNullException(nameof(gamePlay));
            _gamePlay._curPlatformWidth = Settings.initWidth;
        }

        /// <summary>Centre hits in a row.</summary>
        public int centerCnt => _centerCnt;

        /// <summary>Edge hits in a row.</summary>
        public int edgeCnt => _edgeCnt;

        /// <summary>Banked buffs.</summary>
        public int buffCnt => _buffCnt;

        private PlatformSettings Settings => _gamePlay._platformSettings;

        /// <summary>Counts a landing on a platform at <paramref name="platformCenter"/> with the ball at <paramref name="ballX"/>.</summary>
        public void Update(float ballX, float platformCenter)
        {
            var settings = Settings;
            float a = settings.centerDiameter * 0.5f;
            if (ballX >= platformCenter - a && ballX <= platformCenter + a)
            {
                _centerCnt++;
                if (_centerCnt >= settings.centerComboTimes)
                {
                    if (_gamePlay._curPlatformWidth < settings.maxWidth)
                    {
                        _gamePlay._curPlatformWidth = Math.Min(_gamePlay._curPlatformWidth + settings.widthChange, settings.maxWidth);
                        ChangePlatformsWidth(_gamePlay._curPlatformWidth);
                    }
                    else
                    {
                        _buffCnt = Math.Min(_buffCnt + 1, settings.maxBuffCnt);
                    }

                    _centerCnt = 0;
                }

                _edgeCnt = 0;
                return;
            }

            if (_buffCnt > 0)
            {
                _buffCnt--;
                return;
            }

            _edgeCnt++;
            if (_edgeCnt >= settings.edgeComboTimes)
            {
                if (_gamePlay._curPlatformWidth > settings.minWidth)
                {
                    _gamePlay._curPlatformWidth = Math.Max(_gamePlay._curPlatformWidth - settings.widthChange, settings.minWidth);
                    ChangePlatformsWidth(_gamePlay._curPlatformWidth);
                }

                _edgeCnt = 0;
            }

            _centerCnt = 0;
        }

        /// <summary>Tweens every active platform and trap tile on the road to <paramref name="width"/> (clamped to the limits).</summary>
        public void ChangePlatformsWidth(float width)
        {
            var settings = Settings;
            float w = Mathf.Clamp(width, settings.minWidth, settings.maxWidth);
            if (settings.platformGroup is { } platforms)
            {
                for (int i = 0; i < platforms.childCount; i++)
                {
                    var child = platforms.GetChild(i);
                    if (child.sceneObject.activeSelf && child.TryGetComponent<Platform>(out var platform))
                    {
                        platform.DOWidth(w, WidthTweenDuration);
                    }
                }
            }

            if (settings.trapGroup is { } traps)
            {
                for (int i = 0; i < traps.childCount; i++)
                {
                    var child = traps.GetChild(i);
                    if (child.sceneObject.activeSelf && child.Find("Model") is { } model)
                    {
                        model.TweenScaleX(w, WidthTweenDuration);
                    }
                }
            }
        }

        /// <summary>Counters and width back to the start of a run.</summary>
        public void Reset()
        {
            _centerCnt = 0;
            _edgeCnt = 0;
            _buffCnt = 0;
            _gamePlay._curPlatformWidth = Settings.initWidth;
        }
    }
}

namespace Zarvell.Gameplay;

public sealed partial class ZarvellGamePlay
{
    /// <summary>
    /// A repeat blocker: once a pattern that it wraps has begun a tile group, every pattern it wraps
    /// has weight 0 for the next <c>count</c> tile groups. The generator counts the blockers down at
    /// the end of every tile group.
    /// </summary>
    public sealed class SimilarPatternExlusion
    {
        private readonly int _cnt;
        private int _curCnt;

        public SimilarPatternExlusion(int count)
        {
            _cnt = count;
        }

        /// <summary>Tile-group ends still to pass before the wrapped patterns may be chosen again.</summary>
        public int curCnt => _curCnt;

        /// <summary>The count given at construction.</summary>
        public int cnt => _cnt;

        public bool isBlocking => _curCnt > 0;

        public IPattern DecoratePattern(Pattern pattern) => new PatternDecorate(this, pattern);

        /// <summary>Blocks for the rest of this tile group and the next <c>count</c> ones.</summary>
        public void Trigger() => _curCnt = _cnt + 1;

        /// <summary>One tile group has ended.</summary>
        public void Update()
        {
            if (_curCnt > 0)
            {
                _curCnt--;
            }
        }

        public void Reset() => _curCnt = 0;

        /// <summary>A pattern seen through its blocker: weight 0 while blocked; beginning a group triggers the blocker.</summary>
        public sealed class PatternDecorate : IPattern
        {
            private readonly SimilarPatternExlusion _spe;
            private readonly Pattern _pattern;

            public PatternDecorate(SimilarPatternExlusion spe, Pattern pattern)
            {
                _spe = spe ?? throw new ArgumentNullException(nameof(spe));
                _pattern = pattern ?? throw new ArgumentNullException(nameof(pattern));
            }

            public string name => _pattern.name;

            public int weight => _spe._curCnt > 0 ? 0 : _pattern.weight;

            /// <summary>The wrapped pattern.</summary>
            public Pattern pattern => _pattern;

            public void Begin(ref TileGroup group)
            {
                _pattern.Begin(ref group);
                _spe.Trigger();
            }

            public void Apply(int index, Platform platform) => _pattern.Apply(index, platform);

            public void End() => _pattern.End();
        }
    }
}

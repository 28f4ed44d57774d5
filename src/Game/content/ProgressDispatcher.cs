using Zarvell.Engine;

namespace Zarvell.Content;

/// <summary>
/// Splits one progress sink into part sinks: a load made of several sub-loads takes a
/// <see cref="Handler"/> for its sink, creates one part per sub-load, and the sink gets the mean of the
/// parts whenever one of them moves. Handlers and their parts are recycled, so a warmed-up process
/// reports composite progress without allocating. Main thread only.
/// </summary>
public sealed class ProgressDispatcher
{
    private readonly Queue<Handler> _handlers = new();

    /// <summary>The current world's dispatcher, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static ProgressDispatcher instance => World.Current.services.GetOrAdd(static _ => new ProgressDispatcher());

    /// <summary>
    /// A composite progress over <paramref name="progress"/>: the oldest free handler, or a new one.
    /// With no sink its parts are none and nothing is reported.
    /// </summary>
    public Handler Create(IProgress<float>? progress)
    {
        if (!_handlers.TryDequeue(out var handler))
        {
            handler = new Handler(this);
        }

        handler.Begin(progress);
        return handler;
    }

    private void Return(Handler handler) => _handlers.Enqueue(handler);

    /// <summary>
    /// One composite progress. Its parts at positions <c>_topIndex + 1</c> to the end are in use; those
    /// at 0 to <c>_topIndex</c> are free and are handed out again from the end backwards. Every hand-out
    /// has its own generation: a part stamped with an earlier one reports nothing, so a sub-load that
    /// outlives its load cannot move the next user's progress through a part that is still free.
    /// </summary>
    public class Handler : IDisposable
    {
        private readonly ProgressDispatcher _dispatcher;
        private readonly List<InnerProgress> _innerProgresses = new();
        private int _topIndex = -1;
        private int _generation;
        private bool _inUse;

        internal Handler(ProgressDispatcher dispatcher)
        {
            _dispatcher = dispatcher;
        }

        /// <summary>The caller's sink; none while the handler is free or was made without one.</summary>
        public IProgress<float>? progress { get; private set; }

        /// <summary>
        /// A part sink for one sub-load, with value 0; none when the handler has no sink (or has been
        /// disposed), so the sub-load reports nothing.
        /// </summary>
        public InnerProgress? CreateProgress()
        {
            if (progress is null)
            {
                return null;
            }

            InnerProgress part;
            if (_topIndex < 0)
            {
                part = new InnerProgress(this);
                _innerProgresses.Add(part);
            }
            else
            {
                part = _innerProgresses[_topIndex];
                _topIndex--;
            }

            part.HandOut(_generation);
            return part;
        }

        /// <summary>
        /// Ends the composite progress: later reports of its parts are ignored, every part becomes free,
        /// and the handler goes back to the dispatcher. A second call does nothing.
        /// </summary>
        public virtual void Dispose()
        {
            if (!_inUse)
            {
                return;
            }

            _inUse = false;
            progress = null;
            _generation++;
            _topIndex = _innerProgresses.Count - 1;
            _dispatcher.Return(this);
            GC.SuppressFinalize(this);
        }

        internal void Begin(IProgress<float>? sink)
        {
            _inUse = true;
            progress = sink;
        }

        /// <summary>Reports the mean of the parts in use; nothing when there are none.</summary>
        internal void Report()
        {
            var sink = progress;
            int first = _topIndex + 1;
            int count = _innerProgresses.Count - first;
            if (sink is null || count <= 0)
            {
                return;
            }

            float sum = 0f;
            for (int i = first; i < _innerProgresses.Count; i++)
            {
                sum += _innerProgresses[i].value;
            }

            sink.Report(sum / count);
        }

        /// <summary>
        /// The sink of one part of a composite progress. Its value never goes back and stays within
        /// 0..1; every report also raises the usual progress-changed notification.
        /// </summary>
        public sealed class InnerProgress : Progress<float>
        {
            private readonly Handler _handler;
            private int _generation;

            internal InnerProgress(Handler handler)
            {
                _handler = handler;
            }

            /// <summary>The part's progress, 0..1.</summary>
            public float value { get; private set; }

            /// <summary>Sets the part's value back to 0 (without a report).</summary>
            public void Reset() => value = 0f;

            internal void HandOut(int generation)
            {
                _generation = generation;
                value = 0f;
            }

            protected override void OnReport(float value)
            {
                if (_generation != _handler._generation)
                {
                    return; // a part of an earlier hand-out of its handler
                }

                base.OnReport(value);
                if (!float.IsNaN(value))
                {
                    this.value = Math.Clamp(Math.Max(this.value, value), 0f, 1f);
                }

                _handler.Report();
            }
        }
    }
}

using Microsoft.Extensions.Logging;
using Zarvell.Engine;

namespace Zarvell.Core;

/// <summary>
/// Saves and loads a model as text under its type name ("LocalModel", "PlayerModel") through a
/// serializer and a persistence provider.
/// <para>Saves are started, not awaited, and never fail their caller; but every failure is logged.
/// Saves of one key run one at a time in the order they were asked for, and a save asked for while
/// another runs waits; a newer one replaces any that is still waiting, so an older snapshot never
/// overwrites a newer one. A provider that completes at once (the stored preferences) has handed the
/// text to its store when <see cref="Save"/> returns; the store puts it on disk in order.</para>
/// <para>A stored text that cannot be read as the model does not stop the game: it is kept under the
/// key followed by ".corrupt", the problem is logged, and the model is read from "{}" (its
/// construction defaults).</para>
/// </summary>
public sealed class DataSaver
{
    /// <summary>Appended to a model's key to keep a stored text that could not be read.</summary>
    public const string CorruptSuffix = ".corrupt";

    private readonly ISerializer _serializer;
    private readonly IPersistanceProvider _persistanceProvider;
    private readonly Dictionary<string, SaveQueue> _queues = new(StringComparer.Ordinal);
    private readonly ILogger? _logger;

    public DataSaver(IPersistanceProvider persistanceProvider, ILogger? logger = null)
        : this(new JsonSerializer(), persistanceProvider, logger)
    {
    }

    public DataSaver(ISerializer serializer, IPersistanceProvider persistanceProvider, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        ArgumentNullException.ThrowIfNull(persistanceProvider);
        _serializer = serializer;
        _persistanceProvider = persistanceProvider;
        _logger = logger;
    }

    /// <summary>Turns a model into text and back.</summary>
    public interface ISerializer
    {
        string Serialize(object model);

        /// <exception cref="InvalidDataException">The text cannot be read as a <typeparamref name="T"/>.</exception>
        T Deserialize<T>(string text)
            where T : class;
    }

    /// <summary>Stores text under a key.</summary>
    public interface IPersistanceProvider
    {
        Task SaveAsync(string key, string value);

        string Load(string key);

        Task<string> LoadAsync(string key, CancellationToken token);
    }

    private ILogger log => _logger ?? EngineLog.For("Models");

    /// <summary>
    /// Starts saving the model under its run-time type name; the caller does not wait and never sees a
    /// failure (it is logged). The text is taken now, so later changes to the model are not in it.
    /// </summary>
    public void Save(object model)
    {
        ArgumentNullException.ThrowIfNull(model);
        string key = model.GetType().Name;
        string text;
        try
        {
            text = _serializer.Serialize(model);
        }
        catch (Exception ex)
        {
            log.LogError(ex, "{Key} could not be turned into text; nothing was saved", key);
            return;
        }

        Enqueue(key, text);
    }

    /// <summary>The model stored under <typeparamref name="T"/>'s name, read at once.</summary>
    public T Load<T>()
        where T : class
    {
        string key = typeof(T).Name;
        string text = _persistanceProvider.Load(key);
        return Read<T>(key, text);
    }

    /// <summary>The model stored under <typeparamref name="T"/>'s name; a failure or cancellation of the provider reaches the caller.</summary>
    public async Task<T> LoadAsync<T>(CancellationToken token = default)
        where T : class
    {
        string key = typeof(T).Name;
        string text = await _persistanceProvider.LoadAsync(key, token);
        return Read<T>(key, text);
    }

    private T Read<T>(string key, string? text)
        where T : class
    {
        try
        {
            return _serializer.Deserialize<T>(text ?? string.Empty);
        }
        catch (InvalidDataException ex)
        {
            string backup = key + CorruptSuffix;
            log.LogError(ex, "The stored {Key} ({Length} characters) cannot be read; it is kept under {Backup} and {Key} starts from its defaults", key, text?.Length ?? 0, backup, key);
            Enqueue(backup, text ?? string.Empty);
            return _serializer.Deserialize<T>("{}");
        }
    }

    private void Enqueue(string key, string text)
    {
        // The copy a save goes to is the one current when the save is asked for: a save still waiting when
        // sign-in or sign-out switches the decorator must not land in the other copy.
        var target = _persistanceProvider is PersistanceProviderDecorator { Provider: { } current } ? current : _persistanceProvider;
        SaveQueue queue;
        lock (_queues)
        {
            if (!_queues.TryGetValue(key, out queue!))
            {
                queue = new SaveQueue();
                _queues.Add(key, queue);
            }

            // A newer save replaces the last waiting one only when both go to the same copy.
            if (queue.pending.Count > 0 && ReferenceEquals(queue.pending[^1].target, target))
            {
                log.LogDebug("A newer {Key} replaces one that was waiting to be saved", key);
                queue.pending[^1] = (text, target);
            }
            else
            {
                queue.pending.Add((text, target));
            }

            if (queue.running)
            {
                return;
            }

            queue.running = true;
        }

        RunAsync(key, queue).Forget(log);
    }

    private async Task RunAsync(string key, SaveQueue queue)
    {
        while (true)
        {
            string text;
            IPersistanceProvider target;
            lock (_queues)
            {
                if (queue.pending.Count == 0)
                {
                    queue.running = false;
                    return;
                }

                (text, target) = queue.pending[0];
                queue.pending.RemoveAt(0);
            }

            try
            {
                await target.SaveAsync(key, text);
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Saving {Key} failed; the model in memory is unchanged and the next save writes it whole", key);
            }
        }
    }

    /// <summary>The model's saved fields in the models' JSON form; the model's before-save and after-load steps run around it.</summary>
    public sealed class JsonSerializer : ISerializer
    {
        public string Serialize(object model)
        {
            ArgumentNullException.ThrowIfNull(model);
            (model as ISavedModel)?.OnBeforeSave();
            return ModelJson.Write(model);
        }

        /// <summary>A new model read from the text (a null or empty text reads as "{}"); its after-load step makes it the current one.</summary>
        /// <exception cref="InvalidDataException">The text is not a JSON object of the model's form.</exception>
        public T Deserialize<T>(string text)
            where T : class
        {
            var model = ModelJson.Read<T>(string.IsNullOrEmpty(text) ? "{}" : text);
            (model as ISavedModel)?.OnAfterLoad();
            return model;
        }
    }

    private sealed class SaveQueue
    {
        /// <summary>Saves waiting their turn, oldest first, each with the copy it goes to.</summary>
        public readonly List<(string text, IPersistanceProvider target)> pending = new(2);
        public bool running;
    }
}

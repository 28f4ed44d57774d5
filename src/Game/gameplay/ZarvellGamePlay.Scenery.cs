using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Gameplay;

/// <summary>
/// The scenery beside the road: the loaded scenery themes and the generator that lays their chunks
/// ahead of the carrier, one pass through a randomly chosen theme after another.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    /// <summary>The name of a scenery chunk's child that holds its reflection, hidden on a low-end device.</summary>
    public const string ReflectionChildName = "Bottom";

    /// <summary>The material name of scenery parts coloured with the colour theme's scenery base colour.</summary>
    public const string EnvBaseMaterialName = "EnvBase";

    /// <summary>The start of the material names of scenery parts coloured with the construction colour.</summary>
    public const string EnvConstructMaterialPrefix = "EnvConstruct";

    // Most copies of one chunk template kept ready; a theme of tiny chunks cannot fill memory.
    private const int MaxReservedChunksPerTemplate = 24;

    // Values set on the template.
    private Transform? _envGroup;
    private float _envPreloadTimeOffset = 3f;

    // Run state.
    [RuntimeOnly]
    private List<(IAssetBundle? bundle, EnvTheme theme)>? _envThemes;

    [RuntimeOnly]
    private Task? _envThemesLoad;

    [RuntimeOnly]
    private EnvGenerator? _envGenerator;

    [RuntimeOnly]
    private Material? _envBaseMat;

    [RuntimeOnly]
    private List<Material>? _envConstructMats;

    /// <summary>The node scenery chunks are laid under; none: no scenery is laid.</summary>
    public Transform? envGroup => _envGroup;

    /// <summary>Seconds of look-ahead the scenery has beyond the road's.</summary>
    public float envPreloadTimeOffset => _envPreloadTimeOffset;

    /// <summary>The scenery themes loaded so far (kept for the process), in the order of the remote list.</summary>
    public IReadOnlyList<EnvTheme> envThemes
    {
        get
        {
            var list = new List<EnvTheme>(_envThemes?.Count ?? 0);
            if (_envThemes is not null)
            {
                foreach (var (_, theme) in _envThemes)
                {
                    list.Add(theme);
                }
            }

            return list;
        }
    }

    /// <summary>The scenery generator; made with the play object's first use of scenery.</summary>
    public EnvGenerator envGenerator => _envGenerator ??= new EnvGenerator(this);

    /// <summary>The material of the scenery's base parts; its colour is the theme's scenery colour.</summary>
    public Material envBaseMat => _envBaseMat ??= new Material("standard", EnvBaseMaterialName);

    /// <summary>The materials of the scenery's construction parts, one per material name met in the chunks.</summary>
    public IReadOnlyList<Material> envConstructMats => _envConstructMats ??= [];

    /// <summary>
    /// Sets the scenery themes and the node their chunks are laid under (tests and scenes built without
    /// content). Each theme is checked as a loaded one is; its chunks' materials become the play object's.
    /// </summary>
    /// <exception cref="InvalidDataException">A theme cannot be used; the message names it.</exception>
    internal void ConfigureScenery(Transform? envGroup, IEnumerable<EnvTheme>? themes = null, float? envPreloadTimeOffset = null)
    {
        _envGroup = envGroup;
        _envPreloadTimeOffset = envPreloadTimeOffset ?? _envPreloadTimeOffset;
        _envGenerator?.Dispose();
        _envGenerator = null;
        if (themes is null)
        {
            return;
        }

        var list = new List<(IAssetBundle?, EnvTheme)>();
        foreach (var theme in themes)
        {
            ValidateEnvTheme(theme, theme.name);
            BindSceneryMaterials(theme);
            list.Add((null, theme));
        }

        _envThemes = list;
    }

    /// <summary>
    /// Loads the scenery themes the remote list "ModelThemes" names (those the content holds), once
    /// per play object: each from the bundle of its lower-cased name, all at once; they stay loaded.
    /// A theme that cannot be used fails the load, with a message naming it, and every bundle of the
    /// load is given back; the next load tries again.
    /// </summary>
    /// <exception cref="InvalidDataException">A theme is missing from its bundle or cannot be used.</exception>
    public Task LoadEnvThemesAsync(CancellationToken token = default)
    {
        if (_envThemes is not null)
        {
            return Task.CompletedTask;
        }

        if (_envThemesLoad is not { IsFaulted: false, IsCanceled: false })
        {
            _envThemesLoad = LoadEnvThemesNowAsync(contentLoader, token);
        }

        return _envThemesLoad;
    }

    private async Task LoadEnvThemesNowAsync(Content.IAssetBundleLoader loader, CancellationToken token)
    {
        try
        {
            var manifest = await loader.GetManifestAsync(token).ConfigureAwait(true);
            var names = Core.RemoteConfig.ModelThemes.AsAssetBundleNames(manifest);
            var loads = new Task<(IAssetBundle bundle, EnvTheme? asset)>[names.Count];
            for (int i = 0; i < names.Count; i++)
            {
                loads[i] = loader.LoadAssetAsync<EnvTheme>(names[i].ToLowerInvariant(), names[i], null, token);
            }

            var loaded = new List<(IAssetBundle?, EnvTheme)>(names.Count);
            try
            {
                await Task.WhenAll(loads).ConfigureAwait(true);
                for (int i = 0; i < loads.Length; i++)
                {
                    var (bundle, theme) = loads[i].Result;
                    if (theme is null)
                    {
                        throw new InvalidDataException($"The scenery theme '{names[i]}' is not in its bundle '{bundle.name}'.");
                    }

                    ValidateEnvTheme(theme, names[i]);
                    BindSceneryMaterials(theme);
                    loaded.Add((bundle, theme));
                }
            }
            catch
            {
                foreach (var load in loads)
                {
                    if (load.IsCompletedSuccessfully)
                    {
                        load.Result.bundle.Unload(true);
                    }
                }

                throw;
            }

            _envThemes = loaded;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            world.logger.LogError(ex, "The scenery themes could not be loaded; the next level load tries again");
            _envThemesLoad = null;
            throw;
        }
    }

    /// <summary>
    /// Checks that a scenery theme can be laid: head and tail chunks, at least one body chunk, weights
    /// that add up to more than 0, every chunk moving the scenery on (its length plus the least gap
    /// above 0, else laying would never end), at least one colour theme and, on a low-end device,
    /// a reflection child on every chunk.
    /// </summary>
    /// <exception cref="InvalidDataException">The theme cannot be used; the message names it and every fault.</exception>
    internal void ValidateEnvTheme(EnvTheme theme, string name)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var problems = new List<string>();
        var generator = envGenerator;
        CheckChunk(theme.headChunk, "head chunk");
        CheckChunk(theme.tailChunk, "tail chunk");
        if (theme.bodyChunks.Count == 0)
        {
            problems.Add("it has no body chunks");
        }

        long weights = 0;
        for (int i = 0; i < theme.bodyChunks.Count; i++)
        {
            var body = theme.bodyChunks[i];
            if (body is null)
            {
                problems.Add($"body chunk {i} is empty");
                continue;
            }

            if (body.weight < 0)
            {
                problems.Add($"body chunk {i} has a negative weight ({body.weight})");
            }

            weights += Math.Max(body.weight, 0);
            CheckChunk(body.template, $"body chunk {i}");
        }

        if (theme.bodyChunks.Count > 0 && weights <= 0)
        {
            problems.Add("its body chunks' weights add up to 0");
        }

        if (theme.colorThemes is not { items.Count: > 0 })
        {
            problems.Add("it has no colour themes");
        }

        if (!float.IsFinite(theme.length) || !float.IsFinite(theme.chunkGapLower) || !float.IsFinite(theme.chunkGapUpper))
        {
            problems.Add("its length or gaps are not numbers");
        }

        if (problems.Count > 0)
        {
            throw new InvalidDataException($"The scenery theme '{name}' cannot be used: {string.Join("; ", problems)}.");
        }

        void CheckChunk(SceneObject? chunk, string what)
        {
            if (chunk is null || chunk.isDestroyed)
            {
                problems.Add($"its {what} is missing");
                return;
            }

            float step = generator.GetLength(chunk.transform) + Math.Min(theme.chunkGapLower, theme.chunkGapUpper);
            if (!(step > 0f))
            {
                problems.Add($"its {what} '{chunk.name}' has no length and no gap after it");
            }

            if (world.renderSettings.isLowQuality && PlatformGenerator.FindChild(chunk.transform, ReflectionChildName) is null)
            {
                problems.Add($"its {what} '{chunk.name}' has no child \"{ReflectionChildName}\" to hide on this device");
            }
        }
    }

    // The chunks' renderers take the play object's scenery materials, by material name, so that a
    // colour theme reaches every copy through two kinds of material.
    private void BindSceneryMaterials(EnvTheme theme)
    {
        Bind(theme.headChunk);
        Bind(theme.tailChunk);
        foreach (var body in theme.bodyChunks)
        {
            Bind(body.template);
        }

        void Bind(SceneObject? chunk)
        {
            if (chunk is null)
            {
                return;
            }

            foreach (var renderer in chunk.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                string material = renderer.sharedMaterial.name;
                if (string.Equals(material, EnvBaseMaterialName, StringComparison.Ordinal))
                {
                    renderer.sharedMaterial = envBaseMat;
                }
                else if (material.StartsWith(EnvConstructMaterialPrefix, StringComparison.Ordinal))
                {
                    renderer.sharedMaterial = ConstructMaterial(material);
                }
            }
        }
    }

    private Material ConstructMaterial(string name)
    {
        var list = _envConstructMats ??= [];
        foreach (var material in list)
        {
            if (string.Equals(material.name, name, StringComparison.Ordinal))
            {
                return material;
            }
        }

        var made = new Material("standard", name);
        made.color = _colorTheme.envConstructColor;
        list.Add(made);
        return made;
    }

    // The scenery of the loaded level: the generator starts at the carrier's z with the given theme.
    private void InitScenery(int envThemeIndex)
    {
        if (_envGroup is null)
        {
            return;
        }

        envGenerator.Init(envThemeIndex, _carrier?.localPosition.Z ?? 0f);
    }

    // Lays scenery up to the road's look-ahead time (plus the scenery's own offset).
    private void UpdateScenery(float time)
    {
        if (_envGroup is not null)
        {
            _envGenerator?.Update(time);
        }
    }

    // The state reset: scenery back to the start with a new random theme, and one of its colour themes.
    private void ResetScenery()
    {
        if (_envGroup is not null && _envGenerator is { } generator)
        {
            generator.Reset();
            _colorThemeIndex = RandColorTheme(-1);
        }
    }

    private void DisposeScenery() => _envGenerator?.Dispose();

    /// <summary>
    /// Fills the chunk pools so that laying scenery allocates nothing in play: of every chunk template
    /// of every theme, as many copies as fit, end to end at the shortest step of its theme, between
    /// the farthest look-ahead and the camera's distance behind the ball, plus one. Pools only grow.
    /// </summary>
    private void ReserveScenery()
    {
        if (_envGroup is null || _envThemes is null)
        {
            return;
        }

        var generator = envGenerator;
        float ahead = _carrierSpeed * (_preloadTime + _envPreloadTimeOffset);
        float behind = Math.Abs(_cameraOriginPos.Z) + 5f;
        foreach (var (_, theme) in _envThemes)
        {
            float gap = Math.Max(Math.Min(theme.chunkGapLower, theme.chunkGapUpper), 0f);
            float shortest = float.MaxValue;
            ForEachChunk(theme, t => shortest = Math.Min(shortest, generator.GetLength(t) + gap));
            ForEachChunk(theme, t =>
            {
                int count = (int)Math.Min(MathF.Ceiling((ahead + behind + generator.GetLength(t)) / Math.Max(shortest, 1f)) + 1f, MaxReservedChunksPerTemplate);
                generator.Reserve(t, count);
            });
        }

        static void ForEachChunk(EnvTheme theme, Action<Transform> action)
        {
            if (theme.headChunk is { } head)
            {
                action(head.transform);
            }

            if (theme.tailChunk is { } tail)
            {
                action(tail.transform);
            }

            foreach (var body in theme.bodyChunks)
            {
                if (body.template is { } template)
                {
                    action(template.transform);
                }
            }
        }
    }

    /// <summary>One step of the scenery sequence: a chunk template, its length and the gap after it.</summary>
    public readonly record struct EnvChunk(Transform template, float length, float gap);

    /// <summary>
    /// Lays the scenery chunks of the loaded themes ahead of the carrier: each pass through a theme is
    /// its head, body chunks picked by weight until the pass is long enough, and its tail; the next
    /// pass picks a theme at random. Chunks come from one pool per template and go back by themselves
    /// when they leave the view.
    /// </summary>
    public sealed class EnvGenerator : ISubSystem
    {
        private readonly ZarvellGamePlay _gamePlay;
        private readonly PoolManager<Transform> _poolManager;
        private readonly Dictionary<string, Bounds> _boundsCache = new(StringComparer.Ordinal);
        private IEnumerator<EnvChunk>? _chunkIter;
        private float _startPos;
        private float _coverDistance;
        private EnvTheme? _envTheme;
        private bool _reportedStall;

        internal EnvGenerator(ZarvellGamePlay gamePlay)
        {
            _gamePlay = gamePlay;
            _poolManager = new PoolManager<Transform>(gamePlay._envGroup);
        }

        /// <summary>The scenery theme of the pass in progress; none before <see cref="Init(int, float)"/> or without themes.</summary>
        public EnvTheme? curEnvTheme => _envTheme;

        /// <summary>The road z up to which scenery has been laid.</summary>
        public float coverDistance => _coverDistance;

        /// <summary>The road z where the scenery of this level starts.</summary>
        public float startPos => _startPos;

        /// <summary>The chunk that will be laid next; none when there is nothing to lay.</summary>
        public EnvChunk? nextChunk => _chunkIter is { } iter ? iter.Current : null;

        /// <summary>Does nothing: the generator is set up with a theme and a start.</summary>
        public void Init()
        {
        }

        /// <summary>
        /// Starts the scenery at road z <paramref name="startPos"/> with theme <paramref name="envThemeIndex"/>
        /// (below 0: a random one) on the first pass.
        /// </summary>
        public void Init(int envThemeIndex, float startPos)
        {
            _startPos = _coverDistance = startPos;
            StartSequence(envThemeIndex);
        }

        /// <summary>Lays chunks while the carrier's road position at <paramref name="time"/> plus the scenery offset lies beyond what is laid.</summary>
        public void Update(float time)
        {
            float reach = _gamePlay._carrierSpeed * (time + _gamePlay._envPreloadTimeOffset);
            bool lowEnd = _gamePlay.world.renderSettings.isLowQuality;
            while (_chunkIter is { } iter && reach > _coverDistance)
            {
                var chunk = iter.Current;
                float step = chunk.length + chunk.gap;
                if (!(step > 0f))
                {
                    // Checked at load; a theme changed since must not hang the frame.
                    if (!_reportedStall)
                    {
                        _reportedStall = true;
                        _gamePlay.world.logger.LogError("The scenery chunk '{Chunk}' has no length and no gap: no more scenery is laid", chunk.template.name);
                    }

                    _chunkIter = null;
                    return;
                }

                var instance = _poolManager.Rent(chunk.template);
                var pos = chunk.template.localPosition;
                instance.localPosition = new Vector3(pos.X, pos.Y, _coverDistance);
                if (lowEnd)
                {
                    SetReflectionEnabled(instance, false);
                }

                _coverDistance += step;
                if (!iter.MoveNext())
                {
                    _chunkIter = null;
                }
            }
        }

        /// <summary>Back to the level's start: the chunks go back to their pools and a new sequence begins with a random theme.</summary>
        public void Reset()
        {
            _coverDistance = _startPos;
            Recycle();
            StartSequence(-1);
        }

        /// <summary>Returns every active chunk under the scenery group to its pool.</summary>
        public void Recycle()
        {
            var group = _gamePlay._envGroup;
            if (group is null)
            {
                return;
            }

            for (int i = 0; i < group.childCount; i++)
            {
                var child = group.GetChild(i);
                if (child.sceneObject.activeSelf)
                {
                    _poolManager.Return(child);
                }
            }
        }

        /// <summary>Returns the chunks, forgets the measured bounds and destroys every pooled chunk.</summary>
        public void Dispose()
        {
            _coverDistance = _startPos;
            Recycle();
            _boundsCache.Clear();
            _poolManager.Clear();
            _chunkIter = null;
        }

        /// <summary>The length of a chunk along the road: the z size of its bounds.</summary>
        public float GetLength(Transform template) => GetBounds(template).size.Z;

        /// <summary>
        /// The box around every renderer of the template and its descendants, grown from an empty box at
        /// the origin; measured once per template name.
        /// </summary>
        public Bounds GetBounds(Transform template)
        {
            ArgumentNullException.ThrowIfNull(template);
            if (_boundsCache.TryGetValue(template.name, out var known))
            {
                return known;
            }

            var min = Vector3.Zero;
            var max = Vector3.Zero;
            foreach (var renderer in template.sceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var b = renderer.bounds;
                min = Vector3.Min(min, b.min);
                max = Vector3.Max(max, b.max);
            }

            var bounds = new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
            _boundsCache[template.name] = bounds;
            return bounds;
        }

        /// <summary>Shows or hides a chunk's reflection (its child "Bottom").</summary>
        /// <exception cref="InvalidOperationException">The chunk has no such child.</exception>
        public static void SetReflectionEnabled(Transform chunk, bool on)
        {
            ArgumentNullException.ThrowIfNull(chunk);
            var bottom = PlatformGenerator.FindChild(chunk, ReflectionChildName)
                ?? throw new InvalidOperationException("SetReflectionEnabled can not found Bottom of " + chunk.name + "!");
            bottom.sceneObject.SetActive(on);
        }

        // Rents as many copies of the template as asked at once and returns them, so that its pool
        // holds that many and the scenery group has had room for all of them.
        internal void Reserve(Transform template, int count)
        {
            var pool = _poolManager.GetPool(template);
            if (pool.count >= count)
            {
                return;
            }

            var rented = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                rented[i] = pool.Rent();
            }

            foreach (var chunk in rented)
            {
                pool.Return(chunk);
            }
        }

        private void StartSequence(int envThemeIndex)
        {
            var themes = _gamePlay._envThemes;
            _envTheme = null;
            _chunkIter = null;
            _reportedStall = false;
            if (themes is null || themes.Count == 0)
            {
                return;
            }

            var iter = Sequence(envThemeIndex);
            _chunkIter = iter.MoveNext() ? iter : null;
        }

        // The endless sequence of chunks: a pass through one theme after another.
        private IEnumerator<EnvChunk> Sequence(int firstIndex)
        {
            var themes = _gamePlay._envThemes!;
            var random = _gamePlay.themeRandom;
            int index = firstIndex;
            while (true)
            {
                if (index < 0 || index >= themes.Count)
                {
                    index = random.Range(0, themes.Count);
                }

                var theme = themes[index].theme;
                index = -1;
                _envTheme = theme;
                var head = theme.headChunk!.transform;
                float total = GetLength(head);
                yield return new EnvChunk(head, total, theme.NextGap(random));

                var tail = theme.tailChunk!.transform;
                float tailLength = GetLength(tail);
                var bodies = theme.bodyChunks;
                int weights = 0;
                for (int i = 0; i < bodies.Count; i++)
                {
                    weights += Math.Max(bodies[i].weight, 0);
                }

                while (total < theme.length - tailLength && weights > 0)
                {
                    var body = PickBody(bodies, weights, random).template!.transform;
                    float length = GetLength(body);
                    total += length;
                    yield return new EnvChunk(body, length, theme.NextGap(random));
                }

                yield return new EnvChunk(tail, tailLength, theme.NextGap(random));
            }
        }

        // A body chunk by weighted chance: a draw below the sum of the weights, walked through the list.
        private static EnvTheme.BodyChunk PickBody(IReadOnlyList<EnvTheme.BodyChunk> bodies, int weights, RandomService random)
        {
            int draw = random.Range(0, weights);
            for (int i = 0; i < bodies.Count; i++)
            {
                int w = Math.Max(bodies[i].weight, 0);
                if (draw < w)
                {
                    return bodies[i];
                }

                draw -= w;
            }

            return bodies[^1];
        }
    }
}

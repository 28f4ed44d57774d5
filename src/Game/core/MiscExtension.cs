using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI;

namespace Zarvell.Extension;

/// <summary>An item that can be picked by weight; the weight is never negative.</summary>
public interface IRandWeight
{
    int weight { get; }
}

/// <summary>
/// The game-side helpers shared by the game play, the catalogue and the screens: weighted and uniform
/// random picks, sampling without repetition, one-shot listeners, the loading of a song's audio clip
/// and level from their content bundles, and the cached-song test. Randomness comes from the calling
/// thread's random service (<see cref="RandomService.Current"/>, the world's during a frame).
/// </summary>
public static class MiscExtension
{
    /// <summary>Suffix of a song's level bundle after its lower-case id.</summary>
    public const string LevelBundleSuffix = "_json";

    /// <summary>
    /// A weighted pick: r = a uniform draw in [0, 1] times the sum of the weights; the first item whose
    /// weight is above what is left of r is taken. When none is (r at the total, or every weight 0),
    /// the last item. An item of weight 0 is never taken unless it is last. A list or array is walked
    /// without allocating.
    /// </summary>
    /// <exception cref="ArgumentException">The sequence is empty.</exception>
    public static T Rand<T>(this IEnumerable<T> items)
        where T : IRandWeight
    {
        ArgumentNullException.ThrowIfNull(items);
        int total = 0;
        if (items is IReadOnlyList<T> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                total += list[i].weight;
            }
        }
        else
        {
            foreach (var item in items)
            {
                total += item.weight;
            }
        }

        return Rand(items, total);
    }

    /// <summary>The weighted pick of <see cref="Rand{T}(IEnumerable{T})"/> with the sum of the weights given.</summary>
    /// <exception cref="ArgumentException">The sequence is empty.</exception>
    public static T Rand<T>(this IEnumerable<T> items, int totalWeights)
        where T : IRandWeight
    {
        ArgumentNullException.ThrowIfNull(items);
        return Pick(items, RandomService.Current.value * totalWeights);
    }

    /// <summary>The item that a draw <paramref name="r"/> in [0, total] falls on; the last when it falls on none.</summary>
    internal static T Pick<T>(IEnumerable<T> items, float r)
        where T : IRandWeight
    {
        if (items is IReadOnlyList<T> list)
        {
            if (list.Count == 0)
            {
                throw NoItems(nameof(items));
            }

            for (int i = 0; i < list.Count; i++)
            {
                int w = list[i].weight;
                if (r < w)
                {
                    return list[i];
                }

                r -= w;
            }

            return list[^1];
        }

        bool any = false;
        T last = default!;
        foreach (var item in items)
        {
            int w = item.weight;
            if (r < w)
            {
                return item;
            }

            r -= w;
            last = item;
            any = true;
        }

        return any ? last : throw NoItems(nameof(items));
    }

    /// <summary>An element at a uniform random index.</summary>
    /// <exception cref="ArgumentException">The list is empty.</exception>
    public static T RandOne<T>(this IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count > 0 ? list[RandomService.Current.Range(0, list.Count)] : throw NoItems(nameof(list));
    }

    /// <summary>
    /// A random sample of min(<paramref name="num"/>, count) distinct elements, each subset equally
    /// likely, yielded in descending index order of the source. Lazy: nothing is drawn until the result
    /// is enumerated, and every enumeration draws a new sample. The source is enumerated once to count
    /// it and again up to each chosen index, so it must yield the same elements every time.
    /// </summary>
    public static IEnumerable<T> RandTake<T>(this IEnumerable<T> source, int num)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Take(source, num);

        static IEnumerable<T> Take(IEnumerable<T> source, int num)
        {
            int toChoose = num;
            if (toChoose <= 0)
            {
                yield break;
            }

            // Selection sampling from the end: the element at index left - 1 is taken with
            // probability (still to choose) / (still left).
            int left = source.Count();
            while (left > 0)
            {
                float p = (float)toChoose / left;
                if (RandomService.Current.value <= p)
                {
                    yield return source.ElementAt(left - 1);
                    if (--toChoose == 0)
                    {
                        yield break;
                    }
                }

                left--;
            }
        }
    }

    /// <summary>Runs <paramref name="callback"/> at the button's first click only; the listener then removes itself.</summary>
    public static void OnClickOnce(this Button button, Action callback)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(callback);
        bool done = false;
        Action? listener = null;
        listener = () =>
        {
            if (done)
            {
                return;
            }

            done = true;
            button.onClick.RemoveListener(listener!);
            callback();
        };
        button.onClick.AddListener(listener);
    }

    /// <summary>
    /// Runs <paramref name="callback"/> when the toggle reports on while it was already on (a click on
    /// a toggle that stays on, as in a group that does not allow switching off). The remembered value
    /// starts on.
    /// </summary>
    public static void OnClickWhenIsOn(this Toggle toggle, Action callback)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        ArgumentNullException.ThrowIfNull(callback);
        bool wasOn = true;
        toggle.onValueChanged.AddListener(isOn =>
        {
            bool before = wasOn;
            wasOn = isOn;
            if (before && isOn)
            {
                callback();
            }
        });
    }

    /// <summary>Whether the download cache holds a version of the song's audio bundle (its id in lower case).</summary>
    public static bool IsCachedSong(this IAssetBundleLoader loader, string songId)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentException.ThrowIfNullOrEmpty(songId);
        return loader.GetCachedVersions(songId.ToLowerInvariant()).Count > 0;
    }

    /// <summary>
    /// Loads the song's audio clip: the asset named by <paramref name="songName"/> as it stands, from the
    /// bundle named by it in lower case. The caller owns the bundle and unloads it when the clip is no
    /// longer needed. Loader failures and cancellation reach the caller unchanged.
    /// </summary>
    /// <exception cref="InvalidDataException">The bundle has no audio clip of that name (the bundle is released first).</exception>
    public static async Task<(IAssetBundle bundle, AudioClip clip)> LoadAudioClipAsync(this IAssetBundleLoader loader, string songName, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentException.ThrowIfNullOrEmpty(songName);
        var (bundle, clip) = await loader.LoadAssetAsync<AudioClip>(songName.ToLowerInvariant(), songName, progress, token);
        if (clip is null)
        {
            bundle.Unload(unloadAllLoadedObjects: true);
            throw new InvalidDataException($"Bundle '{bundle.name}' has no audio clip '{songName}'.");
        }

        return (bundle, clip);
    }

    /// <summary>
    /// Loads the song's level: the text asset named by <paramref name="songName"/> as it stands, from the
    /// bundle named by it in lower case followed by "_json"; deciphers it with <paramref name="encryptor"/>,
    /// unloads the bundle with everything loaded from it, and parses and checks the level. The bundle is
    /// unloaded whether deciphering and parsing succeed or not.
    /// </summary>
    /// <exception cref="InvalidDataException">The bundle has no such text asset, or the text is not a valid level.</exception>
    /// <exception cref="FormatException">The asset's text is not Base64.</exception>
    public static async Task<QuonData> LoadLevelAsync(this IAssetBundleLoader loader, string songName, Encryptor encryptor, IProgress<float>? progress = null, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentException.ThrowIfNullOrEmpty(songName);
        ArgumentNullException.ThrowIfNull(encryptor);
        var (bundle, asset) = await loader.LoadAssetAsync<TextAsset>(songName.ToLowerInvariant() + LevelBundleSuffix, songName, progress, token);
        string json;
        try
        {
            if (asset is null)
            {
                throw new InvalidDataException($"Bundle '{bundle.name}' has no level text '{songName}'.");
            }

            json = encryptor.Decrypt(asset);
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: true);
        }

        return LevelReader.Parse(json);
    }

    /// <summary>
    /// A looping, faded preview of <paramref name="song"/> on <paramref name="source"/>: with preview
    /// support (<see cref="DaoExtension.IsSupportPreview(SongInfo, AudioClip)"/>) the clip plays from the
    /// preview start, fading in, until the preview stop (or the clip's end minus the fade), then fades out
    /// and starts over, until <paramref name="token"/> is cancelled, which completes a running fade at
    /// once. Without support the clip just plays on. Ends once playback started (no support) or once the
    /// fade-out of the first pass has started.
    /// </summary>
    /// <exception cref="OperationCanceledException">The token was cancelled during the wait.</exception>
    public static async Task PlayPreview(this AudioSource source, SongInfo song, float fadeDuration, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(song);
        var registration = token.Register(static s =>
        {
            var audio = (AudioSource)s!;
            if (Tweens.IsTweening(audio))
            {
                Tweens.Complete(audio);
            }
        }, source);
        var clip = source.clip;
        bool preview = clip is not null && song.IsSupportPreview(clip);
        if (preview)
        {
            source.time = song.previewStart;
            source.volume = 0f;
            source.TweenVolume(1f, fadeDuration).SetEase(Ease.InOutSine);
        }

        source.Play();
        if (!preview)
        {
            registration.Dispose();
            return;
        }

        float stop = Math.Min(song.previewStop, clip!.length - fadeDuration);
        try
        {
            await Frames.WaitUntil(() => source.time >= stop, token);
        }
        catch
        {
            registration.Dispose();
            throw;
        }

        source.TweenVolume(0f, fadeDuration).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            registration.Dispose();
            source.Stop();
            source.PlayPreview(song, fadeDuration, token).Forget(); // the preview ends quietly with its token
        });
    }

    /// <summary>The display name of the localisation's current language.</summary>
    /// <exception cref="InvalidOperationException">The localisation's data provider is not the game's <see cref="LocalizationDataProvider"/>.</exception>
    /// <exception cref="KeyNotFoundException">The interface-language list has no entry for the language.</exception>
    public static string GetLanguageDisplayName(this Localization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var provider = localization.dataProvider as LocalizationDataProvider
            ?? throw new InvalidOperationException("The localisation's data provider is not the game's LocalizationDataProvider.");
        return provider.GetLangDisplayName(localization.language);
    }

    private static ArgumentException NoItems(string parameter) => new("The sequence holds no items to pick from.", parameter);
}

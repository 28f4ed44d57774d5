using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zarvell.Engine.Assets;

namespace Zarvell.Sdk.Video;

/// <summary>One video the simulated player can play: its id, its title and the audio clip that stands for it.</summary>
public sealed record VideoEntry(string id, string title, string bundle, string clip);

/// <summary>
/// The videos the simulated video player knows, read from content: a JSON object
/// <c>{"videos": [{"id", "title", "bundle", "clip"}, ...]}</c> where each video plays the named audio clip
/// of the named bundle. Ids are matched exactly.
/// </summary>
public sealed class VideoCatalogue
{
    private readonly Dictionary<string, VideoEntry> _byId;

    public VideoCatalogue(IEnumerable<VideoEntry> videos)
    {
        ArgumentNullException.ThrowIfNull(videos);
        videos = [.. videos];
        _byId = new Dictionary<string, VideoEntry>(StringComparer.Ordinal);
        foreach (var v in videos)
        {
            _byId[v.id] = v;
        }

        this.videos = [.. _byId.Values];
    }

    public IReadOnlyList<VideoEntry> videos { get; }

    public VideoEntry? Find(string videoId) => _byId.GetValueOrDefault(videoId ?? string.Empty);

    /// <summary>Reads the catalogue's JSON text.</summary>
    /// <exception cref="FormatException">The text is not a catalogue, or an entry lacks a field or names an invalid bundle.</exception>
    public static VideoCatalogue Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"The video catalogue is not JSON: {ex.Message}", ex);
        }

        if (root["videos"] is not JArray list)
        {
            throw new FormatException("The video catalogue has no \"videos\" list.");
        }

        var entries = new List<VideoEntry>(list.Count);
        foreach (var item in list)
        {
            string Field(string name) => item is JObject o && o[name] is JValue { Type: JTokenType.String } v && ((string?)v) is { Length: > 0 } s
                ? s
                : throw new FormatException($"A video of the catalogue has no \"{name}\".");
            string bundle = Field("bundle");
            if (!BundleNames.IsValid(bundle))
            {
                throw new FormatException($"The video '{Field("id")}' names an invalid bundle.");
            }

            entries.Add(new VideoEntry(Field("id"), Field("title"), bundle, Field("clip")));
        }

        return new VideoCatalogue(entries);
    }

    /// <summary>The catalogue as the JSON text <see cref="Parse"/> reads.</summary>
    public string ToJson()
    {
        var list = new JArray();
        foreach (var v in videos)
        {
            list.Add(new JObject { ["id"] = v.id, ["title"] = v.title, ["bundle"] = v.bundle, ["clip"] = v.clip });
        }

        return new JObject { ["videos"] = list }.ToString(Formatting.Indented);
    }
}

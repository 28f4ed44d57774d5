using Newtonsoft.Json;

namespace Zarvell.Dao;

/// <summary>
/// Reads a level's "noteGroups" array and puts the start group {Sparse, [Note(0, 1)]} in front of it,
/// so every loaded level begins with one platform at beat 0. The level's "noteCount" does not count it.
/// Levels are never written, so writing is not supported. <see cref="QuonData.noteGroups"/> names this
/// converter, so it applies wherever a level is read or written.
/// </summary>
public sealed class NoteGroupsConverter : JsonConverter
{
    /// <summary>A new group list holding only the start group.</summary>
    internal static List<NoteGroup> NewGroupList(int capacity = 1)
    {
        var groups = new List<NoteGroup>(Math.Max(capacity, 1));
        groups.Add(new NoteGroup(NoteGroupType.Sparse, [new Note(0f, 1)]));
        return groups;
    }

    // Only the exact field type: lists of groups declared any other way are left to the serializer.
    public override bool CanConvert(Type objectType) => objectType == typeof(IReadOnlyList<NoteGroup>);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(serializer);

        if (reader.TokenType == JsonToken.Null)
        {
            return NewGroupList();
        }

        if (reader.TokenType != JsonToken.StartArray)
        {
            throw new JsonSerializationException($"Expected an array of note groups at '{reader.Path}', got {reader.TokenType}.");
        }

        var groups = NewGroupList(capacity: 64);
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonToken.EndArray:
                    return groups;
                case JsonToken.Comment:
                    continue;
                default:
                    // A null entry is kept as it is; level validation reports it.
                    groups.Add(serializer.Deserialize<NoteGroup>(reader)!);
                    break;
            }
        }

        throw new JsonSerializationException($"Unexpected end of text in the note groups at '{reader.Path}'.");
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotImplementedException("Levels are never written; the note-group converter only reads.");
}

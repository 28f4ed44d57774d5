namespace Zarvell.Engine.Assets;

/// <summary>A text or data file of a bundle: its bytes, and the bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.name = name;
        _text = text;
        _bytes = ContentJson.EncodeUtf8(text);
    }

    /// <summary>The file's bytes (not a copy: do not change them).</summary>
    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string text => _text ??= ContentJson.DecodeUtf8(_bytes);

    internal override World? OwnerWorld => null;

    internal override void DestroyNow() => isDestroyed = true;
}

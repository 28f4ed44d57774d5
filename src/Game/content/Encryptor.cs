using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>
/// A cipher settings asset: transforms the first <c>cnt</c> bytes of a buffer in place. Readers of
/// enciphered data files hold one in a serialized field, so each can use its own key.
/// </summary>
public abstract class Encryptor : SettingsAsset
{
    public abstract void Encrypt(ref byte[] buffer, int cnt);

    public abstract void Decrypt(ref byte[] buffer, int cnt);
}

/// <summary>
/// XORs every byte with a repeating ASCII key (a character outside ASCII counts as '?'). The operation
/// is its own inverse, so enciphering and deciphering are the same. With an empty key the data passes
/// unchanged, and a warning says so once.
/// </summary>
public sealed class XorEncryptor : Encryptor
{
    private string? _secretKey;

    [RuntimeOnly]
    private string? _keyBytesOf;

    [RuntimeOnly]
    private byte[] _keyBytes = [];

    [RuntimeOnly]
    private bool _warnedNoKey;

    public XorEncryptor(string secretKey)
    {
        _secretKey = secretKey;
    }

    private XorEncryptor()
    {
    }

    public override void Encrypt(ref byte[] buffer, int cnt)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(cnt);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cnt, buffer.Length);
        var key = KeyBytes();
        if (key.Length == 0)
        {
            WarnNoKey();
            return;
        }

        var data = buffer.AsSpan(0, cnt);
        for (int i = 0, k = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length)
            {
                k = 0;
            }
        }
    }

    public override void Decrypt(ref byte[] buffer, int cnt) => Encrypt(ref buffer, cnt);

    private byte[] KeyBytes()
    {
        // The key is set by the settings document after construction; its bytes are made once per value.
        if (!ReferenceEquals(_keyBytesOf, _secretKey))
        {
            _keyBytes = string.IsNullOrEmpty(_secretKey) ? [] : Encoding.ASCII.GetBytes(_secretKey);
            _keyBytesOf = _secretKey;
        }

        return _keyBytes;
    }

    private void WarnNoKey()
    {
        if (_warnedNoKey)
        {
            return;
        }

        _warnedNoKey = true;
        EngineLog.For("Content").LogWarning("Cipher asset '{Name}' has no key: the data it reads or writes is not enciphered.", name);
    }
}

/// <summary>
/// Enciphered data files: text assets holding standard Base64 of the file's UTF-8 text run through a
/// cipher asset.
/// </summary>
public static class EncryptorExtension
{
    /// <summary>The plain text of an enciphered text asset.</summary>
    /// <exception cref="FormatException">The asset's text is not valid Base64.</exception>
    public static string Decrypt(this Encryptor encryptor, TextAsset textAsset)
    {
        ArgumentNullException.ThrowIfNull(textAsset);
        return Decrypt(encryptor, textAsset.text, $"Text asset '{textAsset.name}'");
    }

    /// <summary>
    /// The plain text of enciphered Base64 text; <paramref name="source"/> names it in errors ("Text asset 'x'"). Bytes that are not UTF-8 after deciphering (a wrong
    /// key) become replacement characters.
    /// </summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    public static string Decrypt(this Encryptor encryptor, string base64Text, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(encryptor);
        ArgumentNullException.ThrowIfNull(base64Text);
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64Text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{source ?? "Enciphered text"} is not valid Base64 ({base64Text.Length} characters); an enciphered data file holds standard Base64 text.", e);
        }

        encryptor.Decrypt(ref bytes, bytes.Length);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The enciphered Base64 form of plain text: what <see cref="Decrypt(Encryptor, string, string?)"/> reads back.</summary>
    public static string Encrypt(this Encryptor encryptor, string text)
    {
        ArgumentNullException.ThrowIfNull(encryptor);
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        encryptor.Encrypt(ref bytes, bytes.Length);
        return Convert.ToBase64String(bytes);
    }
}

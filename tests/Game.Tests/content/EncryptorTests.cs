using System.Text;
using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Game.Tests.Content;

public sealed class EncryptorTests : IDisposable
{
    private readonly ILoggerFactory _loggerFactory;
    private readonly MemoryLoggerProvider _log;
    private readonly World _world;

    public EncryptorTests()
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out _log);
        _world = new World(new WorldOptions { loggerFactory = _loggerFactory });
    }

    public void Dispose()
    {
        _world.Dispose();
        _loggerFactory.Dispose();
    }

    [Theory]
    // "Hi!" = 48 69 21 XOR "aba" (61 62 61) = 29 0B 40
    [InlineData("ab", "Hi!", "KQtA")]
    // a one-character key: "abc" = 61 62 63 XOR 6B each = 0A 09 08
    [InlineData("k", "abc", "CgkI")]
    // a character outside ASCII counts as '?' (3F): "A" = 41 XOR 3F = 7E
    [InlineData("é", "A", "fg==")]
    [InlineData("?", "A", "fg==")]
    // with an empty key the bytes pass as they are
    [InlineData("", "Hi", "SGk=")]
    [InlineData("key", "", "")]
    public void Known_vectors_decipher_to_their_text_and_encipher_back(string key, string text, string base64)
    {
        var cipher = new XorEncryptor(key);

        Assert.Equal(text, cipher.Decrypt(new TextAsset("data", base64)));
        Assert.Equal(base64, cipher.Encrypt(text));
    }

    [Fact]
    public void Only_the_first_cnt_bytes_change()
    {
        var cipher = new XorEncryptor("ab");
        byte[] buffer = [1, 2, 3, 4];

        cipher.Decrypt(ref buffer, 2);

        Assert.Equal([1 ^ 0x61, 2 ^ 0x62, 3, 4], buffer);
    }

    [Theory]
    [InlineData("Zarvell-key", "{\"s1\": {\"name\": \"Über — 漢字\", \"artists\": [\"Zoë\"]}} 🎵")]
    [InlineData("x", "a longer text than the key, with\nnew lines\tand tabs")]
    [InlineData("a key longer than the text", "ok")]
    public void Non_ascii_text_survives_the_round_trip(string key, string text)
    {
        var cipher = new XorEncryptor(key);

        string enciphered = cipher.Encrypt(text);

        Assert.NotEqual(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)), enciphered);
        Assert.Equal(text, cipher.Decrypt(new TextAsset("level", enciphered)));
    }

    [Fact]
    public void Applying_the_cipher_twice_gives_back_the_bytes()
    {
        var cipher = new XorEncryptor("s3cr3t");
        byte[] original = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        byte[] buffer = (byte[])original.Clone();

        cipher.Encrypt(ref buffer, buffer.Length);
        Assert.NotEqual(original, buffer);
        cipher.Decrypt(ref buffer, buffer.Length);

        Assert.Equal(original, buffer);
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("SGk")]
    [InlineData("SGk=@")]
    public void Text_that_is_not_base64_fails_with_a_format_error_naming_the_asset(string text)
    {
        var cipher = new XorEncryptor("k");

        var e = Assert.Throws<FormatException>(() => cipher.Decrypt(new TextAsset("songs", text)));

        Assert.Contains("'songs'", e.Message, StringComparison.Ordinal);
        Assert.Contains("Base64", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_key_gives_replacement_characters_not_an_error()
    {
        string enciphered = new XorEncryptor("right").Encrypt("{\"a\": \"é漢\"}");

        string text = new XorEncryptor("wrong").Decrypt(new TextAsset("songs", enciphered));

        Assert.NotEqual("{\"a\": \"é漢\"}", text);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_count_outside_the_buffer_is_refused(int cnt)
    {
        var cipher = new XorEncryptor("k");
        byte[] buffer = new byte[4];

        Assert.Throws<ArgumentOutOfRangeException>(() => cipher.Encrypt(ref buffer, cnt));
    }

    [Fact]
    public void An_empty_key_is_warned_about_once()
    {
        var cipher = new XorEncryptor(string.Empty) { name = "LevelCipher" };

        cipher.Decrypt(new TextAsset("a", "SGk="));
        cipher.Decrypt(new TextAsset("b", "SGk="));

        var warning = Assert.Single(_log.AtLeast(LogLevel.Warning));
        Assert.Contains("'LevelCipher' has no key", warning.message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_cipher_asset_is_a_settings_document_that_keeps_its_key()
    {
        var types = new ContentTypeRegistry(includeEngineTypes: false);
        ContentTypes.Register(types);
        var cipher = new XorEncryptor("level-key");
        cipher.Encrypt("warm up the cached key bytes");

        string json = ContentDocuments.WriteSettings(cipher, new ContentWriteOptions { types = types });
        var back = Assert.IsType<XorEncryptor>(ContentDocuments.ReadSettings(json, new ContentReadOptions { types = types }));

        Assert.Contains("\"type\": \"XorEncryptor\"", json, StringComparison.Ordinal);
        Assert.Contains("\"_secretKey\": \"level-key\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain("_keyBytes", json, StringComparison.Ordinal);
        Assert.Equal("Hi!", back.Decrypt(new TextAsset("t", new XorEncryptor("level-key").Encrypt("Hi!"))));
    }
}

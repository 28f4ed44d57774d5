/*
 * Exercises the late binding of sprite atlases: an Image names an atlas and a sprite, and
 * u.ui.atlases answers from a registered atlas or raises atlasRequested with a callback that takes
 * the atlas. The handlers play the loader and answer later, at once or not at all, with Icons as
 * the atlas they deliver. The last test covers the PNG round trip of Texture2D and needs no world.
 */
using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class SpriteAtlasTests
{
    /// <summary>
    /// Two 32-pixel squares side by side in a 64 x 32 texture: "star" spans u from 0 to 0.5 and
    /// "heart" from 0.5 to 1, both at full height.
    /// </summary>
    private static SpriteAtlas Icons()
    {
        var atlas = new SpriteAtlas("icons", new Texture2D(64, 32));
        atlas.AddSprite("star", new Rect(0, 0, 32, 32));
        atlas.AddSprite("heart", new Rect(32, 0, 32, 32));
        return atlas;
    }

    [Fact]
    public void An_image_asks_for_a_missing_atlas_draws_nothing_and_shows_the_sprite_once_bound()
    {
        using var u = new UiWorld();
        var requests = new List<string>();
        Action<SpriteAtlas>? answer = null;
        u.ui.atlases.atlasRequested += (tag, callback) =>
        {
            requests.Add(tag);
            // Kept instead of called, so the atlas stays missing until the test answers. A second
            // request overwrites the first callback.
            answer = callback;
        };
        var rt = u.Rect("icon", null, Vector2.Zero, new Vector2(32, 32));
        var image = rt.sceneObject.AddComponent<Image>();

        image.SetAtlasSprite("icons", "heart");
        u.Step();

        Assert.Equal(["icons"], requests);
        Assert.True(image.isWaitingForAtlas);
        // A waiting image emits no command at all, not even a plain fill in place of the sprite.
        Assert.Equal(0, u.ui.drawList.count);

        // A second image asking while the atlas is still missing asks again (the loader ignores repeats).
        var other = u.Rect("other", null, Vector2.Zero, new Vector2(32, 32)).sceneObject.AddComponent<Image>();
        other.SetAtlasSprite("icons", "star");
        Assert.Equal(["icons", "icons"], requests);

        // Only the latest callback is called, yet two quads are expected below: one answer serves
        // both waiting images.
        answer!(Icons());
        u.Step();

        Assert.False(image.isWaitingForAtlas);
        Assert.Equal("heart", image.sprite!.name);
        Assert.True(image.sprite.packed);
        var quads = CanvasTests.Commands(u, UiDrawKind.Textured);
        Assert.Equal(2, quads.Count);
        Assert.Equal(0.5f, quads[0].uv0.X, 4); // the right half of the atlas texture
    }

    [Fact]
    public void A_bound_atlas_answers_at_once_without_a_request()
    {
        using var u = new UiWorld();
        int requests = 0;
        u.ui.atlases.atlasRequested += (_, _) => requests++;
        u.ui.atlases.Register(Icons());
        var image = u.Rect("icon", null, Vector2.Zero, new Vector2(32, 32)).sceneObject.AddComponent<Image>();

        image.SetAtlasSprite("icons", "star");

        Assert.Equal(0, requests);
        Assert.Equal("star", image.sprite?.name);
        // The pixel rectangle (0, 0, 32, 32) divided by the texture's 64 x 32 gives (0, 0, 0.5,
        // 1).
        Assert.Equal(new Rect(0, 0, 0.5f, 1), image.sprite!.uvRect);
    }

    [Fact]
    public void An_atlas_bound_from_inside_the_request_is_used_at_once()
    {
        using var u = new UiWorld();
        // Answers while SetAtlasSprite is still running, so the atlas must be accepted during the
        // event itself. No Step follows, so the sprite has to be set when the call returns.
        u.ui.atlases.atlasRequested += (_, callback) => callback(Icons());
        var image = u.Rect("icon", null, Vector2.Zero, new Vector2(32, 32)).sceneObject.AddComponent<Image>();

        image.SetAtlasSprite("icons", "heart");

        Assert.Equal("heart", image.sprite?.name);
    }

    [Fact]
    public void An_inactive_image_asks_when_it_becomes_active()
    {
        using var u = new UiWorld();
        var requests = new List<string>();
        u.ui.atlases.atlasRequested += (tag, _) => requests.Add(tag);
        var obj = u.Rect("icon", null, Vector2.Zero, new Vector2(32, 32)).sceneObject;
        var image = obj.AddComponent<Image>();
        obj.SetActive(false);

        image.SetAtlasSprite("icons", "heart");
        Assert.Empty(requests);

        // Activation itself raises the request; the test does not step the world in between.
        obj.SetActive(true);
        Assert.Equal(["icons"], requests);
    }

    [Fact]
    public void A_texture_encodes_raw_pixels_as_png_and_reads_its_size_back()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(2, 1, Color.blue);

        byte[] png = tex.EncodeToPng();
        var again = Texture2D.FromPng(png);

        Assert.Equal(3, again.width);
        Assert.Equal(2, again.height);
        Assert.True(again.isEncoded);
        // A texture made from PNG bytes gives equal bytes back when it is encoded again.
        Assert.Equal(png, again.EncodeToPng());
        // Three bytes are shorter than the eight-byte PNG signature, so they cannot be a PNG.
        Assert.Throws<FormatException>(() => Texture2D.FromPng([1, 2, 3]));
    }
}

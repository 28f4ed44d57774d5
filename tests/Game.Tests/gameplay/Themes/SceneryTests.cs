using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Themes;

public sealed class SceneryTests
{
    // One theme, gap 2: the first pass and the next head, as (chunk, z).
    public static TheoryData<float, float, float, (float, int)[], string[], float[]> Passes => new()
    {
        // Head and tail together reach the pass length: no body chunk.
        { 10f, 6f, 6f, [(10f, 1)], ["THead", "TTail", "THead"], [0f, 8f, 16f] },
        { 12f, 6f, 6f, [(10f, 1)], ["THead", "TTail", "THead"], [0f, 8f, 16f] },

        // Bodies until the total reaches the length less the tail: 5, 15, 25 is not below 25.
        { 30f, 5f, 5f, [(10f, 1)], ["THead", "TBody0", "TBody0", "TTail", "THead"], [0f, 7f, 19f, 31f, 38f] },

        // 25 is below 26: one more body, so the pass runs past its length.
        { 31f, 5f, 5f, [(10f, 1)], ["THead", "TBody0", "TBody0", "TBody0", "TTail", "THead"], [0f, 7f, 19f, 31f, 43f, 50f] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_pass_is_the_head_bodies_until_the_length_less_the_tail_is_reached_and_the_tail(float length, float head, float tail, (float, int)[] bodies, string[] names, float[] zs)
    {
        using var kit = new SceneryKit();
        kit.UseScenery(kit.Theme("T", length, 2f, head, tail, bodies));
        kit.test.world.Invoke(() => kit.generator.Init(0, 0f));

        // Lays up to just past the last expected chunk's start (carrier speed 5, no extra look-ahead).
        kit.test.world.Invoke(() => kit.generator.Update((zs[^1] + 0.5f) / kit.gamePlay.carrierSpeed));

        var laid = kit.Laid();
        Assert.Equal(names, laid.ConvertAll(c => c.name));
        Assert.Equal(zs, laid.ConvertAll(c => c.z));
    }

    [Fact]
    public void Body_chunks_are_picked_by_weight_and_the_sequence_moves_between_themes()
    {
        using var kit = new SceneryKit(seed: 5);
        kit.UseScenery(
            kit.Theme("A", 400f, 0f, 1f, 1f, [(1f, 3), (1f, 1)]),
            kit.Theme("B", 3f, 0f, 1f, 1f, [(1f, 1)]));
        var counts = new Dictionary<string, int>();
        kit.test.world.Invoke(() =>
        {
            kit.generator.Init(0, 0f);
            for (int i = 1; i <= 4000; i++)
            {
                // One road unit a step: one chunk laid, counted, and put back.
                kit.generator.Update(i / kit.gamePlay.carrierSpeed);
                foreach (var (name, _) in kit.Laid())
                {
                    counts[name] = counts.GetValueOrDefault(name) + 1;
                }

                kit.generator.Recycle();
            }
        });

        int first = counts.GetValueOrDefault("ABody0");
        int second = counts.GetValueOrDefault("ABody1");
        double share = first / (double)(first + second);
        Assert.InRange(share, 0.7, 0.8);
        Assert.True(counts.GetValueOrDefault("BHead") > 0, "theme B never came");
        Assert.True(counts.GetValueOrDefault("AHead") > 1, "theme A never came again");
        Assert.Equal(counts.GetValueOrDefault("AHead"), counts.GetValueOrDefault("ATail") + (kit.generator.curEnvTheme?.name == "A" ? 1 : 0), 1f);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(3f, 5f)]
    [InlineData(3f, 0f)]
    public void The_frame_step_lays_scenery_up_to_the_road_look_ahead_and_the_scenery_offset(float offset, float gap)
    {
        using var kit = new SceneryKit();
        var theme = kit.Theme("T", 1000f, gap, 4f, 4f, [(6f, 1)]);
        kit.test.world.Invoke(() => kit.gamePlay.ConfigureScenery(kit.gamePlay.envGroup, [theme], envPreloadTimeOffset: offset));
        kit.Load(notes: 40);
        float preload = kit.gamePlay.envGenerator.coverDistance;
        Assert.True(kit.Laid().Count >= 1);

        kit.Play(120);
        float reach = kit.gamePlay.carrierSpeed * (kit.gamePlay.clockTime + PreloadTime(kit) + offset);
        var laid = kit.Laid();
        Assert.True(kit.generator.coverDistance >= reach, $"laid to {kit.generator.coverDistance}, reach {reach}");
        Assert.True(laid[^1].z < reach, $"the last chunk at {laid[^1].z} lies past the reach {reach}");
        Assert.True(kit.generator.coverDistance > preload);

        // One update after a long pause lays every chunk it has fallen behind by.
        int before = kit.Laid().Count;
        kit.test.world.Invoke(() => kit.generator.Update(kit.gamePlay.clockTime + PreloadTime(kit) + 20f));
        Assert.True(kit.Laid().Count >= before + 2, $"{kit.Laid().Count - before} chunks laid by one update");
    }

    [Theory]
    [InlineData("no length, no gap", "body chunk 0 'FlatBody0' has no length and no gap")]
    [InlineData("no body chunks", "it has no body chunks")]
    [InlineData("weights of 0", "weights add up to 0")]
    [InlineData("no colour themes", "it has no colour themes")]
    [InlineData("no tail", "its tail chunk is missing")]
    public void A_theme_that_cannot_be_laid_fails_with_a_message_naming_it(string what, string fault)
    {
        using var kit = new SceneryKit();
        var theme = what switch
        {
            "no length, no gap" => kit.Theme("Flat", 50f, 0f, 5f, 5f, [(0f, 1)]),
            "no body chunks" => kit.Theme("Bare", 50f, 1f, 5f, 5f, []),
            "weights of 0" => kit.Theme("Still", 50f, 1f, 5f, 5f, [(4f, 0), (4f, 0)]),
            "no colour themes" => kit.Theme("Grey", 50f, 1f, 5f, 5f, [(4f, 1)], colorThemes: 0),
            _ => Tailless(kit.Theme("Open", 50f, 1f, 5f, 5f, [(4f, 1)])),
        };

        var ex = Assert.Throws<InvalidDataException>(() => kit.UseScenery(theme));
        Assert.Contains($"'{theme.name}'", ex.Message);
        Assert.Contains(fault, ex.Message);

        static EnvTheme Tailless(EnvTheme t) =>
            new() { name = t.name, length = t.length, chunkGapLower = 1f, chunkGapUpper = 1f, headChunk = t.headChunk, bodyChunks = t.bodyChunks, colorThemes = t.colorThemes };
    }

    [Fact]
    public void A_body_chunk_of_no_length_with_a_gap_after_it_is_laid_a_gap_apart()
    {
        using var kit = new SceneryKit();
        kit.UseScenery(kit.Theme("Gappy", 30f, 2f, 5f, 5f, [(0f, 1)]));
        kit.test.world.Invoke(() =>
        {
            kit.generator.Init(0, 0f);
            kit.generator.Update(16f / kit.gamePlay.carrierSpeed);
        });

        Assert.Equal([0f, 7f, 9f, 11f, 13f, 15f], kit.Laid().ConvertAll(c => c.z));
    }

    [Fact]
    public void A_reset_returns_the_scenery_and_starts_again_from_the_level_start_with_a_colour_theme_of_the_new_theme()
    {
        using var kit = new SceneryKit(seed: 3);
        var a = kit.Theme("A", 60f, 1f, 5f, 5f, [(8f, 1)]);
        var b = kit.Theme("BB", 60f, 1f, 5f, 5f, [(8f, 1)]);
        kit.UseScenery(a, b);
        kit.Load(notes: 30, scenery: 0, color: 2);
        Assert.Same(a, kit.generator.curEnvTheme);
        Assert.Equal(2, kit.gamePlay.colorThemeIndex);
        Assert.Same(a.colorThemes!.items[2], kit.gamePlay.colorTheme);
        kit.Play(200);
        float start = kit.generator.startPos;
        Assert.True(kit.Laid().Count > 1);

        kit.test.world.Invoke(kit.gamePlay.ResetState);

        Assert.Empty(kit.Laid());
        Assert.Equal(start, kit.generator.coverDistance);
        var theme = kit.generator.curEnvTheme!;
        Assert.Contains(kit.gamePlay.colorTheme, theme.colorThemes!.items);
        Assert.Equal(kit.gamePlay.colorTheme, theme.colorThemes.items[kit.gamePlay.colorThemeIndex]);
        Assert.Equal(theme.colorThemes.items[kit.gamePlay.colorThemeIndex].globalFogColor, kit.test.world.renderSettings.fogColor);

        // The reload's preload lays the first stretch again from the level start.
        kit.test.world.Invoke(kit.gamePlay.Reload);
        Assert.Equal(start, kit.Laid()[0].z);
    }

    [Fact]
    public void On_a_low_end_device_chunks_are_laid_without_reflections_and_a_theme_without_them_fails_its_check()
    {
        using var kit = new SceneryKit();
        kit.test.world.renderSettings.shaderLevelOfDetail = RenderSettings.LowQualityLevelOfDetail;
        kit.UseScenery(kit.Theme("Low", 60f, 1f, 5f, 5f, [(8f, 1)]));
        kit.Load(notes: 20);

        var group = kit.gamePlay.envGroup!;
        int laid = 0;
        for (int i = 0; i < group.childCount; i++)
        {
            var chunk = group.GetChild(i);
            if (chunk.sceneObject.activeSelf)
            {
                laid++;
                Assert.False(chunk.Find(ZarvellGamePlay.ReflectionChildName)!.sceneObject.activeSelf);
            }
        }

        Assert.True(laid > 0);
        var bare = new EnvTheme
        {
            name = "Flat",
            length = 20f,
            headChunk = kit.Chunk("FlatHead", 5f, withBottom: false),
            tailChunk = kit.Chunk("FlatTail", 5f),
            bodyChunks = [new EnvTheme.BodyChunk { template = kit.Chunk("FlatBody", 5f) }],
            colorThemes = kit.gamePlay.envThemes[0].colorThemes,
        };
        var ex = Assert.Throws<InvalidDataException>(() => kit.UseScenery(bare));
        Assert.Contains("'Flat'", ex.Message);
        Assert.Contains("'FlatHead' has no child \"Bottom\"", ex.Message);
        var thrown = Assert.Throws<InvalidOperationException>(() => ZarvellGamePlay.EnvGenerator.SetReflectionEnabled(bare.headChunk!.transform, false));
        Assert.Equal("SetReflectionEnabled can not found Bottom of FlatHead!", thrown.Message);
    }

    [Fact]
    public void Chunk_lengths_are_measured_from_the_origin_over_every_renderer_once_per_name()
    {
        using var kit = new SceneryKit();
        var chunk = kit.Chunk("Measured", 12f);
        var generator = kit.generator;

        Assert.Equal(12f, generator.GetLength(chunk.transform), 3);
        chunk.transform.Find("Floor")!.localScale = new System.Numerics.Vector3(60f, 1f, 30f);
        Assert.Equal(12f, generator.GetLength(chunk.transform), 3); // cached by name

        // A chunk that starts beyond the origin still counts from it.
        var far = kit.Chunk("Far", 4f);
        far.transform.Find("Floor")!.localPosition = new System.Numerics.Vector3(0f, -20f, 10f);
        far.transform.Find("Block")!.localPosition = new System.Numerics.Vector3(12f, 0f, 10f);
        far.transform.Find(ZarvellGamePlay.ReflectionChildName)!.sceneObject.SetActive(false);
        Assert.Equal(12f, generator.GetLength(far.transform), 3);
    }

    private static float PreloadTime(SceneryKit kit)
    {
        float boundary = kit.gamePlay.roadSettings.preloadBoundary!.localPosition.Z;
        return boundary / kit.gamePlay.carrierSpeed;
    }
}

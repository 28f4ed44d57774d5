using System.Numerics;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.Road;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Themes;

/// <summary>
/// A play object made from its template with scenery themes built in code: chunks of boxes (a floor
/// spanning z 0 to the chunk's length, first, and a reflection child "Bottom"), kept inactive under a
/// holder, and colour themes told apart by their fog colour.
/// </summary>
internal sealed class SceneryKit : IDisposable
{
    public SceneryKit(int seed = 1, float frameTime = 1f / 60f)
    {
        test = new TestWorld(frameTime, randomSeed: seed);
        holder = new SceneObject("(test chunks)", test.world);
        holder.SetActive(false);
        gamePlay = test.world.Invoke(() => PlayObjectTemplate.Build(test.world));
        pointer = new ScriptedPointer { position = new Vector2(270f, 480f) };
        test.world.inputSource = pointer;
    }

    public TestWorld test { get; }

    public SceneObject holder { get; }

    public ZarvellGamePlay gamePlay { get; }

    public ScriptedPointer pointer { get; }

    public FakeStreamPlayer player { get; } = new();

    public ZarvellGamePlay.EnvGenerator generator => gamePlay.envGenerator;

    /// <summary>The active chunks under the scenery group, in the order they were laid, as (name, z).</summary>
    public List<(string name, float z)> Laid()
    {
        var laid = new List<(string, float)>();
        var group = gamePlay.envGroup!;
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf)
            {
                laid.Add((child.name, child.localPosition.Z));
            }
        }

        return laid;
    }

    public SceneObject Chunk(string name, float length, bool withBottom = true)
    {
        var root = new SceneObject(name, test.world);
        root.transform.SetParent(holder.transform, worldPositionStays: false);
        Box(root.transform, "Floor", new Vector3(0f, -20f, length * 0.5f), new Vector3(60f, 1f, length), ZarvellGamePlay.EnvBaseMaterialName);
        Box(root.transform, "Block", new Vector3(12f, 0f, length * 0.5f), new Vector3(2f, 4f, Math.Max(length - 1f, 0f)), ZarvellGamePlay.EnvConstructMaterialPrefix + "A");
        if (withBottom)
        {
            var bottom = new SceneObject(ZarvellGamePlay.ReflectionChildName, test.world).transform;
            bottom.SetParent(root.transform, worldPositionStays: false);
            Box(bottom, "Reflection", new Vector3(12f, -4f, length * 0.5f), new Vector3(2f, 2f, Math.Max(length - 1f, 0f)), ZarvellGamePlay.EnvConstructMaterialPrefix + "A");
        }

        return root;
    }

    /// <summary>A theme whose chunks are named after it: "{name}Head", "{name}Tail", "{name}Body{i}".</summary>
    public EnvTheme Theme(string name, float length, float gap, float head, float tail, (float length, int weight)[] bodies, int colorThemes = 3, float? gapUpper = null)
    {
        var colors = new ColorThemes { name = name + "Colors" };
        var items = new List<ColorTheme>();
        for (int i = 0; i < colorThemes; i++)
        {
            items.Add(Colors(name.Length + i));
        }

        colors.SetItems(items);
        var list = new List<EnvTheme.BodyChunk>();
        for (int i = 0; i < bodies.Length; i++)
        {
            list.Add(new EnvTheme.BodyChunk { template = Chunk($"{name}Body{i}", bodies[i].length), weight = bodies[i].weight });
        }

        return new EnvTheme
        {
            name = name,
            length = length,
            chunkGapLower = gap,
            chunkGapUpper = gapUpper ?? gap,
            headChunk = Chunk(name + "Head", head),
            tailChunk = Chunk(name + "Tail", tail),
            bodyChunks = list,
            colorThemes = colors,
        };
    }

    /// <summary>A colour theme whose every colour is a shade of <paramref name="n"/>.</summary>
    public static ColorTheme Colors(int n)
    {
        float v = (n % 17) / 17f;
        var c = new Color(v, 1f - v, 0.5f);
        return new ColorTheme
        {
            platformColor = c,
            platformGradientColor = new Color(v, 0.2f, 0.9f),
            trapColor = new Color(0.3f, v, 0.1f),
            trapGradientColor = new Color(0.9f, v, 0.2f),
            trapCenterColor = new Color(v, v, 1f),
            envColor = new Color(0.1f, v, 0.4f),
            envConstructColor = new Color(0.8f, 0.2f, v),
            globalFogColor = new Color(v, 0.3f, 0.6f),
            surfaceColor = new Color(0.2f, 0.4f, v),
        };
    }

    public void UseScenery(params EnvTheme[] themes) =>
        test.world.Invoke(() => gamePlay.ConfigureScenery(gamePlay.envGroup, themes, envPreloadTimeOffset: 0f));

    /// <summary>Loads a level of notes every <paramref name="every"/> seconds with the given theme indices and waits for the load.</summary>
    public void Load(int notes, float every = 1f, int model = -1, int scenery = -1, int color = -1)
    {
        var level = JumpLoopTests.NotesEvery(every, notes);
        gamePlay.currentPlayer = player;
        var load = test.world.Invoke(() => gamePlay.Load(level, model, scenery, color));
        Assert.True(test.host.StepUntil(() => load.IsCompleted, 600), "the load");
        load.GetAwaiter().GetResult();
    }

    /// <summary>Starts the loaded run and plays frames with the music clock following the frame time.</summary>
    public void Play(int frames)
    {
        if (!gamePlay.enabled)
        {
            var play = test.world.Invoke(() => gamePlay.PlayAsync(CancellationToken.None));
            Assert.True(test.host.StepUntil(() => play.IsCompleted, 100), "the start");
        }

        var clock = (FixedClock)test.host.clock;
        for (int i = 0; i < frames; i++)
        {
            if (player.isPlaying)
            {
                player.time += clock.delta;
            }

            test.host.Step();
        }
    }

    public void Dispose() => test.Dispose();

    private void Box(Transform parent, string name, Vector3 position, Vector3 scale, string material)
    {
        var node = new SceneObject(name, test.world).transform;
        node.SetParent(parent, worldPositionStays: false);
        node.localPosition = position;
        node.localScale = scale;
        var renderer = node.sceneObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("standard", material);
    }
}

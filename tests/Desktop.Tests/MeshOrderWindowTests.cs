using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// How the renderer draws meshes: translucent ones blend over every opaque one, whatever their order;
/// leaving out back faces before the draw changes nothing drawn; and a road that grows a copy at a time
/// makes its buffers grow by doubling, then draws without allocating.
/// </summary>
/// <remarks>Raylib has one window per process: this test shares its collection with the other tests that open one here.</remarks>
[Collection("Test collection for Zarvell.Desktop.Tests.WindowHostTests")]
public sealed class MeshOrderWindowTests
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    [SkippableFact]
    public void A_translucent_mesh_made_before_an_opaque_one_behind_it_still_shows_it_through()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string shot = Path.Combine(Path.GetTempPath(), $"zarvell-order-{Guid.NewGuid():N}.png");
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out _);
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory });
        using var host = new RaylibHost(world, new RaylibHostOptions { openAudio = false, msaa = false, fixedDelta = 1f / 60f, frames = 3, screenshotPath = shot }, loggerFactory.CreateLogger("Window"));
        host.Open();
        world.Invoke(() =>
        {
            // Unlit and unfogged, so that the colours arrive as they are set.
            world.renderSettings.fog = false;
            world.renderSettings.ambientLight = Color.white;
            var eye = new SceneObject("Camera", world);
            eye.transform.position = new Vector3(0f, 0f, -6f);
            eye.AddComponent<Camera>().backgroundColor = Color.black;

            // A glass pane in front of a wall, the pane made first; the wall also shows round the pane.
            Box(world, "Pane", new Vector3(0f, 0f, -2f), new Vector3(2f, 2f, 0.1f), new Color(1f, 0f, 0f, 0.5f));
            Box(world, "Wall", Vector3.Zero, new Vector3(8f, 8f, 0.1f), new Color(0f, 1f, 0f, 1f));
        });

        try
        {
            host.Run();
            var picture = Screenshot.Load(shot);
            var middle = picture[picture.width / 2, picture.height / 2];
            var beside = picture[picture.width / 2, (picture.height / 2) + 350];

            // Half red over the green wall: both show. Drawn in the order made, the pane would have hidden
            // the wall behind it from the depth test and shown half red over black.
            Assert.True(middle.R is > 110 and < 145 && middle.G is > 110 and < 145 && middle.B < 20, $"the pane shows {middle}, not red over green");
            Assert.True(beside.G > 240 && beside.R < 20, $"the wall shows {beside}");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [SkippableFact]
    public void A_growing_scene_reallocates_its_buffers_a_few_times_only_and_a_steady_one_allocates_nothing()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out _);
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory });
        using var host = new RaylibHost(world, new RaylibHostOptions { openAudio = false, msaa = false, fixedDelta = 1f / 60f, frames = 1 }, loggerFactory.CreateLogger("Window"));
        host.Open();
        var renderer = host.renderer;
        world.Invoke(() =>
        {
            var eye = new SceneObject("Camera", world);
            eye.transform.position = new Vector3(0f, 6f, -10f);
            eye.transform.localEulerAngles = new Vector3(30f, 0f, 0f);
            eye.AddComponent<Camera>();
        });

        // One slab more each frame, as a road fills up: 600 boxes, 14,400 vertices in the end. Only the
        // frame is measured (the delegate is made once: the world's Invoke of an action wraps it anew).
        // A slab drawn for the first time gets its own small record of its placed vertices (a few
        // hundred bytes); a frame that allocates more than that has remade the batch's buffers.
        Func<bool> draw = () =>
        {
            renderer.RunFrame(world);
            return true;
        };
        int reallocatingFrames = 0;
        for (int i = 0; i < 600; i++)
        {
            world.Invoke(() => Box(world, "Slab", new Vector3((i % 6) - 2.5f, 0f, i / 6), new Vector3(0.9f, 0.3f, 0.9f), new Color(0.8f, 0.4f, 0.9f, 1f)));
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Invoke(draw);
            reallocatingFrames += GC.GetAllocatedBytesForCurrentThread() - before > 2048 ? 1 : 0;
        }

        Assert.InRange(reallocatingFrames, 1, 40);

        // The least of three windows: the runtime may allocate once on this thread (a method compiled
        // again, a type loaded), which a frame that allocates shows in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long steady = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 60; frame++)
            {
                world.Invoke(draw);
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - steady);
        }

        Assert.Equal(0, least);
    }

    [SkippableFact]
    public void Leaving_out_the_back_faces_before_the_draw_changes_no_pixel_of_a_bent_scene()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string dir = Path.Combine(Path.GetTempPath(), $"zarvell-cull-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out _);
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory });
        using var host = new RaylibHost(world, new RaylibHostOptions { openAudio = false, msaa = false, fixedDelta = 1f / 60f, frames = 1 }, loggerFactory.CreateLogger("Window"));
        host.Open();
        var renderer = host.renderer;
        world.Invoke(() =>
        {
            // A road seen from above and behind, bent up and to the side further ahead, with boxes turned,
            // mirrored and see-through, balls and cylinders on both sides and under the eye.
            var bend = world.renderSettings.worldBend;
            (bend.horizontalSize, bend.verticalSize, bend.horizontalOffset, bend.verticalOffset, bend.scale) = (-1.5f, 0.8f, 5f, 10f, 0.002f);
            var eye = new SceneObject("Camera", world);
            eye.transform.position = new Vector3(0f, 5f, -8f);
            eye.transform.localEulerAngles = new Vector3(25f, 0f, 0f);
            eye.AddComponent<Camera>().backgroundColor = Color.black;
            for (int i = 0; i < 48; i++)
            {
                float x = ((i % 6) - 2.5f) * 1.6f;
                float z = (i / 6) * 6f;
                var node = new SceneObject("Thing", world);
                node.transform.position = new Vector3(x, (i % 3) - 1f, z);
                node.transform.localEulerAngles = new Vector3(i * 17f, i * 31f, i * 7f);
                node.transform.localScale = i % 5 == 0 ? new Vector3(-1.2f, 0.6f, 1.4f) : new Vector3(1f, 0.5f + (i % 4 * 0.4f), 1.3f);
                var mesh = node.AddComponent<MeshRenderer>();
                mesh.mesh = (PrimitiveMesh)(i % 4);
                mesh.color = new Color(0.3f + (i % 7 * 0.1f), 0.9f - (i % 5 * 0.15f), 0.5f, i % 9 == 0 ? 0.5f : 1f);
            }
        });

        try
        {
            Screenshot Draw(bool culls, string name)
            {
                renderer.cullsOnCpu = culls;
                string shot = Path.Combine(dir, name);
                renderer.RequestScreenshot(shot);
                world.Invoke(() =>
                {
                    renderer.RunFrame(world);
                    return true;
                });
                return Screenshot.Load(shot);
            }

            var all = Draw(false, "all.png");
            var facing = Draw(true, "facing.png");
            int differing = 0;
            int lit = 0;
            for (int y = 0; y < all.height; y++)
            {
                for (int x = 0; x < all.width; x++)
                {
                    differing += all[x, y].Equals(facing[x, y]) ? 0 : 1;
                    lit += all[x, y].R + all[x, y].G > 0 ? 1 : 0;
                }
            }

            Assert.True(lit > all.width * all.height / 10, $"only {lit} pixels show anything");
            Assert.Equal(0, differing);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Box(World world, string name, Vector3 position, Vector3 size, Color color)
    {
        var node = new SceneObject(name, world);
        node.transform.position = position;
        node.transform.localScale = size;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMesh.Box;
        renderer.color = color;
    }
}

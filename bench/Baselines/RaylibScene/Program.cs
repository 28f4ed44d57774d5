using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Opens a 540x960 window and draws a plane, 40 cubes, a sphere and a line of text from a camera
// behind and above them, as the road is seen.
//
//   baseline-raylib              draws one frame, prints "first frame after N ms" (from the process's
//                                start) and ends
//   baseline-raylib --frames N   draws N frames without a frame cap and prints "ms per frame X"
//                                (the mean over the frames after the first)
int frames = 0;
if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 1)
{
    frames = n;
}
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: baseline-raylib [--frames N]   (N > 1)");
    return 1;
}

var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "baseline");
if (frames > 0)
{
    Raylib.SetTargetFPS(0);
}

var camera = new Camera3D(new Vector3(0f, 4f, -6f), new Vector3(0f, 0f, 8f), Vector3.UnitY, 60f, CameraProjection.Perspective);
var watch = new Stopwatch();
int drawn = 0;
int total = frames > 0 ? frames : 1;
while (drawn < total && !Raylib.WindowShouldClose())
{
    if (drawn == 1)
    {
        watch.Start();
    }

    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 20, 40, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawPlane(new Vector3(0f, 0f, 20f), new Vector2(6f, 60f), new Color(40, 44, 80, 255));
    for (int i = 0; i < 40; i++)
    {
        float x = ((i % 4) - 1.5f) * 1.2f;
        float z = 2f + (i / 4) * 2.5f;
        Raylib.DrawCube(new Vector3(x, 0.15f, z), 1f, 0.3f, 1f, new Color(200, 90 + (i * 4), 220, 255));
    }

    Raylib.DrawSphere(new Vector3(0f, 0.8f, 1f), 0.3f, Color.Orange);
    Raylib.EndMode3D();
    Raylib.DrawText("12 / 40   30%", 24, 22, 34, Color.White);
    Raylib.EndDrawing();
    drawn++;
}

if (frames > 0)
{
    watch.Stop();
    double ms = watch.Elapsed.TotalMilliseconds / Math.Max(1, drawn - 1);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms per frame {ms:0.000}"));
}
else
{
    double ms = (DateTime.UtcNow - started).TotalMilliseconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {ms:0} ms"));
}

Raylib.CloseWindow();
return 0;

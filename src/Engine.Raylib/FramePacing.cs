namespace Zarvell.Engine.Raylib;

/// <summary>
/// When the window host lets a drawn frame wait to be presented until the next one is drawn
/// (<see cref="RaylibRenderer.renderAhead"/>): when frames follow each other without waiting, because
/// the frame rate is uncapped or frames take longer than the cap allows. Then the next frame's work can
/// overlap the rasterizing of the last at no cost in frame rate. A frame on time presents at once, so
/// that it is seen as soon as it is drawn. The thresholds differ so that frames near the cap do not
/// switch between the two every frame.
/// </summary>
internal static class FramePacing
{
    /// <summary>A paced frame longer than this share of its period was late: its successors render ahead.</summary>
    public const double LateShare = 1.2;

    /// <summary>A frame rendered ahead shorter than this share of the period was early: pacing resumes.</summary>
    public const double EarlyShare = 0.95;

    /// <param name="renderingAhead">Whether the last frame was rendered ahead.</param>
    /// <param name="lastFrameSeconds">The last frame's time, from its start to the next one's.</param>
    /// <param name="targetFps">The frame cap; 0 or less: none.</param>
    public static bool RenderAhead(bool renderingAhead, double lastFrameSeconds, int targetFps)
    {
        if (targetFps <= 0)
        {
            return true;
        }

        double period = 1.0 / targetFps;
        return renderingAhead ? lastFrameSeconds >= period * EarlyShare : lastFrameSeconds > period * LateShare;
    }
}

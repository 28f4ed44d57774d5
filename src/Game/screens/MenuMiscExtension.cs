using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Tavrine.Extension;

/// <summary>Helpers of the menu-side screens: atlas coordinates of a sprite and progress from a polled value.</summary>
public static class MiscExtension
{
    /// <summary>
    /// The sprite's texture coordinates, bottom-left, top-left, top-right, bottom-right: its rectangle in
    /// the atlas as fractions of the texture when it is packed, else the unit square.
    /// </summary>
    public static Vector2[] GetAtlasUv(this Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!sprite.packed)
        {
            return [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        }

        var r = sprite.textureRect;
        float w = sprite.texture.width;
        float h = sprite.texture.height;
        return
        [
            new(r.xMin / w, r.yMin / h),
            new(r.xMin / w, r.yMax / h),
            new(r.xMax / w, r.yMax / h),
            new(r.xMax / w, r.yMin / h),
        ];
    }

    /// <summary>
    /// Turns a polled absolute value into increments for a sink that adds up what it is told: once a
    /// frame it reports (value − last) × <paramref name="factor"/> until the value reaches
    /// <paramref name="maxProgress"/>. A cancellation reports the rest of the way and ends it.
    /// </summary>
    public static void PollReport(this IProgress<float> progress, Func<float> getter, float maxProgress, float factor, CancellationToken token) =>
        PollReportAsync(progress, getter, maxProgress, factor, token).Forget(EngineLog.For("Progress"));

    internal static async Task PollReportAsync(IProgress<float> progress, Func<float> getter, float maxProgress, float factor, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(getter);
        float p = 0f;
        using var registration = token.Register(() => progress.Report((maxProgress - p) * factor));
        while (p < maxProgress && !token.IsCancellationRequested)
        {
            float v = getter();
            progress.Report((v - p) * factor);
            p = v;
            if (p >= maxProgress)
            {
                break;
            }

            await Frames.NextFrame(token);
        }
    }
}

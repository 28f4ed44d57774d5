using Zarvell.Content;
using Zarvell.ContentBuilder.Songs;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The sound-effect bundle <see cref="SoundEffectNames.Bundle"/>: one mono 16-bit WAV clip per name of
/// <see cref="SoundEffectNames"/>, synthesized by <see cref="SoundEffectSynth"/>. Built in and patchable
/// from the CDN, as the songs' audio is.
/// </summary>
public static class SoundEffectsContent
{
    public static BundleSource Bundle() => new(SoundEffectNames.Bundle, BundleType.Patchable, Write);

    private static AssetBundleWriter Write()
    {
        var writer = new AssetBundleWriter(SoundEffectNames.Bundle);
        foreach (string name in SoundEffectSynth.names)
        {
            var pcm = SoundEffectSynth.Render(name);
            float seconds = (float)pcm.Length / SoundEffectSynth.SampleRate;
            writer.AddAudioClip(name, new AudioClip(name, seconds, Wav.Write(pcm, SoundEffectSynth.SampleRate), "wav", SoundEffectSynth.SampleRate, 1));
        }

        return writer;
    }
}

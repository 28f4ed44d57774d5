/*
 * Checks that the home screen restarts its unlock effect on each of two unlocks. The template gets
 * an inactive particle object before the screen opens, and the screen then holds an effect object
 * of its own. The test raises the unlock event and reads that object's state and particle time.
 */
using Zarvell.Engine;
using Zarvell.Engine.Particles;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

/// <summary>The home screen's unlock effect: an inactive object it plays afresh on every unlock.</summary>
public sealed class UnlockEffectTests
{
    [Fact]
    public void Every_unlock_activates_the_effect_afresh_beside_its_sound()
    {
        using var kit = new HomeKit();
        kit.Do(() =>
        {
            var effect = SceneObject.Create<RectTransform>("UnlockShower", kit.world);
            effect.transform.SetParent(kit.template.transform, false);
            var ps = effect.AddComponent<ParticleSystem>();
            ps.main.loop = false;
            ps.main.duration = 1f;
            ps.emission.rateOverTime = new MinMaxCurve(0f);
            // With the emission rate at zero, this burst is the one source of the 5 particles
            // counted below.
            ps.emission.SetBursts(new Burst(0f, 5));
            effect.SetActive(false);
            kit.template.unlockEffect = effect;
        });
        kit.Open();
        var shower = kit.Do(() => kit.home.unlockEffect!);
        Assert.False(shower.activeSelf);
        Assert.NotSame(kit.template.unlockEffect, shower);

        kit.Do(() => SongRowEvents.Current().unlock!("GlassHarbor"));
        kit.Step(30);
        var system = kit.Do(() => shower.GetComponent<ParticleSystem>()!);
        Assert.True(shower.activeSelf);
        Assert.Equal(5, system.particleCount);
        Assert.InRange(system.time, 0.4f, 0.6f);

        // No frame is stepped after this second event, so a time of exactly 0 means the restart
        // happens inside the event call.
        kit.Do(() => SongRowEvents.Current().unlock!("GlassHarbor"));
        Assert.Equal(0f, system.time); // started over
        Assert.Contains("effect unlock", kit.audio.calls);
    }
}

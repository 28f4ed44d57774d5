namespace Zarvell.Engine.Tests.Scene;

public class QuitRequestTests
{
    [Fact]
    public void A_quit_asked_for_in_a_frame_ends_a_headless_run_after_that_frame_and_only_that_world_s()
    {
        using var test = new TestWorld();
        using var other = new TestWorld();
        int frames = 0;
        test.world.Invoke(() =>
        {
            var recorder = new SceneObject("quitter", test.world).AddComponent<Recorder>();
            recorder.onUpdate = () =>
            {
                if (++frames == 3)
                {
                    Application.Quit();
                }
            };
        });

        test.host.Step(10);
        other.host.Step(10);

        Assert.Equal(3, frames);
        Assert.True(test.world.isQuitRequested);
        Assert.False(other.world.isQuitRequested);
        Assert.Equal(10, other.world.time.frameCount);
    }
}

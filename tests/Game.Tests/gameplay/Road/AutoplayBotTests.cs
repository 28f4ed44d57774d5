using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

public sealed class AutoplayBotTests
{
    // Road half width 6.4 and platform width 2.8: a platform centre moves within plus or minus 5.
    [Theory]
    [InlineData(0f, 0f, 3f, 0f)]
    [InlineData(1f, 2f, 1f, 3f)]
    [InlineData(4f, 2f, 1f, 4f)] // bounces off the right edge at 5 after half a second
    [InlineData(-4f, -2f, 1f, -4f)]
    [InlineData(0f, 2f, 10f, 0f)] // two full crossings: 20 units is exactly two periods
    [InlineData(0f, 2f, 5f, 0f)] // 10 units: to 5, back to -5, then to 0
    [InlineData(2f, 3f, 0f, 2f)]
    public void Predicts_a_platform_sliding_and_bouncing_at_the_road_edges(float x, float speed, float seconds, float expected)
    {
        Assert.Equal(expected, AutoplayBot.PredictX(x, speed, 2.8f, 6.4f, seconds), 4);
    }

    [Fact]
    public void Prediction_agrees_with_the_platform_s_own_frame_by_frame_slide()
    {
        var random = new Random(3);
        for (int trial = 0; trial < 200; trial++)
        {
            float x = (float)((random.NextDouble() * 10) - 5);
            float speed = (float)((random.NextDouble() * 8) - 4);
            float seconds = (float)(random.NextDouble() * 6);
            float simulated = Slide(x, speed, seconds, 1f / 240f);

            Assert.Equal(simulated, AutoplayBot.PredictX(x, speed, 2.8f, 6.4f, seconds), 0.1f);
        }
    }

    // A fine-stepped slide that turns back at the edges.
    private static float Slide(float x, float speed, float seconds, float dt)
    {
        const float Edge = 5f;
        for (float t = 0f; t < seconds - 1e-6f; t += dt)
        {
            float step = Math.Min(dt, seconds - t);
            x += speed * step;
            if (x > Edge)
            {
                x = Edge - (x - Edge);
                speed = -speed;
            }
            else if (x < -Edge)
            {
                x = -Edge - (x + Edge);
                speed = -speed;
            }
        }

        return x;
    }
}

using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay;

public sealed class SmoothAudioTimeTests : IDisposable
{
    private readonly TestWorld _test = new(frameTime: 0.1f);
    private readonly FakeStreamPlayer _player = new();
    private readonly SmoothAudioTime _clock;

    public SmoothAudioTimeTests()
    {
        _clock = new SmoothAudioTime(() => _player);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>Steps one frame, then lets the clock read the player once, as the play object does.</summary>
    private float Frame(float? reading = null)
    {
        if (reading is float r)
        {
            _player.time = r;
        }

        _test.host.Step();
        _clock.Update();
        return _clock.time;
    }

    [Theory]
    // pitch, time scale, then the gain of each of five frames that repeat the reading.
    [InlineData(1f, 1f, 0.07f, 0.08f, 0.09f, 0.10f, 0.10f)]
    [InlineData(2f, 1f, 0.14f, 0.16f, 0.18f, 0.20f, 0.20f)]
    [InlineData(1f, 0.5f, 0.07f, 0.08f, 0.09f, 0.10f, 0.10f)] // runs on unscaled time
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, 0f, 0f, 0f)] // never runs backwards
    public void A_repeated_reading_ramps_up_towards_real_time(float pitch, float timeScale, params float[] gains)
    {
        _player.pitch = pitch;
        _test.world.time.timeScale = timeScale;
        _clock.Reset(10f);
        _player.time = 10f;

        float before = _clock.time;
        foreach (float gain in gains)
        {
            float now = Frame();
            Assert.Equal(gain, now - before, 4);
            before = now;
        }
    }

    [Theory]
    [InlineData(11.45f, 11.52f)] // 1.45 ahead of the reading: one more step
    [InlineData(11.49f, 11.56f)]
    [InlineData(11.5f, 11.5f)] // 1.5 ahead: holds
    [InlineData(13f, 13f)]
    public void The_clock_runs_at_most_one_and_a_half_seconds_ahead_of_the_reading(float clock, float expected)
    {
        _clock.Reset(clock);

        Assert.Equal(expected, Frame(10f), 4);
    }

    [Fact]
    public void A_stalled_source_is_extrapolated_up_to_the_cap_and_then_held()
    {
        _clock.Reset(10f);
        _player.time = 10f;

        for (int i = 0; i < 50; i++)
        {
            Frame();
        }

        // 0.07 + 0.08 + 0.09 then 0.1 a frame until at least 1.5 ahead: 10.24 + 13 x 0.1.
        Assert.Equal(11.54f, _clock.time, 4);
        Assert.Equal(_clock.time, Frame());
    }

    [Fact]
    public void A_reading_below_the_clock_keeps_the_clock_and_restarts_the_ramp()
    {
        _clock.Reset(10f);
        _player.time = 10f;
        for (int i = 0; i < 4; i++)
        {
            Frame();
        }

        Assert.Equal(10.34f, _clock.time, 4);

        Assert.Equal(10.34f, Frame(10.2f), 4); // progress, but still behind the clock
        Assert.Equal(10.41f, Frame(10.2f), 4); // the repeat extrapolates with 70 % again
        Assert.Equal(10.6f, Frame(10.6f), 4); // a reading ahead of the clock is taken as it is
    }

    [Theory]
    [InlineData(0f, 0f)] // a first reading of 0 after a reset to 0 is progress: nothing extrapolated
    [InlineData(5f, 5.07f)] // a first reading equal to a positive reset time is a repeat
    [InlineData(-2f, -1.93f)]
    public void The_first_reading_after_a_reset(float resetTo, float expected)
    {
        _clock.Reset(resetTo);

        Assert.Equal(expected, Frame(resetTo), 4);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_reading_counts_as_a_repeat_of_the_last_one(float bad)
    {
        _clock.Reset(10f);
        Frame(10.5f);

        Assert.Equal(10.57f, Frame(bad), 4);
        Assert.Equal(10.65f, Frame(bad), 4);
        Assert.Equal(10.8f, Frame(10.8f), 4); // a good reading afterwards still counts as progress
    }

    [Fact]
    public void A_non_finite_reading_does_not_extrapolate_past_the_cap()
    {
        _clock.Reset(10f);
        Frame(10f);
        for (int i = 0; i < 50; i++)
        {
            Frame(float.NaN);
        }

        Assert.Equal(11.54f, _clock.time, 4);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_pitch_leaves_the_clock_where_it_is(float pitch)
    {
        _clock.Reset(10f);
        _player.pitch = pitch;

        Assert.Equal(10f, Frame(10f));
        Assert.Equal(10.5f, Frame(10.5f)); // progress still counts
    }

    [Fact]
    public void An_infinite_frame_time_leaves_the_clock_where_it_is()
    {
        _clock.Reset(10f);
        _player.time = 10f;

        _test.world.Step(float.PositiveInfinity);
        _clock.Update();

        Assert.Equal(10f, _clock.time);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_non_finite_seek_or_reset_is_refused_and_changes_nothing(float bad)
    {
        _clock.time = 12f;

        Assert.Throws<ArgumentOutOfRangeException>(() => _clock.Reset(bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => _clock.time = bad);

        Assert.Equal(12f, _clock.time);
        Assert.Equal(12f, _player.time);
    }

    [Fact]
    public void Setting_the_time_seeks_the_player_and_moves_the_clock_back()
    {
        _clock.Reset(10f);
        Frame(40f);

        _clock.time = 20f;

        Assert.Equal(20f, _player.time);
        Assert.Equal(20f, _clock.time);
        Assert.Equal(20.07f, Frame(20f), 4); // a repeat of the seek position, not progress
    }

    [Fact]
    public void A_seek_without_a_player_only_resets_the_clock()
    {
        var clock = new SmoothAudioTime(() => null);

        clock.time = 7f;

        Assert.Equal(7f, clock.time);
        Assert.Throws<InvalidOperationException>(clock.Update);
    }

    [Fact]
    public void The_clock_reads_whichever_player_is_current()
    {
        var other = new FakeStreamPlayer { time = 50f };
        IStreamPlayer current = _player;
        var clock = new SmoothAudioTime(() => current);
        clock.Reset(0f);

        _player.time = 3f;
        _test.host.Step();
        clock.Update();
        current = other;
        _test.host.Step();
        clock.Update();

        Assert.Equal(50f, clock.time);
    }
}

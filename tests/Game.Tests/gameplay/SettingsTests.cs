/*
 * Checks two settings records without a world or any frames. The road record derives its half
 * width from lane width and lane count, both when it is built and after stored fields are loaded.
 * The ball record picks one of four jump arcs by distance, and its default curves are checked for
 * shape and for being separate between records.
 */
using System.Reflection;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay;

public class RoadSettingsTests
{
    [Fact]
    public void The_default_road_is_four_lanes_of_3_2_with_a_half_width_of_6_4()
    {
        var road = RoadSettings.CreateDefault();

        Assert.Equal(3.2f, road.laneWidth);
        Assert.Equal(4, road.laneNum);
        Assert.Equal(6.4f, road.halfRoadWidth, 5);
    }

    /// <summary>
    /// The half width is laneWidth x laneNum / 2, for example 2.5 x 5 / 2 = 6.25. An odd lane count
    /// is not rounded.
    /// </summary>
    [Theory]
    [InlineData(4f, 3, 6f)]
    [InlineData(2.5f, 5, 6.25f)]
    [InlineData(3.2f, 1, 1.6f)]
    public void The_half_width_follows_the_lanes_the_record_is_made_with(float laneWidth, int laneNum, float half)
    {
        var road = new RoadSettings { laneWidth = laneWidth, laneNum = laneNum };

        Assert.Equal(half, road.halfRoadWidth, 5);
    }

    [Fact]
    public void Loading_changed_lanes_into_a_record_updates_the_half_width()
    {
        var road = RoadSettings.CreateDefault();

        // What a loader does: write the stored fields, then let the record derive the rest.
        typeof(RoadSettings).GetField("_laneWidth", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(road, 5f);
        // Writing the private field bypasses the property, so the half width still has its old
        // value. This shows that it is stored and not worked out on each read.
        Assert.Equal(6.4f, road.halfRoadWidth, 5);
        // The load hook recomputes it from the stored fields: 5 x 4 / 2 = 10.
        road.OnAfterLoad();

        Assert.Equal(10f, road.halfRoadWidth, 5);
    }
}

public class BallSettingsTests
{
    [Theory]
    [InlineData(0f, "A")]
    [InlineData(29.9f, "A")]
    [InlineData(30f, "B")]
    [InlineData(79.9f, "B")]
    [InlineData(80f, "C")]
    [InlineData(159.9f, "C")]
    [InlineData(160f, "D")]
    [InlineData(1000f, "D")]
    public void The_jump_distance_picks_the_arc_by_the_thresholds(float distance, string curve)
    {
        // Each threshold belongs to the arc it opens: 29.9 still gives A and 30 gives B. Above the
        // last threshold there is no upper limit.
        var settings = new BallSettings();
        // Curves cannot be attribute arguments, so the cases name them by letter and the instance
        // is looked up here.
        var expected = curve switch
        {
            "A" => settings.jumpCurveA,
            "B" => settings.jumpCurveB,
            "C" => settings.jumpCurveC,
            _ => settings.jumpCurveD,
        };

        Assert.Same(expected, settings.CurveFor(distance));
    }

    [Fact]
    public void Thresholds_set_on_the_template_are_used()
    {
        var settings = new BallSettings { curveBThreshold = 10f, curveCThreshold = 20f, curveDThreshold = 40f };

        // With thresholds 10, 20 and 40, a distance of 39 is still C, whereas the defaults would
        // give B.
        Assert.Same(settings.jumpCurveA, settings.CurveFor(9f));
        Assert.Same(settings.jumpCurveB, settings.CurveFor(10f));
        Assert.Same(settings.jumpCurveC, settings.CurveFor(39f));
        Assert.Same(settings.jumpCurveD, settings.CurveFor(40f));
    }

    [Fact]
    public void The_default_arcs_rise_from_the_platform_to_one_and_come_back_down()
    {
        var settings = new BallSettings();
        AnimationCurve[] arcs = [settings.jumpCurveA, settings.jumpCurveB, settings.jumpCurveC, settings.jumpCurveD];

        foreach (var arc in arcs)
        {
            Assert.Equal(0f, arc.Evaluate(0f));
            Assert.Equal(1f, arc.Evaluate(0.5f));
            Assert.Equal(0f, arc.Evaluate(1f));
            // Samples between the keys as well, because a smooth curve can overshoot there even
            // when its keys are right.
            for (float t = 0f; t <= 1f; t += 0.05f)
            {
                float y = arc.Evaluate(t);
                Assert.InRange(y, 0f, 1f);
            }
        }

        // The height factor starts at 0.3 and not at zero, so even the shortest jump leaves the
        // platform.
        Assert.Equal(0.3f, settings.jumpHeightCurve.Evaluate(0f), 5);
        Assert.Equal(1f, settings.jumpHeightCurve.Evaluate(1f), 5);
        Assert.True(settings.jumpHeightCurve.Evaluate(0.5f) > settings.jumpHeightCurve.Evaluate(0.25f));
    }

    [Fact]
    public void Each_record_has_curves_of_its_own()
    {
        var first = new BallSettings();
        var second = new BallSettings();

        // Adds a fourth key to one record's curve. The other record must still have its three,
        // which would fail if the defaults were one shared instance.
        first.jumpCurveA.AddKey(0.25f, 5f);

        Assert.NotSame(first.jumpCurveA, first.jumpCurveB);
        Assert.Equal(3, second.jumpCurveA.length);
    }
}

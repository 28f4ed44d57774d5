using System.Numerics;
using Xunit;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay.WallRows;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Gems;

public sealed class GemGeneratorTests
{
    [Theory]
    [InlineData(0, 7)]
    [InlineData(100, 7)]
    [InlineData(200, 10)]
    [InlineData(280, 14)]
    [InlineData(400, 14)]
    public void The_cap_is_a_twentieth_of_the_notes_within_the_award_limits(int notes, int cap)
    {
        using var rig = new GemRig();
        rig.generator.Init(notes, rig.platforms, new RandomService(1), 7, 14);
        Assert.Equal(cap, rig.generator.awardMax);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Gems_go_on_every_tenth_to_twenty_ninth_rent_after_the_start_offset_until_the_cap_and_go_back_with_their_platform(int seed)
    {
        using var rig = new GemRig();
        rig.generator.Init(400, rig.platforms, new RandomService(seed), 7, 14);
        var gemRents = new List<int>();
        for (int rent = 0; rent < 600; rent++)
        {
            var platform = rig.platforms.Rent();
            if (platform.GetComponentInChildren<Gem>() is { } gem)
            {
                gemRents.Add(rent);
                Assert.Same(platform.transform, gem.transform.parent);
                Assert.Equal(GemTemplates.Height, gem.transform.localPosition.Y, 4);
            }

            rig.platforms.Return(platform);
            Assert.Null(platform.GetComponentInChildren<Gem>());
        }

        Assert.Equal(14, gemRents.Count);
        Assert.InRange(gemRents[0], 20, 39);
        for (int i = 1; i < gemRents.Count; i++)
        {
            Assert.InRange(gemRents[i] - gemRents[i - 1], 10, 29);
        }

        // Once the cap is reached, rents are not counted any more.
        Assert.Equal(gemRents[^1] + 1, rig.generator.platformCnt);
        Assert.Equal(14, rig.generator.awardCnt);
        Assert.Equal(1, rig.generator.gemPool!.count);

        rig.generator.Reset();
        Assert.Equal((0, 0, 0, 10), (rig.generator.awardCnt, rig.generator.platformCnt, rig.generator.achievedGemNum, rig.generator.index));
        Assert.Equal(14, rig.generator.awardMax);
    }

    public static TheoryData<string, bool, bool, bool, bool> Contacts => new()
    {
        // name, gem tag, gem component, on a platform, collected
        { "a gem on a platform", true, true, true, true },
        { "another tag", false, true, true, false },
        { "the gem tag without a gem", true, false, true, false },
        { "a gem on no platform", true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_collects_only_a_tagged_gem_on_a_platform_once_and_its_burst_goes_back_with_the_platform(string name, bool tagged, bool withGem, bool onPlatform, bool collected)
    {
        using var rig = new GemRig();
        rig.generator.Init(400, rig.platforms, new RandomService(1), 7, 14);
        var platform = rig.platforms.Rent();
        var gem = rig.generator.gemPool!.Rent();
        if (onPlatform)
        {
            gem.SetParent(platform.transform, worldPositionStays: false);
        }

        if (!tagged)
        {
            gem.sceneObject.tag = "Untagged";
        }

        if (!withGem)
        {
            EngineObject.DestroyImmediate(gem.GetComponent<Gem>()!);
        }

        var collider = gem.GetComponent<SphereCollider>()!;
        rig.generator.OnBallTriggerEnter(collider);
        rig.generator.OnBallTriggerEnter(collider);

        Assert.True((collected ? 1 : 0) == rig.generator.achievedGemNum, name);
        Assert.Equal(!collected, gem.sceneObject.activeSelf);
        var burst = platform.GetComponentInChildren<ParticleBurst>();
        Assert.Equal(collected, burst is not null);
        if (collected)
        {
            int bursts = rig.generator.gemExplodeEffectPool!.count;
            rig.platforms.Return(platform);
            Assert.Equal(bursts + 1, rig.generator.gemExplodeEffectPool.count);
        }
    }

    [Fact]
    public void A_wall_contact_is_not_a_gem()
    {
        using var rig = new GemRig();
        rig.generator.Init(400, rig.platforms, new RandomService(1), 7, 14);
        var wall = WallTemplates.Create(rig.test.world);
        wall.sceneObject.SetActive(true);
        rig.generator.OnBallTriggerEnter(wall.foundation!.GetComponent<BoxCollider>()!);
        Assert.Equal(0, rig.generator.achievedGemNum);
    }

    public static TheoryData<string, int, bool> Runs => new()
    {
        // name, notes, landings off the platforms' centres (else the bot lands centred)
        { "a short level, centred", 60, false },
        { "a long level, centred", 300, false },
        { "a long level, off centre", 300, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_collects_the_gems_it_lands_on_and_its_result_carries_them(string name, int notes, bool offCentre)
    {
        using var rig = new RoadRig(RoadRig.Level(2f, notes));
        var wins = new List<AgentGameResult>();
        var fails = new List<AgentGameResult>();
        rig.gamePlay.onWin += wins.Add;
        rig.gamePlay.onFailed += fails.Add;
        if (!offCentre)
        {
            rig.AddBot();
        }

        rig.Start();
        var ball = rig.gamePlay.ballSettings.ball!;

        // Off centre: the ball's centre lands further from the gem's than the two radii reach, on the
        // slab (the platform's half width), and it keeps that offset until it is forward of the gem's
        // reach: steering across the platform at once after the landing would sweep it through the gem.
        float reach = ball.radius + GemTemplates.TriggerRadius;
        float offset = reach + 0.2f;
        Assert.True(offset < PlatformTemplates.SlabSize * 0.5f, "the off-centre landing must stay on the slab");
        Platform? target = null;
        bool pressed = false;
        Assert.True(rig.test.host.StepUntil(
            () =>
            {
                if (offCentre && rig.gamePlay.platformGenerator?.PeekPlatform() is { } next)
                {
                    if (!pressed)
                    {
                        rig.pointer.Press(rig.pointer.position.X, rig.pointer.position.Y);
                        pressed = true;
                    }

                    if (target is null || !target.sceneObject.activeInHierarchy || ball.transform.position.Z > target.transform.position.Z + reach)
                    {
                        target = next;
                    }

                    float x = target.transform.position.X;
                    float aim = x + (x > 0f ? -offset : offset);
                    rig.pointer.MoveBy((aim - ball.transform.position.X) * Screen.dpi / rig.gamePlay.sensitivity, 0f);
                }

                return wins.Count + fails.Count > 0;
            },
            40_000),
            name);

        var result = Assert.Single(wins);
        Assert.Empty(fails);
        int laid = rig.gamePlay.gemGenerator.awardCnt;
        int got = rig.gamePlay.gemCount;
        Assert.InRange(laid, 1, rig.gamePlay.gemGenerator.awardMax);
        Assert.True(offCentre ? got == 0 : got == laid, $"{name}: {got} of {laid} gems");
        Assert.Equal(got, result.Gem);
        Assert.EndsWith($"gems={got}", new RunResult(true, result).ToResultLine(), StringComparison.Ordinal);

        // A replay starts the count again.
        rig.test.world.Invoke(rig.gamePlay.Reload);
        Assert.Equal(0, rig.gamePlay.gemCount);
    }

    /// <summary>A gem generator with the built-in gem, burst and platform templates, in a headless world.</summary>
    private sealed class GemRig : IDisposable
    {
        public GemRig()
        {
            test = new TestWorld(1f / 60f, randomSeed: 1);
            var world = test.world;
            var road = new SceneObject("Platforms", world).transform;
            platforms = new CommonPool<Platform>(PlatformTemplates.Create(world), road);
            generator = new GemGenerator { gemTemplate = GemTemplates.Create(world), gemExplodeEffectTemplate = GemTemplates.CreateBurst(world) };
            platforms.onBeforeReturnEv += static p => p.TriggerReturnEv();
        }

        public TestWorld test { get; }

        public CommonPool<Platform> platforms { get; }

        public GemGenerator generator { get; }

        public void Dispose() => test.Dispose();
    }
}

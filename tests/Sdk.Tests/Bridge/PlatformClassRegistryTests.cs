using Zarvell.Engine;
using Zarvell.Sdk.Bridge;

namespace Zarvell.Sdk.Tests.Bridge;

public sealed class PlatformClassRegistryTests
{
    private sealed class Echo(object?[] ctor) : IPlatformObject
    {
        public object? Call(string method, params object?[] args) => method switch
        {
            "first" => ctor.Length > 0 ? ctor[0] : null,
            "twice" => PlatformArgs.Get<int>(method, args, 0) * 2,
            _ => throw PlatformArgs.Unknown("Echo", method),
        };
    }

    [Fact]
    public void Registered_classes_are_made_by_name_and_others_fail_cleanly()
    {
        using var world = new World();
        var registry = new PlatformClassRegistry(world);
        registry.Register("Echo", (activity, args) =>
        {
            Assert.Same(world, activity.world);
            return new Echo(args);
        });

        var echo = registry.New("Echo", "key");
        Assert.Equal("key", echo.Call("first"));
        Assert.Equal(42, echo.Call("twice", 21));
        Assert.Throws<PlatformBridgeException>(() => echo.Call("twice", "21"));
        Assert.Throws<PlatformBridgeException>(() => echo.Call("twice"));
        Assert.Throws<PlatformBridgeException>(() => echo.Call("missing"));
        Assert.Throws<PlatformBridgeException>(() => registry.New("System.IO.File"));
    }
}

using Zarvell.Core;
using Zarvell.Engine;

namespace Zarvell.Game.Tests.Core;

public sealed class UtilityTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly World _world;

    public UtilityTests()
    {
        _world = new World(new WorldOptions { preferences = _store });
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_identity_is_made_once_stored_and_the_same_on_every_later_call()
    {
        var first = Utility.identityId;

        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, _store.GetString(Utility.CustomIdentityIdKey));
        Assert.Equal(first, Utility.identityId);

        // A later start reads the same store.
        using var next = new World(new WorldOptions { preferences = _store });
        Assert.Equal(first, Utility.identityId);
    }

    [Theory]
    [InlineData("kept-identity", true)]
    [InlineData("", false)]
    public void A_stored_identity_is_used_as_it_is_and_an_empty_one_is_replaced(string stored, bool kept)
    {
        _store.SetString(Utility.CustomIdentityIdKey, stored);

        var identity = Utility.identityId;

        Assert.Equal(kept, identity == stored);
        Assert.NotEmpty(identity);
        Assert.Equal(identity, _store.GetString(Utility.CustomIdentityIdKey));
    }
}

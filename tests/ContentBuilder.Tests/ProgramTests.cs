/*
 * Checks that the builder assembly, reached through BuilderInfo, loads under its expected name.
 */
namespace Zarvell.ContentBuilder.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void Builder_assembly_loads()
    {
        Assert.Equal("Zarvell.ContentBuilder", typeof(Zarvell.ContentBuilder.BuilderInfo).Assembly.GetName().Name);
    }
}

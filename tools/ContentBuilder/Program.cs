namespace Zarvell.ContentBuilder;

internal static class Program
{
    private static int Main() => 0;
}

/// <summary>Marks the builder's assembly for the projects that use its code.</summary>
public static class BuilderInfo
{
    public const string Name = "Zarvell.ContentBuilder";
}

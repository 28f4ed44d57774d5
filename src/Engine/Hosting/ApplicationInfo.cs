using System.Reflection;

namespace Zarvell.Engine;

/// <summary>
/// The application's product name and version string, as the world sees them: the record in its
/// services when one is set there, else read from the entry assembly (its product attribute and its
/// version as major.minor.build).
/// </summary>
public sealed record ApplicationInfo(string productName, string version)
{
    /// <summary>The world's record; read from the entry assembly and kept on first use.</summary>
    public static ApplicationInfo Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd(static _ => FromAssembly(Assembly.GetEntryAssembly()));
    }

    /// <summary>The product name and version of an assembly ("Application" and "0.0.0" without one).</summary>
    public static ApplicationInfo FromAssembly(Assembly? assembly)
    {
        var name = assembly?.GetName();
        string product = assembly?.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } p ? p : name?.Name ?? "Application";
        var v = name?.Version;
        string version = v is null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        return new ApplicationInfo(product, version);
    }
}

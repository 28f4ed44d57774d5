using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Benchmarks;

/// <summary>What the harnesses over a built content folder share: opening it, and running a flow to its end.</summary>
internal static class BuiltContentBench
{
    /// <summary>The built-in folder of the one argument and its content settings; none (after the usage line) when the argument is not one.</summary>
    public static (BuiltinContent builtin, RuntimeSettings settings)? Open(string[] args, string usage)
    {
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine(usage);
            return null;
        }

        ContentTypes.Register();
        Config.RegisterTypes(ContentTypeRegistry.shared);
        var builtin = new BuiltinContent(args[0]);
        var settings = builtin.resources.Load<Config>(Config.FILE_NAME)?.runtimeSettings
            ?? throw new InvalidDataException($"{args[0]} holds no content settings");
        return (builtin, settings);
    }

    /// <summary>Runs <paramref name="flow"/> on the world, stepping wall-clock frames so that file reads on worker threads finish.</summary>
    public static T Run<T>(World world, Func<Task<T>> flow) =>
        new HeadlessHost(world, new RealClock()).Run(flow, TimeSpan.FromMinutes(5));
}

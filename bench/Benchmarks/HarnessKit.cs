using System.Globalization;

namespace Zarvell.Benchmarks;

/// <summary>What the process-launching harnesses share: their option reading, medians and the repository they were built in.</summary>
internal static class HarnessKit
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The repository this harness was built in (the folder holding Zarvell.slnx); none when it is not found.</summary>
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zarvell.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>The value after the option at <paramref name="i"/>, which moves past it.</summary>
    /// <exception cref="ArgumentException">The option is the last argument.</exception>
    public static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }

        i++;
        return args[i];
    }

    /// <summary>The whole number of at least <paramref name="min"/> after the option at <paramref name="i"/>.</summary>
    /// <exception cref="ArgumentException">No value, or not such a number.</exception>
    public static int Count(string[] args, ref int i, int min = 1)
    {
        string option = args[i];
        string text = Value(args, ref i);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n
            : throw new ArgumentException($"{option}: '{text}' is not a whole number of {min} or more");
    }
}

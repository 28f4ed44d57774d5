using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Assets;

namespace Zarvell.Screens;

/// <summary>Opens a web address outside the game (in the system's browser).</summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="address"/>, an absolute http or https address.</summary>
    void Launch(Uri address);
}

/// <summary>
/// The system's URL opener, started without a shell and with the address as its one argument:
/// xdg-open on Linux and the BSDs, open on macOS, explorer on Windows. It does not wait for the opener.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    /// <summary>The opener program of this operating system.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    public void Launch(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        using var process = Process.Start(StartInfo(address)) ?? throw new InvalidOperationException($"{OpenerProgram} did not start");
    }

    /// <summary>How the opener is started for an address.</summary>
    public static ProcessStartInfo StartInfo(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}

/// <summary>
/// Opening web addresses from the game: only absolute http and https addresses are opened; anything
/// else (another scheme, a relative address, a path) is refused and logged. The launcher is the world's
/// <see cref="IUrlLauncher"/> service, the system's opener unless another is set there (tests record).
/// </summary>
public static class UrlLauncher
{
    /// <summary>The world's launcher, the system's opener when none is set.</summary>
    public static IUrlLauncher Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.services.GetOrAdd<IUrlLauncher>(static _ => new SystemUrlLauncher());
    }

    /// <summary>
    /// The address as an absolute http or https URI with a host; false for anything else, and for text
    /// with white space or control characters (which the URI parser would quietly drop).
    /// </summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address) || HasSpaceOrControl(address)
            || !Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    private static bool HasSpaceOrControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Opens the address with the world's launcher; false (logged) when it is refused or the launch fails.</summary>
    public static bool TryOpen(World world, string? address)
    {
        ArgumentNullException.ThrowIfNull(world);
        var log = world.loggerFactory.CreateLogger("Prompt");
        if (!TryParse(address, out var uri))
        {
            log.LogError("Refused to open {Address}: only absolute http and https addresses are opened", MessageText.Quote(ContentAddress.Redact(address ?? string.Empty)));
            return false;
        }

        try
        {
            Of(world).Launch(uri);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            log.LogError("Could not open {Address}: {Reason}", MessageText.Quote(ContentAddress.Redact(uri.AbsoluteUri)), ex.Message);
            return false;
        }
    }
}

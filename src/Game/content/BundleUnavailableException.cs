using Zarvell.Engine.Assets;

namespace Zarvell.Content;

/// <summary>Why a bundle cannot be had.</summary>
public enum BundleUnavailableReason
{
    /// <summary>The manifest in use does not list the bundle.</summary>
    NotListed,

    /// <summary>The bundle is delivered by the CDN alone, and no CDN is set.</summary>
    NoCdn,

    /// <summary>The CDN could not be reached or read, did not answer in time, or the download broke off.</summary>
    Unreachable,

    /// <summary>The CDN (or the built-in folder) has no such file.</summary>
    Missing,

    /// <summary>The CDN answered with an error status other than "not found" (a refused signature, for one).</summary>
    Refused,

    /// <summary>The bytes are not the bundle the manifest names: another hash, not a bundle at all, or too large.</summary>
    Damaged,
}

/// <summary>
/// A bundle the loader cannot have: not listed, no CDN, the CDN unreachable, the file missing, or the
/// bytes damaged. Every failure of getting a bundle's bytes reaches the loader's callers as this one type;
/// the original failure is the inner exception. The message names the bundle and where it was to come
/// from (the CDN's address as it was given, without user information, query or fragment; never a local
/// path) and says why in words; addresses and paths of the request stay in the inner exception and the log.
/// </summary>
public sealed class BundleUnavailableException : Exception
{
    public BundleUnavailableException()
    {
    }

    public BundleUnavailableException(string message)
        : base(message)
    {
        explanation = message;
    }

    public BundleUnavailableException(string message, Exception? innerException)
        : base(message, innerException)
    {
        explanation = message;
    }

    /// <param name="bundleName">The bundle.</param>
    /// <param name="reason">Why it cannot be had.</param>
    /// <param name="explanation">What the message says, as a clause (lower case, no full stop) that reads after a colon.</param>
    /// <param name="innerException">The original failure.</param>
    public BundleUnavailableException(string bundleName, BundleUnavailableReason reason, string explanation, Exception? innerException = null)
        : base(Sentence(explanation), innerException)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        this.bundleName = bundleName;
        this.reason = reason;
        this.explanation = explanation;
    }

    public string? bundleName { get; }

    public BundleUnavailableReason reason { get; }

    /// <summary>The message as a clause, to follow a colon: "bundle 'x' could not be had from the CDN folder: its file is missing".</summary>
    public string explanation { get; } = string.Empty;

    /// <summary>
    /// The failure of getting a bundle's bytes as this exception; none for a failure that is not about
    /// the bundle being had (a cancellation, a bad argument, a fault of the code).
    /// </summary>
    /// <param name="bundleName">The bundle.</param>
    /// <param name="failure">What went wrong.</param>
    /// <param name="source">Where the bundle was to come from, as messages name it: "the CDN 'https://cdn.example'", "the CDN folder", "the built-in content".</param>
    public static BundleUnavailableException? Explain(string bundleName, Exception failure, string source)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(failure);
        ArgumentNullException.ThrowIfNull(source);
        if (failure is BundleUnavailableException known)
        {
            return known;
        }

        if (failure is BundleNotInManifestException)
        {
            return new BundleUnavailableException(bundleName, BundleUnavailableReason.NotListed, $"bundle '{bundleName}' is not listed in the content manifest", failure);
        }

        (BundleUnavailableReason reason, string why)? told = failure switch
        {
            TransportException t => t.kind switch
            {
                TransportFailure.Connection => (BundleUnavailableReason.Unreachable, "the CDN could not be reached"),
                TransportFailure.Timeout => (BundleUnavailableReason.Unreachable, "no answer came in time"),
                TransportFailure.Truncated => (BundleUnavailableReason.Unreachable, "the download broke off"),
                TransportFailure.HttpStatus when t.statusCode is 404 or 410 => (BundleUnavailableReason.Missing, $"the CDN does not have it (HTTP {t.statusCode})"),
                TransportFailure.HttpStatus => (BundleUnavailableReason.Refused, $"the CDN refused it (HTTP {t.statusCode})"),
                TransportFailure.TooLarge => (BundleUnavailableReason.Damaged, "it is larger than a bundle may be"),
                TransportFailure.FileAccess when IsMissingFile(t) => (BundleUnavailableReason.Missing, "its file is missing"),
                TransportFailure.FileAccess => (BundleUnavailableReason.Unreachable, "its file cannot be read"),
                _ => (BundleUnavailableReason.Unreachable, "it could not be fetched"),
            },
            BundleVerificationException => (BundleUnavailableReason.Damaged, "it does not match its hash (a damaged copy, or one of another build)"),
            ContentFormatException => (BundleUnavailableReason.Damaged, "it is not a valid bundle"),
            _ => null,
        };
        return told is var (r, w)
            ? new BundleUnavailableException(bundleName, r, $"bundle '{bundleName}' could not be had from {source}: {w}", failure)
            : null;
    }

    private static bool IsMissingFile(TransportException failure) =>
        failure.InnerException is FileNotFoundException or DirectoryNotFoundException;

    private static string Sentence(string clause) =>
        clause.Length == 0 ? clause : char.ToUpperInvariant(clause[0]) + clause[1..] + ".";
}

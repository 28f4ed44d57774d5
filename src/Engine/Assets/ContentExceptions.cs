namespace Zarvell.Engine.Assets;

/// <summary>Content (an archive, its index, a document, a manifest) that does not have the expected form.</summary>
public class ContentFormatException : FormatException
{
    public ContentFormatException()
    {
    }

    public ContentFormatException(string message)
        : base(message)
    {
    }

    public ContentFormatException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>Bundle bytes whose content hash is not the one they were expected to have.</summary>
public sealed class BundleVerificationException : Exception
{
    public BundleVerificationException()
    {
    }

    public BundleVerificationException(string message)
        : base(message)
    {
    }

    public BundleVerificationException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public BundleVerificationException(string bundleName, Hash128 expected, Hash128 actual, string? source)
        : base($"Bundle '{bundleName}'{(source is null ? string.Empty : " from " + source)} does not match its hash: expected {expected}, got {actual}.")
    {
        this.bundleName = bundleName;
        this.expected = expected;
        this.actual = actual;
    }

    public string? bundleName { get; }

    public Hash128 expected { get; }

    public Hash128 actual { get; }
}

using System.Globalization;

namespace Zarvell.Sdk;

/// <summary>Where a remote-configuration value came from.</summary>
public enum ValueSource
{
    /// <summary>Neither a default nor a fetched value exists for the key: the empty text.</summary>
    StaticValue,

    /// <summary>The in-app default handed to the client.</summary>
    DefaultValue,

    /// <summary>A fetched and activated value.</summary>
    RemoteValue,
}

/// <summary>
/// One value of the remote configuration as text, with its typed readings. Numbers are read in the
/// invariant culture: a decimal integer for <see cref="longValue"/> ("25", "-3"), a decimal number for
/// <see cref="doubleValue"/> ("70.0", "0.1", "1e3"); anything else fails the reading with a
/// <see cref="FormatException"/>.
/// </summary>
public readonly struct ConfigValue : IEquatable<ConfigValue>
{
    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
    private const NumberStyles NumberStyle = IntegerStyle | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private readonly string? _stringValue;

    public ConfigValue(string stringValue, ValueSource source)
    {
        ArgumentNullException.ThrowIfNull(stringValue);
        _stringValue = stringValue;
        this.source = source;
    }

    /// <summary>The value as text (the empty text for a default-constructed value).</summary>
    public string stringValue => _stringValue ?? string.Empty;

    public ValueSource source { get; }

    /// <summary>The text as a decimal signed 64-bit integer.</summary>
    /// <exception cref="FormatException">The text is not such a number (or does not fit).</exception>
    public long longValue => TryParseLong(stringValue, out long v)
        ? v
        : throw new FormatException($"Remote-configuration value \"{stringValue}\" is not a whole number.");

    /// <summary>The text as a decimal number.</summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public double doubleValue => TryParseDouble(stringValue, out double v)
        ? v
        : throw new FormatException($"Remote-configuration value \"{stringValue}\" is not a number.");

    /// <summary>"true" or "1" (any case) is true; "false", "0" and the empty text are false.</summary>
    /// <exception cref="FormatException">The text is none of those.</exception>
    public bool booleanValue
    {
        get
        {
            string s = stringValue.Trim();
            if (s.Length == 0 || s == "0" || s.Equals("false", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            return s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase)
                ? true
                : throw new FormatException($"Remote-configuration value \"{stringValue}\" is not a truth value.");
        }
    }

    /// <summary>Whether <see cref="longValue"/> of this text would succeed, and its result.</summary>
    public static bool TryParseLong(string text, out long value) =>
        long.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>Whether <see cref="doubleValue"/> of this text would succeed, and its result.</summary>
    public static bool TryParseDouble(string text, out double value) =>
        double.TryParse(text, NumberStyle, CultureInfo.InvariantCulture, out value);

    public static bool operator ==(ConfigValue left, ConfigValue right) => left.Equals(right);

    public static bool operator !=(ConfigValue left, ConfigValue right) => !left.Equals(right);

    public bool Equals(ConfigValue other) => stringValue == other.stringValue && source == other.source;

    public override bool Equals(object? obj) => obj is ConfigValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(stringValue, source);

    public override string ToString() => stringValue;
}

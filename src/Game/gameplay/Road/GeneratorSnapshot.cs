using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zarvell.Gameplay;

/// <summary>
/// Records a laid road as text, one line per platform in placement order: the note's road position,
/// the platform's x, width, length and sideways speed as placed, the pattern that placed it ("-" when
/// the generator centred it) and the x of the trap tiles laid for its note. Two runs lay the same
/// road exactly when their texts (and <see cref="hash"/>) are equal.
/// </summary>
internal sealed class GeneratorSnapshot : ZarvellGamePlay.IPlacementObserver
{
    private readonly StringBuilder _text = new();
    private readonly List<float> _traps = [];

    /// <summary>Platforms recorded so far.</summary>
    public int platformCount { get; private set; }

    /// <summary>The lines recorded so far, each ending in "\n".</summary>
    public string text => _text.ToString();

    /// <summary>SHA-256 of <see cref="text"/> in UTF-8, as lower-case hex.</summary>
    public string hash => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public void OnTrapPlaced(float x, float z) => _traps.Add(x);

    // The planned arrival follows from the recorded start x and speed; it adds nothing to the road.
    public void OnMovePlanned(Platform platform, float desiredX)
    {
    }

    public void OnPlatformPlaced(Platform platform, float z, string? patternName)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var inv = CultureInfo.InvariantCulture;
        _text.Append(inv, $"z={z:F4} x={platform.transform.localPosition.X:F4} w={platform.width:F4} l={platform.length:F4} v={platform.horizontalSpeed:F4} p={patternName ?? "-"} traps=[");
        for (int i = 0; i < _traps.Count; i++)
        {
            if (i > 0)
            {
                _text.Append(',');
            }

            _text.Append(inv, $"{_traps[i]:F4}");
        }

        _text.Append("]\n");
        _traps.Clear();
        platformCount++;
    }
}

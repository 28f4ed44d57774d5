namespace Zarvell.Engine;

/// <summary>
/// Reveals the end text over the start text. At progress p the first round(p x n) visible
/// characters of the end text show (n = its visible length); after them come the rest of the start
/// text's visible characters, or, with a scramble mode, random characters up to the end text's
/// length. With rich text on, tags (<c>&lt;...&gt;</c>) of the end text are never counted or cut:
/// all of them stay in place, so the markup stays balanced, and the start text's tags are dropped.
/// The text is only rebuilt when it changes (every frame while scrambling).
/// </summary>
internal sealed class TextTweener : TweenCore
{
    private const string Uppercase = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lowercase = "abcdefghijklmnopqrstuvwxyz";
    private const string Numerals = "0123456789";
    private const string AllChars = Uppercase + Lowercase + Numerals;

    internal Accessor<string> accessor;
    internal string endValue = string.Empty;
    internal bool richText;
    internal ScrambleMode scrambleMode;
    internal string? scrambleChars;
    private string _start = string.Empty;
    private int _endVisible;
    private int _startVisible;
    private int _lastShown = -1;
    private char[] _buffer = [];

    protected override void Startup()
    {
        _start = accessor.Get() ?? string.Empty;
        if (relative)
        {
            endValue = _start + endValue;
        }

        _endVisible = VisibleLength(endValue, richText);
        _startVisible = VisibleLength(_start, richText);
        _lastShown = -1;
        if (useSpeed)
        {
            duration = SpeedToDuration(_endVisible);
        }
    }

    protected override void Render(long loop, float timeInLoop, bool fire)
    {
        float p = Math.Clamp(Progress(loop, timeInLoop), 0f, 1f);
        int shown = Math.Clamp((int)MathF.Round(p * _endVisible, MidpointRounding.AwayFromZero), 0, _endVisible);
        var chars = ScrambleSet();
        if (shown == _lastShown && (chars.IsEmpty || shown == _endVisible))
        {
            return;
        }

        _lastShown = shown;
        if (shown == _endVisible)
        {
            accessor.Set(endValue);
            return;
        }

        int tailLength = chars.IsEmpty ? Math.Max(0, _startVisible - shown) : _endVisible - shown;
        int capacity = endValue.Length + tailLength;
        if (_buffer.Length < capacity)
        {
            _buffer = new char[Math.Max(capacity, _buffer.Length * 2)];
        }

        int length = 0;
        int visible = 0;
        bool tailWritten = false;
        var end = endValue.AsSpan();
        for (int i = 0; i < end.Length;)
        {
            int tag = richText ? TagLength(end, i) : 0;
            if (tag > 0)
            {
                end.Slice(i, tag).CopyTo(_buffer.AsSpan(length));
                length += tag;
                i += tag;
                continue;
            }

            if (visible == shown && !tailWritten)
            {
                length += WriteTail(shown, tailLength, chars, length);
                tailWritten = true;
            }

            if (visible < shown)
            {
                _buffer[length++] = end[i];
            }

            visible++;
            i++;
        }

        if (!tailWritten)
        {
            length += WriteTail(shown, tailLength, chars, length);
        }

        accessor.Set(new string(_buffer, 0, length));
    }

    protected override void ResetValues()
    {
        accessor = default;
        endValue = string.Empty;
        richText = false;
        scrambleMode = ScrambleMode.None;
        scrambleChars = null;
        _start = string.Empty;
        _endVisible = 0;
        _startVisible = 0;
        _lastShown = -1;
    }

    protected override void Release() => engine.Release(this);

    /// <summary>Characters outside tags (every character when rich text is off).</summary>
    internal static int VisibleLength(string text, bool richText)
    {
        if (!richText)
        {
            return text.Length;
        }

        int n = 0;
        var s = text.AsSpan();
        for (int i = 0; i < s.Length;)
        {
            int tag = TagLength(s, i);
            if (tag > 0)
            {
                i += tag;
            }
            else
            {
                n++;
                i++;
            }
        }

        return n;
    }

    /// <summary>Length of the tag starting at i: a '&lt;' closed by '&gt;' with no '&lt;' in between; 0 when there is none.</summary>
    private static int TagLength(ReadOnlySpan<char> s, int i)
    {
        if (s[i] != '<')
        {
            return 0;
        }

        for (int j = i + 1; j < s.Length; j++)
        {
            if (s[j] == '>')
            {
                return j - i + 1;
            }

            if (s[j] == '<')
            {
                return 0;
            }
        }

        return 0;
    }

    private ReadOnlySpan<char> ScrambleSet() => scrambleMode switch
    {
        ScrambleMode.All => AllChars,
        ScrambleMode.Uppercase => Uppercase,
        ScrambleMode.Lowercase => Lowercase,
        ScrambleMode.Numerals => Numerals,
        ScrambleMode.Custom => string.IsNullOrEmpty(scrambleChars) ? AllChars : scrambleChars,
        _ => ReadOnlySpan<char>.Empty,
    };

    /// <summary>Writes the characters after the revealed part: scrambled ones, or the rest of the start text.</summary>
    private int WriteTail(int shown, int count, ReadOnlySpan<char> chars, int at)
    {
        if (count <= 0)
        {
            return 0;
        }

        if (!chars.IsEmpty)
        {
            var random = engine.world.random;
            for (int k = 0; k < count; k++)
            {
                _buffer[at + k] = chars[random.Range(0, chars.Length)];
            }

            return count;
        }

        int written = 0;
        int visible = 0;
        var start = _start.AsSpan();
        for (int i = 0; i < start.Length && written < count;)
        {
            int tag = richText ? TagLength(start, i) : 0;
            if (tag > 0)
            {
                i += tag;
                continue;
            }

            if (visible >= shown)
            {
                _buffer[at + written++] = start[i];
            }

            visible++;
            i++;
        }

        return written;
    }
}

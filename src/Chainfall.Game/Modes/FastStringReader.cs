namespace Chainfall.Game.Modes;

/// <summary>
/// Reads lines from text held in memory, one at a time, without splitting the whole text first.
/// A line ends at LF, at CR, or at CR followed by LF; the end of the text ends the last line.
/// </summary>
public sealed class FastStringReader : IDisposable
{
    private string? _text;
    private int _position;

    public FastStringReader(string text)
    {
        this._text = text;
    }

    /// <summary>The next line without its ending, or null when the text is used up or the reader is closed.</summary>
    public string? ReadLine()
    {
        var s = _text;
        if (s == null || _position >= s.Length)
            return null;
        var start = _position;
        var end = s.AsSpan(start).IndexOfAny('\n', '\r');
        if (end < 0)
        {
            _position = s.Length;
            return s[start..];
        }
        end += start;
        _position = end + 1;
        if (s[end] == '\r' && _position < s.Length && s[_position] == '\n')
            _position++;
        return s[start..end];
    }

    public void Close() => _text = null;

    public void Dispose() => Close();
}

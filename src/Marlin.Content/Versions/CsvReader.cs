using System.Text;

namespace MarlinEngine;

/// <summary>
/// Record reader for the version-file dialect: a leading byte-order mark is skipped, records end
/// at "\n", "\r\n" or "\r", fields are split at "," and may be quoted with inner quotes doubled.
/// Fields are not trimmed. An empty line ends the text like its end does.
/// </summary>
internal sealed class CsvReader
{
    /// <summary>Longest record accepted; a longer one is a format error.</summary>
    public const int MaxRecordLength = 65536;

    private readonly string _text;
    private readonly List<(int Start, int Length)> _ranges = new(8);
    private readonly List<string?> _unescaped = new(8);
    private readonly StringBuilder _builder = new();
    private int _pos;
    private bool _ended;

    public CsvReader(string text)
    {
        _text = text;
        _pos = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
    }

    /// <summary>1-based line number of the current record.</summary>
    public int LineNumber { get; private set; }

    public int FieldCount => _ranges.Count;

    public ReadOnlySpan<char> GetSpan(int field) =>
        _unescaped[field] is { } text ? text.AsSpan() : _text.AsSpan(_ranges[field].Start, _ranges[field].Length);

    public string GetString(int field) =>
        _unescaped[field] ?? _text.Substring(_ranges[field].Start, _ranges[field].Length);

    /// <summary>
    /// Reads the next record; false at the end of the text or at an empty line.
    /// Raises <see cref="FormatException"/> for an unterminated quote, text after a closing
    /// quote, a NUL character or a record longer than <see cref="MaxRecordLength"/>.
    /// </summary>
    public bool ReadRecord()
    {
        _ranges.Clear();
        _unescaped.Clear();
        var text = _text;
        if (_ended || _pos >= text.Length || text[_pos] is '\r' or '\n')
        {
            _ended = true;
            return false;
        }

        LineNumber++;
        var recordStart = _pos;
        while (true)
        {
            if (_pos < text.Length && text[_pos] == '"')
            {
                ReadQuoted(recordStart);
            }
            else
            {
                var start = _pos;
                var stop = text.AsSpan(_pos).IndexOfAny(",\r\n\0");
                _pos = stop < 0 ? text.Length : _pos + stop;
                CheckLength(recordStart);
                if (_pos < text.Length && text[_pos] == '\0')
                {
                    throw new FormatException($"line {LineNumber}: NUL character");
                }

                _ranges.Add((start, _pos - start));
                _unescaped.Add(null);
            }

            if (_pos >= text.Length)
            {
                return true;
            }

            var c = text[_pos++];
            if (c == ',')
            {
                continue;
            }

            if (c == '\r' && _pos < text.Length && text[_pos] == '\n')
            {
                _pos++;
            }

            return true;
        }
    }

    private void ReadQuoted(int recordStart)
    {
        var text = _text;
        _builder.Clear();
        _pos++;
        while (true)
        {
            var rest = text.AsSpan(_pos);
            var stop = rest.IndexOfAny('"', '\0');
            if (stop < 0)
            {
                throw new FormatException($"line {LineNumber}: unterminated quoted field");
            }

            _builder.Append(rest[..stop]);
            _pos += stop;
            CheckLength(recordStart);
            if (text[_pos] == '\0')
            {
                throw new FormatException($"line {LineNumber}: NUL character");
            }

            _pos++;
            if (_pos < text.Length && text[_pos] == '"')
            {
                _builder.Append('"');
                _pos++;
                continue;
            }

            break;
        }

        if (_pos < text.Length && text[_pos] is not (',' or '\r' or '\n'))
        {
            throw new FormatException($"line {LineNumber}: text after a closing quote");
        }

        _ranges.Add((0, 0));
        _unescaped.Add(_builder.ToString());
    }

    private void CheckLength(int recordStart)
    {
        if (_pos - recordStart > MaxRecordLength)
        {
            throw new FormatException($"line {LineNumber}: record longer than {MaxRecordLength} characters");
        }
    }
}

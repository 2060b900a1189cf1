using System.Globalization;
using Halvane.Framework.DataTables;

namespace Halvane.Framework.Formats;

/// <summary>
/// Reads the columns of one text table row: the row is split at every tab (two adjacent tabs give
/// an empty column) and every column loses its leading and trailing double quotes, nothing else.
/// Values parse with the invariant culture: integers are decimal digits with an optional sign,
/// reals use "." and an optional exponent, booleans are "True" or "False" in any letter case; white
/// space around a number or boolean is allowed. Columns are found by scanning forward, so reading
/// them in increasing order costs one pass. Every fault throws <see cref="DataRowParseException"/>
/// with the column and a message that starts with the field name.
/// </summary>
public ref struct TextRowReader
{
    /// <summary>The column separator of a text row.</summary>
    public const char ColumnSeparator = '\t';

    /// <summary>The character stripped from both ends of every column.</summary>
    public const char TrimChar = '"';

    // The white space numbers allow around them (NumberStyles.AllowLeading/TrailingWhite); booleans use the same.
    private const string NumberWhiteSpace = " \t\n\v\f\r";

    private const int QuotedTextLimit = 40;

    // The exact fast path of TryParseFloat: integers up to 2^24 and powers of ten up to 10^10 are
    // exact in single precision.
    private const long MaxExactMantissa = 1 << 24;
    private const int MaxExactPower = 10;

    private static readonly float[] PowersOfTen = [1f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    private readonly ReadOnlySpan<char> _row;
    private int _column;
    private int _start;
    private int _end;

    public TextRowReader(ReadOnlySpan<char> row)
    {
        _row = row;
        _column = 0;
        _start = 0;
        _end = EndOf(row, 0);
    }

    /// <summary>The reader of a text segment's row.</summary>
    /// <exception cref="ArgumentException">The segment is not a text segment.</exception>
    public TextRowReader(DataRowSegment segment)
        : this(segment.Source is string text
            ? text.AsSpan(segment.Offset, segment.Length)
            : throw new ArgumentException("The segment is not a text row.", nameof(segment)))
    {
    }

    /// <summary>The number of columns of the row (tabs plus one).</summary>
    public readonly int ColumnCount => _row.Count(ColumnSeparator) + 1;

    /// <summary>The text of a column after the quote trimming.</summary>
    /// <exception cref="DataRowParseException">The row has fewer columns.</exception>
    public ReadOnlySpan<char> Column(int column, string field)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(column);
        if (column < _column)
        {
            _column = 0;
            _start = 0;
            _end = EndOf(_row, 0);
        }

        while (_column < column)
        {
            if (_end >= _row.Length)
            {
                throw new DataRowParseException(
                    column, $"{field} is missing: the row has only {_column + 1} columns");
            }

            _start = _end + 1;
            _end = EndOf(_row, _start);
            _column++;
        }

        return _row[_start.._end].Trim(TrimChar);
    }

    public int ReadInt(int column, string field)
    {
        var text = Column(column, field);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw Malformed(column, field, text, "an integer");
        }

        return value;
    }

    /// <exception cref="DataRowParseException">Not a decimal number, or not finite (NaN, infinity, overflow).</exception>
    public float ReadFloat(int column, string field)
    {
        var text = Column(column, field);
        if (!TryParseFloat(text, out var value))
        {
            throw Malformed(column, field, text, "a finite real number");
        }

        return value;
    }

    public bool ReadBool(int column, string field)
    {
        var text = Column(column, field);
        var word = text.Trim(NumberWhiteSpace);
        if (word.Equals(bool.TrueString, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (word.Equals(bool.FalseString, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        throw Malformed(column, field, text, "True or False");
    }

    /// <summary>The column text after the quote trimming, unchanged, possibly empty.</summary>
    public string ReadString(int column, string field) => Column(column, field).ToString();

    /// <summary>
    /// A real in the table form: a decimal number with "." and an optional exponent, white space
    /// around it allowed, finite. Short plain decimals (the usual table values) take an exact fast
    /// path: their digits form an integer of at most 2^24 and their divisor a power of ten of at
    /// most 10^10, both exact as singles, so one correctly rounded division gives exactly what the
    /// general parser gives. Everything else goes to the general parser.
    /// </summary>
    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        var s = text.Trim(NumberWhiteSpace);
        var i = 0;
        var negative = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            negative = s[0] == '-';
            i = 1;
        }

        long mantissa = 0;
        var digits = 0;
        var fraction = -1;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c is >= '0' and <= '9')
            {
                mantissa = (mantissa * 10) + (c - '0');
                digits++;
                if (fraction >= 0)
                {
                    fraction++;
                }

                if (mantissa > MaxExactMantissa || fraction > MaxExactPower)
                {
                    break;
                }
            }
            else if (c == '.' && fraction < 0)
            {
                fraction = 0;
            }
            else
            {
                break;
            }
        }

        if (i == s.Length && digits > 0)
        {
            var result = fraction > 0 ? mantissa / PowersOfTen[fraction] : mantissa;
            value = negative ? -result : result;
            return true;
        }

        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>An error at a column that holds text of the wrong form.</summary>
    public static DataRowParseException Malformed(int column, string field, ReadOnlySpan<char> text, string expected) =>
        new(column, $"{field}: {Quote(text)} is not {expected}");

    /// <summary>Text for a message: quoted, shortened when long.</summary>
    public static string Quote(ReadOnlySpan<char> text) =>
        text.Length <= QuotedTextLimit ? $"\"{text}\"" : $"\"{text[..QuotedTextLimit]}...\" ({text.Length} characters)";

    private static int EndOf(ReadOnlySpan<char> row, int start)
    {
        var tab = row[start..].IndexOf(ColumnSeparator);
        return tab < 0 ? row.Length : start + tab;
    }
}

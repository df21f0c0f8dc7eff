using System.Text;

namespace Velmo.App;

/// <summary>
/// Reads the designers' spreadsheet sheets, exported as comma-separated text (RFC 4180): fields separated by commas,
/// records by CRLF or LF, a field that holds a comma, a quote or a line break enclosed in double quotes, and a quote
/// inside such a field written twice. A byte order mark at the start is skipped; a line break after the last record is
/// optional. Malformed quoting is reported with its line number rather than guessed at.
/// </summary>
public static class SpreadsheetCsv
{
    /// <summary>Every record of the text, each as its list of fields, in order. An empty text has no records.</summary>
    public static IReadOnlyList<string[]> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var records = new List<string[]>();
        var fields = new List<string>();
        var field = new StringBuilder();
        var position = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var line = 1;
        var quoted = false;
        var closedQuote = false;
        var recordStarted = false;

        void EndField()
        {
            fields.Add(field.ToString());
            field.Clear();
            quoted = false;
            closedQuote = false;
        }

        void EndRecord()
        {
            EndField();
            records.Add([.. fields]);
            fields.Clear();
            recordStarted = false;
        }

        while (position < text.Length)
        {
            var c = text[position];
            if (quoted && !closedQuote)
            {
                if (c == '"')
                {
                    if (position + 1 < text.Length && text[position + 1] == '"')
                    {
                        field.Append('"');
                        position += 2;
                        continue;
                    }

                    closedQuote = true;
                }
                else
                {
                    if (c == '\n')
                    {
                        line++;
                    }

                    field.Append(c);
                }

                position++;
                continue;
            }

            switch (c)
            {
                case ',':
                    EndField();
                    recordStarted = true;
                    break;
                case '\r' when position + 1 < text.Length && text[position + 1] == '\n':
                    break;
                case '\n':
                    EndRecord();
                    line++;
                    break;
                case '"' when field.Length == 0 && !quoted:
                    quoted = true;
                    recordStarted = true;
                    break;
                default:
                    if (closedQuote)
                    {
                        throw new FormatException($"line {line}: text after the closing quote of a field");
                    }

                    if (c == '"')
                    {
                        throw new FormatException($"line {line}: a quote inside a field that does not start with one");
                    }

                    if (c == '\r')
                    {
                        throw new FormatException($"line {line}: a carriage return outside quotes that does not end the line");
                    }

                    field.Append(c);
                    recordStarted = true;
                    break;
            }

            position++;
        }

        if (quoted && !closedQuote)
        {
            throw new FormatException($"line {line}: a quoted field is not closed");
        }

        if (recordStarted || field.Length > 0 || quoted)
        {
            EndRecord();
        }

        return records;
    }

    /// <summary>
    /// A sheet with a header row: the first record names the columns, every further record is one row and must have
    /// as many fields as the header. Column names must be unique.
    /// </summary>
    public static SpreadsheetTable ReadTable(string text)
    {
        var records = Parse(text);
        if (records.Count == 0)
        {
            throw new FormatException("the sheet has no header row");
        }

        var columns = records[0];
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < columns.Length; i++)
        {
            if (!index.TryAdd(columns[i], i))
            {
                throw new FormatException($"the column \"{columns[i]}\" appears twice in the header");
            }
        }

        var rows = new List<SpreadsheetRow>(records.Count - 1);
        for (var r = 1; r < records.Count; r++)
        {
            if (records[r].Length != columns.Length)
            {
                throw new FormatException($"row {r + 1} has {records[r].Length} fields, the header has {columns.Length}");
            }

            rows.Add(new SpreadsheetRow(r + 1, records[r], index));
        }

        return new SpreadsheetTable(columns, rows);
    }
}

/// <summary>A sheet read by <see cref="SpreadsheetCsv.ReadTable"/>: its column names and its rows in order.</summary>
public sealed record SpreadsheetTable(IReadOnlyList<string> Columns, IReadOnlyList<SpreadsheetRow> Rows);

/// <summary>One row of a sheet; <see cref="Number"/> counts the header as row 1, as a spreadsheet shows it.</summary>
public sealed class SpreadsheetRow
{
    private readonly string[] _fields;
    private readonly Dictionary<string, int> _columns;

    internal SpreadsheetRow(int number, string[] fields, Dictionary<string, int> columns)
    {
        Number = number;
        _fields = fields;
        _columns = columns;
    }

    public int Number { get; }

    /// <summary>The field under the named column.</summary>
    public string this[string column] => _columns.TryGetValue(column, out var i)
        ? _fields[i]
        : throw new KeyNotFoundException($"the sheet has no column \"{column}\"");
}

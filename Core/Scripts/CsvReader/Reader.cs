/*
 * Turns CSV text into an array of records or plain values, or into one record, filling fields
 * through reflection. Deserialize registers the class, stores the separators from its attributes
 * in static fields, lets Parse split the text into rows, and maps heading names to column numbers.
 * BuildArray then calls Create for each record row, and Create calls itself for nested records,
 * with ElementRows finding the rows of a list. Separators and source name are shared by the whole
 * class, so one read has to finish before another starts. In an array read a row that fails to
 * convert is skipped, while a bad heading ends the read.
 */
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace CsvReader;

/// <summary>
/// Reads CSV text into records. The first line names the columns (lower case, words joined by "_"); every later
/// line whose first cell is filled is a record; lines whose first cell is empty continue the record above them
/// (their cells fill the record's lists).
/// </summary>
public static class Reader
{
    /// <summary>
    /// The outermost class decides these three settings for its whole read; tags on nested record
    /// classes are not consulted.
    /// </summary>
    [Quarn.NoReset("set at the start of every read")] private static char s_csvSeparator = ',';
    [Quarn.NoReset("set at the start of every read")] private static char s_primitiveArraySeparator = '~';
    [Quarn.NoReset("set at the start of every read")] private static bool s_isCustomPrimitiveArray;

    /// <summary>The name of the text being read, for the errors of its rows (a file name; "the table" when none is given).</summary>
    [Quarn.NoReset("restored by the scope that set it")] private static string s_source = DefaultSource;

    private const string DefaultSource = "the table";

    static Reader() { }

    /// <summary>Names the text that the reads until the result is disposed work on, for the errors of its rows.</summary>
    public static IDisposable ReadingFrom(string source)
    {
        // The scope keeps the previous name, so scopes can nest: disposing an inner "b" puts back
        // the outer "a". Dispose them in the reverse order of their creation.
        var previous = s_source;
        s_source = string.IsNullOrEmpty(source) ? DefaultSource : source;
        return new SourceScope(previous);
    }

    private sealed class SourceScope(string previous) : IDisposable
    {
        public void Dispose() => s_source = previous;
    }

    /// <summary>Records of <typeparamref name="T"/> from every record line.</summary>
    public static T[] DeserializeArray<T>(string text, string fieldSetValue = "") => (T[])Deserialize(typeof(T), text, fieldSetValue, true);

    /// <summary>One record from the first record line.</summary>
    public static T Deserialize<T>(string text) => (T)Deserialize(typeof(T), text, string.Empty, false);

    public static object Deserialize(Type type, string text, string fieldSetValue, bool isArray)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(text);
        // Registration has to come first, because Create looks nested classes up by name and
        // GetType throws for an unknown one.
        CsvReaderUtils.Register(type);
        s_csvSeparator = type.GetCustomAttribute<CsvClassCustomSeparator>()?.CustomSeparator ?? ',';
        var listTag = type.GetCustomAttribute<CsvClassCustomPrimitiveArray>();
        s_primitiveArraySeparator = listTag?.CustomSeparator ?? '~';
        s_isCustomPrimitiveArray = listTag is not null;

        var rows = Parse(text, s_csvSeparator, out var lines, out var problems);
        // Reported before any record is built, so the messages appear even if the heading row is
        // then refused.
        foreach (var problem in problems) FaultReport.Error(s_source + " " + problem + ".");
        if (isArray) return BuildArray(type, rows, lines, fieldSetValue);
        if (rows.Count == 0) throw new IndexOutOfRangeException("The table has no header row.");
        var header = BuildHeader(rows[0]);
        // Row 1 is taken even when its first cell is empty, and a failure reaches the caller
        // instead of being reported. If the table has only a heading row, Create finds no cells
        // and plain fields get their defaults.
        return Create(1, 0, rows, header, type, "{0}");
    }

    /// <summary>Splits the text into rows of cells (see the class remarks for quoting).</summary>
    public static List<List<string>> Parse(string text, char separator) => Parse(text, separator, out _, out _);

    /// <summary>
    /// Splits the text into rows of cells, with the line on which each row starts (1 for the first line). A quote
    /// that is never closed would swallow the rest of the table: its row is dropped instead (said in
    /// <paramref name="problems"/>), and reading goes on from the line after the quote.
    /// </summary>
    public static List<List<string>> Parse(string text, char separator, out List<int> lines, out List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<List<string>>();
        lines = new List<int>();
        problems = new List<string>();
        var start = 0;
        var line = 1;
        while (true)
        {
            var open = ParseFrom(text, start, line, separator, rows, lines);
            if (open is not { } quote) return rows;
            problems.Add(string.Format(CultureInfo.InvariantCulture,
                "line {0}: a quote opened on line {1} is never closed; the row is skipped", quote.RowLine, quote.Line));
            var end = text.IndexOf('\n', quote.Index);
            if (end < 0) return rows;
            start = end + 1;
            line = quote.Line + 1;
        }
    }

    /// <summary>Parses from <paramref name="start"/> to the end; the quote left open at the end, if any (its row is not added).</summary>
    private static (int Index, int Line, int RowLine)? ParseFrom(string text, int start, int line, char separator, List<List<string>> rows, List<int> lines)
    {
        var row = new List<string>();
        var cell = new StringBuilder();
        var inQuotes = false;
        var rowLine = line;
        (int Index, int Line, int RowLine) quote = default;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            var next = i + 1 < text.Length ? text[i + 1] : '\0';
            var hasNext = i + 1 < text.Length;
            // The row's line number follows along until the row has content. It is taken before
            // the newline is counted, so a newline belongs to the line it ends, and a row with
            // quoted newlines keeps the line it began on.
            if (row.Count == 0 && cell.Length == 0 && !inQuotes) rowLine = line;
            if (c == '\n') line++;
            if (inQuotes)
            {
                // Both escaped forms must be tested before the bare quote, which would otherwise
                // end the cell. The cell "say ""hi""" reads as: say "hi".
                if (c == '\\' && hasNext && next == '"') { cell.Append('"'); i++; }
                else if (c == '"' && hasNext && next == '"') { cell.Append('"'); i++; }
                else if (c == '"')
                {
                    // The closing quote stores the cell at once, even an empty one.
                    row.Add(cell.ToString());
                    cell.Clear();
                    inQuotes = false;
                    // The separator after the quote is swallowed, since it would store a second,
                    // empty cell: "a",b would give three cells instead of two.
                    if (hasNext && next == separator) i++;
                }
                else if (c == '\\' && hasNext && next == 'n') { cell.Append('\n'); i++; }
                else cell.Append(c);
            }
            else
            {
                if (c is '\r' or '\n')
                {
                    // An empty last cell is not stored: a,b, gives two cells, while a,,b gives
                    // three. Rows can therefore be shorter than the heading row.
                    if (cell.Length > 0) { row.Add(cell.ToString()); cell.Clear(); }
                    // Blank lines and the second half of "\r\n" add nothing, so a row's index does
                    // not tell its line. The lines list grows in step with the rows to supply it.
                    if (row.Count > 0) { rows.Add(row); lines.Add(rowLine); }
                    row = new List<string>();
                }
                else if (c == separator)
                {
                    row.Add(cell.ToString());
                    cell.Clear();
                }
                else if (c == '"')
                {
                    inQuotes = true;
                    quote = (i, line, rowLine);
                }
                else cell.Append(c);
            }
        }
        if (inQuotes) return quote;
        // The last row needs no newline to be stored.
        if (cell.Length > 0) row.Add(cell.ToString());
        if (row.Count > 0) { rows.Add(row); lines.Add(rowLine); }
        return null;
    }

    private static Dictionary<string, int> BuildHeader(List<string> headerRow)
    {
        var header = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < headerRow.Count; i++)
        {
            var key = headerRow[i];
            if (!CsvReaderUtils.IsValidKeyFormat(key)) throw new CsvReaderException("Key is not valid: " + key);
            // The heading hit_points is stored as "hitPoints", the form ColumnName produces too.
            // Duplicates are judged after this step, so hit_points and hit__points clash.
            var name = CsvReaderUtils.ConvertSnakeCaseToCamelCase(key);
            if (header.ContainsKey(name)) throw new CsvReaderException("Key is duplicate: " + key);
            header[name] = i;
        }
        return header;
    }

    /// <summary>
    /// One element per record row. A row that cannot be read (a cell of the wrong kind, a missing cell) is skipped
    /// and reported with the source's name and the row's line; the other rows are read.
    /// </summary>
    private static Array BuildArray(Type type, List<List<string>> rows, List<int> lines, string fieldSetValue)
    {
        if (rows.Count == 0) throw new IndexOutOfRangeException("The table has no header row.");
        var recordRows = new List<int>();
        // Rows with an empty first cell are no records, but they keep their place in the rows,
        // where ElementRows looks for them after the record's own index.
        for (var r = 1; r < rows.Count; r++)
            if (rows[r].Count > 0 && rows[r][0].Length > 0) recordRows.Add(r);
        var header = BuildHeader(rows[0]);
        var primitive = CsvReaderUtils.IsPrimitive(type);
        var column = 0;
        // The name is compared with converted headings: for the column hit_points, pass
        // "hitPoints". It matters only when the elements are plain values.
        if (primitive && !header.TryGetValue(fieldSetValue, out column))
            throw new CsvReaderException("Not found field to set value: " + fieldSetValue);
        var elements = new List<object?>(recordRows.Count);
        foreach (var r in recordRows)
        {
            // An element is added only once it is complete, so a failure leaves nothing half-read.
            // A row too short for the column is caught as well, because the list's index error is
            // an ArgumentException. Other kinds, such as the error for a class without a
            // parameterless constructor, end the whole read.
            try
            {
                elements.Add(primitive
                    ? CsvReaderUtils.ConvertPrimitive(rows[r][column], type)
                    : Create(r, 0, rows, header, type, "{0}"));
            }
            catch (Exception failure) when (failure is CsvReaderException or FormatException or OverflowException or ArgumentException or InvalidCastException or IndexOutOfRangeException or NotSupportedException)
            {
                FaultReport.Error(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: {2}; the row is skipped.", s_source, lines[r], failure.Message.TrimEnd('.')));
            }
        }
        // Sized after reading, so skipped rows leave no gaps: four record rows with one bad give
        // three elements.
        var result = Array.CreateInstance(type, elements.Count);
        for (var k = 0; k < elements.Count; k++) result.SetValue(elements[k], k);
        return result;
    }

    /// <summary>
    /// Create and SmallestColumn share this test, so the column of an unread field cannot mark
    /// where a nested record starts. The type is matched by its simple name.
    /// </summary>
    private static bool IsSkipped(FieldInfo f) =>
        f.FieldType.Name == "Type" || f.GetCustomAttribute<CsvColumnIgnore>() is not null;

    private static string ColumnName(FieldInfo field, string format)
    {
        // The format "weapon_{0}" and the field "damage" give "weapon_damage", then
        // "weaponDamage", which meets the heading weapon_damage. The first piece keeps its case
        // and headings are lower case, so a field "Damage" with the format "{0}" finds no column.
        var name = field.GetCustomAttribute<CsvColumnAttribute>()?.ColumnName ?? field.Name;
        return CsvReaderUtils.ConvertSnakeCaseToCamelCase(format.Replace("{0}", name));
    }

    private static int SmallestColumn(Type type, Dictionary<string, int> header, string format)
    {
        // Without a matching column the result stays int.MaxValue, which lies beyond the end of
        // any row, so a list of such records comes out empty.
        var smallest = int.MaxValue;
        foreach (var f in CsvReaderUtils.GetFields(type))
        {
            if (IsSkipped(f)) continue;
            if (header.TryGetValue(ColumnName(f, format), out var index) && index < smallest) smallest = index;
        }
        return smallest;
    }

    /// <summary>
    /// The row is an index into the rows, not a line number. A filled cell in the parent column
    /// marks the next record of the same level; for top records that is column 0.
    /// </summary>
    private static object Create(int row, int parentColumn, List<List<string>> rows, Dictionary<string, int> header, Type type, string format)
    {
        // A private parameterless constructor is accepted. Holding the record as object keeps a
        // struct in one box, so the values set below are not lost.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        var cells = row < rows.Count ? rows[row] : new List<string>();
        foreach (var field in CsvReaderUtils.GetFields(type))
        {
            if (IsSkipped(field)) continue;
            if (CsvReaderUtils.IsPrimitive(field, s_isCustomPrimitiveArray))
            {
                var name = ColumnName(field, format);
                if (header.TryGetValue(name, out var index))
                {
                    // A cell missing from the end of a short row counts as empty and gets the
                    // default.
                    var cell = index < cells.Count ? cells[index] : string.Empty;
                    field.SetValue(record, FromCell(field, cell));
                }
                else
                {
                    // An absent column is only logged, and the field keeps the value its
                    // constructor gave it, unlike an empty cell, which gets the default.
                    EngineConsole.LogError("Key is not exist: " + name + " in  class " + type.Name);
                    foreach (var entry in header) EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "col {0}", entry));
                }
                continue;
            }
            var nestedFormat = field.GetCustomAttribute<CsvColumnFormatAttribute>()?.ColumnFormat ?? "{0}";
            if (!field.FieldType.IsArray)
            {
                var fullName = field.FieldType.FullName ?? throw new CsvReaderException("Full name is nil");
                var nestedType = CsvReaderUtils.GetType(fullName);
                var nestedParent = SmallestColumn(nestedType, header, "{0}");
                // A single nested record is read from the same row as its owner.
                field.SetValue(record, Create(row, nestedParent, rows, header, nestedType, nestedFormat));
                continue;
            }
            var elementType = CsvReaderUtils.GetElementTypeFromFieldInfo(field);
            var columnName = ColumnName(field, format);
            int elementColumn;
            var plain = CsvReaderUtils.IsPrimitive(elementType);
            if (plain)
            {
                // A plain list without its column throws, where a plain field only logs; in an
                // array read this costs the row.
                if (!header.TryGetValue(columnName, out elementColumn))
                    throw new CsvReaderException("Key is not exist: " + columnName);
            }
            else
            {
                elementColumn = SmallestColumn(elementType, header, nestedFormat);
            }
            var elementRows = ElementRows(rows, row, elementColumn, parentColumn);
            var array = Array.CreateInstance(elementType, elementRows.Count);
            for (var k = 0; k < elementRows.Count; k++)
            {
                // ElementRows returns only rows that fill the element column, so the index is
                // valid. For nested records that column becomes the parent column of the lists
                // inside them.
                array.SetValue(plain
                    ? CsvReaderUtils.ConvertPrimitive(rows[elementRows[k]][elementColumn], elementType)
                    : Create(elementRows[k], elementColumn, rows, header, elementType, nestedFormat), k);
            }
            field.SetValue(record, array);
        }
        return record;
    }

    /// <summary>The record's own row and its continuation rows that fill the element column, up to the next row that fills the parent column.</summary>
    private static List<int> ElementRows(List<List<string>> rows, int start, int column, int parentColumn)
    {
        var result = new List<int>();
        // With parent column 0 and list column 2, the rows a,1,x then ,,y then b,2,z give x and y:
        // the third row fills column 0 and ends the list.
        for (var i = 0; start + i < rows.Count; i++)
        {
            var cells = rows[start + i];
            if (column >= cells.Count || cells[column].Length == 0) continue;
            // The record's own row (i = 0) is exempt, since its filled parent cell would otherwise
            // end the list at once.
            if (column != parentColumn && i > 0 && (parentColumn >= cells.Count || cells[parentColumn].Length > 0)) break;
            result.Add(start + i);
        }
        return result;
    }

    private static object? FromCell(FieldInfo field, string cell)
    {
        // The default enters as text and passes through the same conversion as a real cell.
        if (cell.Length == 0) cell = DefaultText(field);
        var type = field.FieldType;
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // With '~', the cell 1~2~3 gives three elements. Defaults apply to the whole cell, so
            // the empty piece in 1~~3 fails for a number.
            var pieces = cell.Split(s_primitiveArraySeparator);
            var array = Array.CreateInstance(elementType, pieces.Length);
            for (var i = 0; i < pieces.Length; i++) array.SetValue(CsvReaderUtils.ConvertPrimitive(pieces[i], elementType), i);
            return array;
        }
        return CsvReaderUtils.ConvertPrimitive(cell, type);
    }

    private static string DefaultText(FieldInfo field)
    {
        var type = field.FieldType;
        // The tag is checked before the type, so it also serves types without a built-in default.
        // A list read from one cell needs it: without the tag, an empty cell ends in the exception
        // below.
        if (field.GetCustomAttribute<DefaultValueAttribute>() is { } tag)
            return Convert.ToString(tag.Value, CultureInfo.InvariantCulture) ?? string.Empty;
        if (type == typeof(string)) return string.Empty;
        if (CsvReaderUtils.IsNumeric(type)) return "0";
        if (type == typeof(bool)) return "FALSE";
        // This gives a member's name, or "0" for an enumeration without members; ConvertPrimitive
        // accepts both.
        if (type.IsEnum) return CsvReaderUtils.GetDefaultValue(type).ToString()!;
        throw new CsvReaderException(type.FullName + " is not support default value. Current support (string, numeric, enum, true/false");
    }
}

namespace CsvReader;

/// <summary>The cell separator of tables of this class (otherwise ',').</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class CsvClassCustomSeparator : Attribute
{
    public CsvClassCustomSeparator(char customSeparator) => CustomSeparator = customSeparator;
    public char CustomSeparator { get; }
}

/// <summary>List fields of plain values are read from one cell, split at this character.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class CsvClassCustomPrimitiveArray : Attribute
{
    public CsvClassCustomPrimitiveArray(char customSeparator) => CustomSeparator = customSeparator;
    public char CustomSeparator { get; }
}

/// <summary>The column's name, instead of the field's.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CsvColumnAttribute : Attribute
{
    public CsvColumnAttribute(string columnName) => ColumnName = columnName;
    public string ColumnName { get; }
}

/// <summary>The field is not read.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CsvColumnIgnore : Attribute { }

/// <summary>A format with "{0}" for the column names of the nested record (or records) held in this field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CsvColumnFormatAttribute : Attribute
{
    public CsvColumnFormatAttribute(string columnFormat) => ColumnFormat = columnFormat;
    public string ColumnFormat { get; }
}

/// <summary>A failure of the CSV reader, with the reader's own message.</summary>
public sealed class CsvReaderException : Exception
{
    public CsvReaderException(string message) : base(message) { }
}

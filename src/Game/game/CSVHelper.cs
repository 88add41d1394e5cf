using System.Globalization;
using Engine.Assets;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// Reads the comma-separated tuning tables: two heading lines, then one row per line keyed by its first
/// cell (the first line with a key wins). No quoting: a cell holds no comma; a carriage return before
/// the line feed stays in the last cell, which the number readers tolerate.
/// </summary>
public static class CSVHelper
{
    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
    private const NumberStyles DecimalStyle = IntegerStyle | NumberStyles.AllowDecimalPoint;

    /// <summary>The table in the text asset at <paramref name="path"/> (from the asset bundles); empty when it is missing.</summary>
    public static Dictionary<string, string[]> Read(string path)
    {
        var text = LoadText(path);
        return text is null ? new Dictionary<string, string[]>(StringComparer.Ordinal) : Parse(text);
    }

    /// <summary>The table in <paramref name="text"/>.</summary>
    public static Dictionary<string, string[]> Parse(string text)
    {
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 2; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var cells = line.Split(',');
            table.TryAdd(cells[0], cells);
        }
        return table;
    }

    /// <summary>The name list at <paramref name="path"/>: every line is a name, the first and empty ones included.</summary>
    public static string[] ReadLines(string path) => ParseLines(LoadText(path) ?? "");

    /// <summary>The name list in <paramref name="text"/>: split at every line feed, nothing skipped.</summary>
    public static string[] ParseLines(string text) => text.Split('\n');

    /// <summary>
    /// The integer in column <paramref name="column"/> of the row keyed <paramref name="key"/>. A missing
    /// row, a short row or a cell that is not an integer logs which table, row and column, and gives false.
    /// </summary>
    public static bool TryGetInt(Dictionary<string, string[]> table, string tableName, string key, int column, out int value)
    {
        value = 0;
        if (!TryGetCell(table, tableName, key, column, out var cell)) return false;
        if (int.TryParse(cell, IntegerStyle, CultureInfo.InvariantCulture, out value)) return true;
        Malformed(tableName, key, column, "is not an integer: \"" + cell + "\"");
        return false;
    }

    /// <summary>As <see cref="TryGetInt"/> for a decimal number written with "." as the point.</summary>
    public static bool TryGetFloat(Dictionary<string, string[]> table, string tableName, string key, int column, out float value)
    {
        value = 0f;
        if (!TryGetCell(table, tableName, key, column, out var cell)) return false;
        if (float.TryParse(cell, DecimalStyle, CultureInfo.InvariantCulture, out value)) return true;
        Malformed(tableName, key, column, "is not a number: \"" + cell + "\"");
        return false;
    }

    /// <summary>The text in column <paramref name="column"/> of the row keyed <paramref name="key"/>; false (logged) when there is none.</summary>
    public static bool TryGetCell(Dictionary<string, string[]> table, string tableName, string key, int column, out string cell)
    {
        cell = "";
        if (!table.TryGetValue(key, out var row))
        {
            Log.Error("Config " + tableName + ": no row " + key);
            return false;
        }
        if (column < 0 || column >= row.Length)
        {
            Malformed(tableName, key, column, "is missing (the row has " + row.Length + " cells)");
            return false;
        }
        cell = row[column];
        return true;
    }

    /// <summary>Parses one "|"-separated value of a cell as an integer, as the number readers do.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses a decimal number with "." as the point.</summary>
    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, DecimalStyle, CultureInfo.InvariantCulture, out value);

    private static void Malformed(string tableName, string key, int column, string what) =>
        Log.Error("Config " + tableName + ": row " + key + " column " + column + " " + what);

    private static string? LoadText(string path)
    {
        var asset = SResources.Load<TextAsset>(path, LoadType.AssetBundle);
        if (asset is not null) return asset.Text;
        Log.Error("CSVHelper: no table at " + path);
        return null;
    }
}

using System.Globalization;
using System.Text;

namespace BundleBuilder;

/// <summary>
/// Checks the match's tables as they are built ("Config/score", "Config/holeLevel", "Config/skin", "Config/ai"):
/// two heading lines, then rows of as many cells as the first heading names; every cell of a typed column holds
/// its type; the level table has the levels 1 to 20, one row each, in order; the skin ids run 0 to n-1 in order.
/// The game reads the tables as they stand, without checks, so a broken table must stop the build, naming the
/// file, the line and the column.
/// </summary>
internal static class ConfigTables
{
    private enum Cell { Text, Key, Whole, Number, Colour, Triple }

    private static readonly Dictionary<string, Cell[]> Columns = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Config/score.csv"] = [Cell.Key, Cell.Text, Cell.Text, Cell.Whole, Cell.Number],
        ["Config/holeLevel.csv"] = [Cell.Whole, Cell.Whole, Cell.Number],
        ["Config/skin.csv"] = [Cell.Whole, Cell.Text, Cell.Colour, Cell.Whole, Cell.Whole, Cell.Text, Cell.Key, Cell.Text, Cell.Key],
        ["Config/ai.csv"] = [Cell.Key, Cell.Triple, Cell.Triple, Cell.Triple, Cell.Triple, Cell.Triple, Cell.Triple, Cell.Triple],
    };

    public const int Levels = 20;

    /// <summary>Throws a <see cref="ContentFault"/> at the first fault of a table the game reads; other files pass.</summary>
    public static void Check(string relPath, byte[] bytes)
    {
        if (!Columns.TryGetValue(relPath.Replace('\\', '/'), out var types)) return;
        var text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes).TrimStart('\uFEFF');
        var lines = text.Split('\n');
        if (lines.Length < 2) throw new ContentFault(1, "", "a table has two heading lines before its rows");
        var headings = lines[0].TrimEnd('\r').Split(',');
        if (headings.Length != types.Length)
            throw new ContentFault(1, "", $"the heading names {headings.Length} columns; this table has {types.Length}");
        bool levels = relPath.EndsWith("holeLevel.csv", StringComparison.OrdinalIgnoreCase);
        bool skins = relPath.EndsWith("skin.csv", StringComparison.OrdinalIgnoreCase);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        int rows = 0;
        for (int i = 2; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            int number = i + 1;
            var cells = line.Split(',');
            if (cells.Length != types.Length)
                throw new ContentFault(number, "", $"a row of {cells.Length} cells; the heading names {types.Length}");
            for (int c = 0; c < types.Length; c++) CheckCell(types[c], cells[c].Trim(), number, headings[c].Trim());
            var key = cells[0].Trim();
            if (!keys.Add(key)) throw new ContentFault(number, headings[0].Trim(), $"the key '{key}' is there twice");
            if (levels && key != (rows + 1).ToString(CultureInfo.InvariantCulture))
                throw new ContentFault(number, headings[0].Trim(), $"the levels run 1 to {Levels} in order; expected {rows + 1}, not '{key}'");
            if (skins && key != rows.ToString(CultureInfo.InvariantCulture))
                throw new ContentFault(number, headings[0].Trim(), $"the skin ids run 0 up in order; expected {rows}, not '{key}'");
            rows++;
        }
        if (levels && rows != Levels)
            throw new ContentFault(lines.Length, headings[0].Trim(), $"the level table has {rows} rows; it has one for each level 1 to {Levels}");
        if (rows == 0) throw new ContentFault(lines.Length, "", "the table has no rows");
    }

    private static void CheckCell(Cell type, string value, int line, string column)
    {
        bool ok = type switch
        {
            Cell.Text => true,
            Cell.Key => value.Length > 0,
            Cell.Whole => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
            Cell.Number => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f),
            Cell.Colour => value.Length == 6 && value.All(char.IsAsciiHexDigit),
            Cell.Triple => value.Split('|') is { Length: 3 } parts &&
                           parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t)),
            _ => false,
        };
        if (ok) return;
        var expected = type switch
        {
            Cell.Key => "a text that is not empty",
            Cell.Whole => "a whole number",
            Cell.Number => "a number",
            Cell.Colour => "a colour of six hexadecimal digits (RRGGBB)",
            _ => "three numbers High|Middle|Lower",
        };
        throw new ContentFault(line, column, $"'{value}' is not {expected}");
    }
}

using System.Globalization;
using System.Text;
using Platform.Engine;
using Platform.Scripting;

namespace Game.ScriptLib;

/// <summary>
/// Writes the game's in-app product list as the store console's bulk-import file for in-app products, each price
/// replaced by the console's pricing-template id for that price; and logs the cells of such a table.
/// The ids are settings ("store.pricing_template." followed by the price text).
/// </summary>
public static class CsvHelper
{
    public const string FileName = "/in_app_products_com.Drevant.Vantrel.csv";
    public const string PriceSettingPrefix = "store.pricing_template.";

    /// <summary>The prices that have a pricing template, as the product rows give them.</summary>
    public static readonly IReadOnlyList<string> Prices =
        ["0.99", "1.39", "1.99", "4.99", "9.99", "19.99", "27.99", "49.99", "69.99", "99.99", "139.99"];

    /// <summary>Where <see cref="SaveCSV"/> writes: the app's data folder and the file name; empty without an app environment.</summary>
    public static string fullPath = AppEnvironment.Current is { } app ? app.DataPath + FileName : "";

    public static List<string> columnName =
    [
        "Product ID", "Published State", "Purchase Type", "Auto Translate", "Locale; Title; Description",
        "Auto Fill Prices", "Price", "Pricing Template ID",
    ];

    /// <summary>Pricing-template id by price text.</summary>
    public static Dictionary<string, string> priceId = PriceIds(AppSettings.Current ?? AppSettings.Empty);

    /// <summary>The pricing-template ids that the settings give, by price text; a price without a setting has none.</summary>
    public static Dictionary<string, string> PriceIds(AppSettings settings)
    {
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string price in Prices)
            if (settings.Find(PriceSettingPrefix + price) is { Length: > 0 } id) ids[price] = id.Trim();
        return ids;
    }

    /// <summary>
    /// Writes the header and one line per row to <see cref="fullPath"/>, replacing the file: the cells in order,
    /// followed by commas up to the seventh; the eighth, the price, becomes its template id, and a row priced "0"
    /// is left out. A row that is not a table, or a price without a template, ends the call with an error.
    /// </summary>
    public static void SaveCSV(ScriptTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (fullPath.Length == 0) throw new InvalidOperationException("CsvHelper: no app data folder to write the product list into");
        int columns = columnName.Count;
        if (Path.GetDirectoryName(fullPath) is { Length: > 0 } folder && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        using var writer = new StreamWriter(fullPath, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        writer.WriteLine(string.Join(",", columnName));
        var line = new StringBuilder();
        foreach (var (_, rowValue) in table.Pairs())
        {
            ScriptTable row = rowValue.AsTable();
            line.Clear();
            bool dropped = false;
            int n = 0;
            foreach (var (_, cell) in row.Pairs())
            {
                n++;
                string s = CellText(cell);
                if (n == columns)
                {
                    if (s == "0")
                    {
                        dropped = true;
                        break;
                    }
                    line.Append(priceId[s]);
                }
                else
                {
                    line.Append(s);
                }
                if (n < columns) line.Append(',');
            }
            if (!dropped && line.Length > 0) writer.WriteLine(line);
        }
    }

    /// <summary>Logs every cell of every row as "----" followed by the cell's text.</summary>
    public static void getTable(ScriptTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var (_, rowValue) in table.Pairs())
        foreach (var (_, cell) in rowValue.AsTable().Pairs())
            PlatformLog.Info("----" + CellText(cell));
    }

    /// <summary>A cell's text: a text as it is, anything else in its default form, culture-invariant (a decimal comma would add a column).</summary>
    private static string CellText(ScriptValue cell) => cell.ToObject() switch
    {
        string s => s,
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        { } other => other.ToString() ?? "",
        null => "",
    };
}

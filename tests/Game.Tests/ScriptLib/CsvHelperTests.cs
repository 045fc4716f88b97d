/*
 * Checks the CSV export of script tables by running it against a temporary folder and comparing
 * the file's bytes. The output path and the price-to-template map are statics of CsvHelper, so
 * each test's constructor swaps in its own values and Dispose puts the old ones back. Input is
 * written as Lua source, turned into a table by Rows, exported, then read back by Written and
 * compared with Expected. The remaining tests cover the settings lookup, the cell logger and the
 * call from a script.
 */
using System.Globalization;
using System.Text;
using Game.ScriptLib;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

/// <summary>The product-list export, written byte for byte; its statics are shared with the sample's map page.</summary>
[Collection(BootStatics.Name)]
public sealed class CsvHelperTests : IDisposable
{
    private const string Header =
        "Product ID,Published State,Purchase Type,Auto Translate,Locale; Title; Description,Auto Fill Prices,Price,Pricing Template ID";

    /// <summary>
    /// PriceIds strips the "store.pricing_template." prefix, so these settings become the keys
    /// 0.99, 4.99 and 139.99. Other prices, such as 2.49 or 7.77, are left out so that tests can
    /// provoke a failed lookup.
    /// </summary>
    private static readonly AppSettings TestSettings = new(new Dictionary<string, string>
    {
        ["store.pricing_template.0.99"] = "1111111111111111111",
        ["store.pricing_template.4.99"] = "4444444444444444444",
        ["store.pricing_template.139.99"] = "9999999999999999999",
    });

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "csv-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this and _savedIds hold the values
    /// from before the test replaces them.
    /// </summary>
    private readonly string _savedPath = CsvHelper.fullPath;
    private readonly Dictionary<string, string> _savedIds = CsvHelper.priceId;
    private readonly ScriptState _state = new();
    private readonly LogCapture _log = new();

    public CsvHelperTests()
    {
        // A folder that does not exist yet: the export makes it.
        CsvHelper.fullPath = Path.Combine(_folder, "nested") + CsvHelper.FileName;
        CsvHelper.priceId = CsvHelper.PriceIds(TestSettings);
    }

    public void Dispose()
    {
        CsvHelper.fullPath = _savedPath;
        CsvHelper.priceId = _savedIds;
        _log.Dispose();
        _state.Dispose();
        // Tests that never save leave no folder behind, and deleting a missing directory would
        // throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The table belongs to _state, which therefore stays open until Dispose.
    /// </summary>
    private ScriptTable Rows(string lua) => _state.Run("return " + lua, "=rows")[0].AsTable();

    /// <summary>
    /// Lines end in a bare \n on every platform, the last one included, and the text starts with
    /// the byte order mark.
    /// </summary>
    private static string Expected(params string[] lines) => "\uFEFF" + string.Concat(lines.Select(l => l + "\n"));

    private string Written()
    {
        byte[] bytes = File.ReadAllBytes(CsvHelper.fullPath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes.Take(3));
        return new UTF8Encoding(false).GetString(bytes);
    }

    /// <summary>
    /// The first seven cells are each followed by a comma, so a short row keeps its trailing one:
    /// a, b, c becomes "a,b,c,". The eighth cell is replaced by the template id found under its
    /// text, and later cells are appended with no separator. Empty rows and the row priced "0"
    /// produce no line.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "{}", [Header] },
        { "{ {} }", [Header] },
        {
            """{ {"a","p","t","f","x","f","0.99","0.99"}, {"b","p","t","f","x","f","0","0"}, {"c","p","t","f","x","f","4.99","4.99"} }""",
            [Header, "a,p,t,f,x,f,0.99,1111111111111111111", "c,p,t,f,x,f,4.99,4444444444444444444"]
        },
        { """{ {"gems","published","managed_by_android","false","en-US; Gems; Many gems","false","4.99","4.99"} }""",
            [Header, "gems,published,managed_by_android,false,en-US; Gems; Many gems,false,4.99,4444444444444444444"] },
        { """{ {"a","b","c"} }""", [Header, "a,b,c,"] },
        { """{ {"1","2","3","4","5","6","7","139.99","ninth","tenth"} }""", [Header, "1,2,3,4,5,6,7,9999999999999999999ninthtenth"] },
        // Cells that are not texts: numbers culture-invariant, booleans in their default form.
        { """{ {1, 2.5, true, "d", "e", "f", 4.99, "0.99"} }""", [Header, "1,2.5,True,d,e,f,4.99,1111111111111111111"] },
        { "{ {} , {\"x\"} }", [Header, "x,"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void SaveCSVWritesTheHeaderAndTheRowsByteForByte(string rows, string[] lines)
    {
        var previous = CultureInfo.CurrentCulture;
        // A culture with a decimal comma must change nothing.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            CsvHelper.SaveCSV(Rows(rows));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(Expected(lines), Written());
    }

    [Fact]
    public void ARowPricedAtFourNinetyNineHasSevenCommasAndEndsWithItsTemplateId()
    {
        CsvHelper.SaveCSV(Rows("""{ {"p","s","m","t","l","f","4.99","4.99"} }"""));
        // Index 0 is the header with the byte order mark, so index 1 is the first data row.
        string row = Written().Split('\n')[1];
        Assert.Equal(7, row.Count(c => c == ','));
        Assert.EndsWith(",4444444444444444444", row);
    }

    [Fact]
    public void SavingTwiceReplacesTheFile()
    {
        CsvHelper.SaveCSV(Rows("""{ {"first"}, {"second"} }"""));
        CsvHelper.SaveCSV(Rows("""{ {"third"} }"""));
        Assert.Equal(Expected(Header, "third,"), Written());
    }

    [Fact]
    public void APriceWithoutATemplateEndsTheCallAndKeepsTheLinesBeforeIt()
    {
        // The failing row leaves none of its cells in the file, and row c is never reached, but
        // the header and row a have been written out despite the exception.
        var error = Assert.Throws<KeyNotFoundException>(() =>
            CsvHelper.SaveCSV(Rows("""{ {"a"}, {"b","s","m","t","l","f","2.49","2.49"}, {"c"} }""")));
        Assert.Contains("2.49", error.Message);
        Assert.Equal(Expected(Header, "a,"), Written());
    }

    [Fact]
    public void ARowThatIsNoTableIsACastError()
    {
        Assert.Throws<InvalidCastException>(() => CsvHelper.SaveCSV(Rows("""{ "not a row" }""")));
    }

    [Fact]
    public void PriceIdsComeFromTheSettings()
    {
        Assert.Equal(new HashSet<string> { "0.99", "4.99", "139.99" }, CsvHelper.priceId.Keys.ToHashSet());
        // Loads the settings file beside the test assembly: it must hold exactly one template id
        // for each entry in CsvHelper.Prices, so adding a price means adding a setting.
        var sample = CsvHelper.PriceIds(AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf")));
        Assert.Equal(CsvHelper.Prices.ToHashSet(), sample.Keys.ToHashSet());
        Assert.All(sample.Values, id => Assert.Matches("^[0-9]{19}$", id));
    }

    [Fact]
    public void GetTableLogsEveryCell()
    {
        CsvHelper.getTable(Rows("""{ {"a", 1.5}, {}, {"b"} }"""));
        Assert.Equal(["----a", "----1.5", "----b"], _log.Lines(LogKind.Info).Where(l => l.StartsWith("----", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsReachTheExportAndItsErrorsByTheRegisteredName()
    {
        using var host = new ScriptHost();
        host.Start(null, () => { }, ScriptLibraries.None);
        // The second save replaces the first file and then fails on its only row, which is why
        // just the header remains. pcall turns the exception into a false result and an error that
        // names the missing price.
        var results = host.State.Run("""
            CsvHelper.SaveCSV({ {"s","p","m","t","l","f","0.99","0.99"} })
            local ok, err = pcall(CsvHelper.SaveCSV, { {"s","p","m","t","l","f","7.77","7.77"} })
            return ok, tostring(err)
            """, "=csv");
        Assert.False(results[0].AsBoolean());
        Assert.Contains("7.77", results[1].AsString());
        Assert.Equal(Expected(Header), Written());
    }
}

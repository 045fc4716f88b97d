/*
 * Checks the list of host classes offered to the scripts: its size, its order, and that each entry
 * can be reached by name from Lua. The main test boots with a start module that looks up every
 * name and reports through HookRecorder, then restarts the script host and expects each report
 * twice. HookRecorder and its own bind list, at the end, serve the other boot tests as well; its
 * record is static and has to be cleared before each test.
 */
using Game.Boot;
using Game.Registry;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.Boot;

[Collection(BootStatics.Name)]
public sealed class RegistryTests : IDisposable
{
    private readonly LogCapture _log = new();

    public RegistryTests()
    {
        HookRecorder.Clear();
    }

    public void Dispose() => _log.Dispose();

    private List<string> Errors() => _log.Errors();

    [Fact]
    public void The_list_has_53_entries_made_once_per_process()
    {
        // Each call hands out a new array with the same registration objects in it, so changing
        // one array leaves the other as it was.
        ScriptRegistration[] first = BindCustom.GetBindList();
        ScriptRegistration[] second = BindCustom.GetBindList();
        Assert.Equal(BindCustom.Count, first.Length);
        Assert.NotSame(first, second);
        for (int i = 0; i < first.Length; i++) Assert.Same(first[i], second[i]);
        // Two entries with one name would claim the same place among the script globals.
        Assert.Equal(BindCustom.Count, BindCustom.ScriptNames.Distinct().Count());
    }

    [Theory]
    [InlineData(0, "AttributionEvents")]
    [InlineData(2, "Filefun")]
    [InlineData(4, "MainStart")]
    [InlineData(10, "StatisticsFunc")]
    [InlineData(11, "Ostra.Algorithm.XXTEA")]
    [InlineData(20, "Network.NetworkStatus")]
    [InlineData(21, "Network.Network")]
    [InlineData(22, "Network.VirtualConn")]
    [InlineData(33, "TCPConn")]
    [InlineData(35, "TweenBezier")]
    [InlineData(43, "ListInt")]
    [InlineData(51, "DictIntStr")]
    [InlineData(52, "String")]
    public void Entries_keep_their_positions(int index, string scriptName)
    {
        Assert.Equal(scriptName, BindCustom.ScriptNames[index]);
    }

    /// <summary>
    /// Walks a dotted name part by part from the globals, so "Network.VirtualConn" is looked up as
    /// Network and then VirtualConn. rawget bypasses metatables, so only what is really stored in
    /// the tables counts. If a part is missing the walk stops, and the type of what it reached,
    /// such as nil, is recorded.
    /// </summary>
    private const string CheckEveryName = """
        function checkNames(names)
          for _, name in ipairs(names) do
            local t = _G
            for part in string.gmatch(name, "[^.]+") do
              if type(t) ~= "table" then break end
              t = rawget(t, part)
            end
            HookRecorder.Add("name " .. name .. " " .. type(t))
          end
        end
        """;

    private static Dictionary<string, string> Scripts()
    {
        string names = string.Join(", ", BindCustom.ScriptNames.Select(HookRecord.LuaString));
        // Each line recorded by init proves one kind of access from Lua: nested names, static
        // methods, static and instance members, and a property being set. "gc done" is recorded
        // only if the GC call returns without an error. The cipher length is 12 because "abc"
        // encrypts to 8 bytes, which take 12 Base64 characters.
        return new Dictionary<string, string>
        {
            ["MainStart.lua"] = CheckEveryName + "\n" + $$"""
                function init(boot)
                  checkNames({ {{names}} })
                  HookRecorder.Add("nested " .. tostring(Ostra.Algorithm.XXTEA == rawget(rawget(rawget(_G, "Ostra"), "Algorithm"), "XXTEA")))
                  HookRecorder.Add("cipher " .. #Ostra.Algorithm.XXTEA.EncryptToBase64String("abc", "any key"))
                  HookRecorder.Add("boot " .. tostring(boot == MainStart.mainStart) .. " " .. MainStart.versionB .. " " .. boot.h)
                  HookRecorder.Add("md5 " .. MainStart.UserMd5("abc"))
                  MainStart.IsOrbexReLogin = true
                  boot:GC()
                  HookRecorder.Add("gc done")
                end
                """,
        };
    }

    [Fact]
    public void Every_entry_is_found_under_its_script_name_before_the_start_module_runs_and_again_after_a_restart()
    {
        using var boot = new BootHarness(scripts: Scripts());
        MainStart component = boot.Start();
        component.Restart();
        // Eleven frames of 0.1 let 1.1 pass, within which the restart must finish and init must
        // run a second time.
        boot.Frames(11, 0.1);

        Assert.Empty(Errors());
        // A name is fine only if it was found as a table exactly twice, once per run. For any
        // other, the message lists what was recorded instead.
        string[] missing = BindCustom.ScriptNames
            .Where(name => HookRecorder.Lines.Count(l => l == "name " + name + " table") != 2)
            .Select(name => name + ": " + string.Join(", ", HookRecorder.Lines.Where(l => l.StartsWith("name " + name + " "))))
            .ToArray();
        Assert.Empty(missing);
        Assert.Equal(2, HookRecorder.Lines.Count(l => l == "nested true"));
        Assert.Equal(2, HookRecorder.Lines.Count(l => l == "cipher 12"));
        Assert.Equal(2, HookRecorder.Lines.Count(l => l == "boot true 5 H-value-14char"));
        // This is the standard MD5 digest of "abc" in upper-case hex.
        Assert.Contains("md5 900150983CD24FB0D6963F7D28E17F72", HookRecorder.Lines);
        // The assignment was made by the script, so this shows that it reached the host's static
        // member.
        Assert.True(MainStart.IsOrbexReLogin);
        Assert.Equal(2, HookRecorder.Lines.Count(l => l == "gc done"));
        Assert.Empty(Errors());
    }
}

/// <summary>A host class for fixture scripts: what they add here survives restarts of the script host.</summary>
public static class HookRecorder
{
    private static readonly List<string> Record = new();

    public static IReadOnlyList<string> Lines
    {
        // Returns a copy made under the lock, so a caller can go through it while scripts keep
        // adding lines.
        get { lock (Record) return Record.ToArray(); }
    }

    public static void Add(string line)
    {
        lock (Record) Record.Add(line);
    }

    public static void Clear()
    {
        lock (Record) Record.Clear();
        // Also lets go of the kept script function, so that none from an earlier script host is
        // carried into the next test.
        Held = null;
    }

    /// <summary>How many analytics calls were made so far, for scripts that check when tracking starts.</summary>
    public static int AnalyticsCalls() => Platform.Services.AnalyticsSdk.Events.Count;

    /// <summary>A script function kept by host code, as callbacks of host objects are kept.</summary>
    public static ScriptFunction? Held { get; set; }
}

/// <summary>Registers the fixture recorder after the program's own registry.</summary>
[ScriptBindList(9)]
public sealed class FixtureBindList
{
    /// <summary>
    /// The name given here is the global under which the fixture scripts call Add.
    /// </summary>
    public static ScriptRegistration[] GetBindList() => new[] { ScriptBinding.For(typeof(HookRecorder), "HookRecorder") };
}

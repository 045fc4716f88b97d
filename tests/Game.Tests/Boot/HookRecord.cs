namespace Game.Tests.Boot;

/// <summary>
/// A record of script calls that outlives restarts: the fixture module appends one line per call to a file, so
/// what each start of the script host did can be read back in order.
/// </summary>
public static class HookRecord
{
    /// <summary>The record module and a start module that records every hook with its arguments.</summary>
    public static Dictionary<string, string> Scripts(string recordFile, string extraStartCode = "") => new()
    {
        ["Assets/Record.lua"] = $$"""
            local path = {{LuaString(recordFile)}}
            local Record = {}
            function Record.add(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              local f = assert(io.open(path, "a"))
              f:write(table.concat(parts, " "), "\n")
              f:close()
            end
            return Record
            """,
        ["MainStart.lua"] = $$"""
            local Record = require("Assets.Record")
            function main() Record.add("main") end
            function init(boot, isFirst, target, versionA, versionB, runBitSize)
              Record.add("init", type(boot), isFirst, target, versionA, versionB, runBitSize)
            end
            function update() Record.add("update") end
            function fixedUpdate() Record.add("fixedUpdate") end
            function ondisable() Record.add("ondisable") end
            function closeSocket() Record.add("closeSocket") end
            function onApplicationFocus(focus) Record.add("focus", focus) end
            function onApplicationPause(paused) Record.add("pause", paused) end
            function eventFun(name, hero) Record.add("eventFun", name, hero) end
            function showError(text) Record.add("showError", text) end
            {{extraStartCode}}
            """,
    };

    public static string LuaString(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    public static List<string> Read(string recordFile) =>
        File.Exists(recordFile) ? File.ReadAllLines(recordFile).ToList() : new List<string>();
}

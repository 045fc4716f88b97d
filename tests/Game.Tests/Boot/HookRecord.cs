namespace Game.Tests.Boot;

/// <summary>
/// Fixture scripts that record every hook with its arguments through the host class <see cref="HookRecorder"/>,
/// whose record outlives restarts of the script host.
/// </summary>
public static class HookRecord
{
    /// <summary>The record module and a start module that records every hook with its arguments.</summary>
    public static Dictionary<string, string> Scripts(string extraStartCode = "") => new()
    {
        ["Assets/Record.lua"] = $$"""
            local Record = {}
            function Record.add(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              HookRecorder.Add(table.concat(parts, " "))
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

    public static List<string> Read() => HookRecorder.Lines.ToList();
}

using Platform.Engine;
using Platform.Scripting;

MainThread.Capture();
using var state = new ScriptState();
ScriptValue[] results = state.Run("return 'script state ready: ' .. _VERSION", "=start");
PlatformLog.Info(results[0].AsString());

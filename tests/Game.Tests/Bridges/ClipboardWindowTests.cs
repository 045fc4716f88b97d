using Game.Bridges;
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Engine;
using Platform.Rendering;
using Platform.Services;

namespace Game.Tests.Bridges;

/// <summary>The clipboard read through the window library's desktop clipboard, as the client wires it.</summary>
[Collection(BootStatics.Name)]
public sealed class ClipboardWindowTests : IDisposable
{
    private readonly ScriptFixture _lua = new();

    public void Dispose()
    {
        DevicePlatform.Override = null;
        DeviceJavaClasses.Unregister();
        _lua.Dispose();
    }

    [WindowFact]
    public void Scripts_read_the_desktop_clipboard_through_the_activity()
    {
        MainThread.Capture();
        var engine = new EngineLoop();
        using var window = new GameWindow(engine, new WindowOptions("clipboard test", 320, 240, 60, Headless: false));
        // Without a real window the text would come back empty, as in the headless test, so this
        // is settled first.
        Assert.False(window.IsHeadless);
        DeviceJavaClasses.Register(new DeviceFacts(), () => window.ClipboardText);
        DevicePlatform.Override = HostPlatform.Android;

        // The process id makes the text differ from what the desktop is likely to have held
        // before.
        window.ClipboardText = "来自桌面 clipboard " + Environment.ProcessId;
        window.RunFrame();
        _lua.Run("record(ClipboardManager.GetClipboardText())");
        Assert.Equal(["来自桌面 clipboard " + Environment.ProcessId], _lua.TakeRecorded());

        // Nothing is registered again and no frame runs: the delegate reads the window at each
        // call.
        window.ClipboardText = "second copy";
        _lua.Run("record(ClipboardManager.GetClipboardText())");
        Assert.Equal(["second copy"], _lua.TakeRecorded());
    }

    [Fact]
    public void A_headless_window_gives_the_empty_text()
    {
        MainThread.Capture();
        var engine = new EngineLoop();
        using var window = new GameWindow(engine, new WindowOptions("clipboard test", 320, 240, 60, Headless: true));
        DeviceJavaClasses.Register(new DeviceFacts(), () => window.ClipboardText);
        DevicePlatform.Override = HostPlatform.Android;
        window.ClipboardText = "ignored";
        // The brackets make an empty text visible; nil would raise an error in the concatenation.
        _lua.Run("record('[' .. ClipboardManager.GetClipboardText() .. ']')");
        Assert.Equal(["[]"], _lua.TakeRecorded());
    }
}

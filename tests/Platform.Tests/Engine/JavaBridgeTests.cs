using Platform.Services;

namespace Platform.Tests.Engine;

public class JavaBridgeTests
{
    /// <summary>
    /// The bridge finds classes by name in a static registry, so a random suffix keeps tests that
    /// run at the same time apart.
    /// </summary>
    private readonly string _className = "com.example.test.Plugin" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Static_methods_fields_and_instance_methods_are_called_by_name()
    {
        // An object held in a static field, so that the test can fetch it with GetStatic and call
        // a method on it, the way an Android activity is reached.
        var activity = new JavaObject("com.example.Activity").Method("GetClipboardText", _ => "copied", arity: 0);
        JavaBridge.Register(new JavaStandInClass(_className)
            .Static("Add", args => (int)args[0]! + (int)args[1]!, arity: 2)
            .Static("Nothing", _ => null)
            .Field("currentActivity", activity)
            .Field("level", 3));
        try
        {
            using var plugin = JavaBridge.FindClass(_className);
            Assert.Equal(5, plugin.CallStatic<int>("Add", 2, 3));
            Assert.Null(plugin.CallStatic<string>("Nothing"));
            Assert.Equal(3, plugin.GetStatic<int>("level"));
            plugin.SetStatic("level", 4);
            Assert.Equal(4, plugin.GetStatic<int>("level"));
            Assert.Equal("copied", plugin.GetStatic<JavaObject>("currentActivity")!.Call<string>("GetClipboardText"));
        }
        finally
        {
            JavaBridge.Unregister(_className);
        }
    }

    [Fact]
    public void Missing_classes_methods_and_fields_and_thrown_errors_are_java_errors()
    {
        // "Fails" throws an ordinary .NET exception; the caller must see a JavaException that
        // still carries its message.
        JavaBridge.Register(new JavaStandInClass(_className)
            .Static("Fails", _ => throw new InvalidOperationException("store closed"))
            .Static("One", _ => 1, arity: 1));
        try
        {
            Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.nowhere.X")).Message);
            using var plugin = JavaBridge.FindClass(_className);
            Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.CallStatic("Absent")).Message);
            // The method exists but takes one argument, so a call with none counts as a missing
            // method: the lookup goes by name and argument count.
            Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.CallStatic("One")).Message);
            Assert.Contains("store closed", Assert.Throws<JavaException>(() => plugin.CallStatic("Fails")).Message);
            Assert.Contains("NoSuchFieldError", Assert.Throws<JavaException>(() => plugin.GetStatic<int>("absent")).Message);
            // Here the argument count fits, but the result is an int and a string was asked for,
            // which is an error and not a silent conversion.
            Assert.Throws<JavaException>(() => plugin.CallStatic<string>("One", 1));
        }
        finally
        {
            JavaBridge.Unregister(_className);
        }
    }

    [Fact]
    public void A_proxy_is_called_by_the_java_side_on_its_own_threads()
    {
        JavaBridge.Register(new JavaStandInClass(_className).Static("Init", args =>
        {
            var listener = (JavaProxy)args[1]!;
            // ToList makes the four threads once. A lazy query would build new ones for the Join
            // pass, and joining a thread that was never started throws.
            var threads = Enumerable.Range(0, 4)
                .Select(i => new Thread(() => listener.Invoke("ResultsCallback", $"{args[0]}:{i}")))
                .ToList();
            threads.ForEach(t => t.Start());
            // Init returns only after the callbacks have finished, so the test can check the
            // results right after CallStatic without waiting.
            threads.ForEach(t => t.Join());
            return null;
        }, arity: 2));
        try
        {
            var listener = new Listener();
            using var plugin = JavaBridge.FindClass(_className);
            plugin.CallStatic("Init", "key", listener);
            lock (listener.Results)
            {
                // The threads arrive in any order, hence the sort. None of them may be the test's
                // own thread.
                Assert.Equal(["key:0", "key:1", "key:2", "key:3"], listener.Results.Order());
                Assert.DoesNotContain(Environment.CurrentManagedThreadId, listener.Threads);
            }
            // The proxy has no method of that name, so the call fails with a Java error.
            Assert.Throws<JavaException>(() => listener.Invoke("NoSuchCallback", "x"));
        }
        finally
        {
            JavaBridge.Unregister(_className);
        }
    }

    private sealed class Listener() : JavaProxy("com.example.test.ResultListener")
    {
        public readonly List<string> Results = new();
        public readonly List<int> Threads = new();

        /// <summary>
        /// Found by its name when the Java side invokes the proxy. It runs on several threads at
        /// once, so one lock on Results guards both lists.
        /// </summary>
        public void ResultsCallback(string message)
        {
            lock (Results)
            {
                Results.Add(message);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }
}

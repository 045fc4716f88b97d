/*
 * Checks the scheduling of local notifications through the Java-style calls a client makes. Add
 * and Cancel go through a JavaClass handle, while the results are read directly from the plugin,
 * as Pending ids and as the Due queue.
 */
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class LocalNotificationPluginTests
{
    /// <summary>
    /// Collects batches, since notifications arrive at different times. After ten seconds it
    /// returns what it has, and the caller's comparison then shows what is missing.
    /// </summary>
    private static List<ScheduledNotification> WaitForDue(LocalNotificationPlugin plugin, int count)
    {
        var due = new List<ScheduledNotification>();
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (due.Count < count && DateTime.UtcNow < limit)
        {
            due.AddRange(plugin.Due.TakeAll());
            Thread.Sleep(2);
        }
        return due;
    }

    [Fact]
    public void Notifications_fall_due_in_time_order_and_one_of_the_same_id_replaces_the_other()
    {
        using var plugin = new LocalNotificationPlugin(TimeSpan.FromMilliseconds(60));
        // The class is registered just long enough to take a handle, which keeps working after
        // Unregister.
        JavaBridge.Register(plugin.JavaClass);
        using JavaClass java = JavaBridge.FindClass(LocalNotificationPlugin.ClassName);
        JavaBridge.Unregister(LocalNotificationPlugin.ClassName);
        java.CallStatic("Add", 6, "late", "m", "icon", 1, "act");
        java.CallStatic("Add", 2, "early", "m", "icon", 2, "act");
        java.CallStatic("Add", 4, "replaced", "m", "icon", 3, "act");
        // Id 3 is added again with a shorter delay, so it moves from behind "early" to the front.
        java.CallStatic("Add", 1, "replacement", "m", "icon", 3, "act");
        java.CallStatic("Add", 3, "cancelled", "m", "icon", 4, "act");
        java.CallStatic("Cancel", 4);
        // Ids in ascending order, not in due order, which is 3, 2, 1.
        Assert.Equal([1, 2, 3], plugin.Pending);
        var due = WaitForDue(plugin, 3);
        Assert.Equal(["replacement", "early", "late"], due.Select(d => d.Title));
        // Gives the replaced and the cancelled entry time to show up wrongly.
        Thread.Sleep(400);
        Assert.Empty(plugin.Due.TakeAll());
        Assert.Empty(plugin.Pending);
    }

    [Fact]
    public void Arguments_of_the_wrong_java_types_fail_the_call()
    {
        using var plugin = new LocalNotificationPlugin(TimeSpan.FromMilliseconds(20));
        JavaBridge.Register(plugin.JavaClass);
        using JavaClass java = JavaBridge.FindClass(LocalNotificationPlugin.ClassName);
        JavaBridge.Unregister(LocalNotificationPlugin.ClassName);
        Assert.Throws<JavaException>(() => java.CallStatic("Add", "5", "t", "m", "icon", 1, "act"));
        // The last argument is missing; a wrong count fails like a wrong type, and neither call
        // leaves an entry.
        Assert.Throws<JavaException>(() => java.CallStatic("Add", 5, "t", "m", "icon", 1));
        Assert.Empty(plugin.Pending);
    }
}

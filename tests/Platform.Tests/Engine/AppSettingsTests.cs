/*
 * Checks that AppSettings reads key and value lines from a file, lets environment variables
 * override them, and keeps values out of its printed form. Each test instance has its own folder
 * and its own random key, and Dispose removes both the folder and the variable named after that
 * key.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-").FullName;
    /// <summary>
    /// Environment variables are shared by the whole process, so a random key avoids clashes. Its
    /// dot also exercises the change to an underscore in the variable name.
    /// </summary>
    private readonly string _key = "test.k" + Guid.NewGuid().ToString("N")[..8];

    public void Dispose()
    {
        // Setting a variable to null deletes it.
        Environment.SetEnvironmentVariable(AppSettings.EnvironmentName(_key), null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_file_is_read_and_each_value_can_be_overridden_from_the_environment()
    {
        string file = Path.Combine(_folder, "settings.conf");
        // Only the first equals sign splits a line, so plain keeps "1 = 2" as its value.
        File.WriteAllLines(file, ["# a comment", "", $"{_key} = from file", "plain=1 = 2", "flag = Yes", "count = 12"]);
        var settings = AppSettings.Load(file);
        Assert.Equal("from file", settings.Find(_key));
        Assert.Equal("1 = 2", settings.Find("plain"));
        Assert.True(settings.GetBool("flag", false));
        Assert.Equal(12, settings.GetInt("count", 0));
        Assert.Equal(7, settings.GetInt("absent", 7));
        Assert.Throws<KeyNotFoundException>(() => settings.Require("absent"));

        // Set after Load, so the override has to be looked up when Find is called.
        Environment.SetEnvironmentVariable(AppSettings.EnvironmentName(_key), "from environment");
        Assert.Equal("from environment", settings.Find(_key));
        Assert.Equal("GAME_" + _key.ToUpperInvariant().Replace('.', '_'), AppSettings.EnvironmentName(_key));
    }

    [Fact]
    public void A_line_without_a_key_names_its_line_and_printing_shows_no_values()
    {
        string file = Path.Combine(_folder, "bad.conf");
        File.WriteAllLines(file, ["secret.key = hunter2", "no equals sign"]);
        Assert.Contains("line 2", Assert.Throws<FormatException>(() => AppSettings.Load(file)).Message);

        var settings = new AppSettings(new Dictionary<string, string> { ["secret.key"] = "hunter2" });
        Assert.DoesNotContain("hunter2", settings.ToString());
    }
}

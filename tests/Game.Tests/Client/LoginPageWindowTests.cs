/*
 * Takes the login page through one session: initialise, log in, pay and log out, each a click
 * followed by frames until the matching label shows the result. The order matters, as each step
 * starts from the SDK state the one before it left. The log capture exists before the client and
 * outlives it, so the final check for errors covers the start as well.
 */
using Game.Tests.Boot;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>The sample game's login page in a real window: init, log in and pay through the publisher SDK stand-in.</summary>
[Collection(BootStatics.Name)]
public sealed class LoginPageWindowTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [WindowFact]
    public void The_login_page_initialises_logs_in_and_pays_and_shows_each_result()
    {
        // With answers delayed by 50 ms, a result comes some frames after its click and has to be
        // waited for.
        using var sample = new SampleClient(new Dictionary<string, string> { ["publisher.standin.answer_delay_ms"] = "50" });
        LabelWidget Label(string path) => sample.Label("Content/Login/" + path);
        sample.OpenPage("Login");
        Assert.Equal("SDK: not initialised · logged out", Label("Account/State").Text);

        // A login before the initialisation only initialises.
        sample.Click("Content/Login/Account/LogIn");
        Assert.True(sample.FramesUntil(() => Label("Account/InitCode").Text == "init: code 0"), Label("Account/InitCode").Text);
        Assert.Equal("login: no result yet", Label("Account/LoginCode").Text);

        sample.Click("Content/Login/Account/LogIn");
        Assert.True(sample.FramesUntil(() => Label("Account/LoginCode").Text == "login: code 0"));
        Assert.Contains("\"userName\":\"SamplePlayer\"", Label("Account/LoginMsg").Text);
        Assert.Equal("SDK: initialised · logged in", Label("Account/State").Text);

        sample.Click("Content/Login/Payment/Pay");
        Assert.True(sample.FramesUntil(() => Label("Payment/PayResultCode").Text == "pay: code 0"));
        Assert.Contains("\"orderId\":\"ORD-000001\"", Label("Payment/PayResultMsg").Text);
        Image shot = sample.Screenshot();
        try
        {
            // The result is drawn in the status colour of success.
            int green = SampleClient.CountPixels(shot, sample.ScreenBox(Label("Payment/PayResultCode")),
                c => c.G > 150 && c.R < 150 && c.B < 170 && c.G - c.R > 50);
            Assert.True(green > 30, $"green pixels: {green}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }

        sample.Click("Content/Login/Account/Switch");
        // The logout reports in the same label as the login, replacing "login: code 0".
        Assert.True(sample.FramesUntil(() => Label("Account/LoginCode").Text == "logout: code 0"));
        Assert.Equal("SDK: initialised · logged out", Label("Account/State").Text);
        Assert.Empty(_log.Errors());
    }
}

/*
 * Tests UrlFetch against real sockets on a local HTTP server, plus file and packaged addresses.
 * Several server paths misbehave on purpose, by cutting the body short, stalling or never
 * answering. Wait blocks the test until the fetch has ended and returns whether it did; failures
 * show up in Error instead of being thrown, so a true Wait says nothing about success. A fetch can
 * also be yielded from a frame task, which then resumes once it is done.
 */
using System.Collections;
using System.Text;
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class UrlFetchTests : IDisposable
{
    /// <summary>
    /// Bounds how long a test waits. It is separate from the time limit some tests pass to the
    /// fetch itself, which is much shorter.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly LoopbackHttpServer _server = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("fetch-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_200_answer_gives_the_body_and_a_404_gives_an_error_with_the_status()
    {
        // The 0 and 255 show that the body is handled as bytes and not passed through a text
        // encoding.
        _server.Files["/data.bin"] = [1, 2, 3, 0, 255];
        using var ok = new UrlFetch(_server.BaseUrl + "/data.bin");
        using var missing = new UrlFetch(_server.BaseUrl + "/nothing");
        Assert.True(ok.Wait(Limit));
        Assert.True(missing.Wait(Limit));

        Assert.Null(ok.Error);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal([1, 2, 3, 0, 255], ok.Bytes);
        Assert.Equal(1f, ok.Progress);

        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        // Progress of exactly 1 is kept for success, so a finished fetch that failed stays below
        // it.
        Assert.True(missing.Progress < 1f, $"progress {missing.Progress}");
    }

    [Fact]
    public void A_body_cut_mid_way_is_an_error_that_says_so_with_progress_below_one()
    {
        using var fetch = new UrlFetch(_server.BaseUrl + "/cut");
        Assert.True(fetch.Wait(Limit));
        // The status line came before the body broke off, so a status of 200 alone doesn't mean
        // that the fetch succeeded; Error has to be checked.
        Assert.Equal(200, fetch.StatusCode);
        Assert.NotNull(fetch.Error);
        Assert.NotEqual(UrlFetch.TimeoutError, fetch.Error);
        Assert.StartsWith("The response ended prematurely", fetch.Error);
        Assert.InRange(fetch.Progress, 0f, 0.999f);
    }

    [Fact]
    public void An_announced_length_the_body_never_reaches_is_not_taken_up_front()
    {
        // Counts every allocation in the process, including memory already collected, so a large
        // buffer taken and dropped again would still show. The wide bound leaves room for
        // unrelated allocations.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        using var fetch = new UrlFetch(_server.BaseUrl + "/boast");
        Assert.True(fetch.Wait(Limit));
        Assert.StartsWith("The response ended prematurely", fetch.Error);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 500_000_000);
    }

    [Fact]
    public void A_body_that_stalls_longer_than_the_limit_times_out_with_progress_below_one()
    {
        var limit = TimeSpan.FromMilliseconds(300);
        using var fetch = new UrlFetch(_server.BaseUrl + "/stall", limit);
        Assert.True(fetch.Wait(Limit));
        Assert.Equal(UrlFetch.TimeoutError, fetch.Error);
        Assert.InRange(fetch.Progress, 0f, 0.999f);
    }

    [Fact]
    public void A_slow_but_steady_body_may_take_longer_than_the_limit()
    {
        // 20 bytes, one every 50 ms: about a second in all, never 300 ms without a byte.
        var limit = TimeSpan.FromMilliseconds(300);
        // Started before the fetch, so the measured time covers the whole transfer.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var fetch = new UrlFetch(_server.BaseUrl + "/steady", limit);
        Assert.True(fetch.Wait(Limit));
        // Taking over 600 ms without an error shows that the 300 ms limit applies to the gap
        // between bytes and not to the whole transfer.
        Assert.True(clock.Elapsed > limit * 2, $"took {clock.Elapsed}");
        Assert.Null(fetch.Error);
        Assert.Equal("abcdefghijklmnopqrst", fetch.Text);
        Assert.Equal(1f, fetch.Progress);
    }

    [Fact]
    public void A_server_that_never_answers_gives_the_time_out_text()
    {
        using var fetch = new UrlFetch(_server.BaseUrl + "/hang", TimeSpan.FromMilliseconds(300));
        Assert.True(fetch.Wait(Limit));
        // Compares with the literal text, so changing the wording behind TimeoutError fails here.
        Assert.Equal("The request timed out.", fetch.Error);
        Assert.Empty(fetch.Bytes);
    }

    [Fact]
    public void Https_with_an_untrusted_certificate_fails()
    {
        using var tls = new LoopbackHttpServer(tls: true);
        tls.Files["/secret"] = Encoding.UTF8.GetBytes("should not arrive");
        using var fetch = new UrlFetch(tls.BaseUrl + "/secret");
        Assert.True(fetch.Wait(Limit));
        Assert.NotNull(fetch.Error);
        Assert.Contains("SSL", fetch.Error);
        // The handshake fails before the request is answered, so nothing of the body may be
        // visible.
        Assert.Empty(fetch.Bytes);
    }

    [Fact]
    public void Progress_rises_while_the_body_arrives()
    {
        using var fetch = new UrlFetch(_server.BaseUrl + "/slow");
        var deadline = DateTime.UtcNow + Limit;
        while (fetch.Progress < 0.5f && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // The server holds back the rest of the body until SlowGate is released, so the fetch
        // can't have finished yet.
        Assert.False(fetch.IsDone);
        // "first" is 5 of the 8 bytes of "firstend", which gives 0.625.
        Assert.InRange(fetch.Progress, 0.6f, 0.7f);
        // Bytes stay empty until the fetch ends, even though part of the body has already arrived.
        Assert.Empty(fetch.Bytes);
        _server.SlowGate.Release();
        Assert.True(fetch.Wait(Limit));
        Assert.Equal("firstend", fetch.Text);
        Assert.Equal(1f, fetch.Progress);
    }

    [Fact]
    public void File_addresses_and_mounted_packaged_addresses_read_files()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Res", "Scripts"));
        File.WriteAllText(Path.Combine(_folder, "Res", "Scripts", "Main.lua"), "return 1");
        // Mounts are shared by the process, so a unique address keeps this one apart from others,
        // and the finally block removes it even when an assertion fails.
        string address = "packaged://test-" + Guid.NewGuid().ToString("N");
        UrlFetch.MountPackagedFolder(address, _folder);
        try
        {
            using var packaged = new UrlFetch(address + "/Res/Scripts/Main.lua");
            using var file = new UrlFetch("file://" + Path.Combine(_folder, "Res", "Scripts", "Main.lua"));
            // Steps above the mounted folder; this must be refused as such, not reported as a
            // missing file.
            using var escape = new UrlFetch(address + "/../outside.txt");
            using var absent = new UrlFetch(address + "/Res/none.lua");
            foreach (var f in new[] { packaged, file, escape, absent }) Assert.True(f.Wait(Limit));

            Assert.Equal("return 1", packaged.Text);
            Assert.Equal("return 1", file.Text);
            Assert.StartsWith("address leaves the packaged folder", escape.Error);
            Assert.StartsWith("file not found", absent.Error);
        }
        finally
        {
            UrlFetch.UnmountPackagedFolder(address);
        }
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void Unusable_addresses_end_in_an_error_not_an_exception(string url)
    {
        // The constructor must not throw for an address it can't use; the failure is stored in
        // Error like any other.
        using var fetch = new UrlFetch(url);
        Assert.True(fetch.Wait(Limit));
        Assert.NotNull(fetch.Error);
    }

    [Fact]
    public void A_frame_task_waits_for_a_fetch_and_dispose_aborts_one_in_flight()
    {
        _server.Files["/a"] = Encoding.UTF8.GetBytes("A");
        var engine = new EngineLoop(new ManualClock());
        var holder = new SceneObject(engine, "holder").AddComponent<FetchHolder>();
        string? seen = null;
        holder.StartTask(Fetch());
        // The transfer takes real time while the engine's clock is manual, so each frame sleeps
        // for a millisecond. The frame bound ends the loop if the task never resumes.
        for (int frame = 0; frame < 1000 && seen is null; frame++)
        {
            engine.Step(0.01);
            Thread.Sleep(1);
        }
        Assert.Equal("A", seen);

        var hanging = new UrlFetch(_server.BaseUrl + "/hang");
        // Aborting takes effect before Dispose returns, so the state can be checked without a
        // Wait.
        hanging.Dispose();
        Assert.True(hanging.IsDone);
        Assert.Equal("The request was aborted.", hanging.Error);

        IEnumerator Fetch()
        {
            var fetch = new UrlFetch(_server.BaseUrl + "/a");
            // The task is resumed only when the fetch is done, so Text is complete on the next
            // line.
            yield return fetch;
            seen = fetch.Text;
        }
    }

    /// <summary>
    /// Adds nothing of its own; a frame task needs a component on a scene object to start it.
    /// </summary>
    private sealed class FetchHolder : SceneComponent;
}

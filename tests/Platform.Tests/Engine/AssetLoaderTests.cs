/*
 * Checks that AssetLoader finds files below a folder by relative path, loads them in the
 * background of a frame loop, and keeps them cached until they are destroyed. The constructor
 * writes two small files that the tests load. One test polls the request directly, the other lets
 * a frame task wait for it.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("assets-").FullName;

    public AssetLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Config"));
        File.WriteAllText(Path.Combine(_folder, "Config", "phases.txt"), "1,5,10");
        File.WriteAllText(Path.Combine(_folder, "exact.bytes"), "exact");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An extension may be left out or given. A missing file, a path climbing out of the folder and
    /// an empty path end alike: a finished request with no asset and an error text.
    /// </summary>
    [Theory]
    [InlineData("Config/phases", "1,5,10", null)]
    [InlineData("Config/phases.txt", "1,5,10", null)]
    [InlineData("exact.bytes", "exact", null)]
    [InlineData("Config/none", null, "no packaged resource")]
    [InlineData("../escape", null, "no packaged resource")]
    [InlineData("", null, "no packaged resource")]
    public void Resources_load_by_path_with_or_without_extension(string path, string? text, string? error)
    {
        var request = new AssetLoader(_folder).LoadAsync(path);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(text, request.Asset?.Text);
        if (error is null) Assert.Null(request.Error);
        else Assert.StartsWith(error, request.Error);
    }

    [Fact]
    public void A_frame_task_waits_for_a_load_and_unused_assets_are_unloaded()
    {
        var loader = new AssetLoader(_folder);
        var engine = new EngineLoop(new ManualClock());
        var component = new SceneObject(engine, "loader").AddComponent<Holder>();
        LoadedAsset? asset = null;
        component.StartTask(Load());
        // The manual clock passes no real time, so the short sleep lets the load finish. The limit
        // of 1000 rounds turns a hung load into a failure.
        for (int i = 0; i < 1000 && asset is null; i++)
        {
            engine.Step(0.01);
            Thread.Sleep(1);
        }
        Assert.Equal("1,5,10", asset!.Text);
        Assert.Equal(1, loader.CachedCount);
        // The asset is still alive, so nothing is unloaded.
        Assert.Equal(0, loader.UnloadUnused());

        // Destroying empties the bytes at once, but the cache entry stays until UnloadUnused
        // removes and counts it.
        engine.DestroyNow(asset);
        Assert.Empty(asset.Bytes);
        Assert.Equal(1, loader.UnloadUnused());
        Assert.Equal(0, loader.CachedCount);

        // The task resumes after the yield once the request is done; setting the captured asset is
        // what ends the stepping loop.
        IEnumerator Load()
        {
            var request = loader.LoadAsync("Config/phases");
            yield return request;
            asset = request.Asset;
        }
    }

    private sealed class Holder : SceneComponent;
}

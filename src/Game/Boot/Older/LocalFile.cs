using System.Collections;
using Platform.Engine;

namespace Ostra.IO;

/// <summary>
/// Loads a list of packaged resources by path with the <see cref="AssetLoader"/>, one after another, as frame
/// tasks on the component it is given; a path that yields no asset ends the list with onError.
/// </summary>
public sealed class LocalFile
{
    private readonly SceneComponent _mb;
    private Action<int, string>? onError;
    private Action<AssetRequest?[]>? onFinish;
    private string[]? _list;

    public LocalFile(SceneComponent mb)
    {
        _mb = mb ?? throw new ArgumentNullException(nameof(mb));
    }

    public int index { get; private set; } = -1;

    public AssetRequest?[]? files { get; private set; }

    public void Load(string path, Action<AssetRequest?[]>? finishHandler, Action<int, string>? errorHandler) =>
        LoadList([path], finishHandler, errorHandler);

    public void LoadList(string[] list, Action<AssetRequest?[]>? finishHandler, Action<int, string>? errorHandler)
    {
        ArgumentNullException.ThrowIfNull(list);
        _list = list;
        files = new AssetRequest?[list.Length];
        index = -1;
        if (finishHandler is not null) onFinish = finishHandler;
        if (errorHandler is not null) onError = errorHandler;
        _mb.StartTask(LoadNext());
    }

    private IEnumerator LoadNext()
    {
        index++;
        var loader = AssetLoader.Current ?? throw new InvalidOperationException("no asset loader is set up");
        AssetRequest request = loader.LoadAsync(_list![index]);
        files![index] = request;
        yield return request;
        if (request.Asset is null)
        {
            onError?.Invoke(index, _list[index]);
            yield break;
        }
        if (index + 1 < _list.Length) _mb.StartTask(LoadNext());
        else onFinish?.Invoke(files);
    }
}

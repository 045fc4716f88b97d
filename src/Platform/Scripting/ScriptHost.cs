using System.Diagnostics;
using Platform.Engine;

namespace Platform.Scripting;

/// <summary>
/// Owner of the one main <see cref="ScriptState"/>: a new host makes a fresh state; <see cref="Start"/> registers
/// the host's own types and then every list carrying the list marker in order of its number, opens the extension
/// libraries when asked, and runs the completion. The host keeps one scene object of its own, named
/// <see cref="HostObjectName"/>, that ticks the script timers every frame (without an engine, the owner calls
/// <see cref="Tick"/>). Disposing the host disposes its state and destroys that object.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    /// <summary>The name of the host's scene object, by which it is found and destroyed.</summary>
    public const string HostObjectName = "ScriptHost";

    private const string TimerChunk = """
        local traceback, pairs, next = debug.traceback, pairs, next
        local timers, nextId, now = {}, 1, 0
        local Timer = {}
        local function add(seconds, fn, every)
          if type(fn) ~= "function" then error("Timer: function expected", 3) end
          local id = nextId
          nextId = nextId + 1
          timers[id] = { due = now + seconds, fn = fn, every = every and seconds or nil }
          return id
        end
        -- fn runs once, seconds from now
        function Timer.After(seconds, fn) return add(seconds, fn, false) end
        -- fn runs every seconds until cancelled
        function Timer.Every(seconds, fn) return add(seconds, fn, true) end
        function Timer.Cancel(id) timers[id] = nil end
        function Timer.Time() return now end
        rawset(_G, "Timer", Timer)
        return function(dt)
          now = now + dt
          local failures, due = nil, {}
          for id, t in pairs(timers) do
            if t.due <= now then due[#due + 1] = id end
          end
          table.sort(due)
          for _, id in ipairs(due) do
            local t = timers[id]
            if t then
              if t.every then t.due = t.due + math.max(t.every, 1e-6) else timers[id] = nil end
              local ok, err = xpcall(t.fn, traceback)
              if not ok then
                failures = failures or {}
                failures[#failures + 1] = err
              end
            end
          end
          if failures then return table.unpack(failures) end
        end
        """;

    private readonly ScriptState _state;
    private readonly EngineLoop? _engine;
    private ScriptFunction? _tickTimers;
    private SceneObject? _hostObject;
    private Queue<ScriptRegistration>? _pending;
    private int _pendingTotal;
    private Action<float>? _progress;
    private Action? _completion;
    private ScriptLibraries _libraries;

    /// <summary>A host with a fresh main state; with an engine, its scene object ticks it every frame.</summary>
    public ScriptHost(ScriptLoader? loader = null, EngineLoop? engine = null)
    {
        // The first host of a process has the listed classes prepared on a pool thread while it makes its state.
        ScriptBinding.PrepareOnce();
        _state = new ScriptState { Loader = loader };
        _engine = engine;
    }

    public ScriptState State => _state;

    public ScriptLoader? Loader
    {
        get => _state.Loader;
        set => _state.Loader = value;
    }

    public bool IsStarted { get; private set; }

    /// <summary>True from the start call until the completion has run.</summary>
    public bool IsStarting => _pending is not null;

    /// <summary>How long the last start spent registering classes.</summary>
    public TimeSpan RegistrationTime { get; private set; }

    /// <summary>The number of registration functions the last start ran.</summary>
    public int RegistrationCount { get; private set; }

    /// <summary>The host's scene object, while an engine runs it.</summary>
    public SceneObject? HostObject => _hostObject;

    /// <summary>
    /// Registers every list and opens the libraries, then runs <paramref name="completion"/>. Without a progress
    /// callback everything happens inside this call; with one, registration goes on over the next frames
    /// (<see cref="Tick"/>), reporting the share done.
    /// </summary>
    public void Start(Action<float>? progress, Action completion, ScriptLibraries libraries)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (IsStarted || IsStarting) throw new InvalidOperationException("the script host is already started");
        _state.EnsureUsable();
        var registrations = new Queue<ScriptRegistration>();
        registrations.Enqueue(ScriptBinding.For<ScriptBuffer>("ScriptBuffer"));
        foreach (var list in ScriptBinding.BindLists())
        {
            foreach (ScriptRegistration registration in list.GetBindList()) registrations.Enqueue(registration);
        }
        _pending = registrations;
        _pendingTotal = registrations.Count;
        _progress = progress;
        _completion = completion;
        _libraries = libraries;
        RegistrationTime = TimeSpan.Zero;
        RegistrationCount = 0;
        CreateHostObject();
        if (progress is null) RegisterSome(int.MaxValue);
        else progress(0f);
    }

    /// <summary>
    /// Runs the start module through the loader, then the global <c>main</c> when the scripts define it. A module
    /// the loader does not deliver is logged and nothing runs; a script error in the module is thrown.
    /// </summary>
    public void RunStartModule(string moduleName)
    {
        _state.EnsureUsable();
        byte[]? bytes = _state.Loader is { } loader ? loader(moduleName) : ScriptModuleLookup.Find(moduleName);
        if (bytes is null)
        {
            PlatformLog.Error($"start module '{moduleName}' not found by the script loader");
            return;
        }
        _state.Run(bytes, "@" + moduleName);
        _state.GetFunction("main")?.Invoke();
    }

    /// <summary>One frame: goes on with a spread-out start, then ticks the script timers.</summary>
    public void Tick(float deltaSeconds)
    {
        if (_state.IsDisposed) return;
        if (_pending is not null && _progress is not null)
        {
            RegisterSome(Math.Max(1, _pendingTotal / 10));
            return;
        }
        if (_tickTimers is null) return;
        foreach (ScriptValue failure in _tickTimers.Call(deltaSeconds)) PlatformLog.Error(failure.ToString());
    }

    public void Dispose()
    {
        if (_hostObject is { IsDestroyed: false } hostObject) hostObject.Engine.DestroyNow(hostObject);
        _hostObject = null;
        _pending = null;
        _state.Dispose();
    }

    private void RegisterSome(int count)
    {
        var clock = Stopwatch.StartNew();
        while (count-- > 0 && _pending!.TryDequeue(out ScriptRegistration? registration))
        {
            registration(_state);
            RegistrationCount++;
        }
        RegistrationTime += clock.Elapsed;
        if (_pending!.Count > 0)
        {
            _progress?.Invoke((float)RegistrationCount / _pendingTotal);
            return;
        }
        _pending = null;
        OpenLibraries();
        IsStarted = true;
        _progress?.Invoke(1f);
        Action completion = _completion!;
        _completion = null;
        completion();
    }

    private void OpenLibraries()
    {
        _tickTimers = _state.Run(TimerChunk, "=timers")[0].AsFunction();
        _state.SetGlobalFunction("StartTask", StartTask);
        if (_libraries.HasFlag(ScriptLibraries.Extensions)) _state.OpenExtensionLibraries();
    }

    /// <summary>
    /// StartTask(f, ...) for the scripts: runs f(...) as a frame task of the host's scene object; f yields nothing
    /// (next frame), seconds, or a wait object. Returns the frame task.
    /// </summary>
    private int StartTask(IntPtr L)
    {
        if (LuaNative.lua_type(L, 1) != LuaNative.LUA_TFUNCTION) throw new ScriptException("StartTask: function expected");
        ScriptHostComponent component = _hostObject?.GetComponent<ScriptHostComponent>()
            ?? throw new ScriptException("StartTask: the script host runs without an engine");
        FrameTask task = component.StartTask(new ScriptRoutine(_state, L, 1));
        _state.Objects.Push(L, task);
        return 1;
    }

    private void CreateHostObject()
    {
        if (_engine is null) return;
        _hostObject = new SceneObject(_engine, HostObjectName);
        _hostObject.AddComponent<ScriptHostComponent>().Host = this;
        _engine.KeepAcrossLoads(_hostObject);
    }
}

/// <summary>The component of the host's scene object: ticks its host every frame.</summary>
public sealed class ScriptHostComponent : SceneComponent
{
    internal ScriptHost? Host { get; set; }

    protected override void OnUpdate() => Host?.Tick(Engine.DeltaTime);
}

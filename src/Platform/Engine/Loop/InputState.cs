namespace Platform.Engine;

/// <summary>
/// The player's input as the window reports it, read by components and scripts. Positions are screen pixels
/// with the origin at the bottom left and y up. "Down" and "up" hold for the one frame that follows the
/// press or release; a press and release between two frames give both, and the press counts tell how many
/// presses came between two frames.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly HashSet<int> _buttonsHeld = new();
    private readonly HashSet<int> _buttonsPressed = new(), _buttonsReleased = new();
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysPressed = new(StringComparer.OrdinalIgnoreCase), _keysReleased = new(StringComparer.OrdinalIgnoreCase);
    private HashSet<int> _buttonsDown = new(), _buttonsUp = new();
    private HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase), _keysUp = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, int> _buttonPressCounts = new();
    private readonly Dictionary<string, int> _keyPressCounts = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<int, int> _buttonPresses = new();
    private Dictionary<string, int> _keyPresses = new(StringComparer.OrdinalIgnoreCase);
    private Vector2f _pointer;
    private float _pendingScroll;

    public Vector2f PointerPosition
    {
        get { lock (_gate) return _pointer; }
    }

    /// <summary>The wheel movement since the last frame.</summary>
    public float ScrollDelta { get; private set; }

    public void FeedPointer(float x, float y)
    {
        lock (_gate) _pointer = new Vector2f(x, y);
    }

    public void FeedButton(int button, bool down)
    {
        lock (_gate)
        {
            if (!(down ? _buttonsHeld.Add(button) : _buttonsHeld.Remove(button))) return;
            (down ? _buttonsPressed : _buttonsReleased).Add(button);
            if (down) _buttonPressCounts[button] = _buttonPressCounts.GetValueOrDefault(button) + 1;
        }
    }

    public void FeedKey(string key, bool down)
    {
        lock (_gate)
        {
            if (!(down ? _keysHeld.Add(key) : _keysHeld.Remove(key))) return;
            (down ? _keysPressed : _keysReleased).Add(key);
            if (down) _keyPressCounts[key] = _keyPressCounts.GetValueOrDefault(key) + 1;
        }
    }

    public void FeedScroll(float delta)
    {
        lock (_gate) _pendingScroll += delta;
    }

    public bool GetButton(int button)
    {
        lock (_gate) return _buttonsHeld.Contains(button);
    }

    public bool GetButtonDown(int button)
    {
        lock (_gate) return _buttonsDown.Contains(button);
    }

    public bool GetButtonUp(int button)
    {
        lock (_gate) return _buttonsUp.Contains(button);
    }

    /// <summary>How many times the button went down between the last two frames.</summary>
    public int GetButtonPresses(int button)
    {
        lock (_gate) return _buttonPresses.GetValueOrDefault(button);
    }

    /// <summary>How many times the key went down between the last two frames (auto-repeat not counted).</summary>
    public int GetKeyPresses(string key)
    {
        lock (_gate) return _keyPresses.GetValueOrDefault(key);
    }

    public bool GetKey(string key)
    {
        lock (_gate) return _keysHeld.Contains(key);
    }

    public bool GetKeyDown(string key)
    {
        lock (_gate) return _keysDown.Contains(key);
    }

    public bool GetKeyUp(string key)
    {
        lock (_gate) return _keysUp.Contains(key);
    }

    public bool AnyKey
    {
        get { lock (_gate) return _keysHeld.Count > 0 || _buttonsHeld.Count > 0; }
    }

    /// <summary>Turns what arrived since the last frame into this frame's downs, ups and scroll.</summary>
    internal void BeginFrame()
    {
        lock (_gate)
        {
            _buttonsDown = new HashSet<int>(_buttonsPressed);
            _buttonsUp = new HashSet<int>(_buttonsReleased);
            _keysDown = new HashSet<string>(_keysPressed, StringComparer.OrdinalIgnoreCase);
            _keysUp = new HashSet<string>(_keysReleased, StringComparer.OrdinalIgnoreCase);
            _buttonPresses = new Dictionary<int, int>(_buttonPressCounts);
            _keyPresses = new Dictionary<string, int>(_keyPressCounts, StringComparer.OrdinalIgnoreCase);
            _buttonPressCounts.Clear();
            _keyPressCounts.Clear();
            _buttonsPressed.Clear();
            _buttonsReleased.Clear();
            _keysPressed.Clear();
            _keysReleased.Clear();
            ScrollDelta = _pendingScroll;
            _pendingScroll = 0;
        }
    }
}

using System.Numerics;
using System.Text;

namespace Tumbleroll.Engine;

/// <summary>One pointer contact: a touch, or the mouse while its left button is held.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// What the player is pressing this frame. Hosts feed raw state (the window from Raylib, the
/// headless host from a script); the runtime turns it into held, pressed and released edges.
/// Pointer positions are screen pixels with y downwards.
/// </summary>
public sealed class Input
{
    private static readonly Key[] s_everyKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Every key but <see cref="Key.None"/>, for code that waits for whichever key comes next.</summary>
    public static ReadOnlySpan<Key> EveryKey => s_everyKey;

    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _keysBefore = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _padBefore = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _keyTapped = new bool[Enum.GetValues<Key>().Length];
    private bool _pointerTapped;
    private readonly StringBuilder _typed = new();
    private bool _mouse, _mouseBefore, _touchBefore;
    private int _touchCount;
    private Vector2 _touchPosition;
    private TouchPhase _touchPhase;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;

    private float _stick, _stickBefore;

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public float PadStickX => _keysTaken ? 0f : _stick;

    /// <summary>The stick as it was last frame, so a push can be told from a hold.</summary>
    public float PreviousPadStickX => _keysTaken ? 0f : _stickBefore;
    public bool HasPad { get; private set; }

    /// <summary>Text typed this frame (for focused text fields).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Text pasted this frame (Ctrl+V), read from the clipboard by the host.</summary>
    public string PastedText { get; private set; } = "";

    private float _pendingWheel;
    private string _pendingPaste = "";

    // ---- feeding (hosts) ----

    public void SetMouse(Vector2 position, bool leftDown)
    {
        MousePosition = position;
        _mouse = leftDown;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    /// <summary>
    /// The key went down since the last frame, even if it is up again by now. A tap shorter than
    /// a frame (both edges between two polls of the device) is then held for this one frame, so
    /// it presses, and next frame releases, like any other.
    /// </summary>
    public void NoteKeyPressed(Key key) => _keyTapped[(int)key] = true;

    /// <summary>The mouse button went down since the last frame: a click shorter than a frame still clicks.</summary>
    public void NotePointerPressed() => _pointerTapped = true;
    public void SetPadButton(PadButton button, bool down) => _pad[(int)button] = down;

    public void SetPad(bool present, float stickX)
    {
        HasPad = present;
        _stick = stickX;
    }

    public void AddWheel(float delta) => _pendingWheel += delta;
    public void Type(string text) => _typed.Append(text);
    public void Paste(string text) => _pendingPaste += text;

    /// <summary>Sets the first touch directly (touch screens); null lifts it.</summary>
    public void SetTouch(Vector2? position)
    {
        if (position is { } p)
        {
            _touchPhase = _touchCount == 0 ? TouchPhase.Began : p == _touchPosition ? TouchPhase.Stationary : TouchPhase.Moved;
            _touchPosition = p;
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    internal void BeginFrame()
    {
        for (int k = 0; k < _keys.Length; k++)
        {
            if (_keyTapped[k] && !_keys[k] && !_keysBefore[k]) _keys[k] = true;
            _keyTapped[k] = false;
        }
        if (_pointerTapped && !_mouse && !_mouseBefore) _mouse = true;
        _pointerTapped = false;
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
        PastedText = _pendingPaste;
        _pendingPaste = "";
        MouseWheel = _pendingWheel;
        _pendingWheel = 0f;
    }

    internal void EndFrame()
    {
        Array.Copy(_keys, _keysBefore, _keys.Length);
        Array.Copy(_pad, _padBefore, _pad.Length);
        _mouseBefore = _mouse;
        _touchBefore = _touchCount > 0;
        _stickBefore = _stick;
    }

    private bool _keysTaken;

    /// <summary>
    /// True for a frame in which a modal overlay has the keyboard and the pad: every read of a key,
    /// a pad button or the stick then sees nothing pressed, and the overlay gets its keys from the
    /// user interface instead (see <see cref="Modal"/>). The pointer is not affected here; the
    /// user interface sends it only into the overlay.
    /// </summary>
    public bool KeysTaken => _keysTaken;

    internal void TakeKeys(bool taken) => _keysTaken = taken;

    // What the devices say whoever has the keys: for the modal layer and the input recorder.
    internal bool RawKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    internal bool RawKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];
    internal bool RawKeyHeld(Key key) => _keys[(int)key];
    internal bool RawPadButtonDown(PadButton b) => _pad[(int)b] && !_padBefore[(int)b];

    // ---- reading (game) ----

    public bool GetKey(Key key) => !_keysTaken && _keys[(int)key];
    public bool GetKeyDown(Key key) => !_keysTaken && RawKeyDown(key);
    public bool GetKeyUp(Key key) => !_keysTaken && RawKeyUp(key);

    /// <summary>Whether the key was held last frame.</summary>
    public bool GetKeyBefore(Key key) => !_keysTaken && _keysBefore[(int)key];

    public bool GetPadButtonBefore(PadButton b) => !_keysTaken && _padBefore[(int)b];

    public bool GetPadButton(PadButton b) => !_keysTaken && _pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => !_keysTaken && _pad[(int)b] && !_padBefore[(int)b];

    public bool GetMouseButton(int button) => button == 0 && _mouse;
    public bool GetMouseButtonDown(int button) => button == 0 && _mouse && !_mouseBefore;
    public bool GetMouseButtonUp(int button) => button == 0 && !_mouse && _mouseBefore;

    /// <summary>Touches on a touch screen (the mouse is not counted).</summary>
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index) =>
        index == 0 && _touchCount > 0 ? new Touch(0, _touchPosition, _touchPhase) : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The one pointer path of the game: the first touch, else the mouse.</summary>
    public bool PointerHeld => _touchCount > 0 || _mouse;

    public bool PointerPressed => _touchCount > 0 ? _touchPhase == TouchPhase.Began : GetMouseButtonDown(0);

    /// <summary>The pointer was let go this frame: the touch lifted, or the mouse button released.</summary>
    public bool PointerReleased => _touchCount == 0 && (_touchBefore || (_mouseBefore && !_mouse));

    public Vector2 PointerPosition => _touchCount > 0 ? _touchPosition : MousePosition;

    /// <summary>The back key: Escape, or the pad's B (east) button.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.East);
}

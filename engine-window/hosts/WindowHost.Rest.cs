using System.Diagnostics;
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

// A window left alone rests: the game goes on at its frame rate, but the picture, which is what
// costs (a software renderer spends a core and more on it), is drawn again only when it changes,
// and then at most a few times a second while the window is unfocused or hidden; not at all while
// it is minimised. The first input or change on screen brings it back to every frame.
public sealed partial class WindowHost
{
    /// <summary>Frames a second drawn while the picture stands still or the window is in the background.</summary>
    public const int RestingFrameRate = 4;

    /// <summary>Seconds after the player's last input during which every frame is drawn.</summary>
    public const float InputAwakeSeconds = 0.5f;

    /// <summary>False draws every frame, as a window that never rests (benchmarks of the drawing).</summary>
    public bool Rests { get; set; } = true;

    /// <summary>Frames drawn so far; <see cref="Frame"/> counts every frame run.</summary>
    public long FramesDrawn { get; private set; }

    private FrameSignature? _signature;
    private int _lastSignature, _frameSignature;
    private long _signedFrame = -1;
    private long _lastDrawn, _lastInput;
    private Vector2 _lastMouse;
    private long _opened;

    /// <summary>Notes the player's input of this frame: keys, buttons, the wheel, a moved mouse, a touch, the pad.</summary>
    private void NoteInput(bool any, Vector2 mouse)
    {
        long now = Stopwatch.GetTimestamp();
        _opened = _opened == 0 ? now : _opened;
        // The window learns where the pointer is only once it has opened: what it reads then is
        // where the pointer was all along, not a move.
        bool moved = mouse != _lastMouse && Stopwatch.GetElapsedTime(_opened, now).TotalSeconds > InputAwakeSeconds;
        if (any || moved) _lastInput = now;
        _lastMouse = mouse;
    }

    /// <summary>Draws the frame, or, while the window rests, leaves the screen as it is and only keeps the input and the pace.</summary>
    private void DrawOrRest(bool mustDraw)
    {
        long now = Stopwatch.GetTimestamp();
        if (mustDraw || !Rests || ShouldDrawNow(now))
        {
            Draw();
            _lastDrawn = now;
            FramesDrawn++;
            return;
        }
        // The library polls the devices and keeps the frame cap at the end of a drawing; a frame
        // not drawn does both itself.
        PollInputEvents();
        int cap = TargetFrameRate > 0 ? TargetFrameRate : FallbackFrameRate;
        var left = TimeSpan.FromSeconds(1.0 / cap) - Stopwatch.GetElapsedTime(now);
        if (left > TimeSpan.Zero) WaitTime(left.TotalSeconds);
    }

    private bool ShouldDrawNow(long now)
    {
        if (IsWindowMinimized()) return false;
        bool restingDue = Stopwatch.GetElapsedTime(_lastDrawn, now).TotalSeconds >= 1.0 / RestingFrameRate;
        if (!IsWindowFocused() || IsWindowHidden()) return restingDue;
        if (Stopwatch.GetElapsedTime(_lastInput, now).TotalSeconds < InputAwakeSeconds) return true;
        if (Signature() != _lastSignature) return true;
        return restingDue;
    }

    /// <summary>What this frame would draw, summed up; the drawing that follows keeps it as the last drawn.</summary>
    private int Signature()
    {
        _list.Gather(Runtime);
        var size = new Vector2(GetScreenWidth(), GetScreenHeight());
        var camera = _list.Camera;
        var view = camera?.ViewFor(size) ?? CameraView.Default(size);
        var sign = _signature ??= new FrameSignature(_draw);
        sign.Begin(size, camera?.backgroundColor ?? Color.Black);
        DrawGathered(sign, sign, view);
        _signedFrame = Frame;
        return _frameSignature = sign.End();
    }
}

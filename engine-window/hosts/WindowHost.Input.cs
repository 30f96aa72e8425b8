using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

public sealed partial class WindowHost
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.S, Key.S), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    private static readonly (GamepadButton Raylib, PadButton Button)[] PadButtons =
    [
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private static readonly Dictionary<KeyboardKey, Key> KeyByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>The engine keys and pad buttons the window reads from the player's devices.</summary>
    internal static IEnumerable<Key> ReadKeys => Keys.Select(k => k.Key);

    internal static IEnumerable<PadButton> ReadPadButtons => PadButtons.Select(b => b.Button);

    /// <summary>Below this the left stick counts as centred, so a worn stick does not turn the world.</summary>
    private const float StickDeadZone = 0.2f;

    private readonly char[] _typed = new char[64];
    private X11ButtonPresses? _presses;

    private void HandleWindowKeys()
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        // Borderless rather than exclusive: the desktop keeps its resolution and switching back is instant.
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter)))
            Runtime.Display.Fullscreen = !Runtime.Display.Fullscreen;
    }

    private void FeedScreen()
    {
        var input = Runtime.Input;
        input.ScreenWidth = GetScreenWidth();
        input.ScreenHeight = GetScreenHeight();
        // Raylib draws and reports the pointer in the same logical pixels; the scale only tells the density.
        input.Dpi = 96f * MathF.Max(1f, GetWindowScaleDPI().X);
    }

    private void FeedInput()
    {
        var input = Runtime.Input;
        FeedScreen();
        foreach (var (rk, key) in Keys) input.SetKey(key, IsKeyDown(rk));
        // The device is polled once a frame: a key pressed and let go between two polls reads as
        // up at both, but its press is still in the library's queue of pressed keys.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (KeyByRaylib.TryGetValue((KeyboardKey)k, out var tapped)) input.NoteKeyPressed(tapped);

        bool mouseDown = IsMouseButtonDown(MouseButton.Left);
        var mouse = GetMousePosition();
        input.SetMouse(mouse, mouseDown);
        // A click over this window that went down and up since the last frame still clicks.
        if (_presses?.TakePresses() > 0 && IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < GetScreenWidth() && mouse.Y < GetScreenHeight())
            input.NotePointerPressed();
        // The desktop library reports the held mouse as a touch too; only a touch without it is a real one.
        input.SetTouch(GetTouchPointCount() > 0 && !mouseDown ? GetTouchPosition(0) : null);
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);
        bool anyKey = false;
        foreach (var (rk, _) in Keys) anyKey |= IsKeyDown(rk);
        NoteInput(anyKey || mouseDown || wheel != 0f || GetTouchPointCount() > 0 || IsGamepadAvailable(0) && (GetGamepadButtonPressed() != 0 || MathF.Abs(GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX)) > StickDeadZone), mouse);

        int n = 0;
        for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed())
        {
            if (ch < 32 || ch == 127) continue;
            if (n + 2 > _typed.Length) break;
            n += new Rune(ch).EncodeToUtf16(_typed.AsSpan(n));
        }
        if (n > 0) input.Type(new string(_typed, 0, n));

        if (IsGamepadAvailable(0))
        {
            float x = GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            input.SetPad(true, MathF.Abs(x) < StickDeadZone ? 0f : x);
            foreach (var (rb, button) in PadButtons) input.SetPadButton(button, IsGamepadButtonDown(0, rb));
        }
        else
        {
            input.SetPad(false, 0f);
            foreach (var (_, button) in PadButtons) input.SetPadButton(button, false);
        }
    }
}

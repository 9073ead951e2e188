using System.Numerics;

namespace Marlin.Engine;

/// <summary>Stage of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger (or the mouse as finger 0) in the current frame. Positions are screen pixels, origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>
/// Key codes of our own (stable numbers; Lua may use them). Letters and digits follow their
/// ASCII codes; mouse buttons count as keys too.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Semicolon = 59,
    Equals = 61,
    A = 65,
    B = 66,
    C = 67,
    D = 68,
    E = 69,
    F = 70,
    G = 71,
    H = 72,
    I = 73,
    J = 74,
    K = 75,
    L = 76,
    M = 77,
    N = 78,
    O = 79,
    P = 80,
    Q = 81,
    R = 82,
    S = 83,
    T = 84,
    U = 85,
    V = 86,
    W = 87,
    X = 88,
    Y = 89,
    Z = 90,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    Delete = 127,
    Keypad0 = 256,
    Keypad1 = 257,
    Keypad2 = 258,
    Keypad3 = 259,
    Keypad4 = 260,
    Keypad5 = 261,
    Keypad6 = 262,
    Keypad7 = 263,
    Keypad8 = 264,
    Keypad9 = 265,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    Mouse0 = 323,
    Mouse1 = 324,
    Mouse2 = 325,
}

/// <summary>
/// The input state of the current frame, read by components and the UI event system. The backend
/// (or a test) feeds it: <see cref="BeginFrame"/> once before the frame's updates, then the setters.
/// Reading and feeding allocate nothing; <see cref="InputString"/> makes a string only in frames
/// where text was typed.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private const int MaxTouches = 10;
    private static readonly bool[] Held = new bool[KeySlots];
    private static readonly bool[] Down = new bool[KeySlots];
    private static readonly bool[] Up = new bool[KeySlots];
    private static readonly Touch[] Touches = new Touch[MaxTouches];
    private static readonly char[] Typed = new char[256];
    private static int _typedCount;
    private static string? _typedString;

    public static int TouchCount { get; private set; }

    /// <summary>Characters typed this frame (control characters excluded; Enter and Backspace are keys).</summary>
    public static ReadOnlySpan<char> TypedText => new(Typed, 0, _typedCount);

    /// <summary>The typed characters as a string ("" when none).</summary>
    public static string InputString => _typedCount == 0 ? string.Empty : _typedString ??= new string(Typed, 0, _typedCount);

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public static Vector2 ScrollDelta { get; set; }

    /// <summary>The mouse pointer, screen pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition { get; set; }

    public static bool MousePresent { get; set; }

    /// <summary>Device acceleration in g (zero on a desktop).</summary>
    public static Vector3 Acceleration { get; set; }

    /// <summary>Whether a gyroscope reports (false on a desktop).</summary>
    public static bool GyroEnabled { get; set; }

    /// <summary>Device attitude from the gyroscope.</summary>
    public static Quaternion GyroAttitude { get; set; } = Quaternion.Identity;

    /// <summary>Rotation rate in radians per second around the device axes.</summary>
    public static Vector3 GyroRotationRate { get; set; }

    public static bool AnyKey { get; private set; }

    public static bool AnyKeyDown { get; private set; }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {TouchCount}");
        }

        return Touches[index];
    }

    public static bool GetKey(KeyCode key) => Slot(key) is var s && s >= 0 && Held[s];

    public static bool GetKeyDown(KeyCode key) => Slot(key) is var s && s >= 0 && Down[s];

    public static bool GetKeyUp(KeyCode key) => Slot(key) is var s && s >= 0 && Up[s];

    /// <summary>Mouse button held (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    // ---- feeding (backend, tests) ----

    /// <summary>Starts a new frame: forgets this frame's edges, typed text, scroll and ended touches.</summary>
    public static void BeginFrame()
    {
        Array.Clear(Down);
        Array.Clear(Up);
        _typedCount = 0;
        _typedString = null;
        ScrollDelta = Vector2.Zero;
        AnyKeyDown = false;
        var kept = 0;
        for (var i = 0; i < TouchCount; i++)
        {
            var t = Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            Touches[kept++] = t;
        }

        TouchCount = kept;
    }

    /// <summary>Reports a key's state this frame; edges are derived from the change.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        var s = Slot(key);
        if (s < 0 || Held[s] == held)
        {
            return;
        }

        Held[s] = held;
        if (held)
        {
            Down[s] = true;
            AnyKeyDown = true;
        }
        else
        {
            Up[s] = true;
        }

        AnyKey = Array.IndexOf(Held, true) >= 0;
    }

    /// <summary>Adds a typed character (control characters are ignored).</summary>
    public static void AddTypedChar(char c)
    {
        if (char.IsControl(c) || _typedCount == Typed.Length)
        {
            return;
        }

        Typed[_typedCount++] = c;
        _typedString = null;
    }

    /// <summary>Adds a typed Unicode code point (surrogate pairs for those beyond the basic plane).</summary>
    public static void AddTypedCodePoint(int codePoint)
    {
        if (codePoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
        {
            return;
        }

        if (codePoint < 0x10000)
        {
            AddTypedChar((char)codePoint);
            return;
        }

        if (_typedCount + 2 > Typed.Length)
        {
            return;
        }

        var v = codePoint - 0x10000;
        Typed[_typedCount++] = (char)(0xD800 + (v >> 10));
        Typed[_typedCount++] = (char)(0xDC00 + (v & 0x3FF));
        _typedString = null;
    }

    /// <summary>
    /// Reports a finger. A new id begins a touch; a known id moves (or stays); <paramref name="lifted"/>
    /// ends it (it stays readable, phase Ended, until the next frame).
    /// </summary>
    public static void SetTouch(int fingerId, Vector2 position, bool lifted = false, bool canceled = false)
    {
        var index = -1;
        for (var i = 0; i < TouchCount; i++)
        {
            if (Touches[i].FingerId == fingerId)
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            if (TouchCount == MaxTouches)
            {
                return;
            }

            index = TouchCount++;
            Touches[index] = new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began, TapCount = 1 };
            if (lifted || canceled)
            {
                Touches[index].Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            }

            return;
        }

        ref var t = ref Touches[index];
        var moved = position - t.Position;
        t.DeltaPosition += moved;
        t.Position = position;
        if (canceled)
        {
            t.Phase = TouchPhase.Canceled;
        }
        else if (lifted)
        {
            t.Phase = TouchPhase.Ended;
        }
        else if (t.Phase != TouchPhase.Began && moved != Vector2.Zero)
        {
            t.Phase = TouchPhase.Moved;
        }
    }

    /// <summary>Clears everything (tests, focus loss).</summary>
    public static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(Touches);
        TouchCount = 0;
        _typedCount = 0;
        _typedString = null;
        ScrollDelta = Vector2.Zero;
        MousePosition = Vector2.Zero;
        MousePresent = false;
        Acceleration = Vector3.Zero;
        GyroEnabled = false;
        GyroAttitude = Quaternion.Identity;
        GyroRotationRate = Vector3.Zero;
        AnyKey = false;
        AnyKeyDown = false;
    }

    private static int Slot(KeyCode key)
    {
        var s = (int)key;
        return s is > 0 and < KeySlots ? s : -1;
    }
}

/*
 * Supplies C# types for Lua tests to reach into, and a helper that records engine log entries.
 * Counter gathers many member kinds in one class, while the types built on Single cover inherited
 * and redeclared statics. Counter, Single and Ticker keep static state that lasts from one test to
 * the next in the same process, so a test that relies on it has to set or clear it first.
 */
using Marlin.Engine;

namespace Marlin.Lua.Tests;

/// <summary>
/// The values have gaps, so a mix-up of value and position shows: Angry is 5, not 1.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 5,
    Sleepy = 9,
}

public delegate string Formatter(string text, int times);

/// <summary>A registered type with every kind of member Lua may reach.</summary>
public class Counter
{
    public static int Created;
    public const string Kind = "counter";

    /// <summary>
    /// Chains to the named constructor, so Created goes up once per object, not twice.
    /// </summary>
    public Counter()
        : this("anon")
    {
    }

    public Counter(string name)
    {
        Name = name;
        Created++;
    }

    public string Name { get; set; }

    public int Value;

    public Mood Mood { get; set; } = Mood.Calm;

    public bool Alive { get; set; } = true;

    public static int Total { get; set; }

    public event Action<int>? Changed;

    public static event Action? Reset;

    /// <summary>
    /// Raises Changed after storing the sum: with Value at 3, Add(4) stores 7, passes 7 to
    /// listeners and returns 7.
    /// </summary>
    public int Add(int amount)
    {
        Value += amount;
        Changed?.Invoke(Value);
        return Value;
    }

    public string Describe() => Name + "=" + Value;

    public string Describe(string prefix) => prefix + Describe();

    /// <summary>
    /// Shares its parameter count with the string overload, so the argument type decides: a number
    /// pads "a=1" to the width, a string goes in front.
    /// </summary>
    public string Describe(int width) => Describe().PadLeft(width);

    public double Half(double x) => x / 2;

    /// <summary>
    /// On failure the out value is 0 and the result false.
    /// </summary>
    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public string Greet(string who = "world") => "hello " + who;

    public void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Copies Name, with an apostrophe added, and Value; Mood and Alive start from their defaults.
    /// Created goes up as well.
    /// </summary>
    public Counter Clone() => new(Name + "'") { Value = Value };

    public Secret Reveal() => new();

    public static int Sum(int a, int b) => a + b;

    public T Make<T>()
        where T : class, new() => new();

    /// <summary>
    /// Competes by name with the plain overloads; with int and 5 it gives "Int32:5".
    /// </summary>
    public string Describe<T>(T value) => typeof(T).Name + ":" + value;

    public static void FireReset() => Reset?.Invoke();

    public static string Use(Func<int, int> f) => f(20).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Format(Formatter f) => f("ab", 3);

    public static string Classify(Mood mood) => mood.ToString();

    public static string TypeName(Type t) => t.Name;

    public static int Length(int[] values) => values.Length;

    public static string Join(string separator, params int[] values) => string.Join(separator, values);

    /// <summary>
    /// C# prefers this overload when no values follow, so Join(",") gives "alone," and Join(",", 1,
    /// 2) gives "1,2".
    /// </summary>
    public static string Join(string separator) => "alone" + separator;

    public override string ToString() => "Counter(" + Name + ")";
}

public class SpecialCounter : Counter
{
    public SpecialCounter()
        : base("special")
    {
    }

    public string Extra() => "extra:" + Name;
}

/// <summary>A generic singleton base, never registered itself.</summary>
public abstract class Single<T>
    where T : Single<T>, new()
{
    /// <summary>
    /// Statics belong to each closed type, so Single of Solo and Single of Duo have separate
    /// instances and labels.
    /// </summary>
    private static T? instance;

    /// <summary>
    /// Created on first read, and again on the first read after Drop.
    /// </summary>
    public static T Instance => instance ??= new T();

    public static string Label { get; set; } = "base";

    public static string Who() => typeof(T).Name;

    public static string Who(int n) => typeof(T).Name + n;

    public static void Drop() => instance = null;
}

public sealed class Solo : Single<Solo>
{
    public int Calls;

    public int Touch() => ++Calls;
}

/// <summary>Redeclares base statics: its own ones win on its class table.</summary>
public sealed class Duo : Single<Duo>
{
    public static new string Label => "duo";

    /// <summary>
    /// Hides the overload without parameters; Who(2) still comes from the base and gives "Duo2".
    /// </summary>
    public static new string Who() => "own";
}

/// <summary>Derives from a .NET class: the statics of .NET's classes stay out of reach.</summary>
public sealed class Words : EventArgs
{
    public static string Own() => "own";
}

/// <summary>Never registered: Lua must not reach its members.</summary>
public class Secret
{
    public string Password => "hunter2";

    public static string Leak() => "leaked";
}

/// <summary>Listeners added and removed by passing the same function, like a frame scheduler.</summary>
public static class Ticker
{
    private static readonly List<Action<float>> Listeners = [];

    public static int Count => Listeners.Count;

    public static void AddUpdate(Action<float> listener) => Listeners.Add(listener);

    /// <summary>
    /// Delegates compare by target and method, so the caller must pass an equal delegate; otherwise
    /// nothing is removed and the result is false.
    /// </summary>
    public static bool RemoveUpdate(Action<float> listener) => Listeners.Remove(listener);

    public static void Fire(float dt)
    {
        // Loops over a copy, so a listener may add or remove listeners meanwhile; such changes
        // count from the next Fire.
        foreach (var l in Listeners.ToArray())
        {
            l(dt);
        }
    }

    public static void Clear() => Listeners.Clear();
}

/// <summary>Captures engine log lines for a test.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Entries are collected from the subscription on, so create this before running the code that
    /// logs.
    /// </summary>
    public LogCapture()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.BindMainThread();
        EngineLog.ThreadedLog += OnLog;
    }

    public List<LogEntry> Entries { get; } = [];

    private void OnLog(LogEntry entry) => Entries.Add(entry);

    public void Dispose() => EngineLog.ThreadedLog -= OnLog;
}

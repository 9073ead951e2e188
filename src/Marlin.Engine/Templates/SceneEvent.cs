using System.Globalization;
using System.Reflection;
using Marlin.Engine.UI;

namespace Marlin.Engine;

/// <summary>
/// An event without arguments. Besides the listeners code adds, it carries persistent listeners
/// authored in templates (a method of a node or of one of its components, with an optional
/// constant argument), bound when the template is instantiated and carried by copies.
/// Invoking calls the persistent listeners first, then the others; each failure is logged and
/// the rest still run. The template form is described in docs/formats.md.
/// </summary>
public sealed class SceneEvent : IUIEventListeners
{
    // The listeners code adds: a plain UI event (replaced arrays, failures logged and contained).
    private readonly UIEvent _listeners = new();
    private SceneEventListener[] _persistent = [];

    /// <summary>Listeners added by code (the persistent ones are counted apart).</summary>
    public int ListenerCount => _listeners.ListenerCount;

    public int PersistentListenerCount => _persistent.Length;

    public IReadOnlyList<SceneEventListener> PersistentListeners => _persistent;

    public void AddListener(Action listener) => _listeners.AddListener(listener);

    public void RemoveListener(Action listener) => _listeners.RemoveListener(listener);

    /// <summary>Removes the listeners code added; the persistent ones stay, as the template set them.</summary>
    public void RemoveAllListeners() => _listeners.RemoveAllListeners();

    public int RemoveListenersWhere(Func<Delegate, bool> match) => _listeners.RemoveListenersWhere(match);

    public void AddPersistentListener(SceneEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent = [.. _persistent, listener];
    }

    public void Invoke()
    {
        // The array is replaced, never changed, so listeners may subscribe or unsubscribe meanwhile.
        foreach (var listener in _persistent)
        {
            listener.Call();
        }

        _listeners.Invoke();
    }
}

/// <summary>
/// A persistent listener of a <see cref="SceneEvent"/>: a public method of <see cref="Target"/>
/// (a node or a component) with no parameter or one of text, bool, a number type or an enum, or a
/// settable public property of such a type, with <see cref="Argument"/> as the value.
/// </summary>
public sealed class SceneEventListener
{
    private readonly Action _call;

    private SceneEventListener(EngineObject target, string method, object? argument, Action call)
    {
        Target = target;
        Method = method;
        Argument = argument;
        _call = call;
    }

    public EngineObject Target { get; }

    public string Method { get; }

    /// <summary>The constant passed (text, bool, a number, an enum value), or null for a method without parameters.</summary>
    public object? Argument { get; }

    /// <summary>Binds <paramref name="method"/> of <paramref name="target"/>; null with the reason in <paramref name="error"/> when it does not fit.</summary>
    public static SceneEventListener? TryCreate(EngineObject target, string method, object? argument, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        var plan = Plan.Find(target.GetType(), method, argument, out error);
        return plan is null ? null : new SceneEventListener(target, method, plan.Value.Argument, plan.Value.Bind(target));
    }

    /// <summary>The same listener on another object of the same type (a copy's).</summary>
    public SceneEventListener Retarget(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, Target))
        {
            return this;
        }

        return TryCreate(target, Method, Argument, out var error) ?? throw new InvalidOperationException(error);
    }

    internal static bool Fits(Type type, string method, object? argument, out string error) => Plan.Find(type, method, argument, out error) is not null;

    internal void Call()
    {
        if (!Target.IsAlive)
        {
            return;
        }

        try
        {
            _call();
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"event listener {Target.GetType().Name}.{Method} on \"{Target.Name}\"", ex);
        }
    }

    private readonly record struct Plan(MethodInfo Method, object? Argument)
    {
        private static readonly MethodInfo BindOne = typeof(Plan).GetMethod(nameof(BindWith), BindingFlags.NonPublic | BindingFlags.Static)!;

        public Action Bind(EngineObject target)
        {
            if (Method.GetParameters().Length == 0)
            {
                return Method.CreateDelegate<Action>(target);
            }

            var type = Method.GetParameters()[0].ParameterType;
            var typed = Method.CreateDelegate(typeof(Action<>).MakeGenericType(type), target);
            return (Action)BindOne.MakeGenericMethod(type).Invoke(null, [typed, Argument])!;
        }

        public static Plan? Find(Type type, string name, object? argument, out string error)
        {
            error = string.Empty;
            if (argument is null)
            {
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (method.Name == name && Callable(method) && method.GetParameters().Length == 0)
                    {
                        return new Plan(method, null);
                    }
                }

                error = $"{type.Name} has no public method {name}() without parameters";
                return null;
            }

            var sawName = false;
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (method.Name == name && Callable(method) && method.GetParameters() is [var only] && !only.ParameterType.IsByRef)
                {
                    sawName = true;
                    if (Convert(argument, only.ParameterType) is { } value)
                    {
                        return new Plan(method, value);
                    }
                }
            }

            if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { SetMethod: { IsPublic: true } setter } property
                && property.GetIndexParameters().Length == 0 && Callable(setter))
            {
                sawName = true;
                if (Convert(argument, property.PropertyType) is { } value)
                {
                    return new Plan(setter, value);
                }
            }

            error = sawName
                ? $"{type.Name}.{name} does not take {Describe(argument)}"
                : $"{type.Name} has no public method or settable property {name} with one parameter";
            return null;
        }

        // Actions only: nothing of object's, no generic methods, nothing that returns a value.
        private static bool Callable(MethodInfo method) =>
            !method.IsStatic && !method.IsGenericMethodDefinition && method.DeclaringType != typeof(object) && method.ReturnType == typeof(void);

        private static object? Convert(object argument, Type type)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            try
            {
                return argument switch
                {
                    string text when type == typeof(string) => text,
                    string text when type.IsEnum && Enum.TryParse(type, text, false, out var named) && Enum.IsDefined(type, named!) => named,
                    bool flag when type == typeof(bool) => flag,
                    double d when type == typeof(double) => d,
                    double d when type == typeof(float) && Math.Abs(d) <= float.MaxValue => (float)d,
                    double d when type == typeof(int) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
                    double d when type == typeof(long) && d == Math.Floor(d) && d is >= long.MinValue and <= long.MaxValue => (long)d,
                    _ when argument.GetType() == type => argument,
                    _ => null,
                };
            }
            catch (Exception ex) when (ex is ArgumentException or OverflowException)
            {
                return null;
            }
        }

        private static string Describe(object argument) => argument switch
        {
            string text => $"the text \"{text}\"",
            bool flag => flag ? "true" : "false",
            double d => "the number " + d.ToString(CultureInfo.InvariantCulture),
            _ => argument.GetType().Name,
        };

        private static Action BindWith<T>(Action<T> call, T value) => () => call(value);
    }
}

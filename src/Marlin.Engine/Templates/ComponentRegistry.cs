namespace Marlin.Engine;

/// <summary>Component types by class name, as templates and scripts name them.</summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    // The UI widgets are always known to templates.
    static ComponentRegistry() => UI.UIRuntime.RegisterComponents();

    /// <summary>Registers <typeparamref name="T"/> under its class name.</summary>
    public static void Register<T>()
        where T : Component => Register(typeof(T));

    public static void Register(Type type) => Register(type?.Name ?? throw new ArgumentNullException(nameof(type)), type);

    /// <summary>Registers a type under a name; registering the same pair again is allowed, another type under a taken name is not.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        }

        lock (Gate)
        {
            if (Types.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException($"Component name \"{name}\" is taken by {existing.FullName}; cannot register {type.FullName}.");
            }

            Types[name] = type;
        }
    }

    /// <summary>Registers every concrete component type of an assembly under its class name.</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }
    }

    public static bool TryResolve(string name, out Type type)
    {
        lock (Gate)
        {
            return Types.TryGetValue(name, out type!);
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate)
        {
            return Types.ContainsKey(name);
        }
    }

    /// <summary>The registered name of a type, or its class name.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            foreach (var (name, registered) in Types)
            {
                if (registered == type)
                {
                    return name;
                }
            }
        }

        return type.Name;
    }
}

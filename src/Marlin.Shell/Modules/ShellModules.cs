using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// Every shell module, found once by reflection over this assembly (a subsystem adds a module
/// type in its own folder and nothing else), ordered by name.
/// </summary>
public static class ShellModules
{
    private static ShellModule[]? s_all;

    public static IReadOnlyList<ShellModule> All => s_all ??= typeof(ShellModule).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(ShellModule)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (ShellModule)Activator.CreateInstance(t)!)
        .OrderBy(m => m.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The surfaces of every module.</summary>
    public static IReadOnlyList<LuaSurface> Surfaces()
    {
        var list = new List<LuaSurface>();
        foreach (var module in All)
        {
            var surface = new LuaSurface(module.Name);
            module.DescribeLua(surface);
            list.Add(surface);
        }

        return list;
    }

    /// <summary>
    /// Registers every module's surface in <paramref name="env"/> (a type listed by several modules
    /// gets the union of their lists; base types first, so their instance members carry over),
    /// then tells each module the environment exists.
    /// </summary>
    public static void RegisterLua(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var merged = new Dictionary<Type, (string? Name, bool All, HashSet<string> Members)>();
        foreach (var surface in Surfaces())
        {
            foreach (var entry in surface.Types)
            {
                if (!merged.TryGetValue(entry.ClrType, out var m))
                {
                    m = (entry.Name, false, new HashSet<string>(StringComparer.Ordinal));
                }

                m.Members.UnionWith(entry.MemberNames);
                merged[entry.ClrType] = (m.Name ?? entry.Name, m.All || entry.AllPublic, m.Members);
            }
        }

        foreach (var (type, m) in merged.OrderBy(p => Depth(p.Key)).ThenBy(p => p.Key.FullName, StringComparer.Ordinal))
        {
            if (!env.Types.IsRegistered(type))
            {
                env.Types.Register(type, m.Name, m.All ? LuaMembers.All : LuaMembers.Only(m.Members));
            }
        }

        foreach (var module in All)
        {
            module.OnLuaEnvCreated(env);
        }
    }

    /// <summary>The members the module surfaces list for <paramref name="type"/> (the union over modules); null when no surface lists it.</summary>
    public static LuaMembers? MembersFor(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var entries = Surfaces().SelectMany(s => s.Types).Where(e => e.ClrType == type).ToList();
        if (entries.Count == 0)
        {
            return null;
        }

        return entries.Any(e => e.AllPublic) ? LuaMembers.All : LuaMembers.Only(entries.SelectMany(e => e.MemberNames));
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>Lets every module drop what it holds of a closing environment.</summary>
    public static void DropLuaEnv(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (var module in All)
        {
            try
            {
                module.DropLuaEnv(env);
            }
            catch (Exception ex)
            {
                Marlin.Engine.EngineLog.Error("module " + module.Name + " could not drop a closing Lua environment: " + ex.Message);
            }
        }
    }

    /// <summary>Builds the frame schedule from every module.</summary>
    public static FrameSchedule BuildSchedule()
    {
        var schedule = new FrameSchedule();
        foreach (var module in All)
        {
            module.Schedule(schedule);
        }

        return schedule;
    }

    /// <summary>Resets every module's class-wide state (tests).</summary>
    public static void ResetForTests()
    {
        foreach (var module in All)
        {
            module.ResetForTests();
        }
    }
}

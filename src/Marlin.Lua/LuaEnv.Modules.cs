using Marlin.Lua.Interop;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

public sealed unsafe partial class LuaEnv
{
    private readonly List<LuaModuleLoader> _loaders = [];
    private readonly Dictionary<string, Action<LuaEnv, nint>> _builtinModules = new(StringComparer.Ordinal);

    /// <summary>Adds a loader; <c>require</c> asks the built-in modules, then the loaders in order, then <c>package.preload</c>.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>
    /// Registers a built-in module: <paramref name="open"/> leaves the module's value on top of the
    /// given stack when <c>require(name)</c> first asks for it. See <see cref="AddBuiltinModule(string, Func{LuaEnv, LuaTable})"/>.
    /// </summary>
    internal void AddBuiltinModuleRaw(string name, Action<LuaEnv, nint> open) => _builtinModules[name] = open;

    /// <summary>Registers a built-in module whose table <paramref name="open"/> builds on first <c>require</c>.</summary>
    public void AddBuiltinModule(string name, Func<LuaEnv, LuaTable> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        _builtinModules[name] = (env, l) =>
        {
            using var table = open(env);
            table.PushSelf(l);
        };
    }

    /// <summary>Registers the JSON codec under <paramref name="name"/> (scripts: <c>require "json"</c>).</summary>
    public void AddJsonModule(string name = LuaJson.DefaultModuleName) => AddBuiltinModuleRaw(name, LuaJson.Open);

    private void InstallSearcher()
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "searchers");
        lua_rawget(L, -2);
        var searchers = lua_absindex(L, -1);
        var n = (long)lua_rawlen(L, searchers);
        for (var i = n; i >= 1; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }

        PushCallback(L, new RawCallback("searcher", Searcher), WrapKind.Many);
        lua_rawseti(L, searchers, 1);
        lua_settop(L, top);
    }

    private static int Searcher(LuaEnv env, nint L)
    {
        var name = ToStringValue(L, 1) ?? throw new LuaRuntimeException("module name must be a string");
        if (env._builtinModules.TryGetValue(name, out var open))
        {
            env.PushCallback(L, new RawCallback("open " + name, (e, l) =>
            {
                open(e, l);
                return 1;
            }), WrapKind.Many);
            PushString(L, ":builtin:");
            return 2;
        }

        var tried = new List<string>();
        foreach (var loader in env._loaders)
        {
            var path = name;
            var bytes = loader(ref path);
            if (bytes is null)
            {
                tried.Add("no file '" + path + "' in the module loaders");
                continue;
            }

            var status = LoadBuffer(L, bytes, "@" + path, "t");
            if (status != 0)
            {
                var message = ToStringValue(L, -1) ?? "?";
                throw new LuaRuntimeException("error loading module '" + name + "' from file '" + path + "':\n\t" + message);
            }

            PushString(L, path);
            return 2;
        }

        if (tried.Count == 0)
        {
            tried.Add("no module loader is installed");
        }

        PushString(L, string.Join("\n\t", tried));
        return 1;
    }
}

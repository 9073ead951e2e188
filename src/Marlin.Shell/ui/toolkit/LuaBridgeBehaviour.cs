using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace LuaBridge;

/// <summary>Values a template author attaches to a bridge: names with engine-object references and type names, in parallel arrays.</summary>
public sealed class LuaBridgeValues
{
#pragma warning disable CA1051, SA1307 // names the templates and scripts use
    public string[] _fields = [];
    public EngineObject?[] _values = [];
    public string[] _types = [];
#pragma warning restore CA1051, SA1307

    public string[] Fields => _fields;

    public EngineObject?[] Values => _values;

    public string[] Types => _types;

    /// <summary>The value of the first field of that name, or nothing.</summary>
    public EngineObject? Get(string field)
    {
        var i = Array.IndexOf(_fields, field);
        return i >= 0 && i < _values.Length ? _values[i] : null;
    }

    /// <summary>Sets the first field of that name; a name not in the list does nothing.</summary>
    public void Set(string field, EngineObject? value)
    {
        var i = Array.IndexOf(_fields, field);
        if (i >= 0 && i < _values.Length)
        {
            _values[i] = value;
        }
    }

    public bool Contains(string field) => Array.IndexOf(_fields, field) >= 0;

    public int GetFieldCount() => _fields.Length;

    public void Dispose()
    {
        _fields = [];
        _values = [];
        _types = [];
    }
}

/// <summary>A value description handed to Lua.</summary>
public sealed class LuaValueInfo
{
#pragma warning disable CA1051, SA1307
    public string name = string.Empty;
    public string valueType = string.Empty;
    public string valueStr = string.Empty;
    public bool isValue;
#pragma warning restore CA1051, SA1307
}

/// <summary>
/// Ties one scene object to one Lua table (<see cref="luaInstance"/>): forwards the life-cycle
/// moments to the table's functions, publishes the template's values into it, and offers the
/// call operations the toolkit uses. A missing function is skipped; a Lua error reaches the caller.
/// </summary>
public abstract class LuaBridgeBehaviour : Component
{
#pragma warning disable CA1051, SA1307
    public string __luaClass = string.Empty;
    public LuaBridgeValues __bridgeValues = new();
    public string __jsonParam = string.Empty;
    public LuaTable? luaInstance;
#pragma warning restore CA1051, SA1307

    public string LuaClass
    {
        get => __luaClass;
        set => __luaClass = value ?? string.Empty;
    }

    public LuaBridgeValues LuaBridgeValues
    {
        get => __bridgeValues;
        set => __bridgeValues = value ?? new LuaBridgeValues();
    }

    /// <summary>The base wakes with nothing to do; the file and module variants load their table.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Assigns every attached value into the table under its field name.</summary>
    public void LuaBindObject()
    {
        if (luaInstance is not { IsDisposed: false } table)
        {
            return;
        }

        var fields = __bridgeValues._fields;
        var values = __bridgeValues._values;
        for (var k = 0; k < fields.Length && k < values.Length; k++)
        {
            table.Set(fields[k], values[k]);
        }
    }

    public void callLua(string funcName)
    {
        if (Function(funcName) is { } f)
        {
            f.Call();
        }
    }

    public void callLuaSelf(string funcName)
    {
        if (Function(funcName) is { } f)
        {
            f.Call(luaInstance);
        }
    }

    /// <summary>Calls the function with exactly <paramref name="args"/> (the caller adds the table for method style).</summary>
    public void callLuaWithArgs(string funcName, params object?[] args)
    {
        if (luaInstance is null)
        {
            throw new InvalidOperationException("callLuaWithArgs('" + funcName + "'): the bridge on " + SceneObject.Name + " has no Lua table");
        }

        LuaUtil.CallLuaFunc(Function(funcName), args);
    }

    protected override void OnWake() => Awake();

    protected override void OnStart() => Safe("Start");

    protected override void OnEnabled() => Safe("OnEnable");

    protected override void OnDisabled() => Safe("OnDisable");

    protected override void OnDestroyed() => Safe("OnDestroy");

    /// <summary>Calls "Awake"(scene object, this) when the table has it.</summary>
    protected void CallAwake()
    {
        if (Function("Awake") is { } f)
        {
            f.Call(SceneObject, this);
        }
    }

    private LuaFunction? Function(string name) =>
        luaInstance is { IsDisposed: false } t && !string.IsNullOrEmpty(name) ? t.Get<object>(name) as LuaFunction : null;

    // Life-cycle hooks: a Lua error is logged by the engine's hook guard like any component's.
    private void Safe(string name) => callLua(name);
}

/// <summary>A bridge whose table Lua sets into <see cref="LuaBridgeBehaviour.luaInstance"/>.</summary>
public sealed class LuaCommonBridgeBehaviour : LuaBridgeBehaviour
{
}

/// <summary>A bridge that runs the script <see cref="LuaBridgeBehaviour.LuaClass"/> on wake: a fresh table each time.</summary>
public sealed class LuaDofileBridgeBehaviour : LuaBridgeBehaviour
{
    public override void Awake()
    {
        if (__luaClass.Length == 0)
        {
            return;
        }

        luaInstance = LuaHost.HasInstance ? LuaHost.Instance.DoFile(__luaClass) : null;
        CallAwake();
    }
}

/// <summary>A bridge that requires the module <see cref="LuaBridgeBehaviour.LuaClass"/> on wake: one table shared per module.</summary>
public sealed class LuaRequireBridgeBehaviour : LuaBridgeBehaviour
{
    public override void Awake()
    {
        if (__luaClass.Length == 0)
        {
            return;
        }

        luaInstance = LuaHost.HasInstance ? LuaHost.Instance.Require(__luaClass) : null;
        CallAwake();
    }
}

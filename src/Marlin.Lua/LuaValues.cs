using System.Globalization;

namespace Marlin.Lua;

/// <summary>Conversions of values already read from Lua (long, double, string, bool, handles, objects).</summary>
public static class LuaValues
{
    public static object? ConvertTo(object? value, Type type)
    {
        if (value is null)
        {
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            return value is string s ? Enum.Parse(target, s) : Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        if (value is LuaFunction fn && typeof(Delegate).IsAssignableFrom(target))
        {
            return fn.ToDelegate(target);
        }

        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }

        throw new InvalidCastException($"cannot convert {value.GetType().Name} to {type.Name}");
    }
}

/*
 * Turns a LuaFunction into a delegate of a type known only at run time. Create rejects unusable
 * types, then takes a factory for the delegate type from a cache, letting Build make it on first
 * use, and applies it to the function. Build closes one of the generic invoker classes over the
 * signature and binds the delegate to its Invoke method, or hands over to BuildBoxed, which
 * compiles a lambda around BoxedInvoker. The reflection and compilation are done per delegate
 * type, while the function is passed in for each delegate made.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Marlin.Lua;

/// <summary>The target of every delegate that calls a Lua function.</summary>
internal interface ILuaInvoker
{
    /// <summary>
    /// Lets code that holds a delegate bound to an invoker get back to the Lua function through the
    /// delegate's Target.
    /// </summary>
    LuaFunction Function { get; }
}

/// <summary>
/// Builds delegates of any type over a Lua function. Up to four by-value parameters use
/// generic invokers (no argument array, no boxing); other shapes go through a boxed call.
/// </summary>
internal static class LuaDelegates
{
    /// <summary>
    /// Factories capture the delegate type but no function, so one entry serves every Lua function.
    /// Concurrent first calls may run Build twice; GetOrAdd keeps one result, and the two are
    /// interchangeable.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>
    /// The position in the array is the number of parameters, so the order must not change.
    /// </summary>
    private static readonly Type[] Actions =
    [
        typeof(ActionInvoker), typeof(ActionInvoker<>), typeof(ActionInvoker<,>), typeof(ActionInvoker<,,>), typeof(ActionInvoker<,,,>),
    ];

    /// <summary>
    /// Indexed by parameter count as well: the entry at 0 has just the result type, so each entry
    /// has one type argument more than its index.
    /// </summary>
    private static readonly Type[] Funcs =
    [
        typeof(FuncInvoker<>), typeof(FuncInvoker<,>), typeof(FuncInvoker<,,>), typeof(FuncInvoker<,,,>), typeof(FuncInvoker<,,,,>),
    ];

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        // Delegate and MulticastDelegate pass the assignability test but have no Invoke signature
        // to build from, so they are refused by name.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
        {
            throw new LuaRuntimeException("cannot make a function into " + delegateType.Name);
        }

        return Factories.GetOrAdd(delegateType, Build)(function);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        // The limit of 4 matches the last index of both tables. By-reference, pointer and ref
        // struct types are kept out because they cannot be arguments of the generic invokers.
        if (parameters.Length <= 4 && parameters.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)
            && !invoke.ReturnType.IsByRef && !invoke.ReturnType.IsByRefLike)
        {
            var types = parameters.Select(p => p.ParameterType).ToList();
            Type invokerType;
            if (invoke.ReturnType == typeof(void))
            {
                // The entry for no parameters is not generic, and MakeGenericType would throw on
                // it.
                invokerType = types.Count == 0 ? Actions[0] : Actions[types.Count].MakeGenericType([.. types]);
            }
            else
            {
                // The result type goes last, where the invokers declare TR. For a delegate taking
                // int and returning string the list is int, string, and index 1 selects the
                // invoker with two type arguments.
                types.Add(invoke.ReturnType);
                invokerType = Funcs[types.Count - 1].MakeGenericType([.. types]);
            }

            var method = invokerType.GetMethod("Invoke")!;
            var ctor = invokerType.GetConstructor([typeof(LuaFunction)])!;
            var fn = Expression.Parameter(typeof(LuaFunction), "fn");
            // The compiled factory creates a fresh invoker around fn and binds it as the
            // delegate's target, so delegates made from different functions share no state.
            var make = Expression.Lambda<Func<LuaFunction, Delegate>>(
                Expression.Call(
                    typeof(Delegate).GetMethod(nameof(Delegate.CreateDelegate), [typeof(Type), typeof(object), typeof(MethodInfo)])!,
                    Expression.Constant(delegateType),
                    Expression.New(ctor, fn),
                    Expression.Constant(method)),
                fn);
            return make.Compile();
        }

        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
        {
            // The refusal is itself a cached factory, so the signature is not examined again and
            // each attempt throws the same message.
            return _ => throw new LuaRuntimeException("cannot make a function into " + delegateType.Name + " (by-reference parameters)");
        }

        return BuildBoxed(delegateType, invoke, parameters);
    }

    private static Func<LuaFunction, Delegate> BuildBoxed(Type delegateType, MethodInfo invoke, ParameterInfo[] parameters)
    {
        // (fn) => (p0, p1, ...) => convert(new BoxedInvoker(fn).Invoke(new object[] { p0, p1, ... }))
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // This node is part of the inner lambda's body, so a BoxedInvoker is created on each call
        // of the delegate, not once when it is made.
        var invoker = Expression.New(typeof(BoxedInvoker).GetConstructor([typeof(LuaFunction), typeof(Type)])!, fn, Expression.Constant(invoke.ReturnType));
        var call = Expression.Call(
            invoker,
            typeof(BoxedInvoker).GetMethod(nameof(BoxedInvoker.Invoke))!,
            Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object)))));
        // The cast or unboxing relies on BoxedInvoker having already converted the result to the
        // return type; it does no Lua conversion itself.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        // The inner lambda is nested in the outer one and closes over fn, so running the factory
        // yields a delegate tied to that function without compiling again.
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}

/// <summary>
/// Build finds the constructor and Invoke by reflection, so this class and its generic siblings
/// must keep a public constructor taking a LuaFunction and a single public method called Invoke.
/// </summary>
internal sealed class ActionInvoker(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public void Invoke() => fn.Call();
}

internal sealed class ActionInvoker<T1>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public void Invoke(T1 a1) => fn.Call(a1);
}

internal sealed class ActionInvoker<T1, T2>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public void Invoke(T1 a1, T2 a2) => fn.Call(a1, a2);
}

internal sealed class ActionInvoker<T1, T2, T3>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public void Invoke(T1 a1, T2 a2, T3 a3) => fn.Call(a1, a2, a3);
}

internal sealed class ActionInvoker<T1, T2, T3, T4>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => fn.Call(a1, a2, a3, a4);
}

/// <summary>
/// TR must remain the last type parameter in this family, because Build appends the return type
/// after the parameter types.
/// </summary>
internal sealed class FuncInvoker<TR>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public TR Invoke() => fn.Invoke<TR>();
}

internal sealed class FuncInvoker<T1, TR>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public TR Invoke(T1 a1) => fn.Invoke<T1, TR>(a1);
}

internal sealed class FuncInvoker<T1, T2, TR>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public TR Invoke(T1 a1, T2 a2) => fn.Invoke<T1, T2, TR>(a1, a2);
}

internal sealed class FuncInvoker<T1, T2, T3, TR>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public TR Invoke(T1 a1, T2 a2, T3 a3) => fn.Invoke<T1, T2, T3, TR>(a1, a2, a3);
}

internal sealed class FuncInvoker<T1, T2, T3, T4, TR>(LuaFunction fn) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => fn.Invoke<T1, T2, T3, T4, TR>(a1, a2, a3, a4);
}

/// <summary>
/// The return type is passed in as data because the result is handled as object; it decides whether
/// the result is dropped or converted.
/// </summary>
internal sealed class BoxedInvoker(LuaFunction fn, Type returnType) : ILuaInvoker
{
    public LuaFunction Function => fn;

    public object? Invoke(object?[] args)
    {
        var results = fn.CallArgs(args);
        // The function has already run at this point; for a void delegate its results are simply
        // discarded.
        if (returnType == typeof(void))
        {
            return null;
        }

        // Only the first result counts: a function returning 1, 2 gives 1. No result at all is
        // treated as null and still goes through ConvertTo.
        var value = results.Length > 0 ? results[0] : null;
        return LuaValues.ConvertTo(value, returnType);
    }
}

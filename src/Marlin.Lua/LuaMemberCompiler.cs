/*
 * Turns reflected methods, constructors, delegates, properties and fields into callbacks that Lua
 * can invoke. Methods, constructors and delegates become Overload objects in a
 * MethodGroupCallback, which picks one per call and runs it; properties and fields become an
 * AccessorCallback. In both cases an expression tree is built and compiled on the first call, then
 * kept. The compiled body reads Lua arguments from fixed stack slots, with self in slot 1 for
 * instance members, pushes its results and returns how many there are. Generic methods take one
 * more step: they are closed over the types given from Lua and each closed form is cached.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// Builds the per-member accessors behind registered types: each overload, property and field
/// becomes a compiled body that pulls its arguments with the generic conversions, calls the
/// member directly and pushes the results. Bodies are compiled on first use.
/// </summary>
internal static class LuaMemberCompiler
{
    /// <summary>
    /// These lookups go by name alone, so each of the methods must keep a single overload of
    /// matching visibility: a second one makes GetMethod throw, and a rename of GetSelf that leaves
    /// it public makes it return null.
    /// </summary>
    private static readonly MethodInfo PullMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Pull))!;
    private static readonly MethodInfo PushMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Push))!;
    private static readonly MethodInfo RestMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.PullRest))!;
    private static readonly MethodInfo SelfMethod = typeof(LuaEnv).GetMethod(nameof(LuaEnv.GetSelf), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static MethodGroupCallback ForMethods(string name, Type selfType, IReadOnlyList<MethodBase> methods, bool instance) =>
        new(name, [.. methods.Select(m => new Overload(m, instance ? selfType : null, null))], instance);

    /// <summary>The constructors of a type; a struct also gets its parameterless default.</summary>
    public static MethodGroupCallback ForConstructors(string name, Type type, IReadOnlyList<MethodBase> constructors)
    {
        // Reflection does not list the implicit parameterless constructor of a struct, so a
        // delegate returning the boxed default value stands in for it, unless the type declares
        // its own.
        var overloads = constructors.Select(c => new Overload(c, null, null)).ToList();
        if (type.IsValueType && !constructors.Any(c => c.GetParameters().Length == 0))
        {
            var factory = Expression.Lambda(Expression.Convert(Expression.Default(type), typeof(object))).Compile();
            overloads.Add(new Overload(factory.GetType().GetMethod("Invoke")!, null, factory));
        }

        return new MethodGroupCallback(name, [.. overloads], instance: false);
    }

    /// <summary>
    /// The delegate's Invoke method supplies the signature, while the delegate itself is the target
    /// called. The fixed name "function" is what error messages show.
    /// </summary>
    public static MethodGroupCallback ForDelegate(Delegate function)
    {
        var invoke = function.GetType().GetMethod("Invoke")!;
        return new MethodGroupCallback("function", [new Overload(invoke, null, function)], instance: false);
    }

    public static LuaCallback Getter(MemberInfo member, Type selfType)
    {
        var isStatic = IsStatic(member);
        return new AccessorCallback(member.Name, () =>
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(nint), "L");
            // A null instance expression is how the expression API denotes a static member.
            var self = isStatic ? null : Self(env, L, selfType, member.DeclaringType!);
            Expression value = member switch
            {
                PropertyInfo p => Expression.Property(self, p),
                FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
                FieldInfo f => Expression.Field(self, f),
                _ => throw new NotSupportedException(member.ToString()),
            };
            var body = Expression.Block(
                Expression.Call(PushMethod.MakeGenericMethod(value.Type), env, L, value),
                Expression.Constant(1));
            // The constant 1 closing the block is the return value: one result pushed.
            return Expression.Lambda<Func<LuaEnv, nint, int>>(body, env, L).Compile();
        });
    }

    public static LuaCallback Setter(MemberInfo member, Type selfType)
    {
        var isStatic = IsStatic(member);
        return new AccessorCallback(member.Name, () =>
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(nint), "L");
            var self = isStatic ? null : Self(env, L, selfType, member.DeclaringType!);
            var target = member switch
            {
                PropertyInfo p => Expression.Property(self, p),
                FieldInfo f => Expression.Field(self, f),
                _ => throw new NotSupportedException(member.ToString()),
            };
            // The new value is in slot 1 for a static member and in slot 2 for an instance member,
            // where slot 1 holds self.
            var value = Expression.Call(PullMethod.MakeGenericMethod(target.Type), env, L, Expression.Constant(isStatic ? 1 : 2));
            var body = Expression.Block(Expression.Assign(target, value), Expression.Constant(0));
            return Expression.Lambda<Func<LuaEnv, nint, int>>(body, env, L).Compile();
        });
    }

    /// <summary>
    /// A property without a getter is judged by its setter; both accessors of a property agree on
    /// being static.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Prefers the registered type and falls back to the declaring type when the two are unrelated.
    /// A struct is unboxed by reference, so a setter or a mutating method changes the value inside
    /// the box that Lua holds, where a plain cast would change a copy.
    /// </summary>
    private static Expression Self(ParameterExpression env, ParameterExpression L, Type selfType, Type declaring)
    {
        var raw = Expression.Call(env, SelfMethod, L);
        var target = declaring.IsAssignableFrom(selfType) ? selfType : declaring;
        return target.IsValueType ? Expression.Unbox(raw, target) : Expression.Convert(raw, target);
    }

    internal sealed class Overload
    {
        private readonly Type? _selfType;
        private readonly Delegate? _target;
        /// <summary>
        /// Built by the first Run of an overload that has no open type arguments.
        /// </summary>
        private Func<LuaEnv, nint, int, int>? _compiled;

        /// <summary>
        /// Lua slots taken by type arguments ahead of the real ones; nonzero only in overloads made
        /// by Close.
        /// </summary>
        private readonly int _offset;
        /// <summary>
        /// One entry per list of type arguments seen so far, replaced by a longer copy when a new
        /// list arrives.
        /// </summary>
        private (Type[] Args, Overload Closed)[] _closed = [];

        public Overload(MethodBase method, Type? selfType, Delegate? target, int offset = 0)
        {
            Method = method;
            _selfType = selfType;
            _target = target;
            _offset = offset;
            var parameters = method.GetParameters();
            TypeArgs = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
            // The arguments Lua passes, in order: type arguments first, then parameters other than
            // out ones, with by-ref types stripped. For bool TryGet<T>(string key, out T value,
            // int n = 0) this is Type, string, int; Required is 1 + 1 = 2 and Results is 1 + 1 =
            // 2.
            InTypes = [.. Enumerable.Repeat(typeof(Type), TypeArgs), .. parameters.Where(p => !p.IsOut).Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)];
            IsParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
            // A params array has no default value and so is counted as required; the subtraction
            // makes it omissible. Log(string f, params object[] a) needs 2 - 1 = 1 argument.
            Required = TypeArgs + parameters.Count(p => !p.IsOut && !p.IsOptional && !p.HasDefaultValue) - (IsParams ? 1 : 0);
            Results = (method is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : method is ConstructorInfo ? 1 : 0)
                + parameters.Count(ReturnsValue);
        }

        /// <summary>Type arguments of a generic method, given from Lua as leading class tables.</summary>
        public int TypeArgs { get; }

        public MethodBase Method { get; }

        /// <summary>out and ref parameters come back as extra results; in parameters do not.</summary>
        private static bool ReturnsValue(ParameterInfo p) => p.ParameterType.IsByRef && !p.IsIn;

        public Type[] InTypes { get; }

        public int Required { get; }

        public int Results { get; }

        /// <summary>The last parameter is a params array: it takes every remaining argument.</summary>
        public bool IsParams { get; }

        /// <summary>
        /// Expects a count without self but with type arguments, the same basis as Required and
        /// InTypes.
        /// </summary>
        public bool Accepts(int argc) => argc >= Required && (IsParams || argc <= InTypes.Length);

        /// <summary>The type the i-th Lua argument converts to (the element type past a params array's start).</summary>
        public Type ArgType(int i)
        {
            // A type that still mentions T cannot be a conversion target before the method is
            // closed, so it is matched as object.
            var type = IsParams && i >= InTypes.Length - 1 ? InTypes[^1].GetElementType()! : InTypes[i];
            return type.ContainsGenericParameters ? typeof(object) : type;
        }

        /// <summary>
        /// A closed overload has TypeArgs 0, so the inner Run goes straight to its compiled body.
        /// It gets the count without type arguments, because its parameter positions start after
        /// them.
        /// </summary>
        public int Run(LuaEnv env, nint L, int argc) =>
            TypeArgs == 0 ? (_compiled ??= Compile())(env, L, argc) : Close(env, L).Run(env, L, argc - TypeArgs);

        /// <summary>The generic method closed over the class tables given first; one compiled body per type list.</summary>
        private Overload Close(LuaEnv env, nint L)
        {
            // Type arguments follow self when there is one.
            var first = _selfType is null ? 1 : 2;
            var types = new Type[TypeArgs];
            for (var i = 0; i < TypeArgs; i++)
            {
                if (!env.Types.TryGetClass(L, first + i, out types[i]))
                {
                    throw new LuaRuntimeException($"'{Method.Name}' needs a registered type (Marlin.<Name>) as argument #{first + i}");
                }
            }

            foreach (var (args, closed) in _closed)
            {
                if (args.AsSpan().SequenceEqual(types))
                {
                    return closed;
                }
            }

            MethodInfo method;
            try
            {
                // Violated generic constraints surface as ArgumentException, which is turned into
                // a Lua error naming the types.
                method = ((MethodInfo)Method).MakeGenericMethod(types);
            }
            catch (ArgumentException ex)
            {
                throw new LuaRuntimeException($"'{Method.Name}' cannot take {string.Join(", ", types.Select(t => t.Name))}: {ex.Message}");
            }

            // Passing TypeArgs as the offset makes the new body skip the class tables, which stay
            // on the stack.
            var overload = new Overload(method, _selfType, null, TypeArgs);
            _closed = [.. _closed, (types, overload)];
            return overload;
        }

        private Func<LuaEnv, nint, int, int> Compile()
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var L = Expression.Parameter(typeof(nint), "L");
            var argc = Expression.Parameter(typeof(int), "argc");
            var parameters = Method.GetParameters();
            // The slot of the first real argument. For an instance method with one type argument
            // it is 2 + 1 = 3: self in 1, the class table in 2.
            var first = (_selfType is null ? 1 : 2) + _offset;
            var variables = new List<ParameterExpression>();
            var body = new List<Expression>();
            var args = new Expression[parameters.Length];
            // Counts Lua arguments while i counts parameters; they drift apart after an out
            // parameter, which takes no Lua argument.
            var position = 0;
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                // Each parameter gets a variable because a call writes ref and out values back
                // into it, and the pushes after the call read them from there.
                var variable = Expression.Variable(type, p.Name);
                variables.Add(variable);
                args[i] = variable;
                if (p.IsOut)
                {
                    continue;
                }

                Expression value = Expression.Call(PullMethod.MakeGenericMethod(type), env, L, Expression.Constant(first + position));
                if (IsParams && i == parameters.Length - 1)
                {
                    // Every remaining argument, or one table/array passed as the array itself.
                    value = Expression.Convert(
                        Expression.Call(RestMethod, env, L, Expression.Constant(first + position), argc, Expression.Constant(position), Expression.Constant(type.GetElementType())),
                        type);
                }
                else if (p.IsOptional || p.HasDefaultValue)
                {
                    // Compares counts, so an explicit nil is converted like any other argument and
                    // does not select the default. For F(int a, int b = 5) called with one
                    // argument, b has position 1, 1 > 1 is false, and b is 5.
                    value = Expression.Condition(Expression.GreaterThan(argc, Expression.Constant(position)), value, DefaultOf(p, type));
                }

                body.Add(Expression.Assign(variable, value));
                position++;
            }

            Expression call;
            if (Method is ConstructorInfo ctor)
            {
                call = Expression.New(ctor, args);
            }
            else if (_target is not null)
            {
                call = Expression.Invoke(Expression.Constant(_target), args);
            }
            else
            {
                var method = (MethodInfo)Method;
                // Part of the call expression, so self is fetched after the arguments have been
                // converted.
                var instance = method.IsStatic ? null : Self(env, L, _selfType!, method.DeclaringType!);
                call = Expression.Call(instance, method, args);
            }

            var count = 0;
            if (call.Type == typeof(void))
            {
                body.Add(call);
            }
            else
            {
                // The return value is pushed first and the by-ref values follow in parameter
                // order, so a bool method with one out parameter gives Lua two results.
                body.Add(Expression.Call(PushMethod.MakeGenericMethod(call.Type), env, L, call));
                count++;
            }

            for (var i = 0; i < parameters.Length; i++)
            {
                if (ReturnsValue(parameters[i]))
                {
                    body.Add(Expression.Call(PushMethod.MakeGenericMethod(variables[i].Type), env, L, variables[i]));
                    count++;
                }
            }

            // The last expression is the block's value, and so the number of results reported to
            // Lua. It must agree with Results, from which the group's Wrap is derived.
            body.Add(Expression.Constant(count));
            return Expression.Lambda<Func<LuaEnv, nint, int, int>>(Expression.Block(variables, body), env, L, argc).Compile();
        }

        private static Expression DefaultOf(ParameterInfo p, Type type)
        {
            var value = p.HasDefaultValue ? p.DefaultValue : null;
            // Covers optional parameters without a stated default as well as null defaults; for a
            // struct parameter, null here means its zero value.
            if (value is null or DBNull or Missing)
            {
                return Expression.Default(type);
            }

            if (type.IsEnum && value.GetType() != type)
            {
                // A constant must have the parameter's exact type, so a plain number is turned
                // into the enum first.
                value = Enum.ToObject(type, value);
            }

            var nullable = Nullable.GetUnderlyingType(type);
            // The boxed default of an int? is a plain int, so the constant is made with the
            // underlying type and then converted.
            return nullable is null ? Expression.Constant(value, type) : Expression.Convert(Expression.Constant(value, nullable), type);
        }

        /// <summary>
        /// Feeds the list of candidates in the error for an unmatched call.
        /// </summary>
        public override string ToString() => Method.Name + "(" + string.Join(", ", InTypes.Select(LuaConvert.FriendlyName)) + ")";
    }
}

/// <summary>A named method group: picks the overload by argument count, then by argument types.</summary>
internal sealed class MethodGroupCallback : LuaCallback
{
    private readonly LuaMemberCompiler.Overload[] _overloads;
    private readonly bool _instance;

    public MethodGroupCallback(string name, LuaMemberCompiler.Overload[] overloads, bool instance)
        : base(name)
    {
        _overloads = overloads;
        _instance = instance;
        // Every overload must agree on zero or one result for the narrower kinds; a mix counts as
        // Many.
        Wrap = overloads.All(o => o.Results == 0) ? WrapKind.Zero : overloads.All(o => o.Results == 1) ? WrapKind.One : WrapKind.Many;
        // Optional parameters and params arrays make Required smaller than InTypes.Length, which
        // rules out an exact count. A lone instance method with two plain parameters gives 2 + 1 =
        // 3.
        Arity = overloads.Length == 1 && overloads[0].Required == overloads[0].InTypes.Length ? overloads[0].Required + (instance ? 1 : 0) : -1;
    }

    public WrapKind Wrap { get; }

    /// <summary>The exact Lua argument count (self included) when there is one; -1 otherwise.</summary>
    public int Arity { get; }

    public override int Invoke(LuaEnv env, nint L)
    {
        // From here on argc leaves out self.
        var argc = lua_gettop(L) - (_instance ? 1 : 0);
        // Reached when an instance member is called with an empty stack, where 0 - 1 = -1; self is
        // asked for before any overload is considered.
        if (argc < 0)
        {
            env.GetSelf(L);
        }

        // With a single candidate there is nothing to choose, so the argument count and types are
        // not scored here and the conversions in the compiled body deal with them.
        if (_overloads.Length == 1)
        {
            return _overloads[0].Run(env, L, argc);
        }

        var first = _instance ? 2 : 1;
        LuaMemberCompiler.Overload? best = null;
        // Below any valid score, so an overload matching an empty argument list with score 0 can
        // still win, while a rejected one at -1 cannot.
        var bestScore = -1;
        foreach (var overload in _overloads)
        {
            if (!overload.Accepts(argc))
            {
                continue;
            }

            var score = 0;
            for (var i = 0; i < argc; i++)
            {
                var match = LuaConvert.Match(env, L, first + i, overload.ArgType(i));
                if (match == 0 && overload.IsParams && argc == overload.InTypes.Length && i == argc - 1)
                {
                    // One table or array in the params position stands for the whole array.
                    match = LuaConvert.Match(env, L, first + i, overload.InTypes[i]);
                }
                // One argument that does not match rules out the whole overload, however well the
                // others fit.
                if (match == 0)
                {
                    score = -1;
                    break;
                }

                score += match;
            }

            // Ties go to the overload that takes exactly these arguments, then to one without params.
            if (score >= 0)
            {
                // Multiplying by 4 leaves room for at most 3 bonus points, so a bonus decides only
                // between equal match sums. With one argument matching equally, F(int) gets 2 + 1
                // and F(int, int = 0) gets 1.
                score = (score * 4) + (!overload.IsParams && overload.InTypes.Length == argc ? 2 : 0) + (overload.IsParams || overload.TypeArgs > 0 ? 0 : 1);
            }

            // The strict comparison keeps the earlier overload on a full tie, so the order of the
            // array matters.
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }

        if (best is null)
        {
            var given = new string[argc];
            for (var i = 0; i < argc; i++)
            {
                given[i] = TypeName(lua_type(L, first + i));
            }

            throw new LuaRuntimeException($"no overload of '{Name}' takes ({string.Join(", ", given)}); candidates: {string.Join("; ", _overloads.Select(o => o.ToString()))}");
        }

        return best.Run(env, L, argc);
    }
}

/// <summary>A property or field accessor compiled on first use.</summary>
internal sealed class AccessorCallback(string name, Func<Func<LuaEnv, nint, int>> compile) : LuaCallback(name)
{
    /// <summary>
    /// Assigned only once compile has returned, so if it throws, the next call tries again.
    /// </summary>
    private Func<LuaEnv, nint, int>? _body;

    public override int Invoke(LuaEnv env, nint L) => (_body ??= compile())(env, L);
}

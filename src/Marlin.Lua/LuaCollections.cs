/*
 * Inspects a C# type and builds the callbacks through which Lua reads, writes, measures and
 * enumerates its instances, or returns null where the type offers no such access. Indexer and
 * Snapshot test for a dictionary before a list; only Indexer goes on to a reflected indexer,
 * compiled from an expression tree. When invoked, a callback fetches the collection with GetSelf,
 * finds the key in stack slot 2 and a new value in slot 3, and returns how many results it pushed.
 * Unusable list indexes read as nil but throw on writing.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// Indexing, length and pairs for C# collections: lists and arrays by 0-based integer index,
/// dictionaries by key (a missing key reads nil), other types through their one-parameter
/// indexer. A key of the wrong kind reads nil, so member names still resolve first.
/// </summary>
internal static unsafe class LuaCollections
{
    /// <summary>
    /// Looked up by name alone, so these methods must stay public and without overloads, or the
    /// lookup fails when this class is first used. Pull and Push are generic and get closed over
    /// the key or value type later.
    /// </summary>
    private static readonly MethodInfo PullMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Pull))!;
    private static readonly MethodInfo PushMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Push))!;
    private static readonly MethodInfo MatchMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Match))!;
    /// <summary>
    /// NonPublic finds the method only while it is not public; widening its access would make this
    /// null.
    /// </summary>
    private static readonly MethodInfo SelfMethod = typeof(LuaEnv).GetMethod(nameof(LuaEnv.GetSelf), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Dictionaries and lists always index; another type's indexer only when <paramref name="ownIndexer"/> allows it.</summary>
    public static (LuaCallback? Get, LuaCallback? Set) Indexer(Type type, bool ownIndexer = true)
    {
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            // Resolved once per type and captured, so single accesses need no reflection.
            var (keyType, valueType) = DictionaryTypes(type);
            return (new RawCallback("index", (env, L) => DictionaryGet(env, L, keyType)),
                new RawCallback("newindex", (env, L) => DictionarySet(env, L, keyType, valueType)));
        }

        if (typeof(IList).IsAssignableFrom(type))
        {
            var elementType = ElementType(type);
            return (new RawCallback("index", ListGet), new RawCallback("newindex", (env, L) => ListSet(env, L, elementType)));
        }

        // Takes the first public indexer with exactly one parameter; one such as this[x, y] is
        // passed over.
        var indexer = ownIndexer
            ? type.GetProperties(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(p => p.GetIndexParameters().Length == 1)
            : null;
        if (indexer is null)
        {
            return (null, null);
        }

        // Each half stands alone: a read-only indexer yields a getter and a null setter.
        return (indexer.GetMethod is { IsPublic: true } ? IndexerGetter(indexer) : null,
            indexer.SetMethod is { IsPublic: true } ? IndexerSetter(indexer) : null);
    }

    /// <summary>__len for collections; null for other types.</summary>
    public static LuaCallback? Length(Type type) =>
        typeof(ICollection).IsAssignableFrom(type)
            ? new RawCallback("__len", static (env, L) =>
            {
                // Since indexes start at 0, the last list element is at #list - 1.
                lua_pushinteger(L, ((ICollection)env.GetSelf(L)).Count);
                return 1;
            })
            : null;

    /// <summary>The snapshot behind __pairs: { k1, v1, k2, v2, ... }.</summary>
    public static LuaCallback? Snapshot(Type type)
    {
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            return new RawCallback("pairs", static (env, L) =>
            {
                var dictionary = (IDictionary)env.GetSelf(L);
                // Two array slots per entry: three entries reserve six. Copying everything first
                // means the Lua loop can change the dictionary without disturbing a live
                // enumerator.
                lua_createtable(L, dictionary.Count * 2, 0);
                var i = 0;
                foreach (DictionaryEntry entry in dictionary)
                {
                    env.PushObject(L, entry.Key);
                    // The table sits at -2 beneath the pushed item, and rawseti pops that item, so
                    // the table is on top again for the next one. Entry n fills slots 2n-1 and 2n.
                    lua_rawseti(L, -2, ++i);
                    env.PushObject(L, entry.Value);
                    lua_rawseti(L, -2, ++i);
                }

                return 1;
            });
        }

        if (typeof(IList).IsAssignableFrom(type))
        {
            return new RawCallback("pairs", static (env, L) =>
            {
                var list = (IList)env.GetSelf(L);
                lua_createtable(L, list.Count * 2, 0);
                var i = 0;
                for (var index = 0; index < list.Count; index++)
                {
                    // Keys keep the 0-based numbering of ListGet: the first element stores key 0
                    // in slot 1 and its value in slot 2.
                    lua_pushinteger(L, index);
                    lua_rawseti(L, -2, ++i);
                    env.PushObject(L, list[index]);
                    lua_rawseti(L, -2, ++i);
                }

                return 1;
            });
        }

        return null;
    }

    private static int ListGet(LuaEnv env, nint L)
    {
        var list = (IList)env.GetSelf(L);
        // Only true Lua integers count: 1.0 and the string "1" both read nil.
        if (lua_isinteger(L, 2) == 0)
        {
            lua_pushnil(L);
            return 1;
        }

        var index = lua_tointegerx(L, 2, null);
        // Compared as a 64-bit value before the cast, since 4294967296 would otherwise wrap to
        // index 0.
        if (index < 0 || index >= list.Count)
        {
            lua_pushnil(L);
            return 1;
        }

        env.PushObject(L, list[(int)index]);
        return 1;
    }

    private static int ListSet(LuaEnv env, nint L, Type elementType)
    {
        var list = (IList)env.GetSelf(L);
        if (lua_isinteger(L, 2) == 0)
        {
            throw new LuaRuntimeException("cannot set '" + ToStringValue(L, 2) + "' of a list (integer index expected)");
        }

        var index = lua_tointegerx(L, 2, null);
        // Writing at Count does not append; a list keeps its length here.
        if (index < 0 || index >= list.Count)
        {
            throw new LuaRuntimeException($"index {index} out of range (count {list.Count})");
        }

        // The registered type may not reveal its elements, as with plain IList; the instance's own
        // type may, so a List of int still gets its value pulled as int.
        if (elementType == typeof(object))
        {
            elementType = ElementType(list.GetType());
        }

        list[(int)index] = LuaConvert.PullAs(env, L, 3, elementType);
        return 0;
    }

    private static int DictionaryGet(LuaEnv env, nint L, Type keyType)
    {
        var dictionary = (IDictionary)env.GetSelf(L);
        // A result of 0 means the key cannot be of keyType, as with a member name on a dictionary
        // keyed by numbers.
        if (LuaConvert.Match(env, L, 2, keyType) == 0)
        {
            lua_pushnil(L);
            return 1;
        }

        var key = LuaConvert.PullAs(env, L, 2, keyType);
        // The null test comes first because Contains may throw on a null key, and Contains guards
        // against indexers that throw on a missing one.
        env.PushObject(L, key is not null && dictionary.Contains(key) ? dictionary[key] : null);
        return 1;
    }

    private static int DictionarySet(LuaEnv env, nint L, Type keyType, Type valueType)
    {
        var dictionary = (IDictionary)env.GetSelf(L);
        var key = LuaConvert.PullAs(env, L, 2, keyType) ?? throw new LuaRuntimeException("dictionary key must not be nil");
        // Assigning nil removes the entry, as in a Lua table, so a null value cannot be stored
        // this way.
        if (lua_type(L, 3) == TNil)
        {
            dictionary.Remove(key);
        }
        else
        {
            dictionary[key] = LuaConvert.PullAs(env, L, 3, valueType);
        }

        return 0;
    }

    /// <summary>
    /// Builds the equivalent of: if Match gives 0, push nil, else push self[key]; return 1. Calling
    /// Pull and Push closed over the exact types spares boxing keys and values.
    /// </summary>
    private static LuaCallback IndexerGetter(PropertyInfo indexer) => new AccessorCallback("index", () =>
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(nint), "L");
        var keyType = indexer.GetIndexParameters()[0].ParameterType;
        var self = Expression.Convert(Expression.Call(env, SelfMethod, L), indexer.DeclaringType!);
        var key = Expression.Call(PullMethod.MakeGenericMethod(keyType), env, L, Expression.Constant(2));
        var value = Expression.Property(self, indexer, key);
        // The key and value expressions sit only in the second branch, so neither Pull nor the
        // indexer runs on a mismatched key. Both branches end in the constant 1, giving the
        // condition one type and Lua its result count.
        var body = Expression.Condition(
            Expression.Equal(Expression.Call(MatchMethod, env, L, Expression.Constant(2), Expression.Constant(keyType)), Expression.Constant(0)),
            Expression.Block(Expression.Call(typeof(LuaCollections).GetMethod(nameof(PushNil), BindingFlags.Static | BindingFlags.NonPublic)!, L), Expression.Constant(1)),
            Expression.Block(Expression.Call(PushMethod.MakeGenericMethod(indexer.PropertyType), env, L, value), Expression.Constant(1)));
        return Expression.Lambda<Func<LuaEnv, nint, int>>(body, env, L).Compile();
    });

    private static LuaCallback IndexerSetter(PropertyInfo indexer) => new AccessorCallback("newindex", () =>
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var L = Expression.Parameter(typeof(nint), "L");
        var keyType = indexer.GetIndexParameters()[0].ParameterType;
        var self = Expression.Convert(Expression.Call(env, SelfMethod, L), indexer.DeclaringType!);
        var key = Expression.Call(PullMethod.MakeGenericMethod(keyType), env, L, Expression.Constant(2));
        var value = Expression.Call(PullMethod.MakeGenericMethod(indexer.PropertyType), env, L, Expression.Constant(3));
        // The trailing 0 replaces the assignment's own value as the block's result: nothing was
        // pushed.
        var body = Expression.Block(Expression.Assign(Expression.Property(self, indexer, key), value), Expression.Constant(0));
        return Expression.Lambda<Func<LuaEnv, nint, int>>(body, env, L).Compile();
    });

    /// <summary>
    /// Found by name with NonPublic and Static flags from the getter's expression tree, so renaming
    /// is fine but making it public or an instance method breaks the lookup.
    /// </summary>
    private static void PushNil(nint L) => lua_pushnil(L);

    public static Type ElementType(Type listType)
    {
        if (listType.IsArray)
        {
            return listType.GetElementType()!;
        }

        // A List of int gives int; ArrayList has no generic interface and gives object.
        var generic = listType.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
        return generic?.GetGenericArguments()[0] ?? typeof(object);
    }

    private static (Type Key, Type Value) DictionaryTypes(Type type)
    {
        var generic = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        // Without a generic interface, as with Hashtable, keys and values are both pulled as
        // object.
        return generic is null ? (typeof(object), typeof(object)) : (generic.GetGenericArguments()[0], generic.GetGenericArguments()[1]);
    }
}

using System.Text;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// The reference of what scripts can reach, generated from the registry after every module's
/// surface is registered: one table per module, one row per type with its static and instance
/// members. docs/lua.md holds it between <see cref="Begin"/> and <see cref="End"/>; a test fails
/// when the two differ (and rewrites the file when MARLIN_WRITE_DOCS=1).
/// </summary>
public static class LuaReference
{
    public const string Begin = "<!-- lua-surface: generated from the module surfaces, do not edit by hand -->";
    public const string End = "<!-- lua-surface: end -->";

    /// <summary>The generated Markdown (without the markers).</summary>
    public static string Markdown()
    {
        using var env = new LuaEnv();
        ShellModules.RegisterLua(env);
        var described = env.Types.Describe().ToDictionary(t => t.Type);
        var sb = new StringBuilder();
        var written = new HashSet<Type>();
        foreach (var surface in ShellModules.Surfaces())
        {
            var rows = surface.Types
                .Where(e => written.Add(e.ClrType) && described.ContainsKey(e.ClrType))
                .Select(e => described[e.ClrType])
                .OrderBy(t => t.Name, StringComparer.Ordinal)
                .ToList();
            if (rows.Count == 0)
            {
                continue;
            }

            sb.Append("### Module `").Append(surface.Module).Append("`\n\n");
            sb.Append("| `Marlin.` | C# type | on the class table | on objects |\n|---|---|---|---|\n");
            foreach (var t in rows)
            {
                sb.Append("| `").Append(t.Name).Append("` | `").Append(TypeName(t.Type)).Append("` | ")
                    .Append(Members(t, isStatic: true)).Append(" | ").Append(Members(t, isStatic: false)).Append(" |\n");
            }

            sb.Append('\n');
        }

        sb.Append("Methods end in `()`; `(r)` marks a value scripts can read but not set; events are used as `obj.Event:Add(fn)` / `:Remove(fn)`; `new` is the constructor (`Marlin.Name(...)`).\n");
        return sb.ToString();
    }

    /// <summary>The text between the markers of <paramref name="document"/>, or null when a marker is missing.</summary>
    public static string? Section(string document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var a = document.IndexOf(Begin, StringComparison.Ordinal);
        var b = document.IndexOf(End, StringComparison.Ordinal);
        return a < 0 || b < a ? null : document[(a + Begin.Length)..b].Trim('\n');
    }

    /// <summary><paramref name="document"/> with the section between the markers replaced by <paramref name="generated"/>.</summary>
    public static string Replace(string document, string generated)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(generated);
        var a = document.IndexOf(Begin, StringComparison.Ordinal);
        var b = document.IndexOf(End, StringComparison.Ordinal);
        if (a < 0 || b < a)
        {
            throw new InvalidOperationException("docs/lua.md lacks the generated-section markers");
        }

        return document[..(a + Begin.Length)] + "\n" + generated.Trim('\n') + "\n" + document[b..];
    }

    private static string Members(LuaTypeDescription t, bool isStatic)
    {
        var parts = t.Members.Where(m => m.IsStatic == isStatic).Select(Format).ToList();
        return parts.Count == 0 ? "" : string.Join(", ", parts);
    }

    private static string Format(LuaMemberDescription m) => m.Kind switch
    {
        LuaMemberKind.Method => m.Name + "()",
        LuaMemberKind.Constructor => "new",
        LuaMemberKind.Event => m.Name + " (event)",
        LuaMemberKind.Operator => m.Name,
        LuaMemberKind.Indexer => "[key]" + (m.CanWrite ? string.Empty : " (r)"),
        LuaMemberKind.EnumValue => m.Name,
        _ => m.CanWrite ? m.Name : m.Name + " (r)",
    };

    private static string TypeName(Type type)
    {
        if (type.IsArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        var name = type.IsNested ? TypeName(type.DeclaringType!) + "." + type.Name : type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            name = name[..tick] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
        }

        return name;
    }
}

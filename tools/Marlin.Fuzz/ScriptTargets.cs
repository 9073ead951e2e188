/*
 * Feeds untrusted bytes to the two ways a script can reach the Lua environment: as a scrambled zip
 * of script files, and as a chunk passed to Lua's own load. Run returns true for accepted input
 * and false for a refusal, and lets an unexpected exception escape to the caller. Each target
 * keeps one LuaEnv for its whole life, so global state carries over from run to run until Dispose.
 * Neither target executes its input: the archive target only compiles entries, and the chunk
 * target only runs its own Lua wrapper.
 */
using System.IO.Compression;
using System.Text;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Fuzz;

/// <summary>
/// The script archive as the host reads it: unscramble, open, index by file name, read every
/// indexed entry and compile it in a locked-down environment (nothing runs).
/// </summary>
public sealed class ScriptArchiveTarget : IFuzzTarget, IDisposable
{
    /// <summary>
    /// Build scrambles with this key and Run applies the same call to undo it, so Scramble has to
    /// be its own inverse.
    /// </summary>
    private const string Key = "QWMRLNZKTBXVHPD";
    private readonly LuaEnv _env = new();

    public IEnumerable<byte[]> Seeds()
    {
        yield return Build(CompressionLevel.Optimal);
        yield return Build(CompressionLevel.NoCompression);
    }

    private static byte[] Build(CompressionLevel level)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in new[]
            {
                ("Common/Main.lua", "Calls = {}\nfunction Update(dt) Calls.n = (Calls.n or 0) + 1 end"),
                ("GameMain.lua", "GameMain = { Start = function() print('start') end }\nreturn GameMain"),
                ("lib/Util.lua", "local M = {}\nfunction M.add(a, b) return a + b end\nreturn M"),
            })
            {
                // A zip in Create mode allows one open entry at a time, so the writer must be
                // disposed at the end of each pass.
                using var writer = new StreamWriter(zip.CreateEntry(name, level).Open(), new UTF8Encoding(false));
                writer.Write(text);
            }
        }

        // The zip directory is written when the inner using block ends, so the bytes are complete
        // only here.
        var bytes = memory.ToArray();
        ScriptArchive.Scramble(bytes, Key);
        return bytes;
    }

    public bool Run(byte[] input)
    {
        // Scramble changes the array in place; the copy keeps the caller's input intact.
        var plain = (byte[])input.Clone();
        ScriptArchive.Scramble(plain, Key);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(plain, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            return false;
        }

        using (archive)
        {
            var accepted = true;
            Dictionary<string, ZipArchiveEntry> index;
            try
            {
                index = ScriptArchive.IndexByName(archive);
            }
            catch (InvalidDataException)
            {
                // A failed index refuses the whole archive, while a bad entry below only clears
                // the flag, so the remaining entries are still tried.
                return false;
            }

            foreach (var (name, entry) in index)
            {
                try
                {
                    // Load compiles only; the returned function is disposed without being called.
                    // The "@" prefix is Lua's mark for a chunk name that is a file name.
                    _env.Load(ScriptArchive.ReadEntry(entry), "@" + name).Dispose();
                }
                catch (Exception ex) when (ex is InvalidDataException or LuaException)
                {
                    accepted = false;
                }
            }

            return accepted;
        }
    }

    public byte[]? MutateStructured(byte[] input, Random random) => null;

    public void Dispose() => _env.Dispose();
}

/// <summary>
/// Chunks handed to a script's <c>load</c>: mutated text and mutated binary chunks. Binary
/// chunks must be refused (a damaged one would crash the VM); text either compiles or is refused.
/// </summary>
public sealed class ChunkTarget : IFuzzTarget, IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly LuaFunction _load;

    public ChunkTarget()
    {
        // Returns two booleans: a binary chunk loaded, and anything loaded. Byte 27 (ESC) opens
        // every Lua binary chunk. "return 1" gives false, true; a refused binary chunk gives
        // false, false, but only if the error mentions "binary chunk", otherwise the wrapper
        // raises its own error. An empty string has no first byte and counts as text.
        _load = _env.DoString("""
            return function(s)
              local f, err = load(s, "=fuzz")
              if f == nil and s:byte(1) == 27 and not err:find("binary chunk", 1, true) then
                error("a binary chunk was refused for another reason: " .. err)
              end
              return f ~= nil and s:byte(1) == 27, f ~= nil
            end
            """)[0] as LuaFunction ?? throw new InvalidOperationException("no loader");
    }

    public IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("local t = { 1, 2, x = 'y' } for i, v in ipairs(t) do t[i] = v * 2 end return t");
        yield return Encoding.UTF8.GetBytes("return function(a, ...) local s = select('#', ...) goto done ::done:: return a // 2, s end");
        // The VM makes its own valid binary chunks here: f with debug data, f stripped, and an
        // empty function. They are globals so that the loop below can fetch them by name.
        _env.DoString("""
            local function f(a, b) local t = { a, b, "k", 1.5 } return t[1] + #t, function() return a end end
            D1, D2, D3 = string.dump(f), string.dump(f, true), string.dump(function() end)
            """);
        for (var i = 1; i <= 3; i++)
        {
            yield return _env.GetGlobal<byte[]>("D" + i) ?? throw new InvalidOperationException("no dump");
        }
    }

    public bool Run(byte[] input)
    {
        var results = _load.CallArgs(input);
        if (results[0] is true)
        {
            throw new InvalidOperationException("a binary chunk was loaded");
        }

        return results[1] is true;
    }

    public byte[]? MutateStructured(byte[] input, Random random) => null;

    public void Dispose()
    {
        // The function belongs to the environment, so it is released first.
        _load.Dispose();
        _env.Dispose();
    }
}

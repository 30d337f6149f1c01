/*
 * Guards the set of names that Lua scripts can reach. The test starts a fresh Lua environment,
 * runs a Lua chunk that walks the global table, and adds the static and instance members that the
 * declared script types hold on the C# side. The resulting text is compared as a whole with a
 * listing stored in the source tree, and an environment variable turns the same run into a rewrite
 * of that listing. All names are sorted, so equal surfaces give equal text.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Orvel.Client.Lua.Binding;

namespace Orvel.Client.Tests.Lua.Surface;

/// <summary>
/// Everything a fresh environment lets scripts reach, written to script-surface.txt beside this file: every global
/// and table member with its kind, the static properties of host classes, and the members of host objects. A change
/// fails here until the file is rewritten (run the test with ORVEL_UPDATE_SURFACE=1), so each widening shows in review.
/// </summary>
public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// Only the exact value "1" turns on rewriting.
    /// </summary>
    private const string UPDATE_VARIABLE = "ORVEL_UPDATE_SURFACE";

    /// <summary>Every reachable value by its path, tables walked once (in sorted order, so the first path wins).</summary>
    private const string WALK = """
        local lines, seen = {}, {}
        local function key_text(k)
          if type(k) == "string" then return k end
          return "[" .. tostring(k) .. "]"
        end
        local function walk(t, prefix)
          seen[t] = true
          local keys = {}
          for k in next, t do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return key_text(a) < key_text(b) end)
          for _, k in ipairs(keys) do
            local v = rawget(t, k)
            local path = prefix .. key_text(k)
            local kind = type(v)
            local class = kind == "table" and getmetatable(v)
            if type(class) == "string" then
              lines[#lines + 1] = path .. " class " .. class
            else
              lines[#lines + 1] = path .. " " .. kind
            end
            if kind == "table" and not seen[v] then walk(v, path .. ".") end
          end
        end
        walk(_G, "")
        return table.concat(lines, "\n")
        """;

    /// <summary>
    /// The host has to stay alive while the chunk runs, because TestHost.Run uses the current
    /// environment rather than one passed to it.
    /// </summary>
    [Fact]
    public void The_script_surface_matches_the_checked_in_listing()
    {
        using var host = TestHost.WithLua();
        // The chunk returns one value, its lines joined by "\n", so the first result is the whole
        // walk.
        var actual = Describe((string)TestHost.Run(WALK)[0]!);
        var file = ListingFile();

        // The rewrite comes before the read, so an updating run compares the new text with itself
        // and passes.
        if (Environment.GetEnvironmentVariable(UPDATE_VARIABLE) == "1")
        {
            File.WriteAllText(file, actual);
        }

        // A missing listing reads as empty, so the test fails and the message shows the found
        // lines as added.
        var expected = File.Exists(file) ? File.ReadAllText(file) : "";
        Assert.True(
            expected == actual,
            $"the script surface changed; review the difference and rewrite {Path.GetFileName(file)} with {UPDATE_VARIABLE}=1\n{Difference(expected, actual)}");
    }

    /// <summary>The walked globals, then each class's static properties and each host type's instance members.</summary>
    private static string Describe(string globals)
    {
        var text = new StringBuilder();
        text.Append("# globals and table members: path, kind (a host class's table shows as its class)\n");
        text.Append(globals).Append('\n');
        // Types that share a name count once, and the last one declared wins. Ordinal order keeps
        // the listing the same under any culture.
        var declared = ScriptType.Declared.Where(static t => t != ScriptType.Opaque).GroupBy(static t => t.Name).Select(static g => g.Last()).OrderBy(static t => t.Name, StringComparer.Ordinal);
        text.Append("\n# host classes: static properties\n");
        foreach (var type in declared)
        {
            foreach (var name in type.StaticGetters.Keys.Order(StringComparer.Ordinal))
            {
                // The getters supply the names; a setter under the same name only changes the
                // suffix to read-write.
                text.Append(type.Name).Append('.').Append(name).Append(type.StaticSetters.ContainsKey(name) ? " property read-write\n" : " property read-only\n");
            }
        }

        text.Append("\n# host objects: instance members\n");
        // A type with no CLR type behind it gets no lines in this section.
        foreach (var type in declared.Where(static t => t.ClrType is not null))
        {
            var getters = type.All(static t => t.Getters);
            var setters = type.All(static t => t.Setters);
            foreach (var name in type.All(static t => t.Methods).Keys.Order(StringComparer.Ordinal))
            {
                text.Append(type.Name).Append(':').Append(name).Append(" method\n");
            }

            foreach (var name in getters.Keys.Order(StringComparer.Ordinal))
            {
                text.Append(type.Name).Append('.').Append(name).Append(setters.ContainsKey(name) ? " property read-write\n" : " property read-only\n");
            }

            // An indexer that can be read adds one "[field]" line for the type, whatever the field
            // names are.
            if (type.FindIndexer(write: false) >= 0)
            {
                text.Append(type.Name).Append("[field]").Append(type.FindIndexer(write: true) >= 0 ? " fields read-write\n" : " fields read-only\n");
            }
        }

        return text.ToString();
    }

    private static string Difference(string expected, string actual)
    {
        // Lines are compared as sets, so one shows up only when the other side lacks it; changes
        // in order or repetition do not appear here.
        var before = expected.Split('\n').ToHashSet(StringComparer.Ordinal);
        var after = actual.Split('\n').ToHashSet(StringComparer.Ordinal);
        var lines = before.Except(after).Select(static l => "- " + l).Concat(after.Except(before).Select(static l => "+ " + l));
        // Removed lines come first, then added ones, cut at 200 to keep the failure message
        // readable.
        return string.Join('\n', lines.Take(200));
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so callers
    /// must pass nothing. Reads and rewrites therefore go to the source folder, not the build
    /// output.
    /// </summary>
    private static string ListingFile([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "script-surface.txt");
}

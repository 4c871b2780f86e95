using System.Text.RegularExpressions;

namespace Pelorin.Tests.Core;

/// <summary>The game's folders depend on each other one way: a folder's files use the types of another folder
/// (declared there, and reachable through the namespace they are in), and those uses form no cycle.</summary>
public sealed partial class FolderGraphTests
{
    private static readonly string GameRoot = Path.Combine(RepoPaths.Root, "src", "Pelorin");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndTexts();

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    [GeneratedRegex(@"^(?:public |internal )?(?:static |sealed |abstract |partial |readonly |unsafe )*(?:class|struct|interface|enum|record(?: struct)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"^using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Using();

    private sealed record SourceFile(string Folder, string Path, string Text, string Namespace, HashSet<string> Usings);

    /// <summary>The folder of each file under the game's source ("." for the files at its root).</summary>
    private static List<SourceFile> Files()
    {
        var list = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(GameRoot, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(GameRoot, path);
            var first = rel.Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj") continue;
            var folder = rel.Contains(Path.DirectorySeparatorChar) ? first : ".";
            var text = CommentsAndTexts().Replace(File.ReadAllText(path), "\"\"");
            var ns = Namespace().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            list.Add(new SourceFile(folder, rel, text, ns, Using().Matches(text).Select(u => u.Groups[1].Value).ToHashSet()));
        }
        return list;
    }

    /// <summary>Folder to folder, with the types (and the file) that make each edge.</summary>
    private static Dictionary<(string From, string To), List<string>> Edges(List<SourceFile> files)
    {
        var declared = new Dictionary<string, (string Folder, string Namespace)>();
        foreach (var f in files)
            foreach (Match m in TopLevelType().Matches(f.Text))
                declared.TryAdd(m.Groups[1].Value, (f.Folder, f.Namespace));
        var edges = new Dictionary<(string, string), List<string>>();
        foreach (var f in files)
        {
            foreach (var (type, (folder, ns)) in declared)
            {
                if (folder == f.Folder || !Regex.IsMatch(f.Text, @"\b" + type + @"\b")) continue;
                bool reachable = ns == f.Namespace || f.Namespace.StartsWith(ns + ".", StringComparison.Ordinal)
                                 || f.Usings.Contains(ns) || f.Usings.Contains(ns + "." + type)
                                 || f.Usings.Any(u => u.StartsWith(ns + "." + type + ".", StringComparison.Ordinal))
                                 || Regex.IsMatch(f.Text, @"\b" + Regex.Escape(ns) + @"\." + type + @"\b");
                if (!reachable) continue;
                if (!edges.TryGetValue((f.Folder, folder), out var why)) edges[(f.Folder, folder)] = why = new List<string>();
                why.Add(type + " in " + f.Path);
            }
        }
        return edges;
    }

    [Fact]
    public void The_game_folders_use_each_other_without_a_cycle()
    {
        var files = Files();
        Assert.Contains(files, f => f.Folder == "gameplay");
        var edges = Edges(files);
        // A cycle is a path from a folder back to itself; each edge that lies on one is named with its uses.
        var next = edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        bool Reaches(string from, string to)
        {
            var seen = new HashSet<string>();
            var stack = new Stack<string>(new[] { from });
            while (stack.Count > 0)
            {
                var at = stack.Pop();
                if (at == to) return true;
                if (!seen.Add(at)) continue;
                foreach (var n in next.GetValueOrDefault(at) ?? new List<string>()) stack.Push(n);
            }
            return false;
        }
        var onCycles = edges.Where(e => Reaches(e.Key.To, e.Key.From))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {string.Join(", ", e.Value.Take(4))}").ToList();
        Assert.True(onCycles.Count == 0, "edges on a cycle:\n" + string.Join("\n", onCycles));
    }

    [Fact]
    public void The_graph_sees_a_folder_using_another()
    {
        // The reading itself: the game scene's file uses the game manager, reached through its namespace.
        var edges = Edges(Files());
        Assert.Contains(edges[("scenes", "gameplay")], w => w.StartsWith("GameManager in scenes", StringComparison.Ordinal));
        Assert.Contains(("gameplay", "level"), edges.Keys);
        Assert.DoesNotContain(("core", "gameplay"), edges.Keys);
    }
}

using System.Text.RegularExpressions;

namespace TugOfTunes.Tests.Architecture;

/// <summary>
/// Reads the source and fails on a reference that points up the layers: the platform and the music know nothing of
/// each other or of the game, game code never reaches into content, and within the game every folder uses only
/// those below it. Each broken rule is reported with its file and the reference.
/// </summary>
public partial class LayerTests
{
    /// <summary>
    /// The game's folders from the bottom up; a namespace may use its own rank and those below. The root namespace
    /// (scene names, launch choices, the registration rule of the controllers) is below everything. The song's
    /// controller sits above its interface: it moves the health bar and fills the results, and the interface reaches
    /// back through <c>ISongControl</c>. A week record and its pictures share one rank: each names the other.
    /// </summary>
    public static readonly IReadOnlyList<(string Namespace, int Rank)> GameOrder =
    [
        ("TugOfTunes.Game", 0),
        ("TugOfTunes.Game.State", 1),
        ("TugOfTunes.Game.Charts", 2),
        ("TugOfTunes.Game.Audio", 3),
        ("TugOfTunes.Game.Ads", 4),
        ("TugOfTunes.Game.Ui", 5),
        ("TugOfTunes.Game.Play", 6),
        ("TugOfTunes.Game.Menus", 7),
        ("TugOfTunes.Game.Promo", 8),
        ("TugOfTunes.Game.Content.Art", 9),
        ("TugOfTunes.Game.Content.Weeks", 9),
        ("TugOfTunes.Game.Content.Pages", 10),
        ("TugOfTunes.Game.Content.Scenes", 11),
        // The content root holds the shell, which registers every scene, and the widget kit every page is built
        // from: it is ordered against the game as content, and its kit is open to the content folders by name.
        ("TugOfTunes.Game.Content", 12),
    ];

    /// <summary>What each project's files must not name.</summary>
    static readonly (string Project, string[] Forbidden, string Rule)[] ProjectRules =
    [
        ("src/Platform", ["TugOfTunes.Game", "TugOfTunes.Music"], "the platform knows nothing of the music or the game"),
        ("src/Music", ["TugOfTunes.Game", "TugOfTunes.Platform"], "the music knows nothing of the platform or the game"),
    ];

    const string ContentRoot = "TugOfTunes.Game.Content";

    [Fact]
    public void PlatformAndMusicReferenceNoOtherProject()
    {
        var root = RepoRoot();
        foreach (var project in new[] { "src/Platform/Platform.csproj", "src/Music/Music.csproj" })
            Assert.DoesNotContain("<ProjectReference", File.ReadAllText(Path.Combine(root, project)));
    }

    [Fact]
    public void EveryReferencePointsDownTheLayers()
    {
        var broken = Check(Sources(RepoRoot()), GameOrder);
        Assert.True(broken.Count == 0, "references against the layers:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void ABackReferenceIsReportedWithItsFileAndRule()
    {
        var broken = Check(
        [
            new("src/Game/Play/Lane.cs", "using TugOfTunes.Game.Ui;\nnamespace TugOfTunes.Game.Play;\nclass Lane { }"),
            new("src/Game/Ui/Bar.cs", "namespace TugOfTunes.Game.Ui;\nclass Bar { TugOfTunes.Game.Play.Lane? lane; }"),
            new("src/Game/Menus/Page.cs", "namespace TugOfTunes.Game.Menus;\nclass Page { TugOfTunes.Game.Content.Shell? s; }"),
            new("src/Game/Content/Weeks/W.cs",
                "using TugOfTunes.Game.Content.Scenes;\nnamespace TugOfTunes.Game.Content.Weeks;\nclass W { }"),
            new("src/Game/Program.cs", "using TugOfTunes.Game.Content;\nShell.Run();"),
            new("src/Platform/Core/X.cs", "namespace TugOfTunes.Platform.Core;\n// TugOfTunes.Game is only named here\nclass X { }"),
            new("src/Music/Y.cs", "namespace TugOfTunes.Music;\nclass Y { TugOfTunes.Platform.Core.X? x; }"),
        ], GameOrder);

        Assert.Equal(
        [
            "src/Game/Ui/Bar.cs: 'TugOfTunes.Game.Play' (Play, rank 6) is above Ui (rank 5)",
            "src/Game/Menus/Page.cs: 'TugOfTunes.Game.Content' only content and Program.cs may reference content",
            "src/Game/Content/Weeks/W.cs: 'TugOfTunes.Game.Content.Scenes' (Content.Scenes, rank 11) is above Content.Weeks (rank 9)",
            "src/Music/Y.cs: 'TugOfTunes.Platform' the music knows nothing of the platform or the game",
        ], broken);
    }

    [Fact]
    public void ATypeOfAnEnclosingNamespaceAboveTheFileIsCaughtWithoutAUsing()
    {
        // The shipped order keeps the root at the bottom; an order that puts it above its folders shows the check.
        var broken = Check(
        [
            new("src/Game/SceneNames.cs", "namespace TugOfTunes.Game;\npublic static class SceneNames { }"),
            new("src/Game/Play/Lane.cs", "namespace TugOfTunes.Game.Play;\nclass Lane { string s = SceneNames.Prototype; }"),
            new("src/Game/Play/Quiet.cs", "namespace TugOfTunes.Game.Play;\n/// <see cref=\"SceneNames\"/>\nclass Quiet { }"),
        ], [("TugOfTunes.Game.Play", 0), ("TugOfTunes.Game", 1)]);

        Assert.Equal(["src/Game/Play/Lane.cs: 'SceneNames' of TugOfTunes.Game (rank 1) is above Play (rank 0)"], broken);
    }

    public sealed record Source(string Path, string Text);

    /// <summary>Every broken rule in SOURCES, one line each: the file, the reference, the rule.</summary>
    public static List<string> Check(IReadOnlyList<Source> sources, IReadOnlyList<(string Namespace, int Rank)> order)
    {
        var broken = new List<string>();
        var declared = DeclaredTypes(sources);
        foreach (var source in sources)
        {
            var code = StripComments(source.Text);
            var references = QualifiedName().Matches(code).Select(m => m.Value)
                .Where(r => !r.StartsWith("TugOfTunes.Tests", StringComparison.Ordinal));
            var ns = NamespaceLine().Match(code) is { Success: true } m ? m.Groups[1].Value : "";
            if (ProjectRules.FirstOrDefault(r => InFolder(source.Path, r.Project)) is { Project: not null } project)
            {
                foreach (var reference in references.Distinct())
                {
                    if (project.Forbidden.FirstOrDefault(f => Within(reference, f)) is { } hit)
                        broken.Add($"{source.Path}: '{hit}' {project.Rule}");
                }

                continue;
            }
            if (!Within(ns, "TugOfTunes.Game") && !IsProgram(source.Path)) continue;
            var mine = Layer(ns, order);
            foreach (var reference in references.Select(r => Namespace(r, order)).Distinct())
            {
                if (!Within(reference, "TugOfTunes.Game")) continue;
                if (Within(reference, ContentRoot) && !Within(ns, ContentRoot) && !IsProgram(source.Path))
                {
                    broken.Add($"{source.Path}: '{reference}' only content and Program.cs may reference content");
                }
                else if (mine is { } me && Layer(reference, order) is { } it && it.Rank > me.Rank)
                {
                    broken.Add($"{source.Path}: '{reference}' ({Short(it.Namespace)}, rank {it.Rank}) "
                        + $"is above {Short(me.Namespace)} (rank {me.Rank})");
                }
            }
            // Types of an enclosing namespace are named without a using: those must sit below the file too.
            if (mine is not { } self) continue;
            foreach (var (parent, names) in declared)
            {
                if (parent == ns || !Within(ns, parent) || parent == ContentRoot) continue;
                if (Layer(parent, order) is not { } layer || layer.Rank <= self.Rank) continue;
                foreach (var name in names.Where(n => Regex.IsMatch(code, $@"(?<![\w.]){n}\b")))
                {
                    broken.Add($"{source.Path}: '{name}' of {parent} (rank {layer.Rank}) "
                        + $"is above {Short(self.Namespace)} (rank {self.Rank})");
                }
            }
        }
        return broken;
    }

    /// <summary>The layer a namespace belongs to: the longest entry of the order it lies within.</summary>
    static (string Namespace, int Rank)? Layer(string ns, IReadOnlyList<(string Namespace, int Rank)> order) =>
        order.Where(l => Within(ns, l.Namespace)).OrderByDescending(l => l.Namespace.Length).Cast<(string, int)?>().FirstOrDefault();

    /// <summary>The layer's namespace a qualified reference lies within (a type name after it is cut off), else the reference.</summary>
    static string Namespace(string reference, IReadOnlyList<(string Namespace, int Rank)> order) =>
        order.Select(l => l.Namespace).Where(n => Within(reference, n)).DefaultIfEmpty(reference).MaxBy(n => n.Length)!;

    static Dictionary<string, HashSet<string>> DeclaredTypes(IReadOnlyList<Source> sources)
    {
        var declared = new Dictionary<string, HashSet<string>>();
        foreach (var source in sources)
        {
            var code = StripComments(source.Text);
            if (NamespaceLine().Match(code) is not { Success: true } m) continue;
            var names = declared.TryGetValue(m.Groups[1].Value, out var found) ? found : declared[m.Groups[1].Value] = new();
            foreach (Match type in TypeDeclaration().Matches(code)) names.Add(type.Groups[1].Value);
        }
        return declared;
    }

    static bool Within(string ns, string layer) => ns == layer || ns.StartsWith(layer + ".", StringComparison.Ordinal);

    static bool InFolder(string path, string folder) => path.Replace('\\', '/').StartsWith(folder + "/", StringComparison.Ordinal);

    static bool IsProgram(string path) => path.Replace('\\', '/') == "src/Game/Program.cs";

    static string Short(string ns) => ns == "TugOfTunes.Game" ? "the game's root" : ns["TugOfTunes.Game.".Length..];

    static string StripComments(string text) => Comment().Replace(text, "");

    static List<Source> Sources(string root) =>
        new[] { "src/Platform", "src/Music", "src/Game" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => new Source(Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)))
            .ToList();

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TugOfTunes.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("TugOfTunes.slnx is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"\bTugOfTunes(\.\w+)+")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b(?:class|record|struct|interface|enum|delegate\s+[\w<>\[\]?, ]+?)\s+(\w+)")]
    private static partial Regex TypeDeclaration();
}

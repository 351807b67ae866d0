using System.Reflection;

namespace TugOfTunes.Tests.Architecture;

/// <summary>The parts of the house style the formatter leaves alone: how long a line may be and how tests are named.</summary>
public sealed class SourceStyleTests
{
    static readonly string[] SourceFolders = ["src", "tests", "bench", "tools"];

    [Fact]
    public void NoSourceLineIsLongerThanTheEditorConfigAllows()
    {
        var root = RepositoryRoot();
        var limit = MaxLineLength(Path.Combine(root, ".editorconfig"));
        // Characters as an editor counts them: a letter outside the basic plane is one, not two.
        var over =
            from file in SourceFiles(root)
            from line in File.ReadLines(Path.Combine(root, file)).Select((text, index) => (Text: text, Number: index + 1))
            let length = line.Text.EnumerateRunes().Count()
            where length > limit
            select $"{file}:{line.Number} ({length})";
        var found = over.ToList();
        Assert.True(found.Count == 0, $"{found.Count} lines over {limit} characters:\n" + string.Join("\n", found));
    }

    [Fact]
    public void NoTestMethodIsNamedWithUnderscores()
    {
        // A theory is a fact too, and so are the attributes that skip where a window or a sound device is missing.
        var underscored =
            from type in typeof(SourceStyleTests).Assembly.GetTypes()
            from method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                           | BindingFlags.Static | BindingFlags.DeclaredOnly)
            where method.IsDefined(typeof(FactAttribute), inherit: true) && method.Name.Contains('_')
            select $"{type.Name}.{method.Name}";
        Assert.Empty(underscored);
    }

    /// <summary>The checkout holding this build: the first folder above the test's own that holds the solution.</summary>
    static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "TugOfTunes.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException($"no folder above {AppContext.BaseDirectory} holds TugOfTunes.slnx");
    }

    /// <summary>
    /// The max_line_length a C# file gets from PATH: the last one given in a section whose pattern takes .cs files,
    /// as a later section overrides an earlier one.
    /// </summary>
    static int MaxLineLength(string path)
    {
        int? limit = null;
        var forCs = false;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.StartsWith('['))
                forCs = line is "[*]" or "[*.cs]" || (line.StartsWith("[*.{") && line.TrimEnd(']', '}')[4..].Split(',').Contains("cs"));
            else if (forCs && line.Split('=', 2) is [var key, var value] && key.Trim() == "max_line_length")
                limit = int.Parse(value.Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return limit ?? throw new InvalidDataException($"{path} sets no max_line_length for C# files");
    }

    /// <summary>Every C# file of the source folders, relative to ROOT with forward slashes, build output left out.</summary>
    static IEnumerable<string> SourceFiles(string root) =>
        from folder in SourceFolders
        from file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories)
        let relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/')
        where !relative.Split('/').Any(part => part is "obj" or "bin")
        orderby relative
        select relative;
}

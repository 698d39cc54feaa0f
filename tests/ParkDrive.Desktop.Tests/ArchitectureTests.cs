/*
 * Guards the layering of the code base by reading project and source files as text and searching
 * them with regular expressions; no compiler model is involved. Project references are compared
 * with an allowed list, and folders are scanned for namespaces or types they must not name. The
 * rules between game folders go through GameNames, which first maps each declared type and
 * namespace to its folder and then resolves the names used in a file to those owners. Source text
 * passes through Code before names are looked for, and violations are gathered so that one failure
 * lists them together.
 */
using System.Text.RegularExpressions;

namespace ParkDrive.Desktop.Tests;

/// <summary>
/// The arrows between the layers and folders, read from the sources: each rule names a place and what it must
/// not reach. See docs/architecture.md.
/// </summary>
public partial class ArchitectureTests
{
    /// <summary>
    /// Found once, when the class is first used; the source paths, including the game folder in
    /// GameNames, are built on it.
    /// </summary>
    static readonly string s_root = FindRoot();
    static string Src(string path) => Path.Combine(s_root, "src", path);

    /// <summary>
    /// Climbs from the folder of the running test binaries to the nearest parent holding
    /// ParkDrive.slnx, so the tests don't depend on the current directory.
    /// </summary>
    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParkDrive.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (ParkDrive.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each list is an upper bound: a project may reference fewer layers than it names, but a
    /// reference outside the list fails.
    /// </summary>
    public static TheoryData<string, string[]> ProjectRules => new()
    {
        { "ParkDrive.Engine", [] },
        { "ParkDrive.Platform", ["ParkDrive.Engine"] },
        { "ParkDrive.Game", ["ParkDrive.Engine", "ParkDrive.Platform"] },
    };

    [Theory, MemberData(nameof(ProjectRules))]
    public void A_project_references_only_the_layers_below_it(string project, string[] allowed)
    {
        var text = File.ReadAllText(Src(Path.Combine(project, project + ".csproj")));
        // The Include path is cut down to the project name:
        // ../ParkDrive.Engine/ParkDrive.Engine.csproj becomes ParkDrive.Engine, the form used in
        // the rules.
        var referenced = ProjectReference().Matches(text).Select(m => Path.GetFileNameWithoutExtension(m.Groups[1].Value)).ToArray();
        Assert.Empty(referenced.Except(allowed));
    }

    /// <summary>(folder under src, what it must not name, why).</summary>
    public static TheoryData<string, string, string> SourceRules => new()
    {
        { "ParkDrive.Engine", "namespace:GGame", "the engine knows nothing of the game" },
        { "ParkDrive.Engine", "namespace:GameTable", "the engine knows nothing of the game" },
        { "ParkDrive.Engine", "namespace:ParkDrive.Platform", "the engine knows nothing of the stand-ins" },
        { "ParkDrive.Engine", "namespace:ParkDrive.Desktop", "the engine knows nothing of the window" },
        { "ParkDrive.Platform", "namespace:GGame", "the stand-ins know nothing of the game" },
        { "ParkDrive.Platform", "namespace:GameTable", "the stand-ins know nothing of the game" },
        { "ParkDrive.Platform", "namespace:ParkDrive.Desktop", "the stand-ins know nothing of the window" },
        { "ParkDrive.Game", "namespace:ParkDrive.Desktop", "the game knows nothing of the window" },
        { "ParkDrive.Engine", "namespace:Raylib_cs", "Raylib is the window's" },
        { "ParkDrive.Platform", "namespace:Raylib_cs", "Raylib is the window's" },
        { "ParkDrive.Game", "namespace:Raylib_cs", "Raylib is the window's" },
        { "ParkDrive.Engine/Core", "namespace:Jitter2", "Jitter2 stays inside the physics folder" },
        { "ParkDrive.Engine/Vehicle", "namespace:Jitter2", "Jitter2 stays inside the physics folder" },
        { "ParkDrive.Engine/UI", "namespace:Jitter2", "Jitter2 stays inside the physics folder" },
        { "ParkDrive.Game", "namespace:Jitter2", "Jitter2 stays inside the physics folder" },
        { "ParkDrive.Engine/Tween", "types:ParkDrive.Engine/UI", "tweens drive UI through the target interfaces" },
        { "ParkDrive.Engine/Animation", "types:ParkDrive.Engine/UI", "animation drives UI through the target interfaces" },
    };

    [Theory, MemberData(nameof(SourceRules))]
    public void A_folder_does_not_reach_what_the_layers_forbid(string folder, string forbidden, string why)
    {
        // The rule's prefix decides the search: "namespace:" carries the dotted name itself, while
        // "types:" names a folder whose public types are collected first.
        var words = Forbidden(forbidden);
        bool isNamespace = forbidden.StartsWith("namespace:", StringComparison.Ordinal);
        var found = new List<string>();
        foreach (var file in Sources(folder))
        {
            var code = Code(File.ReadAllText(file));
            foreach (Match m in Word().Matches(code))
                if (Reaches(m.Value, words, isNamespace)) found.Add($"{Path.GetRelativePath(s_root, file)}: {m.Value}");
        }
        // Distinct folds repeated uses of one name in one file into a single report line.
        Assert.True(found.Count == 0, why + ":\n" + string.Join("\n", found.Distinct()));
    }

    /// <summary>(game folder, the other game folders it may name, why). Folders are named as under src/ParkDrive.Game.</summary>
    public static TheoryData<string, string[], string> GameFolderRules => new()
    {
        { "ui/kit", ["framework", "ads", "audio"], "screens are built with the kit: it names no screen, nor the gameplay, shop or levels" },
        { "analytics", ["framework"], "analytics is told what happened and asks no other folder" },
        { "audio", ["framework", "game"], "sound and vibration know no screen, shop or ad" },
        { "editor", ["framework", "level", "replay", "scenes", "vehicle"], "the level editor edits levels: it knows no screen, shop, ad or the gameplay controller" },
        { "replay", ["framework", "game", "level", "scenes", "vehicle"], "replays record and play drives: they know no screen, shop, ad or editor" },
    };

    [Theory, MemberData(nameof(GameFolderRules))]
    public void A_game_folder_names_only_the_folders_it_builds_on(string folder, string[] allowed, string why)
    {
        var game = GameNames.Read();
        // A name owned by the folder itself is no violation, so a rule lists just the other
        // folders it may lean on.
        var found = new List<string>();
        foreach (var file in game.FilesOf(folder))
            foreach (var (word, owner) in game.Named(file))
                if (owner != folder && !allowed.Contains(owner)) found.Add($"{Path.GetRelativePath(s_root, file)}: {word} ({owner})");
        Assert.True(found.Count == 0, why + ":\n" + string.Join("\n", found.Distinct()));
    }

    [Theory]
    [InlineData("levelgen", "the level generator is an author tool over the game, which never calls it")]
    public void No_other_game_folder_names(string folder, string why)
    {
        // This rule runs the other way round from the one above: the folder's own files are
        // skipped, and the rest are searched for names that belong to it.
        var game = GameNames.Read();
        var found = new List<string>();
        foreach (var file in game.Files.Where(f => game.FolderOf(f) != folder))
            foreach (var (word, owner) in game.Named(file))
                if (owner == folder) found.Add($"{Path.GetRelativePath(s_root, file)}: {word}");
        Assert.True(found.Count == 0, why + ":\n" + string.Join("\n", found.Distinct()));
    }

    /// <summary>
    /// The game's types and namespaces by folder (ui/kit counts apart from ui). A file names a folder when a name in
    /// its code is one of the folder's types, or a dotted name starts with one of its namespaces; after a dot only
    /// full names count, so a member called like a type is no arrow.
    /// </summary>
    sealed class GameNames
    {
        static readonly string s_game = Src("ParkDrive.Game");
        /// <summary>
        /// Names are entered with TryAdd, so a type name declared in two folders belongs to the one
        /// whose file is read first. The namespace map works the same way.
        /// </summary>
        readonly Dictionary<string, string> m_typeFolder = new(StringComparer.Ordinal);
        readonly Dictionary<string, string> m_namespaceFolder = new(StringComparer.Ordinal);
        public readonly List<string> Files;

        GameNames(List<string> files) => Files = files;

        /// <summary>
        /// Builds the complete maps before any lookup, because a file may name a type that is
        /// declared in a file read later.
        /// </summary>
        public static GameNames Read()
        {
            var names = new GameNames(Sources("ParkDrive.Game").ToList());
            foreach (var file in names.Files)
            {
                var text = File.ReadAllText(file);
                var folder = names.FolderOf(file);
                // Declarations count only at the start of a line, so indented nested types get no
                // entry of their own.
                foreach (Match m in TypeDeclaration().Matches(text)) names.m_typeFolder.TryAdd(m.Groups[1].Value, folder);
                if (NamespaceLine().Match(text) is { Success: true } ns) names.m_namespaceFolder.TryAdd(ns.Groups[1].Value, folder);
            }
            // With no types found, few names would have an owner and the rules could pass without
            // checking much.
            Assert.NotEmpty(names.m_typeFolder);
            return names;
        }

        public string FolderOf(string file)
        {
            // Separators become '/' so the rules read the same on each system. For example
            // ui/kit/Button.cs gives "ui/kit", while ui/Shop.cs gives "ui".
            var rel = Path.GetRelativePath(s_game, file).Replace(Path.DirectorySeparatorChar, '/');
            return rel.StartsWith("ui/kit/", StringComparison.Ordinal) ? "ui/kit" : rel.Split('/')[0];
        }

        public IEnumerable<string> FilesOf(string folder)
        {
            var files = Files.Where(f => FolderOf(f) == folder).ToList();
            // A renamed or misspelt folder must fail here; with no files to scan, its rule would
            // pass unnoticed.
            Assert.True(files.Count > 0, "no game folder " + folder);
            return files;
        }

        /// <summary>
        /// Yields each name in the file that has an owner, including names owned by the file's own
        /// folder; callers decide which of them are allowed.
        /// </summary>
        public IEnumerable<(string Word, string Folder)> Named(string file)
        {
            var code = Code(File.ReadAllText(file));
            foreach (Match m in Word().Matches(code))
            {
                // Word takes a whole dotted name in one match, so a dot just before a match means
                // a member of an expression: in Get().Level, the word Level is skipped.
                if (m.Index > 0 && code[m.Index - 1] == '.') continue;
                var parts = m.Value.Split('.');
                string? owner = null;
                // The longest namespace the name starts with; then the first of its parts that is a type says more.
                for (int n = parts.Length; n > 0 && owner is null; n--)
                    if (m_namespaceFolder.TryGetValue(string.Join('.', parts[..n]), out var f))
                    {
                        // Prefixes are tried from longest to shortest. If GGame.Editor is a known
                        // namespace, GGame.Editor.PlayerLevels.WorldScene misses with four and
                        // three parts and matches with two.
                        owner = f;
                        // The part right after the namespace, PlayerLevels in that example,
                        // overrules the namespace's folder if it is a known type, since one
                        // namespace can be spread over several folders.
                        if (n < parts.Length && m_typeFolder.TryGetValue(parts[n], out var t)) owner = t;
                    }
                // Without a namespace match only the first part can be a type; later parts are
                // members and are ignored.
                if (owner is null && m_typeFolder.TryGetValue(parts[0], out var tf)) owner = tf;
                if (owner is not null) yield return (m.Value, owner);
            }
        }
    }

    // A dotted name reaches a namespace when it starts with it, and a type when one of its parts is the type.
    static bool Reaches(string dotted, HashSet<string> words, bool isNamespace)
    {
        // The added dot keeps the match on whole parts: Jitter2.Dynamics reaches Jitter2, but
        // Jitter2D does not.
        if (isNamespace)
        {
            foreach (var ns in words)
                if (dotted == ns || dotted.StartsWith(ns + ".", StringComparison.Ordinal)) return true;
            return false;
        }
        // Any part may be the type, so it is found both bare and behind a namespace. A member that
        // shares the type's name counts as well.
        foreach (var part in dotted.Split('.'))
            if (words.Contains(part)) return true;
        return false;
    }

    /// <summary>The words that give a forbidden arrow away: a namespace (as its dotted name) or the public types of a folder.</summary>
    static HashSet<string> Forbidden(string rule)
    {
        if (rule.StartsWith("namespace:", StringComparison.Ordinal)) return [rule["namespace:".Length..]];
        var folder = rule["types:".Length..];
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Sources(folder))
            foreach (Match m in PublicType().Matches(File.ReadAllText(file)))
                names.Add(m.Groups[1].Value);
        // An empty set would forbid nothing, so a folder without public types fails the rule
        // rather than passing it.
        Assert.NotEmpty(names);
        return names;
    }

    static IEnumerable<string> Sources(string folder)
    {
        var dir = Src(folder);
        // There is no yield in this method, so the check runs at the call itself and not when the
        // files are first enumerated.
        Assert.True(Directory.Exists(dir), "no folder " + dir);
        // Build output under obj and bin can hold generated .cs files, which are not part of the
        // sources the rules describe.
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                     && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar));
    }

    /// <summary>The code without comments and string literals, so a word in prose is no arrow.</summary>
    static string Code(string text) => Strings().Replace(Comments().Replace(text, " "), "\"\"");

    [GeneratedRegex("<ProjectReference\\s+Include=\"([^\"]+)\"")]
    private static partial Regex ProjectReference();

    /// <summary>
    /// Greedy over dots, so ParkDrive.Engine.Input is a single match and Reaches can test it by
    /// prefix.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*(\.[A-Za-z_][A-Za-z0-9_]*)*")]
    private static partial Regex Word();

    /// <summary>
    /// The word record appears among the modifiers and among the kinds, so both "public record Foo"
    /// and "public record struct Foo" give Foo. The anchor leaves out indented types.
    /// </summary>
    [GeneratedRegex(@"^public\s+(?:(?:sealed|abstract|static|partial|readonly|record)\s+)*(?:class|struct|interface|enum|record)\s+([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Multiline)]
    private static partial Regex PublicType();

    /// <summary>
    /// Wider than PublicType: it needs no access modifier and also accepts delegates, where the
    /// lazy part steps over the return type, so "public delegate void Done(int x)" gives Done.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|file|static|sealed|abstract|partial|readonly|ref)\s+)*(?:(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+|delegate\s+[\w<>\[\],?. ]+?\s+)([A-Za-z_][A-Za-z0-9_]*)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// The closing semicolon is required, so only file-scoped namespaces are recorded.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Singleline lets a block comment run across lines; the line comment excludes the newline
    /// explicitly, or it would swallow the rest of the file.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    /// <summary>
    /// A backslash takes the next character with it, so an escaped quote doesn't end the literal;
    /// newlines are excluded, so a match stays on one line.
    /// </summary>
    [GeneratedRegex("@?\\$?\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex Strings();
}

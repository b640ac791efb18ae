/*
 * Runs four regular expressions over the C# sources under src/Tapblade.Game, leaving out obj and
 * bin folders, and fails with a list of the offending lines. GameSourceLines reads the files in a
 * fixed order and passes each line through CodeOf, which drops comments and the contents of
 * literals so that plain text cannot trip a rule. Whether a block comment is open is carried from
 * one line to the next, so a file's lines must be read in order. The other two theories test the
 * patterns themselves: one shows that each matches a forbidden sample, the other that none matches
 * an allowed form.
 */
using System.Text.RegularExpressions;

namespace Tapblade.Game.Tests.startup;

/// <summary>
/// The game layer's rules (ARCHITECTURE.md): the game never touches a file, never reads the wall
/// clock, never draws from System.Random and never commits; the engine's services do all of that.
/// Every line of the game's sources that breaks one is named with its file and line.
/// </summary>
public class LayerRulesTests
{
    /// <summary>
    /// The first text completes the sentence "The game ..." in the failure message. The order of
    /// the rows matters, because Each_rule_catches_what_it_forbids picks them by index from 0 to 3;
    /// put a new rule last or renumber its samples.
    /// </summary>
    public static TheoryData<string, string> Rules => new()
    {
        { "touches a file (go through EngineContext.Files)", @"\b(File|Directory|FileInfo|DirectoryInfo|FileStream|StreamReader|StreamWriter|DriveInfo|FileSystemWatcher|AtomicFile|KeptAside|FileSecureStore|FilePlainStore|DataFolderLock)\b\s*[.(]|\bnew\s+(FileStream|StreamReader|StreamWriter|FileInfo|DirectoryInfo)\b|\bSystem\.IO\.(File|Directory)\b" },
        { "reads the wall clock (use WallClock / GameClock / Time)", @"\bDateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)\b|\bStopwatch\b|\bEnvironment\s*\.\s*TickCount(64)?\b|\bTimeProvider\b" },
        { "uses System.Random (use Random / Random.NewStream)", @"\bSystem\s*\.\s*Random\b|\bRandom\s*\.\s*Shared\b" },
        { "commits (the engine commits at its points)", @"\.\s*(Save|Flush|CommitNow|EndOfFrame|EndOfFrameCommit)\s*\(\s*\)|\bCommits\s*\.\s*(CommitNow|EndOfFrame|MarkDirty|MarkPlainDirty)\b" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_game_code_keeps_the_layer_rules(string rule, string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var breaks = GameSourceLines().Where(l => regex.IsMatch(l.Code)).Select(l => $"{l.File}:{l.Line}: {l.Code.Trim()}").ToList();
        Assert.True(breaks.Count == 0, $"The game {rule}:\n" + string.Join("\n", breaks));
    }

    [Theory]
    [InlineData("File.ReadAllBytes(path)", 0)]
    [InlineData("var t = DateTime.UtcNow;", 1)]
    [InlineData("var r = new System.Random(3);", 2)]
    [InlineData("_store.Save();", 3)]
    [InlineData("ctx.Commits.CommitNow();", 3)]
    public void Each_rule_catches_what_it_forbids(string line, int rule)
    {
        var pattern = (string)Rules.ElementAt(rule)[1];
        Assert.Matches(pattern, line);
    }

    [Theory]
    [InlineData("// File.ReadAllBytes is the engine's job")]
    [InlineData("Log.Info(\"File.Delete failed\");")]
    [InlineData("var now = WallClock.UtcNow;")]
    [InlineData("var n = Random.Range(0, 10);")]
    [InlineData("using var relaxed = EngineContext.Current.Commits.Relaxed();")]
    [InlineData("SaveBoxData();")]
    public void Comments_texts_and_the_engines_fronts_are_not_breaks(string line)
    {
        // The sample is stripped before matching because the patterns know nothing of comments or
        // strings: the first becomes empty and the second becomes Log.Info(""). The remaining
        // samples pass on the patterns alone; SaveBoxData() has no dot before it, for example.
        var inComment = false;
        var code = CodeOf(line, ref inComment);
        foreach (var row in Rules) Assert.DoesNotMatch((string)row[1], code);
    }

    private sealed record SourceLine(string File, int Line, string Code);

    private static IEnumerable<SourceLine> GameSourceLines()
    {
        var root = Path.Combine(Data.TableTestSupport.RepoRoot, "src", "Tapblade.Game");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        // With no files there would be no lines to match and the four rules would pass without
        // checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Starts afresh for each file, so a comment left open in one cannot hide the code of
            // the next.
            var inComment = false;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                yield return new SourceLine(Path.GetRelativePath(Data.TableTestSupport.RepoRoot, file), i + 1, CodeOf(lines[i], ref inComment));
        }
    }

    /// <summary>A line without its comments and the contents of its string and character literals.</summary>
    private static string CodeOf(string line, ref bool inComment)
    {
        var sb = new System.Text.StringBuilder(line.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            var next = i + 1 < line.Length ? line[i + 1] : '\0';
            if (inComment)
            {
                if (c == '*' && next == '/') { inComment = false; i++; }
                continue;
            }
            if (c == '/' && next == '/') break;
            if (c == '/' && next == '*') { inComment = true; i++; continue; }
            if (c is '"' or '\'')
            {
                // Skip to the closing quote; a verbatim string doubles its quotes instead of escaping.
                var verbatim = c == '"' && i > 0 && line[i - 1] == '@';
                sb.Append(c);
                for (i++; i < line.Length; i++)
                {
                    // An escaped character is skipped together with its backslash, so \" does not
                    // end the literal.
                    if (!verbatim && line[i] == '\\') { i++; continue; }
                    if (line[i] == c)
                    {
                        if (verbatim && i + 1 < line.Length && line[i + 1] == '"') { i++; continue; }
                        break;
                    }
                }
                sb.Append(c);
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}

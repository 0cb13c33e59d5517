/*
 * Keeps the shipped scripts, the README and the program in step: one test runs the tour headless,
 * one compares the README's excerpt with the tour file, and one parses each listed script. Repo
 * finds the shipped files from the build output, and RunHeadless keeps the script and the run's
 * data in a temp folder that Dispose removes.
 */
using Quorvel.Engine.Automation;

namespace Quorvel.App.Tests;

/// <summary>The scripts the repository ships, run through the program headless as the README says.</summary>
public sealed class ScriptFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-scripts-" + Guid.NewGuid().ToString("N"));

    public ScriptFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Walks up from the test's output folder to the first one holding Quorvel.sln and joins the
    /// relative path to it. The result is not checked for existence, so a missing file shows up at
    /// the caller.
    /// </summary>
    internal static string Repo(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new InvalidOperationException("the repository holding Quorvel.sln was not found above the test's folder");
    }

    private (int Code, string Output) RunHeadless(string script)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AppMain.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", path], output, errors, new Dictionary<string, string>());
        // Errors are appended to the output so that a failed assertion can show both.
        return (code, output + errors.ToString());
    }

    [Fact]
    public void The_tour_holds_headless_but_for_its_screenshots()
    {
        // Screenshots need the window; every other line of the tour must hold against the embedded server.
        var lines = File.ReadAllLines(Repo("tour.txt"))
            .Select(l => l.TrimStart().StartsWith("screenshot ", StringComparison.Ordinal) ? "frames 1" : l);
        var tour = string.Join('\n', lines);
        // Guards the run below: if the tour lost its choose lines or its #1/ paths, it could pass
        // without exercising them.
        Assert.Contains("choose ", tour, StringComparison.Ordinal);
        Assert.Contains("#1/", tour, StringComparison.Ordinal);

        var (code, output) = RunHeadless(tour);

        Assert.True(code == ScriptRunner.Passed, output);
    }

    [Fact]
    public void The_readme_shows_the_tour_as_the_file_holds_it()
    {
        var readme = File.ReadAllLines(Repo("README.md"));
        var start = Array.FindIndex(readme, l => l.Contains("[`tour.txt`](tour.txt)", StringComparison.Ordinal));
        Assert.True(start >= 0, "the README names tour.txt");
        // Takes the indented block after the line naming the tour: blank lines before it are
        // skipped, blank lines inside it are kept, and the first other line without four leading
        // spaces ends it. The four spaces are cut off, so deeper indentation survives.
        var shown = readme.Skip(start + 1)
            .SkipWhile(l => l.Length == 0)
            .TakeWhile(l => l.Length == 0 || l.StartsWith("    ", StringComparison.Ordinal))
            .Select(l => l.Length == 0 ? l : l[4..])
            .ToList();
        // Blank lines between the block and the README's next paragraph were taken too and are not
        // part of the excerpt.
        while (shown.Count > 0 && shown[^1].Length == 0)
        {
            shown.RemoveAt(shown.Count - 1);
        }

        var tour = File.ReadAllLines(Repo("tour.txt"));
        // Without a minimum, an empty excerpt would equal an empty start of the tour and the test
        // would prove nothing.
        Assert.True(shown.Count >= 10, $"the README shows {shown.Count} lines of the tour");
        // The README may stop early, but what it shows must be the tour's first lines without
        // gaps.
        Assert.Equal(shown, tour.Take(shown.Count));
    }

    [Theory]
    [InlineData("tour.txt")]
    [InlineData(".ci/roles.txt")]
    [InlineData(".ci/smoke.txt")]
    public void Every_shipped_script_reads(string file)
    {
        Assert.NotEmpty(ScriptParser.Parse(File.ReadAllText(Repo(file))));
    }
}

/*
 * Tests how FontLocator chooses a font file and how it runs the program that asks the system for
 * one. Locate receives the setting, a log and a callback standing for the system query, so the
 * test controls the answer and sees whether it was asked at all. RunQuery is tested separately
 * with real command-line programs.
 */
using System.ComponentModel;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quorvel-font-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible.
    /// </summary>
    public enum SystemAnswer
    {
        ExistingFile,
        MissingFile,
        Nothing,
        Throws,
    }

    /// <summary>
    /// The last two columns say whether the system is asked and whether something is logged. A
    /// blank setting or an empty answer is normal and stays silent; a path that does not exist, or
    /// a query that throws, is logged.
    /// </summary>
    [Theory]
    [InlineData("setting", SystemAnswer.ExistingFile, "setting", false, false)]
    [InlineData("", SystemAnswer.ExistingFile, "system", true, false)]
    [InlineData("   ", SystemAnswer.ExistingFile, "system", true, false)]
    [InlineData("missing", SystemAnswer.ExistingFile, "system", true, true)]
    [InlineData("missing", SystemAnswer.Nothing, null, true, true)]
    [InlineData("", SystemAnswer.Nothing, null, true, false)]
    [InlineData("", SystemAnswer.MissingFile, null, true, true)]
    [InlineData("", SystemAnswer.Throws, null, true, true)]
    public void The_setting_comes_first_then_the_system_configuration(string setting, SystemAnswer system, string? expected, bool asksSystem, bool logs)
    {
        var settingFile = Path.Combine(_folder, "Setting.ttf");
        var systemFile = Path.Combine(_folder, "System.ttf");
        File.WriteAllText(settingFile, "");
        File.WriteAllText(systemFile, "");
        // Attribute arguments must be constants, so the rows carry words that are turned into
        // paths in the temporary folder here. Blank settings pass through unchanged.
        var settingValue = setting switch
        {
            "setting" => settingFile,
            "missing" => Path.Combine(_folder, "Nope.ttf"),
            _ => setting,
        };
        var asked = false;
        var log = new MemoryLog();

        var found = FontLocator.Locate(settingValue, log, () =>
        {
            asked = true;
            // The existing file is returned with a newline at its end, as a program's output would
            // have; the expected path has none, so Locate must trim it.
            return system switch
            {
                SystemAnswer.ExistingFile => systemFile + "\n",
                SystemAnswer.MissingFile => Path.Combine(_folder, "Gone.ttf"),
                SystemAnswer.Nothing => null,
                _ => throw new Win32Exception("no fontconfig"),
            };
        });

        Assert.Equal(expected switch { "setting" => settingFile, "system" => systemFile, _ => null }, found);
        Assert.Equal(asksSystem, asked);
        Assert.Equal(logs, log.Lines.Count > 0);
    }

    [Fact]
    public void A_query_program_that_prints_gives_its_output_and_one_that_fails_or_is_missing_gives_null()
    {
        var timeout = TimeSpan.FromSeconds(30);

        // The space in the path shows that it arrives as one argument and is not split.
        Assert.Equal("/fonts/a b.ttf", FontLocator.RunQuery("printf", new[] { "%s", "/fonts/a b.ttf" }, timeout));
        // This program prints nothing and exits with a failure code; the next call names a program
        // that cannot be started.
        Assert.Null(FontLocator.RunQuery("false", Array.Empty<string>(), timeout));
        Assert.Null(FontLocator.RunQuery("quorvel-no-such-program", Array.Empty<string>(), timeout));
    }
}

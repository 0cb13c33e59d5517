/*
 * Checks which folder SettingsLoader picks for the program's data: the --data-dir option first,
 * then XDG_DATA_HOME, then the home folder on Unix. The environment is handed in as a dictionary,
 * so the machine's own variables stay out of it. UnixTheory skips the table of Unix paths on
 * Windows, while the remaining tests run on both.
 */
using Quorvel.App.Config;

namespace Quorvel.App.Tests.Config;

public sealed class DataDirTests
{
    /// <summary>
    /// XDG_DATA_HOME counts only as an absolute path. A relative, empty or absent one falls through
    /// to .local/share under HOME.
    /// </summary>
    [UnixTheory]
    [InlineData("/tmp/given", "/xdg", "/home/u", "/tmp/given")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/Quorvel")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/Quorvel")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/Quorvel")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/Quorvel")]
    public void The_data_folder_is_the_option_then_xdg_then_home_on_unix(string? option, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string> { ["HOME"] = home };
        // Null leaves the variable out altogether, which is a different case from setting it to an
        // empty text.
        if (xdg != null)
        {
            env["XDG_DATA_HOME"] = xdg;
        }

        Assert.Equal(expected, SettingsLoader.ResolveDataDir(option, env));
    }

    [Fact]
    public void A_relative_option_becomes_a_full_path()
    {
        var resolved = SettingsLoader.ResolveDataDir("rel-data", new Dictionary<string, string>());

        Assert.True(Path.IsPathFullyQualified(resolved));
        // Relative paths are resolved against the current directory, not against the home or data
        // folder.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "rel-data"), resolved);
    }

    [Fact]
    public void Without_an_option_the_folder_is_named_after_the_product()
    {
        var resolved = SettingsLoader.ResolveDataDir(null, new Dictionary<string, string>());

        Assert.Equal("Quorvel", Path.GetFileName(resolved));
        Assert.True(Path.IsPathFullyQualified(resolved));
    }

    [Fact]
    public void The_loaded_settings_carry_the_resolved_folder()
    {
        // A random name that does not exist, so no quorvel.json can be found there to change the
        // settings or fail the load.
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "quorvel-no-such-xdg-" + Guid.NewGuid().ToString("N")) };
        var settings = SettingsLoader.Load(new AppOptions(), env).Value;

        // On Windows the XDG folder is not the expected answer, so the loaded value is compared
        // with what the resolver itself returns.
        Assert.Equal(OperatingSystem.IsWindows() ? SettingsLoader.ResolveDataDir(null, env) : Path.Combine(env["XDG_DATA_HOME"], "Quorvel"), settings.DataDir);
    }
}

/// <summary>A theory about Unix paths; Windows keeps its data in the local application data folder instead.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        // Decided when the attribute is built. A Skip text that is set makes xUnit report the
        // cases as skipped instead of running them.
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix folders only";
        }
    }
}

/*
 * Checks how SettingsLoader merges its sources, from weakest to strongest: defaults, a JSON file,
 * QUORVEL__ environment variables and --set. Tests build options with Options, then expect success
 * through LoadOk or a message through LoadError. The merged values are checked for unknown keys
 * and bad values, and errors name the source. Settings also remember which keys were given
 * explicitly, and ApplyEmbeddedServer relies on that when it points the remaining endpoints at a
 * local server.
 */
using Quorvel.App.Config;
using Quorvel.Client;

namespace Quorvel.App.Tests.Config;

public sealed class SettingsLoaderTests : IDisposable
{
    /// <summary>
    /// Handed in where a test needs no variables, because a null environment makes the loader read
    /// the real one. It is shared by the tests, so none may add to it.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();

    private static readonly string[] DemoCodes = ["CCA-A1", "CCA-B2"];

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Holds no quorvel.json unless a test writes one, so by default the file source is silent.
    /// </summary>
    private string DataDir => Path.Combine(_dir.Root, "data");

    /// <summary>
    /// Each set is cut at its first "=", so "A=x?b=c" gives key "A" and value "x?b=c". A set
    /// without "=" would throw here, before the loader is reached.
    /// </summary>
    private AppOptions Options(string? settingsFile = null, params string[] sets) => new()
    {
        DataDir = DataDir,
        SettingsPath = settingsFile,
        Sets = sets.Select(s => new KeyValuePair<string, string>(s[..s.IndexOf('=', StringComparison.Ordinal)], s[(s.IndexOf('=', StringComparison.Ordinal) + 1)..])).ToArray(),
    };

    private AppSettings LoadOk(AppOptions options, IReadOnlyDictionary<string, string>? env = null)
    {
        // A caller that leaves the environment out gets the empty one, never null, so variables of
        // the machine cannot leak into the result.
        var result = SettingsLoader.Load(options, env ?? NoEnvironment);
        Assert.True(result.IsOk, result.IsOk ? "" : result.Message);
        return result.Value;
    }

    private string LoadError(AppOptions options, IReadOnlyDictionary<string, string>? env = null)
    {
        var result = SettingsLoader.Load(options, env ?? NoEnvironment);
        // Checked before Message is read, so an unexpected success fails with a clear text.
        Assert.False(result.IsOk, "expected a failure");
        return result.Message;
    }

    [Fact]
    public void Without_any_source_every_known_key_has_its_default_and_none_is_explicit()
    {
        var settings = LoadOk(Options());

        Assert.Equal("admintest", settings.Get(SettingKeys.TestAccount));
        Assert.Equal("", settings.Get(SettingKeys.Font));
        Assert.True(settings.GetBool(SettingKeys.ServerEmbedded));
        Assert.Equal("Quorvel-demo-2026", settings.Get(SettingKeys.ServerDemoPassword));
        Assert.Equal("https://quorvel.example.com/Quorvel/api/", settings.Get(SettingKeys.WebApiBase));
        Assert.Equal("https://quorvel.example.com/TestQuorvel/api/", settings.Get(SettingKeys.TestWebApiBase));
        Assert.All(SettingKeys.EndpointKeys, k => Assert.EndsWith("/", settings.Get(k), StringComparison.Ordinal));
        // Defaults must not count as explicit, or the embedded server could not replace the
        // default endpoints.
        Assert.All(SettingKeys.Defaults.Keys, k => Assert.False(settings.IsExplicit(k), k));
        Assert.Equal(DataDir, settings.DataDir);
    }

    // Which of file, environment and --set give TestAccount a value, and the value that must win.
    [Theory]
    [InlineData(null, null, null, "admintest")]
    [InlineData("file", null, null, "file")]
    [InlineData(null, "env", null, "env")]
    [InlineData(null, null, "set", "set")]
    [InlineData("file", "env", null, "env")]
    [InlineData("file", null, "set", "set")]
    [InlineData(null, "env", "set", "set")]
    [InlineData("file", "env", "set", "set")]
    public void Later_sources_win(string? fromFile, string? fromEnv, string? fromSet, string expected)
    {
        // A null in the table means that source says nothing. In the raw text double braces insert
        // the value and single ones are plain JSON.
        var file = fromFile == null ? null : _dir.Write("s.json", $$"""{"TestAccount": "{{fromFile}}"}""");
        var env = fromEnv == null ? NoEnvironment : new Dictionary<string, string> { ["QUORVEL__TestAccount"] = fromEnv };
        var sets = fromSet == null ? Array.Empty<string>() : ["TestAccount=" + fromSet];

        var settings = LoadOk(Options(file, sets), env);

        Assert.Equal(expected, settings.Get(SettingKeys.TestAccount));
        // "admintest" is expected only in the case where no source speaks, so any other value must
        // have been given explicitly.
        Assert.Equal(expected != "admintest", settings.IsExplicit(SettingKeys.TestAccount));
    }

    [Fact]
    public void A_key_set_to_its_default_value_still_counts_as_explicit()
    {
        // Explicit means that a source named the key, not that the value differs from the default.
        // A user who asks for the default address therefore keeps it when the embedded server
        // runs.
        var settings = LoadOk(Options(null, "Endpoints:WebApiBase=https://quorvel.example.com/Quorvel/api/"));

        Assert.True(settings.IsExplicit(SettingKeys.WebApiBase));
        Assert.False(settings.IsExplicit(SettingKeys.ScriptBase));
    }

    [Fact]
    public void Nested_and_flat_keys_in_the_file_are_both_read()
    {
        // Nesting and colons lead to the same keys: "Ui": { "Font": ... } becomes "Ui:Font", and a
        // name already holding a colon is taken as it is. Both forms may share one section.
        var file = _dir.Write("s.json", """
            {
              // comments and trailing commas are forgiven in a hand-written file
              "Endpoints": { "WebApiBase": "https://corp.example.net/Quorvel/api/", "ScriptBase": "http://intranet/scripts/" },
              "Endpoints:TestServerBase": "https://test.example.net/testserver/",
              "Ui": { "Font": "/usr/share/fonts/DejaVuSans.ttf" },
              "Server": { "Embedded": false, "LargeCompany": true, "NewestVersion": 1.5, "Deep": { "Er": "x" } },
              "TestAccount": "tester",
            }
            """);

        var settings = LoadOk(Options(file));

        Assert.Equal("https://corp.example.net/Quorvel/api/", settings.Get(SettingKeys.WebApiBase));
        Assert.Equal("http://intranet/scripts/", settings.Get(SettingKeys.ScriptBase));
        Assert.Equal("https://test.example.net/testserver/", settings.Get(SettingKeys.TestServerBase));
        Assert.Equal("/usr/share/fonts/DejaVuSans.ttf", settings.Get(SettingKeys.Font));
        Assert.False(settings.GetBool(SettingKeys.ServerEmbedded));
        // bool.Parse ignores case, so the test does not fix how a JSON true is spelled once it is
        // text.
        Assert.True(bool.Parse(settings.Get("Server:LargeCompany")));
        // Values are kept as text, so the JSON number 1.5 reads back as "1.5".
        Assert.Equal("1.5", settings.Get("Server:NewestVersion"));
        Assert.Equal("x", settings.Get("Server:Deep:Er"));
        Assert.Equal("tester", settings.Get(SettingKeys.TestAccount));
        // Naming some keys of a section does not make the other keys of that section explicit.
        Assert.False(settings.IsExplicit(SettingKeys.EmployeeApiBase));
    }

    [Fact]
    public void The_data_folder_file_is_read_unless_another_file_is_named()
    {
        // This file sets the font as well, which the other one does not. A merge of the two would
        // show up as "a.ttf" below.
        _dir.Write(Path.Combine("data", "quorvel.json"), """{"TestAccount": "from-data-folder", "Ui": {"Font": "a.ttf"}}""");
        var other = _dir.Write("other.json", """{"TestAccount": "from-option"}""");

        Assert.Equal("from-data-folder", LoadOk(Options()).Get(SettingKeys.TestAccount));
        var named = LoadOk(Options(other));
        Assert.Equal("from-option", named.Get(SettingKeys.TestAccount));
        Assert.Equal("", named.Get(SettingKeys.Font)); // the data folder's file is not read at all
    }

    /// <summary>
    /// After the prefix a double underscore separates the levels, so QUORVEL__Ads__BannerUnitId
    /// becomes "Ads:BannerUnitId". The lower-case row shows that neither prefix nor key depends on
    /// case.
    /// </summary>
    [Theory]
    [InlineData("QUORVEL__Endpoints__WebApiBase", "https://h.example/Quorvel/api/", "Endpoints:WebApiBase")]
    [InlineData("QUORVEL__TestAccount", "tester", "TestAccount")]
    [InlineData("QUORVEL__Ads__BannerUnitId", "unit-7", "Ads:BannerUnitId")]
    [InlineData("QUORVEL__Server__NewestVersion", "3.2", "Server:NewestVersion")]
    [InlineData("QUORVEL__Server__Embedded", "FALSE", "Server:Embedded")]
    [InlineData("quorvel__ui__font", "/fonts/x.ttf", "Ui:Font")]
    public void Environment_variables_map_to_keys(string variable, string value, string key)
    {
        var settings = LoadOk(Options(), new Dictionary<string, string> { [variable] = value });

        // The known boolean is stored in lower case, "FALSE" as "false"; the other values come
        // back as given.
        Assert.Equal(key == "Server:Embedded" ? "false" : value, settings.Get(key));
        Assert.True(settings.IsExplicit(key));
    }

    [Fact]
    public void The_process_environment_is_read_when_none_is_handed_in()
    {
        // A server key nobody else reads, so tests running beside this one do not notice it.
        var name = "Probe" + Guid.NewGuid().ToString("N");
        // Variables belong to the whole process, so the random name avoids clashes and the finally
        // block removes it again.
        Environment.SetEnvironmentVariable($"QUORVEL__Server__{name}", "from-the-process");
        try
        {
            var settings = SettingsLoader.Load(Options(), environment: null);

            Assert.True(settings.IsOk, settings.IsOk ? "" : settings.Message);
            // Find is used because the key has no default: it gives null when the key is missing,
            // where Get would throw.
            Assert.Equal("from-the-process", settings.Value.Find($"Server:{name}"));
            Assert.True(settings.Value.IsExplicit($"Server:{name}"));
        }
        finally
        {
            Environment.SetEnvironmentVariable($"QUORVEL__Server__{name}", null);
        }
    }

    [Fact]
    public void A_settings_file_whose_name_starts_with_a_dot_is_read()
    {
        // .NET's physical file provider leaves out names starting with a dot by default, so a
        // loader built on it must be told to include a file the user named.
        var file = _dir.Write(".quorvel.json", """{"TestAccount": "dotted"}""");

        Assert.Equal("dotted", LoadOk(Options(file)).Get(SettingKeys.TestAccount));
    }

    [Fact]
    public void Other_environment_variables_are_ignored()
    {
        // These must be passed over silently. If they were read as settings, their names would be
        // unknown keys and the load would fail.
        var env = new Dictionary<string, string>
        {
            ["QUORVEL_TestAccount"] = "one underscore",
            ["OTHER__TestAccount"] = "other prefix",
            ["PATH"] = "/usr/bin",
        };

        Assert.Equal("admintest", LoadOk(Options(), env).Get(SettingKeys.TestAccount));
    }

    [Fact]
    public void Unknown_keys_are_errors_that_name_the_key_and_where_it_came_from()
    {
        // One file key, one variable and two sets are wrong, and all four must appear in one
        // message. The key "Server:" has nothing after its colon, so it is refused even though
        // other Server keys need not be known.
        var file = _dir.Write("s.json", """{"Endpoints": {"WebApiBse": "https://x/"}, "Server": {"Embedded": true}}""");
        var env = new Dictionary<string, string> { ["QUORVEL__Ui__Fnt"] = "a" };

        var message = LoadError(Options(file, "Colour=blue", "Server:=x"), env);

        Assert.Contains($"{file}: unknown setting 'Endpoints:WebApiBse'", message, StringComparison.Ordinal);
        Assert.Contains("environment variable QUORVEL__Ui__Fnt: unknown setting 'Ui:Fnt'", message, StringComparison.Ordinal);
        Assert.Contains("--set Colour: unknown setting 'Colour'", message, StringComparison.Ordinal);
        Assert.Contains("unknown setting 'Server:'", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a reason, the file's contents and a piece of the expected message. Array items
    /// get their position as the last part of the key, hence "WebApiBase:0" is unknown. Keys
    /// differing only in case are duplicates, and a null counts as an empty value.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not JSON", "{\"TestAccount\": ", "not valid JSON" },
        { "an array at the top", "[1, 2]", "must be an object. Instead, 'Array' was found" },
        { "a text at the top", "\"x\"", "must be an object. Instead, 'String' was found" },
        { "one key twice", "{\"TestAccount\": \"a\", \"testaccount\": \"b\"}", "duplicate key" },
        { "an array value", "{\"Endpoints\": {\"WebApiBase\": [\"https://a/\"]}}", "unknown setting 'Endpoints:WebApiBase:0'" },
        { "a null value", "{\"TestAccount\": null}", "TestAccount must not be empty" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_an_error_naming_the_file(string why, string contents, string detail)
    {
        var file = _dir.Write("bad.json", contents);

        var message = LoadError(Options(file));

        Assert.StartsWith(file + ": ", message, StringComparison.Ordinal);
        Assert.Contains(detail, message, StringComparison.Ordinal);
        // The 2 is the length of ": ", so something must follow the file name. The reason from the
        // table is shown if this fails.
        Assert.True(message.Length > file.Length + 2, why);
    }

    [Fact]
    public void A_named_file_that_does_not_exist_or_cannot_be_read_is_an_error_naming_it()
    {
        var missing = Path.Combine(_dir.Root, "missing.json");
        // A file the user named must exist, unlike the one in the data folder, which may be
        // absent.
        Assert.Equal($"{missing}: no such settings file", LoadError(Options(missing)));

        // The path exists but is a folder, so reading it as a file fails. The test fixes just the
        // path in front, not the reason.
        var folder = Path.Combine(_dir.Root, "a-folder.json");
        Directory.CreateDirectory(folder);
        Assert.StartsWith($"{folder}: ", LoadError(Options(folder)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_file_in_the_data_folder_is_an_error_naming_it()
    {
        // The file in the data folder is optional, but once it is there it has to be valid; it is
        // not skipped when broken.
        var file = _dir.Write(Path.Combine("data", "quorvel.json"), "{ nope");

        Assert.StartsWith(file + ": not valid JSON", LoadError(Options()), StringComparison.Ordinal);
    }

    /// <summary>
    /// Endpoint bases must be http or https. On Unix .NET reads "/scripts/" as an absolute file
    /// address, so testing for an absolute address alone would let it through. Links such as
    /// Game:FanPageLink have a looser rule and need only be absolute.
    /// </summary>
    [Theory]
    [InlineData("Endpoints:WebApiBase", "not an address", "must be an absolute http or https address, got 'not an address'")]
    [InlineData("Endpoints:ScriptBase", "/scripts/", "must be an absolute http or https address, got '/scripts/'")]
    [InlineData("Endpoints:TestServerBase", "ftp://files.example.com/t/", "must be an absolute http or https address, got 'ftp://files.example.com/t/'")]
    [InlineData("Endpoints:ReportFilesBase", "file:///tmp/files/", "must be an absolute http or https address, got 'file:///tmp/files/'")]
    [InlineData("Endpoints:EmployeeApiBase", "https://h/employee/api/?x=1", "must be a base address without query or fragment, got 'https://h/employee/api/?x=1'")]
    [InlineData("Endpoints:TestWebApiBase", "", "must be an absolute http or https address, got ''")]
    [InlineData("Server:Embedded", "yes", "must be true or false, got 'yes'")]
    [InlineData("Server:Embedded", "", "must be true or false, got ''")]
    [InlineData("Game:FanPageLink", "fanpage", "must be an absolute address, got 'fanpage'")]
    [InlineData("Relaunch:FallbackUrl", "www.example.com", "must be an absolute address, got 'www.example.com'")]
    [InlineData("TestAccount", "", "must not be empty")]
    public void A_bad_value_is_an_error_naming_the_key(string key, string value, string problem)
    {
        // The key appears twice, first as the source and then in the problem: "--set TestAccount:
        // TestAccount must not be empty".
        Assert.Equal($"--set {key}: {key} {problem}", LoadError(Options(null, key + "=" + value)));
    }

    [Fact]
    public void A_bad_value_from_the_file_or_the_environment_names_that_source()
    {
        var file = _dir.Write("s.json", """{"Endpoints": {"WebApiBase": "nowhere"}}""");
        var env = new Dictionary<string, string> { ["QUORVEL__Server__Embedded"] = "maybe" };

        // Errors gives the mistakes one by one, so each full text can be looked up, whatever order
        // they come in.
        var errors = SettingsLoader.Load(Options(file), env).Errors;

        Assert.Contains($"{file}: Endpoints:WebApiBase must be an absolute http or https address, got 'nowhere'", errors);
        Assert.Contains("environment variable QUORVEL__Server__Embedded: Server:Embedded must be true or false, got 'maybe'", errors);
    }

    [Fact]
    public void A_bad_value_overridden_by_a_later_source_does_no_harm()
    {
        // Values are checked after merging, so the losing "nowhere" is never judged and the load
        // succeeds.
        var file = _dir.Write("s.json", """{"Endpoints": {"WebApiBase": "nowhere"}}""");

        var settings = LoadOk(Options(file, "Endpoints:WebApiBase=https://good.example/Quorvel/api/"));

        Assert.Equal("https://good.example/Quorvel/api/", settings.Get(SettingKeys.WebApiBase));
    }

    [Theory]
    [InlineData("https://h.example/Quorvel/api", "https://h.example/Quorvel/api/")]
    [InlineData("  https://h.example/Quorvel/api/ ", "https://h.example/Quorvel/api/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    public void Endpoint_bases_always_end_with_a_slash(string given, string kept)
    {
        Assert.Equal(kept, LoadOk(Options(null, "Endpoints:WebApiBase=" + given)).Get(SettingKeys.WebApiBase));
    }

    [Fact]
    public void Keys_are_matched_without_regard_to_case_and_kept_in_their_own_spelling()
    {
        // A known key is listed in its declared spelling however it was typed. A Server key
        // without a declared spelling keeps the one given, here "largeCompany".
        var settings = LoadOk(Options(null, "endpoints:webapibase=https://h.example/Quorvel/api/", "server:largeCompany=1"));

        Assert.Equal("https://h.example/Quorvel/api/", settings.Get(SettingKeys.WebApiBase));
        Assert.True(settings.IsExplicit("Endpoints:WebApiBase"));
        Assert.Contains("Endpoints:WebApiBase", settings.Values.Keys);
        Assert.Contains("Server:largeCompany", settings.Values.Keys);
    }

    [Fact]
    public void The_embedded_server_fills_only_the_endpoint_bases_not_set_explicitly()
    {
        // Three endpoints are set, one by each source, so the test shows that all three sources
        // protect a key from being filled.
        var file = _dir.Write("s.json", """{"Endpoints": {"ScriptBase": "https://intranet.example/scripts/"}}""");
        var env = new Dictionary<string, string> { ["QUORVEL__Endpoints__ReportFilesBase"] = "https://files.example/reports/" };
        var settings = LoadOk(Options(file, "Endpoints:WebApiBase=https://corp.example/Quorvel/api/"), env);

        // Returns new settings and leaves the given ones unchanged. The keys not set get the
        // server address plus their own path, with a slash put between them.
        var filled = settings.ApplyEmbeddedServer(new Uri("http://127.0.0.1:54321"), DemoCodes);

        Assert.Equal("https://corp.example/Quorvel/api/", filled.Get(SettingKeys.WebApiBase));
        Assert.Equal("https://intranet.example/scripts/", filled.Get(SettingKeys.ScriptBase));
        Assert.Equal("https://files.example/reports/", filled.Get(SettingKeys.ReportFilesBase));
        Assert.Equal("http://127.0.0.1:54321/TestQuorvel/api/", filled.Get(SettingKeys.TestWebApiBase));
        Assert.Equal("http://127.0.0.1:54321/testserver/", filled.Get(SettingKeys.TestServerBase));
        Assert.Equal("http://127.0.0.1:54321/employee/api/", filled.Get(SettingKeys.EmployeeApiBase));
        // Filling a key does not make it explicit; that mark stays reserved for values a source
        // supplied.
        Assert.False(filled.IsExplicit(SettingKeys.TestServerBase));
        Assert.True(filled.IsExplicit(SettingKeys.WebApiBase));
        Assert.Equal(DataDir, filled.DataDir);

        // The settings it was made from are left as they were.
        Assert.Equal("https://quorvel.example.com/testserver/", settings.Get(SettingKeys.TestServerBase));
    }

    [Theory]
    [InlineData(null, "CCA-A1,CCA-B2")]
    [InlineData("CCA-OWN", "CCA-OWN")]
    [InlineData("", "")]
    public void The_embedded_server_offers_its_codes_unless_codes_were_set(string? set, string offered)
    {
        // Null leaves the key unset and the server's codes are used, joined by a comma. An empty
        // text is an explicit choice of no codes and is kept, so being set decides, not being
        // empty.
        var options = set == null ? Options() : Options(null, SettingKeys.CodeOptions + "=" + set);

        var filled = LoadOk(options).ApplyEmbeddedServer(new Uri("http://127.0.0.1:5000/"), DemoCodes);

        Assert.Equal(offered, filled.Get(SettingKeys.CodeOptions));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/Quorvel/api/", "http://127.0.0.1:5000/files/")]
    [InlineData("http://[::1]:5000", "http://[::1]:5000/Quorvel/api/", "http://[::1]:5000/files/")]
    [InlineData("http://localhost:5000/mounted", "http://localhost:5000/mounted/Quorvel/api/", "http://localhost:5000/mounted/files/")]
    public void The_embedded_paths_go_under_the_server_address(string server, string webApi, string files)
    {
        // A path in the server address is kept even without a closing slash: "/mounted" leads to
        // "/mounted/files/". The brackets of an IPv6 address stay in place too.
        var filled = LoadOk(Options()).ApplyEmbeddedServer(new Uri(server), DemoCodes);

        Assert.Equal(webApi, filled.Get(SettingKeys.WebApiBase));
        Assert.Equal(files, filled.Get(SettingKeys.ReportFilesBase));
        // Trimming first lets one expression serve the addresses given with a slash and those
        // given without.
        Assert.Equal(server.TrimEnd('/') + "/scripts/", filled.Get(SettingKeys.ScriptBase));
    }

    [Fact]
    public void The_embedded_server_address_must_be_an_absolute_web_address()
    {
        var settings = LoadOk(Options());

        // The first address is relative and the second absolute but not http or https; both are
        // refused with the same exception type.
        Assert.Throws<ArgumentException>(() => settings.ApplyEmbeddedServer(new Uri("/relative", UriKind.Relative), DemoCodes));
        Assert.Throws<ArgumentException>(() => settings.ApplyEmbeddedServer(new Uri("ftp://127.0.0.1/"), DemoCodes));
    }

    [Fact]
    public void Server_keys_pass_through_and_read_as_a_section()
    {
        var settings = LoadOk(Options(null, "Server:NewestVersion=2.0", "Server:UpdateLink=https://u.example/app.apk"));

        // The section drops the "Server:" prefix from its keys and includes defaults, so
        // "Embedded" is there although nobody set it.
        var server = settings.Section("Server");
        Assert.Equal("2.0", server["NewestVersion"]);
        Assert.Equal("https://u.example/app.apk", server["UpdateLink"]);
        Assert.Equal("true", server["Embedded"]);
        // An unset Server key without a default is null from Find but an exception from Get.
        // GetBool throws for text that is no boolean, such as "2.0".
        Assert.Null(settings.Find("Server:LargeCompany"));
        Assert.Throws<KeyNotFoundException>(() => settings.Get("Server:LargeCompany"));
        Assert.Throws<FormatException>(() => settings.GetBool("Server:NewestVersion"));
    }
}

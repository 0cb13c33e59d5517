using System.Reflection;
using Quorvel.Client.Lists;
using Quorvel.Client.SignIn;
using Quorvel.Client.Tests.Fakes;
using Quorvel.Engine.Core;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Tests.Screens;

/// <summary>
/// Every screen, opened as every role that can reach it: every widget, object and partner field of every controller
/// on it is set, and every row layout path names a label of its row template. A renamed object or a missed link
/// fails here instead of giving a screen that silently does nothing.
/// </summary>
public sealed class WiringTests : IAsyncLifetime
{
    /// <summary>The screens and the roles that can open them ("" for nobody signed in).</summary>
    public static readonly TheoryData<string, string> ScreensByRole = Table(
        (ScreenNames.AdLogin, [""]),
        (ScreenNames.AdSelect, ["1", "2", "3", "4", "5", "6"]),
        (ScreenNames.Admin, ["1"]),
        (ScreenNames.AdManager, ["1"]),
        (ScreenNames.Manager, ["1"]),
        (ScreenNames.UsManagerViewResign, ["1"]),
        (ScreenNames.Login, ["1"]),
        (ScreenNames.AdManagerViewResign, ["2", "3", "4"]),
        (ScreenNames.AdManagerViewReport, ["1", "2", "3", "4", "5"]),
        (ScreenNames.LoadGame, [""]),
        (ScreenNames.Bumbly2, [""]),
        (ScreenNames.Fizzle, [""]),
        (ScreenNames.Shope, [""]));

    private static readonly string[] NoSearchButton = ["txtWarning", "PanelXacNhan"];

    private static readonly string[] NoSearch = ["UserName", .. NoSearchButton];

    /// <summary>Fields that stay empty by design, per controller type (a list without a search has no search field).</summary>
    private static readonly Dictionary<Type, string[]> Optional = new()
    {
        [typeof(AdLogin)] = ["bannerView"],

        // Lists without a filter field, so without the empty-search warning of the search button either.
        [typeof(LoadScrollView)] = NoSearch,
        [typeof(LoadScrollAdManagerViewResign)] = NoSearch,
        [typeof(LoadScrollUsManagerViewResign)] = NoSearch,
        [typeof(Administration.LoadScrollAd)] = NoSearch,
        [typeof(Administration.btnLoadItemPage)] = NoSearch,
        [typeof(Administration.AddGroupCode)] = NoSearch,
        [typeof(LoadScrollAdViewReport)] = NoSearch,
        [typeof(SearchUserViewReportAd3btn)] = NoSearch,

        // The period search's own search button runs the period search; it has no filter text.
        [typeof(SeachUserViewReportAd)] = ["UserName"],

        // Searches from a field that are not started by the search button, so never warn of an empty one.
        [typeof(SeachUser)] = NoSearchButton,
        [typeof(Administration.LoadUserDomainCCAMapping)] = NoSearchButton,
        [typeof(Administration.CCAMapping)] = NoSearchButton,
    };

    /// <summary>Fields that stay empty on one screen only: the decision controller's approval lists on the report screen.</summary>
    private static readonly Dictionary<(string Screen, Type Type), string[]> OptionalOn = new()
    {
        [(ScreenNames.AdManagerViewReport, typeof(Quorvel.Client.Decisions.DataInsertAdViewInform))] = ["ldAd", "seachCCA"],
    };

    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_table_holds_every_registered_screen()
    {
        using var app = new ClientFixture(_server.BaseAddress);
        var registered = typeof(ScreenNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetValue(null)!)
            .Where(app.Runtime.HasScreen)
            .Order();
        var tabled = ScreensByRole.Select(row => (string)row[0]).Distinct().Order();
        Assert.Equal(registered, tabled);
    }

    [Theory]
    [MemberData(nameof(ScreensByRole))]
    public void Every_wired_field_is_set_and_every_row_path_names_a_label(string screen, string role)
    {
        using var app = new ClientFixture(_server.BaseAddress);
        app.SignInState.user = "someone";
        app.SignInState.role = role;
        app.Runtime.LoadScreen(screen);
        app.Driver.Frames(2);
        Assert.Equal(screen, app.Driver.ScreenName);

        var controllers = Controllers(app.Runtime).ToList();
        Assert.NotEmpty(controllers);
        var unset = controllers.SelectMany(c => UnsetFields(c, screen)).ToList();
        Assert.True(unset.Count == 0, $"{screen} as role '{role}': unset {string.Join(", ", unset)}");

        foreach (var list in controllers.OfType<ListScreen>())
        {
            Assert.NotNull(list.template);
            foreach (var (_, path) in list.RowsLayout.Labels)
            {
                Assert.True(
                    list.template!.Find(path)?.Get<Label>() != null,
                    $"{list.GetType().Name} on {screen}: row layout '{list.RowsLayout.Name}' path '{path}' names no label of the template");
            }
        }
    }

    /// <summary>The client's own components in the open screen and the survivors; the engine's widgets are not controllers.</summary>
    private static IEnumerable<Component> Controllers(Runtime runtime)
    {
        var found = new List<Component>();
        foreach (var root in runtime.Roots)
        {
            root.CollectInTree(found);
        }

        return found.Where(c => c.GetType().Assembly == typeof(AdLogin).Assembly && !c.IsEnded);
    }

    private static IEnumerable<string> UnsetFields(Component controller, string screen)
    {
        var type = controller.GetType();
        string[] optional = [.. Optional.GetValueOrDefault(type, []), .. OptionalOn.GetValueOrDefault((screen, type), [])];
        return type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(SceneObject))
            .Where(f => !optional.Contains(f.Name) && f.GetValue(controller) == null)
            .Select(f => $"{type.Name}.{f.Name}");
    }

    private static TheoryData<string, string> Table(params (string Screen, string[] Roles)[] rows)
    {
        var data = new TheoryData<string, string>();
        foreach (var (screen, roles) in rows)
        {
            foreach (var role in roles)
            {
                data.Add(screen, role);
            }
        }

        return data;
    }
}

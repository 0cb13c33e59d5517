/*
 * Fills a runtime with the client's screens and names the opening one; ClientRun.Install calls
 * Register once the services are set, then loads First.
 */
using Quorvel.Client.Screens;
using Quorvel.Engine.Core;

namespace Quorvel.Client;

/// <summary>Every screen of the client, and the one that opens first.</summary>
public static class ClientScreens
{
    /// <summary>
    /// Loaded by name straight after Register, so it has to name a screen registered below.
    /// </summary>
    public const string First = ScreenNames.AdLogin;

    /// <summary>
    /// Constructs new screen objects on each call, so two runtimes never share an instance
    /// registered here.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.RegisterScreen(new AdLoginScreen());
        runtime.RegisterScreen(new AdSelectScreen());
        runtime.RegisterScreen(new LoginScreen());
        runtime.RegisterScreen(new AdminScreen());
        runtime.RegisterScreen(new ManagerScreen());
        runtime.RegisterScreen(new AdManagerViewResignScreen());
        runtime.RegisterScreen(new AdManagerViewReportScreen());
        runtime.RegisterScreen(new UsManagerViewResignScreen());
        runtime.RegisterScreen(new AdManagerScreen());
        runtime.RegisterScreen(new LoadGameScreen());
        runtime.RegisterScreen(new Bumbly2Screen());
        runtime.RegisterScreen(new FizzleScreen());
        runtime.RegisterScreen(new ShopeScreen());
    }
}

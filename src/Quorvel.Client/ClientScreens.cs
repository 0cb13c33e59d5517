using Quorvel.Client.screens;
using Quorvel.Engine.Core;

namespace Quorvel.Client;

/// <summary>Every screen of the client, and the one that opens first.</summary>
public static class ClientScreens
{
    public const string First = Screens.AdLogin;

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScreen(new AdLoginScreen());
        runtime.RegisterScreen(new AdSelectScreen());
        runtime.RegisterScreen(new LoginScreen());
        runtime.RegisterScreen(new AdminScreen());
        runtime.RegisterScreen(new PendingScreen(Screens.Manager, "New resignation request", Screens.AdSelect, (Screens.UsManagerViewResign, "My requests")));
        runtime.RegisterScreen(new PendingScreen(Screens.AdManagerViewResign, "Approve requests", Screens.AdSelect));
        runtime.RegisterScreen(new PendingScreen(Screens.AdManagerViewReport, "Reports", Screens.AdSelect));
        runtime.RegisterScreen(new PendingScreen(Screens.UsManagerViewResign, "My requests", Screens.Manager, (Screens.Login, "Staff sign-in")));
        runtime.RegisterScreen(new PendingScreen(Screens.AdManager, "Insert staff", Screens.AdSelect));
        runtime.RegisterScreen(new PendingScreen(Screens.LoadGame, "Balloon game", Screens.AdLogin));
    }
}

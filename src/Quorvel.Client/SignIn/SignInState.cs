using Quorvel.Client.Service;
using Quorvel.Engine.Core;

namespace Quorvel.Client.SignIn;

/// <summary>Finding the sign-in state, and the logout every screen shares.</summary>
public static class SignInState
{
    public static AdLogin? Find(Runtime runtime) => runtime.Find(AdLogin.ObjectName)?.Get<AdLogin>();

    /// <summary>Ends the sign-in state and opens the login screen, which brings a new, empty one.</summary>
    public static void Logout(Runtime runtime)
    {
        if (runtime.Find(AdLogin.ObjectName) is { } manager)
        {
            runtime.Destroy(manager);
        }

        runtime.Services.Find<ServiceClient>()?.ClearSession();
        runtime.LoadScreen(ScreenNames.AdLogin);
    }
}

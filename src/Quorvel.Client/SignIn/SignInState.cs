using Quorvel.Client.Service;
using Quorvel.Engine.Core;

namespace Quorvel.Client.SignIn;

/// <summary>Finding the sign-in state, and the logout every screen shares.</summary>
public static class SignInState
{
    /// <summary>The sign-in state if one lives; only the login screen, which makes one when none does, asks this way.</summary>
    public static AdLogin? Find(Runtime runtime) => runtime.Find(AdLogin.ObjectName)?.Get<AdLogin>();

    /// <summary>The sign-in state every screen after the login reads; its absence is a wiring fault, not a state.</summary>
    public static AdLogin Get(Runtime runtime) => runtime.Ensure(AdLogin.ObjectName).Require<AdLogin>();

    /// <summary>
    /// Ends the sign-in state and opens the login screen, which brings a new, empty one. The server is told to
    /// end the session first (its answer is not awaited: the request already carries the cookie), so a copied
    /// cookie is worth nothing after a logout; only then is the cookie dropped.
    /// </summary>
    public static void Logout(Runtime runtime)
    {
        if (runtime.Find(AdLogin.ObjectName) is { } manager)
        {
            runtime.Destroy(manager);
        }

        var service = runtime.Services.Get<ServiceClient>();
        _ = service.PostForm(ClientSettings.Of(runtime).WebApiBase + "Logout", Array.Empty<KeyValuePair<string, string>>());
        service.ClearSession();
        runtime.LoadScreen(ScreenNames.AdLogin);
    }
}

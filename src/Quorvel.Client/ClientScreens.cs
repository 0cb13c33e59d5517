using Quorvel.Client.screens;
using Quorvel.Engine.Core;

namespace Quorvel.Client;

/// <summary>Every screen of the client, and the one that opens first.</summary>
public static class ClientScreens
{
    public const string First = AdLoginScreen.ScreenName;

    public static void Register(Runtime runtime)
    {
        runtime.RegisterScreen(new AdLoginScreen());
    }
}

using Quorvel.Engine.Core;
using Quorvel.Engine.Platform;

namespace Quorvel.Client.Alerts;

/// <summary>Brings the app back to the front; where it cannot, opens the fallback address in the browser instead.</summary>
public static class Relaunch
{
    public static void Run(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.Find<IAppWindow>()?.BringToFront() == true)
        {
            runtime.Log.Write("relaunch: the window is in front");
            return;
        }

        var fallback = ClientSettings.Of(runtime).RelaunchFallbackUrl;
        runtime.Log.Write($"relaunch: no window to bring to the front, opening {fallback}");
        runtime.Services.Get<IUrlOpener>().Open(fallback);
    }
}

namespace Quorvel.Engine.Platform;

/// <summary>The app's own window, where the run has one.</summary>
public interface IAppWindow
{
    /// <summary>Restores the window if minimised and gives it the focus; false when that cannot be done.</summary>
    bool BringToFront();
}

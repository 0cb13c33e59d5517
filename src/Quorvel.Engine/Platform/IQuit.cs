namespace Quorvel.Engine.Platform;

/// <summary>Ends the application (the host closes its window and the run ends).</summary>
public interface IQuit
{
    void Quit();
}

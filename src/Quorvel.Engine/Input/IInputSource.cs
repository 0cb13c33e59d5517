namespace Quorvel.Engine.Input;

/// <summary>Something that produces input events once a frame: the window, or the automation queue.</summary>
public interface IInputSource
{
    void Collect(List<InputEvent> into);
}

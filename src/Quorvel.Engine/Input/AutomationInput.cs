namespace Quorvel.Engine.Input;

/// <summary>
/// Input queued by tests and scripts, frame by frame. Each call to <see cref="NextFrame"/> closes a batch;
/// the runtime takes one batch per frame.
/// </summary>
public sealed class AutomationInput : IInputSource
{
    private readonly Queue<List<InputEvent>> _frames = new();
    private List<InputEvent> _open = new();

    public bool HasPending => _frames.Count > 0 || _open.Count > 0;

    public void Enqueue(InputEvent e) => _open.Add(e);

    /// <summary>Ends the batch being filled: later events arrive one frame later.</summary>
    public void NextFrame()
    {
        _frames.Enqueue(_open);
        _open = new List<InputEvent>();
    }

    public void Collect(List<InputEvent> into)
    {
        if (_frames.Count > 0)
        {
            into.AddRange(_frames.Dequeue());
        }
        else if (_open.Count > 0)
        {
            into.AddRange(_open);
            _open.Clear();
        }
    }
}

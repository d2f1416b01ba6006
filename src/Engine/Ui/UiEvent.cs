namespace Zavo.Engine.Ui;

/// <summary>A list of handlers that owners can replace as a whole (a button's click, for example).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public void Remove(Action handler) => _handlers.Remove(handler);

    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers in the order added; one added or removed by a handler counts from the next call.</summary>
    public void Invoke()
    {
        foreach (var handler in _handlers.ToArray())
        {
            handler();
        }
    }
}

namespace Engine;

/// <summary>Feeds a world's input from a device (the window backend) before each frame's sampling.</summary>
public interface IInputSource
{
    /// <summary>
    /// Queues what changed since the last frame through the state's Queue* methods: pointer events, and the keys
    /// typed for text fields (<see cref="InputState.QueueText"/>, <see cref="InputState.QueueBackspace"/>,
    /// <see cref="InputState.QueueSubmit"/>).
    /// </summary>
    void Poll(InputState input);
}

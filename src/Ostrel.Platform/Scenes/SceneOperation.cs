namespace Ostrel.Platform.Scenes;

/// <summary>An asynchronous scene load or unload; done at a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string target) => Target = target;

    public string Target { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    /// <summary>The scene loaded (invalid until done, or when the load failed).</summary>
    public Scene Scene { get; internal set; }
    /// <summary>Why the operation failed; null when it succeeded or is not done.</summary>
    public string? Error { get; internal set; }
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Called once on the main thread when the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Finish(Scene scene, string? error)
    {
        Scene = scene;
        Error = error;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

using Ostrel.Platform.Cloud;

namespace Ostrel.App.Data;

/// <summary>
/// The store's writes into the user's record of the cloud database, "users"/{version}/{user id}/{node}: each one
/// started and continued by the handler that reports a failure. Nothing is retried.
/// </summary>
internal sealed class UserRecordWrites(Func<IRealtimeDatabase> database, StoreLog log)
{
    private readonly List<string> task_descriptions = ["Preferences", "Delte Flag", "Profile"];

    /// <summary>
    /// Starts the write; without a signed-in user or a user version the path cannot be named, and the write is
    /// skipped (null).
    /// </summary>
    public Task? Start(CloudUser? user, string? version, string node, PersistanceSingleton.TaskType type, Func<IDatabaseReference, Task> write)
    {
        if (user is null || string.IsNullOrEmpty(version))
        {
            log.Warning("Upload" + task_descriptions[(int)type] + " skipped: no signed-in user or user version yet");
            return null;
        }
        Task started;
        try
        {
            var reference = database().Root.Child("users").Child(version).Child(user.UserId).Child(node);
            started = write(reference);
        }
        catch (Exception e)
        {
            // A write that cannot even start is reported like one that failed.
            started = Task.FromException(e);
        }
        return started.ContinueWith(t => TaskHandler(t, type), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Reports a failed write; runs on a backend thread when the write has finished.</summary>
    private Task TaskHandler(Task task, PersistanceSingleton.TaskType type)
    {
        if (task.IsFaulted)
        {
            var error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            log.Error("Task Upload" + task_descriptions[(int)type] + " Failed", error);
        }
        return task;
    }
}

using System.Collections;

namespace Engine;

/// <summary>The running per-frame tasks, stepped by the frame loop in start order.</summary>
internal static class Tasks
{
    private static readonly List<TaskHandle> Running = [];

    public static void Reset() => Running.Clear();

    public static TaskHandle Start(Component host, IEnumerator routine)
    {
        var task = new TaskHandle(host, routine);
        task.Resume();
        if (!task.IsDone) Running.Add(task);
        return task;
    }

    public static void StopAll(Component host)
    {
        foreach (var task in Running)
            if (ReferenceEquals(task.Host, host)) task.Finish();
    }

    /// <summary>After the updates: resumes every task whose wait is over. Tasks started meanwhile wait.</summary>
    public static void StepFrame()
    {
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var task = Running[i];
            if (task.IsDone) continue;
            if (task.Host.IsDestroyed) task.Finish();
            else if (task.ReadyInFrameStep()) task.Resume();
        }
        Prune();
    }

    /// <summary>After drawing: resumes the tasks that wait for the end of the frame.</summary>
    public static void StepEndOfFrame()
    {
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var task = Running[i];
            if (!task.IsDone && task.WaitsForEndOfFrame) task.Resume();
        }
        Prune();
    }

    private static void Prune() => Running.RemoveAll(static t => t.IsDone);
}

using System.Collections;

namespace Regrip.Platform.Engine;

/// <summary>Yield this from a frame task to wait for game seconds (paused with the game clock's time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait for real seconds, independent of the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition is true (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine stepped once a frame. It may yield <c>null</c> (next frame), a wait object, a
/// <see cref="Task"/> (background work; resumes on the first frame after it completed),
/// another <see cref="FrameTask"/> (resumes when it ends) or an <see cref="IEnumerator"/> (run as a sub-routine).
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private double waitUntilTime;

    internal FrameTask(IEnumerator routine, Component? owner)
    {
        stack.Push(routine);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended this task, if any (also logged by the scheduler).</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsDone && stack.Count == 0) return;
        IsDone = true;
        waitingOn = null;
        // Disposing runs the routines' finally blocks; a routine that stops itself is disposed once its step returns.
        if (!stepping) DisposeStack();
    }

    private bool stepping;

    private void DisposeStack()
    {
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Error ??= ex; }
        }
    }

    /// <summary>Advances the routine if its wait is over. Returns false once the task has ended.</summary>
    internal bool Step(GameClock clock)
    {
        if (IsDone) return false;
        stepping = true;
        try
        {
            if (!WaitIsOver(clock)) return true;
            waitingOn = null;
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more = top.MoveNext();
                if (IsDone) return false;
                if (!more)
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested) { stack.Push(nested); continue; }
                SetWait(y, clock);
                // A task that is already complete, or a finished frame task, still resumes next frame: one step per frame.
                return true;
            }
            IsDone = true;
            return false;
        }
        catch (Exception ex)
        {
            Error = ex;
            IsDone = true;
            waitingOn = null;
            throw;
        }
        finally
        {
            stepping = false;
            if (IsDone) DisposeStack();
        }
    }

    /// <summary>The background task this routine waits for, if it is waiting for one that has not completed.</summary>
    internal Task? PendingBackgroundTask => !IsDone && waitingOn is Task { IsCompleted: false } t ? t : null;

    private void SetWait(object? y, GameClock clock)
    {
        waitingOn = y;
        switch (y)
        {
            case WaitForSeconds w: waitUntilTime = clock.Time + w.Seconds; break;
            case WaitForRealSeconds r: waitUntilTime = clock.RealTime + r.Seconds; break;
        }
    }

    private bool WaitIsOver(GameClock clock) => waitingOn switch
    {
        null => true,
        WaitForSeconds => clock.Time >= waitUntilTime - 1e-9,
        WaitForRealSeconds => clock.RealTime >= waitUntilTime - 1e-9,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Task t => t.IsCompleted,
        FrameTask f => f.IsDone,
        _ => true,
    };
}

/// <summary>Steps every running frame task once a frame, in the order they were started.</summary>
public sealed class FrameScheduler
{
    private readonly List<FrameTask> tasks = new();
    private readonly GameClock clock;
    private readonly Action<Exception, FrameTask> onError;

    internal FrameScheduler(GameClock clock, Action<Exception, FrameTask> onError)
    {
        this.clock = clock;
        this.onError = onError;
    }

    public int Count => tasks.Count;

    /// <summary>Background tasks that running frame tasks wait for and that have not completed yet.</summary>
    internal void CollectPendingBackgroundTasks(List<Task> into)
    {
        foreach (var t in tasks)
            if (t.PendingBackgroundTask is { } bg) into.Add(bg);
    }

    /// <summary>Starts a task owned by no component (it runs until it ends or is stopped).</summary>
    public FrameTask Start(IEnumerator routine) => Start(routine, null);

    internal FrameTask Start(IEnumerator routine, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner);
        owner?.OwnTasks.Add(task);
        try
        {
            if (task.Step(clock)) tasks.Add(task);
            else owner?.OwnTasks.Remove(task);
        }
        catch (Exception ex)
        {
            owner?.OwnTasks.Remove(task);
            onError(ex, task);
        }
        return task;
    }

    internal void StepAll()
    {
        // Tasks started during this step wait for the next frame (they already ran their first step).
        int count = tasks.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var t = tasks[i];
            bool alive;
            try { alive = t.Step(clock); }
            catch (Exception ex) { onError(ex, t); alive = false; }
            if (!alive) anyDone = true;
        }
        if (anyDone)
        {
            for (int i = tasks.Count - 1; i >= 0; i--)
            {
                var t = tasks[i];
                if (t.IsDone)
                {
                    tasks.RemoveAt(i);
                    t.Owner?.OwnTasks.Remove(t);
                }
            }
        }
    }
}

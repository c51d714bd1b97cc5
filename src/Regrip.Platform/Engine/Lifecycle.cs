/*
 * Drives component hooks from Created to Destroyed, using state flags kept on the component so
 * that a hook which no longer applies is skipped. Views report showing and hiding here, which
 * fills or empties the lists; the scene then calls RunStartsAndTicks and, later in the same frame,
 * RunLateTicks. Both walk a copy of their list, because a hook may show, hide or destroy
 * components while the loop runs.
 */
namespace Regrip.Platform.Engine;

/// <summary>Keeps the lists of shown, to-be-started and late-ticking components and calls the hooks.</summary>
public sealed class Lifecycle
{
    /// <summary>Where a hook's exception goes; the loop carries on with the next component, as a frame must.</summary>
    internal Action<Exception, Component, string>? OnHookError;

    private readonly List<Component> shown = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<ILateTick> late = new();
    private readonly List<Component> buffer = new();
    private readonly List<ILateTick> lateBuffer = new();

    public int ShownCount => shown.Count;

    internal void OnViewShown(Component c)
    {
        // An earlier hook of this view may have hidden or destroyed it meanwhile.
        if (c.IsDestroyedState || !c.View.ActiveInHierarchy) return;
        if (!c.IsCreated)
        {
            // Set before the hook, so a hook that hides and shows the view again does not run
            // Created twice.
            c.IsCreated = true;
            Guard(c, "Created", static x => x.InvokeCreated());
            // OnCreated may have hidden or destroyed the view.
            if (!c.View.ActiveInHierarchy || c.IsDestroyedState) return;
        }
        if (!c.Enabled || c.IsShownState) return;
        c.IsShownState = true;
        shown.Add(c);
        if (c is ILateTick lt) late.Add(lt);
        // A component hidden and shown again before its start can be queued twice; the IsStarted
        // check in RunStartsAndTicks lets only one entry run.
        if (!c.IsStarted) pendingStart.Add(c);
        Guard(c, "Shown", static x => x.InvokeShown());
    }

    internal void OnViewHidden(Component c)
    {
        if (!c.IsShownState) return;
        c.IsShownState = false;
        shown.Remove(c);
        if (c is ILateTick lt) late.Remove(lt);
        c.StopAllTasks();
        Guard(c, "Hidden", static x => x.InvokeHidden());
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyedState) return;
        // Hiding comes first, so Hidden precedes Destroyed; a component that was never created
        // gets neither.
        OnViewHidden(c);
        c.IsDestroyedState = true;
        pendingStart.Remove(c);
        if (c.IsCreated) Guard(c, "Destroyed", static x => x.InvokeDestroyed());
    }

    internal void RunStartsAndTicks()
    {
        if (pendingStart.Count > 0)
        {
            buffer.Clear();
            buffer.AddRange(pendingStart);
            // Emptied before the hooks run: a component shown by a Started hook queues for the
            // next frame, and the tick pass below skips it until then.
            pendingStart.Clear();
            for (int i = 0; i < buffer.Count; i++)
            {
                var c = buffer[i];
                if (c.IsShownState && !c.IsStarted)
                {
                    c.IsStarted = true;
                    Guard(c, "Started", static x => x.InvokeStarted());
                }
            }
        }
        buffer.Clear();
        buffer.AddRange(shown);
        for (int i = 0; i < buffer.Count; i++)
        {
            var c = buffer[i];
            if (c.IsShownState && c.IsStarted) Guard(c, "Tick", static x => x.InvokeTick());
        }
        buffer.Clear();
    }

    internal void RunLateTicks()
    {
        if (late.Count == 0) return;
        lateBuffer.Clear();
        lateBuffer.AddRange(late);
        for (int i = 0; i < lateBuffer.Count; i++)
        {
            // The cast holds because OnViewShown adds only components to this list.
            var c = (Component)lateBuffer[i];
            if (c.IsShownState && c.IsStarted) Guard(c, "LateTick", static x => ((ILateTick)x).OnLateTick());
        }
        lateBuffer.Clear();
    }

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex)
        {
            // Without a handler the exception reaches the caller and ends the pass.
            if (OnHookError == null) throw;
            OnHookError(ex, c, hook);
        }
    }
}

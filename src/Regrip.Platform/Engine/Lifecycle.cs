namespace Regrip.Platform.Engine;

/// <summary>Keeps the lists of shown, to-be-started and late-ticking components and calls the hooks.</summary>
public sealed class Lifecycle
{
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
            c.IsCreated = true;
            c.InvokeCreated();
            // OnCreated may have hidden or destroyed the view.
            if (!c.View.ActiveInHierarchy || c.IsDestroyedState) return;
        }
        if (!c.Enabled || c.IsShownState) return;
        c.IsShownState = true;
        shown.Add(c);
        if (c is ILateTick lt) late.Add(lt);
        if (!c.IsStarted) pendingStart.Add(c);
        c.InvokeShown();
    }

    internal void OnViewHidden(Component c)
    {
        if (!c.IsShownState) return;
        c.IsShownState = false;
        shown.Remove(c);
        if (c is ILateTick lt) late.Remove(lt);
        c.StopAllTasks();
        c.InvokeHidden();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyedState) return;
        OnViewHidden(c);
        c.IsDestroyedState = true;
        pendingStart.Remove(c);
        if (c.IsCreated) c.InvokeDestroyed();
    }

    internal void RunStartsAndTicks()
    {
        if (pendingStart.Count > 0)
        {
            buffer.Clear();
            buffer.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < buffer.Count; i++)
            {
                var c = buffer[i];
                if (c.IsShownState && !c.IsStarted)
                {
                    c.IsStarted = true;
                    c.InvokeStarted();
                }
            }
        }
        buffer.Clear();
        buffer.AddRange(shown);
        for (int i = 0; i < buffer.Count; i++)
        {
            var c = buffer[i];
            if (c.IsShownState && c.IsStarted) c.InvokeTick();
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
            var c = (Component)lateBuffer[i];
            if (c.IsShownState && c.IsStarted) lateBuffer[i].OnLateTick();
        }
        lateBuffer.Clear();
    }
}

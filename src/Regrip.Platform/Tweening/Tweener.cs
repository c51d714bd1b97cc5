/*
 * Animates float values from a start to an end over time. Tweener.Value puts a Tween on the
 * running list, and each Update adds the clock's delta to its elapsed time, eases the progress and
 * passes the value to its callback. Finishing or cancelling only clears IsRunning; the sweep at
 * the end of Update removes the tween.
 */
using Regrip.Platform.Engine;

namespace Regrip.Platform.Tweening;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The InOutQuad halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
        return ease switch
        {
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InQuad => t * t,
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            _ => t,
        };
    }
}

/// <summary>A running tween; <see cref="Cancel"/> stops it without its complete callback.</summary>
public sealed class Tween
{
    internal float From, To, Duration, Elapsed;
    internal Ease Ease;
    internal Action<float>? OnUpdate;
    internal Action? OnComplete;
    internal bool UseRealTime;

    public bool IsRunning { get; internal set; } = true;
    public bool IsCancelled { get; private set; }
    public object? Tag { get; set; }

    public void Cancel()
    {
        IsCancelled = true;
        IsRunning = false;
    }

    /// <summary>Jumps to the end: the last update and the complete callback run now.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        // Cleared before the callbacks, so one that calls Complete again returns at once.
        IsRunning = false;
        OnUpdate?.Invoke(To);
        OnComplete?.Invoke();
    }
}

/// <summary>Animates float values over game (or real) time, once a frame after the ticks.</summary>
public sealed class Tweener(GameClock clock)
{
    private readonly List<Tween> running = new();

    /// <summary>Where a callback's exception goes; the failing tween ends, the others go on.</summary>
    internal Action<Exception>? OnError;

    /// <summary>
    /// Includes tweens cancelled since the last sweep.
    /// </summary>
    public int Count => running.Count;

    public Tween Value(float from, float to, float duration, Action<float> onUpdate, Action? onComplete = null, Ease ease = Ease.OutQuad, bool realTime = false)
    {
        var t = new Tween { From = from, To = to, Duration = MathF.Max(0, duration), Ease = ease, OnUpdate = onUpdate, OnComplete = onComplete, UseRealTime = realTime };
        // Both callbacks run before the caller gets the tween, and Update never divides by a zero
        // duration.
        if (t.Duration <= 0) { t.Complete(); return t; }
        running.Add(t);
        return t;
    }

    /// <summary>
    /// Without a tag this cancels all running tweens; otherwise tags are compared with Equals.
    /// </summary>
    public void CancelAll(object? tag = null)
    {
        foreach (var t in running)
            if (tag == null || Equals(t.Tag, tag)) t.Cancel();
    }

    internal void Update()
    {
        // Fixed up front, so tweens a callback adds get their first step in the next Update.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (!t.IsRunning) continue;
            try
            {
                t.Elapsed += t.UseRealTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
                if (t.Elapsed >= t.Duration) t.Complete();
                else t.OnUpdate?.Invoke(t.From + (t.To - t.From) * Easing.Apply(t.Ease, t.Elapsed / t.Duration));
            }
            catch (Exception ex) when (OnError != null)
            {
                t.Cancel();
                OnError(ex);
            }
        }
        running.RemoveAll(static t => !t.IsRunning);
    }
}

namespace Regrip.Platform.Engine;

/// <summary>
/// A static value a host puts back to its default: a singleton's instance, a cache, a flag.
/// Declare it as a <c>static readonly</c> field; it registers itself with
/// <see cref="SingletonRegistry"/> once, when the field is initialised, and
/// <see cref="SingletonRegistry.ResetAll"/> sets it to a fresh default (the factory runs again, so
/// a collection starts empty). Read and written on the main thread like the rest of the scene.
/// </summary>
public sealed class ResettableStatic<T> : IResettable
{
    private readonly Func<T> initial;

    public ResettableStatic(Func<T> initial)
    {
        this.initial = initial;
        Value = initial();
        SingletonRegistry.Register(this);
    }

    /// <summary>A value type or null default.</summary>
    public ResettableStatic() : this(static () => default!) { }

    public T Value { get; set; }

    public void Reset() => Value = initial();
}

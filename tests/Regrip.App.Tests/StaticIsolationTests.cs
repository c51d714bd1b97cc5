using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Regrip.App.Dashboard;
using Regrip.App.DatePicker;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Testing;

namespace Regrip.App.Tests;

/// <summary>What one host leaves in static state never reaches the next: every static resets with the host.</summary>
public class StaticIsolationTests
{
    private static readonly Assembly[] Code = [typeof(UIManager).Assembly, typeof(SingletonRegistry).Assembly];

    private static IEnumerable<FieldInfo> StaticFields() => Code
        .SelectMany(a => a.GetTypes())
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.IsLiteral);

    [Fact]
    public void Every_static_of_the_app_and_the_engine_is_read_only_or_a_resettable_static()
    {
        // A plain mutable static would survive a host; state that changes goes in a ResettableStatic.
        var mutable = StaticFields().Where(f => !f.IsInitOnly).Select(f => $"{f.DeclaringType}.{f.Name}");
        Assert.Empty(mutable);
    }

    [Fact]
    public void Disposing_a_host_puts_every_resettable_static_back_to_its_default()
    {
        var host = new AppHost().Launch();
        // Dirty them through the app: the managers, the calendar and the diagnostic log exist now.
        Assert.True(UIManager.HasInstance);
        Assert.NotNull(Regrip.App.DatePicker.Calendar.Instance);
        MenuManager.CurrentDay = 12;
        ForearmAxisTracker.topPoint = new Vector2(3, 4);
        ForearmAxisTracker.bottomPoint = new Vector2(5, 6);
        HungarianCalendarNames.UseSource(() => CultureInfo.InvariantCulture);
        Assert.False(HungarianCalendarNames.IsAvailable);
        // ... and the rest by hand, so a static the app only dirties on a device counts too.
        var closedStatics = ClosedResettables().ToList();
        foreach (var (_, value) in closedStatics) Dirty(value);

        host.Dispose();

        // First, before reading through the app loads anything again.
        foreach (var (name, value) in ClosedResettables())
            Assert.True(IsFresh(value), $"{name} kept its value after the host was disposed");
        Assert.False(UIManager.HasInstance);
        Assert.False(Regrip.App.Localization.LanguageSystem.HasInstance);
        Assert.Null(Regrip.App.DatePicker.Calendar.Instance);
        Assert.Equal(0, MenuManager.CurrentDay);
        Assert.Equal(Vector2.Zero, ForearmAxisTracker.topPoint);
        Assert.Equal(Vector2.Zero, ForearmAxisTracker.bottomPoint);
        Assert.True(HungarianCalendarNames.IsAvailable);
        Assert.True(SingletonRegistry.Count >= closedStatics.Count);
    }

    // The resettable statics of non-generic types (a generic type's live per closed type: the singleton
    // bases, checked above through HasInstance).
    private static IEnumerable<(string name, object value)> ClosedResettables() => StaticFields()
        .Where(f => f.DeclaringType is { ContainsGenericParameters: false } && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ResettableStatic<>))
        .Select(f => ($"{f.DeclaringType!.Name}.{f.Name}", f.GetValue(null)!));

    private static PropertyInfo ValueOf(object resettable) => resettable.GetType().GetProperty(nameof(ResettableStatic<int>.Value))!;

    private static object? Fresh(object resettable)
        => ((Delegate)resettable.GetType().GetField("initial", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(resettable)!).DynamicInvoke();

    private static void Dirty(object resettable)
    {
        var p = ValueOf(resettable);
        var t = p.PropertyType;
        object? current = p.GetValue(resettable);
        if (t == typeof(bool)) p.SetValue(resettable, true);
        else if (t == typeof(int)) p.SetValue(resettable, 7);
        else if (t == typeof(Vector2)) p.SetValue(resettable, Vector2.One);
        else if (current is ISet<string> set) set.Add("dirty");
        else if (current == null && t.IsClass && t.GetConstructor(Type.EmptyTypes) != null) p.SetValue(resettable, Activator.CreateInstance(t));
        else if (current != null)
            foreach (var f in current.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (f.FieldType == typeof(bool)) f.SetValue(current, true);
    }

    // Equal to what its factory makes now: same value, same emptiness, or the same fields.
    private static bool IsFresh(object resettable)
    {
        object? value = ValueOf(resettable).GetValue(resettable), fresh = Fresh(resettable);
        if (value == null || fresh == null || value.GetType().IsValueType) return Equals(value, fresh);
        if (value is ICollection c && fresh is ICollection fc) return c.Count == fc.Count;
        if (value is IEnumerable e && fresh is IEnumerable fe) return e.Cast<object>().Count() == fe.Cast<object>().Count();
        return value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => Equals(f.GetValue(value), f.GetValue(fresh)));
    }
}

/*
 * Passes each call on to another key-value store and notes its name, key, duration and result size
 * in Calls. The members hand their inner call to one of the two Time helpers, which add the entry
 * once the call has returned, so the list is in order of completion.
 */
using System.Diagnostics;
using Regrip.Platform.Facilities;

namespace Regrip.Bench;

/// <summary>A key-value store that notes each call's key and time: what the way to the first frame reads.</summary>
internal sealed class TimedStore(IKeyValueStore inner) : IKeyValueStore
{
    public readonly List<(string Call, string Key, double Ms, int Chars)> Calls = new();

    /// <summary>
    /// Elapsed time is read before size runs, so sizing the result is not in the figure. A call
    /// that throws leaves no entry, and without a size function Chars is 0.
    /// </summary>
    private T Time<T>(string call, string key, Func<T> run, Func<T, int>? size = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        var result = run();
        Calls.Add((call, key, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, size?.Invoke(result) ?? 0));
        return result;
    }

    private void Time(string call, string key, Action run) => Time(call, key, () => { run(); return 0; });

    public bool HasKey(string key) => Time("has", key, () => inner.HasKey(key));
    public string GetString(string key, string defaultValue = "") => Time("get", key, () => inner.GetString(key, defaultValue), s => s.Length);
    public void SetString(string key, string value) => Time("set", key, () => inner.SetString(key, value));
    public int GetInt(string key, int defaultValue = 0) => Time("get", key, () => inner.GetInt(key, defaultValue));
    public void SetInt(string key, int value) => Time("set", key, () => inner.SetInt(key, value));
    public void DeleteKey(string key) => Time("delete", key, () => inner.DeleteKey(key));
    public void DeleteAll() => Time("delete all", "", inner.DeleteAll);
    public IReadOnlyList<string> Keys => Time("keys", "", () => inner.Keys, k => k.Count);
    public byte[]? GetBytes(string key) => Time("bytes", key, () => inner.GetBytes(key), b => b?.Length ?? 0);
    public IReadOnlyList<KeyValuePair<string, string>> GetStringsWithPrefix(string prefix) => Time("prefix", prefix, () => inner.GetStringsWithPrefix(prefix), r => r.Sum(p => p.Value.Length));
    /// <summary>
    /// Keys are joined before the timed part starts, and only the first three are kept: changes to
    /// a, b, c and d are noted as "a,b,c".
    /// </summary>
    public void Apply(StoreBatch batch) => Time("batch", string.Join(",", batch.Changes.Select(c => c.Key).Take(3)), () => inner.Apply(batch));
    public void MoveKey(string key, string newKey) => Time("move", key, () => inner.MoveKey(key, newKey));
}

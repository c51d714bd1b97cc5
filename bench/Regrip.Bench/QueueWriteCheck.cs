using System.Diagnostics;
using System.Globalization;
using Regrip.App.Account;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>
/// <see cref="RestApi.AddRequest"/>'s main-thread time with an offline queue growing to 40 entries,
/// before (the whole queue serialized and written to the secure store on the main thread, as it was)
/// and after (handed to the queue's writer on the thread pool), on the real secure stores (the
/// encrypted file; the keyring where one answers) and on a slow one (a keyring taking 50 ms a write).
/// An entry is added every frame of 60 Hz. Part of the <c>history</c> command (<c>history --queue</c> alone).
/// </summary>
internal static class QueueWriteCheck
{
    private const double FrameBudgetMs = 1000.0 / 60;
    private const int Entries = 40;

    public static void Print()
    {
        Console.WriteLine($"AddRequest on the main thread, {Entries} entries added one a frame (median / max ms, share of the 60 Hz frame budget):");
        var folder = Directory.CreateTempSubdirectory("regrip-queue-").FullName;
        try
        {
            var stores = new List<(string Name, Func<string, ISecureStore> Open)>
            {
                ("encrypted file", f => new EncryptedFileSecureStore(f)),
                ("slow keyring (50 ms a write)", f => new SlowStore(new EncryptedFileSecureStore(f), 50)),
            };
            if (KeyringSecureStore.TryOpen(Path.Combine(folder, "probe"), null, out var reason) is { } probe)
                stores.Insert(1, ("keyring", f => KeyringSecureStore.TryOpen(f, null, out _)!));
            else Console.WriteLine($"    (no keyring answers here: {reason})");
            int k = 0;
            foreach (var (name, open) in stores)
            {
                var before = Before(open(Sub(folder, k++)));
                var after = After(open(Sub(folder, k++)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {name,-30} before {Median(before),7:0.000} / {before.Max(),7:0.00} ({Median(before) / FrameBudgetMs:0.000} of the budget)   " +
                    $"after {Median(after),6:0.000} / {after.Max(),6:0.00} ({Median(after) / FrameBudgetMs:0.0000})   before/after {Median(before) / Median(after),6:0.0}"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Sub(string folder, int k) => Directory.CreateDirectory(Path.Combine(folder, k.ToString(CultureInfo.InvariantCulture))).FullName;

    private static RequestData Entry(int n) => RestApi.AuthorisedRequest("https://backend.test/1.0.0/angle/create",
        // About an angle run's size.
        "{\"n\":" + n.ToString(CultureInfo.InvariantCulture) + ",\"readings\":\"" + new string('x', 2000) + "\"}", "bench-token");

    // The earlier AddRequest's storing: the whole queue serialized and written, on the main thread.
    private static List<double> Before(ISecureStore secure)
    {
        var queue = new RequestJSON();
        var times = new List<double>();
        for (int n = 0; n < Entries; n++)
        {
            var watch = Stopwatch.StartNew();
            queue.list.Add(Entry(n));
            secure.Set(RestApi.REST_API_PREFS, JsonRecord.Serialize(queue));
            times.Add(watch.Elapsed.TotalMilliseconds);
            Pace(watch);
        }
        return times;
    }

    private static List<double> After(ISecureStore secure)
    {
        using var host = new AppHost(configure: b => b.Secure = secure);
        host.Settings[RestApi.BackendUrlSetting] = "https://backend.test/";
        host.Echo.SetOnline(false);
        host.Launch();
        var times = new List<double>();
        for (int n = 0; n < Entries; n++)
        {
            var watch = Stopwatch.StartNew();
            RestApi.Instance.AddRequest(Entry(n));
            times.Add(watch.Elapsed.TotalMilliseconds);
            host.Scene.RunFrame((float)(FrameBudgetMs / 1000));
            Pace(watch);
        }
        if (!RestApi.Instance.QueueStored.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("The queue was not stored.");
        var stored = JsonRecord.Deserialize<RequestJSON>(secure.Get(RestApi.REST_API_PREFS)!);
        if (stored.list.Count != Entries) throw new InvalidOperationException($"{stored.list.Count} of {Entries} entries stored.");
        return times;
    }

    private static void Pace(Stopwatch frame) => Thread.Sleep(Math.Max(0, (int)(FrameBudgetMs - frame.Elapsed.TotalMilliseconds)));

    private sealed class SlowStore(ISecureStore inner, int ms) : ISecureStore
    {
        public string? Get(string key) => inner.Get(key);
        public void Set(string key, string value) { Thread.Sleep(ms); inner.Set(key, value); }
        public void Remove(string key) { Thread.Sleep(ms); inner.Remove(key); }
    }

    private static double Median(List<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}

using Regrip.App.Account;
using Regrip.App.Scene;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;

// Child process of the queue crash test: the app scene, headless, on the real SQLite and
// encrypted-file stores of DATA_FOLDER, drains the stored offline queue to BACKEND_URL and prints
// the number of entries left in memory whenever it changes, then "done". The test kills it mid-drain.
if (args.Length == 3 && args[0] == "healthy") return HealthyStepProbe.Run(args[1], args[2]);
if (args.Length == 4 && args[0] == "day") return DayProbe.Run(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Regrip.QueueProbe DATA_FOLDER BACKEND_URL");
    return 2;
}
var folder = args[0];
using var device = new ProbeDevice(folder, args[1]);
var scene = new Scene(device.Services);
AppScene.Build(scene);
scene.RunFrame(1 / 60f);

var rest = RestApi.Instance;
var stdout = Console.Out;
int last = -1;
rest.SendingAllDataToServer();
while (rest.currentlySending || rest.RetryScheduled)
{
    if (rest.requests.list.Count != last)
    {
        last = rest.requests.list.Count;
        stdout.Write($"remaining {last}\n");
        stdout.Flush();
    }
    Thread.Sleep(1);
    scene.RunFrame(1 / 60f);
}
// A clean exit, as the program's: the queue's last write lands first.
scene.RequestQuit();
stdout.Write($"done {rest.requests.list.Count}\n");
stdout.Flush();
return 0;

/// <summary>Always online: the test's backend is on this machine, and no echo leaves it.</summary>
internal sealed class LoopbackEcho : IEchoService
{
    public Task<EchoReply> SendAsync(string host, int timeoutMs, CancellationToken cancellationToken = default)
        => Task.FromResult(new EchoReply(EchoStatus.Success, "loopback"));
}

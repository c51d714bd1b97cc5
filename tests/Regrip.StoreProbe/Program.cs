using Regrip.Desktop.Facilities;

// Child process of the durability test: writes keys to the store in a loop and prints each key
// once its write has returned. The test kills this process at a random moment.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Regrip.StoreProbe STORE_FILE PREFIX");
    return 2;
}
using var store = new SqliteKeyValueStore(args[0]);
var stdout = Console.Out;
for (var i = 0; ; i++)
{
    var key = $"{args[1]}-{i}";
    if (i % 2 == 0) store.SetString(key, ProbeValues.Text(key));
    else store.SetInt(key, ProbeValues.Number(key));
    // The trailing mark tells a whole line from one cut off by the kill.
    stdout.Write(key + " ok\n");
    stdout.Flush();
}

public static class ProbeValues
{
    public static string Text(string key) => "value of " + key + " " + new string('x', key.Length * 7);
    public static int Number(string key) => int.Parse(key[(key.LastIndexOf('-') + 1)..]) * 7919 + key.Length;
}

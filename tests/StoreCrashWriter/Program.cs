using System.Text;
using Strikeline.Platform;

// Usage: StoreCrashWriter DIR
// Runs frames that each change three related keys of the store in DIR, continuing from what the file holds, until
// it is killed. Prints "ready N" once the store is open (N: the counter found) and "durable N" whenever frame N's
// values are known to be on disk. Every frame's values agree with each other, so a reader can tell a torn write.
if (args.Length != 1) { Console.Error.WriteLine("usage: StoreCrashWriter DIR"); return 2; }
EngineLog.ToConsole = false;

using var host = new GameHost();
var store = FileKeyValueStore.Open(args[0]);
store.Attach(host.Runtime);
int counter = store.GetInt("counter");
Console.Out.WriteLine($"ready {counter}");
Console.Out.Flush();

var sb = new StringBuilder();
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    store.SetFloat("half", counter / 2f);
    sb.Clear().Append(counter).Append(':').Append('x', 500 + counter % 4000);
    store.SetString("payload", sb.ToString());
    host.Step(); // the frame end hands this frame's values to the writer
    if (counter % 25 == 0)
    {
        store.Flush();
        Console.Out.WriteLine($"durable {counter}");
        Console.Out.Flush();
    }
    Thread.Sleep(1);
}

using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

// count <folder>: raises "counter" by one, flushes, prints "confirmed N" once the value is on disk; forever.
// hold <folder>:  opens the store, prints "holding" (or "read-only"), keeps it open until stdin closes.
if (args.Length != 2 || args[0] is not ("count" or "hold"))
{
    Console.Error.WriteLine("usage: Quarrox.StoreCrashWriter count|hold <folder>");
    return 2;
}

var log = new DebugLog(new TextWriterLogSink(Console.Error));
using var store = new FilePreferenceStore(args[1], log, TimeProvider.System);

if (args[0] == "hold")
{
    Console.Out.WriteLine(store.IsReadOnly ? "read-only" : "holding");
    Console.Out.Flush();
    Console.In.ReadToEnd();
    return 0;
}

var filler = new System.Text.StringBuilder();
while (true)
{
    int next = store.GetInt("counter") + 1;
    store.SetInt("counter", next);
    // The file changes length from write to write, so a torn write would show as a bad parse or checksum.
    filler.Clear().Append('x', next % 997);
    store.SetString("filler", filler.ToString());
    store.SetFloat("ratio", next / 7f);
    if (!store.Flush())
    {
        Console.Error.WriteLine("flush failed");
        return 1;
    }
    Console.Out.WriteLine($"confirmed {next}");
    Console.Out.Flush();
}

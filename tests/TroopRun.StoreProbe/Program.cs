using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Storage;

// Usage: TroopRun.StoreProbe lock <folder>          hold the folder's lock until stdin closes
//        TroopRun.StoreProbe write <folder>         commit a new frame's values forever, printing
//                                                   "committed N" after the Nth commit returned
//        TroopRun.StoreProbe crash <folder>         open a session as a host does, change a value,
//                                                   throw on the main thread, under the program's handler
//        TroopRun.StoreProbe crash-thread <folder>  the same, the exception on a thread of its own
if (args.Length != 2 || args[0] is not ("lock" or "write" or "crash" or "crash-thread"))
{
    Console.Error.WriteLine("usage: TroopRun.StoreProbe lock|write|crash|crash-thread <folder>");
    return 2;
}

var folder = args[1];
if (args[0].StartsWith("crash", StringComparison.Ordinal))
{
    bool onThread = args[0] == "crash-thread";
    return CrashReport.Guard(() =>
    {
        using var session = HostSession.Open(new HostOptions { DataDirectory = folder, ConsoleLog = false }, out var taken)
            ?? throw new InvalidOperationException(taken);
        session.Store.SetInt("TotalCoins", 833);
        if (!onThread) Explode();
        session.Store.Commit(); // a thread's exception finds the values of the last frame on the disk
        var thread = new Thread(Explode) { Name = "probe worker" };
        thread.Start();
        thread.Join();
        return 0;
    });
}

using var folderLock = DataFolderLock.TryAcquire(folder, out var error);
if (folderLock is not { IsHeld: true })
{
    Console.Error.WriteLine(error);
    return 1;
}

if (args[0] == "lock")
{
    Console.WriteLine("locked");
    Console.In.ReadToEnd();
    return 0;
}

using var log = new Log();
using var store = PreferenceStore.Open(folder, log);
for (int frame = store.GetInt("Frame") + 1; ; frame++)
{
    // Three keys that must always agree: a torn or mixed file would show.
    store.SetInt("Frame", frame);
    store.SetFloat("Half", frame * 0.5f);
    store.SetString("Text", "frame " + frame);
    store.Commit();
    Console.WriteLine("committed " + frame);
}

static void Explode() => throw new InvalidOperationException("the probe's deliberate failure");

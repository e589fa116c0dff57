using TroopRun.Platform;
using TroopRun.Platform.Storage;

// Usage: TroopRun.StoreProbe lock <folder>    hold the folder's lock until stdin closes
//        TroopRun.StoreProbe write <folder>   commit a new frame's values forever, printing
//                                             "committed N" after the Nth commit returned
if (args.Length != 2 || args[0] is not ("lock" or "write"))
{
    Console.Error.WriteLine("usage: TroopRun.StoreProbe lock|write <folder>");
    return 2;
}

var folder = args[1];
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

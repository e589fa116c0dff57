// The Windows release has no console of its own: started from one, it writes there.
TroopRun.Platform.Hosting.ParentConsole.Attach();
// One top-level handler: an exception nothing else handled is logged with its stack, the store
// committed, one line printed naming the log, and the exit code is 70.
return TroopRun.Platform.Hosting.CrashReport.Guard(() => TroopRun.CommandLine.Run(args));

return TroopRun.CommandLine.Run(args);

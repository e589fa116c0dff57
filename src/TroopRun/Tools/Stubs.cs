namespace TroopRun.Tools;

internal static class AutoplayAll { public static int Run(GameSettings s, TextWriter o) { o.WriteLine("not built yet"); return 1; } }
internal static class SimBench { public static int Run(GameSettings s, TextWriter o) { o.WriteLine("not built yet"); return 1; } }
internal static class RenderBench { public static int Run(GameSettings s, TroopRun.Platform.Hosting.HostOptions h, TextWriter o) { o.WriteLine("not built yet"); return 1; } }
internal static class Smoke { public static int Run(GameSettings s, TroopRun.Platform.Hosting.HostOptions h, string dir, TextWriter o) { o.WriteLine("not built yet"); return 1; } }

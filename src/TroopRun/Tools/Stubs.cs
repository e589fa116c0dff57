/*
 * Both Run methods print one fixed line and return 1, leaving settings and host options unread.
 */
namespace TroopRun.Tools;

internal static class SimBench { public static int Run(GameSettings s, TextWriter o) { o.WriteLine("not built yet"); return 1; } }
internal static class RenderBench { public static int Run(GameSettings s, TroopRun.Platform.Hosting.HostOptions h, TextWriter o) { o.WriteLine("not built yet"); return 1; } }

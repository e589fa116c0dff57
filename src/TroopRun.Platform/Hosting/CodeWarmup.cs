using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread while the game boots, so
/// the first frames of play do not stop to compile the code they run for the first time (level
/// 1's first frame took 45-70 ms, a phase change or a new route now and then over 10 ms).
/// Compiling changes no result: the same code runs, only sooner ready. Generic definitions are
/// left to their first use (they need their type arguments); a method the runtime refuses is
/// skipped.
/// </summary>
public static class CodeWarmup
{
    private static int started;

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Begin(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(() =>
        {
            // The store's writing code first (the store opens at once), then the contact code: a
            // few milliseconds each, and the game's start and its first levels reach them early.
            Storage.PreferenceFile.Rehearse();
            Physics.PhysicsWorld.WarmContacts();
            Prepare(assemblies);
        })
        {
            IsBackground = true,
            Name = "code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    /// <summary>Compiles every method and constructor with a body that the assemblies declare,
    /// and returns how many.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what is left is compiled; a trimmed method needs nothing.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only what is left is compiled; a trimmed method needs nothing.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only what is left is compiled; a trimmed method needs nothing.")]
    public static int Prepare(IReadOnlyList<Assembly> assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int prepared = 0;
        for (int a = 0; a < assemblies.Count; a++)
        {
            Type?[] types;
            try { types = assemblies[a].GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type == null || type.ContainsGenericParameters) continue;
                MethodBase[] methods;
                try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
                catch (Exception) { continue; }
                foreach (var method in methods)
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    if ((method.MethodImplementationFlags & MethodImplAttributes.Runtime) != 0) continue;
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception) { }
                }
            }
        }
        return prepared;
    }
}

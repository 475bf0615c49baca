using System.Reflection;
using System.Runtime.CompilerServices;
using KnifeWheel.Engine.Logging;

namespace KnifeWheel.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, so the first wheel break or
/// game over of a session does not stall a frame for the 10 ms its code takes to compile.
/// </summary>
public static class JitWarmup
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling on a low-priority thread; logs how many methods were compiled and how long it took.</summary>
    public static Thread Start(Log log, IEnumerable<Assembly> assemblies)
    {
        Assembly[] list = assemblies.Distinct().ToArray();
        var thread = new Thread(() => Run(log, list)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>The root and the assemblies it references, directly or not, whose names start with one of the prefixes.</summary>
    public static List<Assembly> AssembliesFrom(Assembly root, params string[] namePrefixes)
    {
        var found = new List<Assembly> { root };
        for (int i = 0; i < found.Count; i++)
        {
            foreach (AssemblyName name in found[i].GetReferencedAssemblies())
            {
                if (!namePrefixes.Any(p => name.Name?.StartsWith(p, StringComparison.Ordinal) == true)) continue;
                if (found.Any(a => a.GetName().Name == name.Name)) continue;
                try
                {
                    found.Add(Assembly.Load(name));
                }
                catch (Exception)
                {
                    // Not shipped with this build: nothing of it can be called either.
                }
            }
        }
        return found;
    }

    // Compiles every method with a body that needs no generic arguments; returns the count compiled.
    private static int Compile(Assembly assembly)
    {
        int compiled = 0;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (Type type in types)
        {
            if (type.ContainsGenericParameters) continue;
            // Compiling a method of a type with an explicit static constructor may run that constructor,
            // here on the worker and early; such types are left to compile when first used.
            if (type.TypeInitializer != null && (type.Attributes & TypeAttributes.BeforeFieldInit) == 0) continue;
            foreach (MethodBase method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
                catch (Exception)
                {
                    // Some methods cannot be compiled ahead of a call (missing optional dependencies); they compile when used.
                }
            }
        }
        return compiled;
    }

    private static void Run(Log log, Assembly[] assemblies)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int methods = 0;
        foreach (Assembly assembly in assemblies) methods += Compile(assembly);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        log.Info($"compiled {methods} methods ahead of use in {ms:0} ms");
    }
}

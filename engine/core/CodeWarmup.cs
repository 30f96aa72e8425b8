using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tumbleroll.Engine;

/// <summary>
/// Compiles the methods of whole assemblies on a background thread, so code a ride first runs
/// mid-race (a first dash, a first laser, the win) does not stall a frame to be compiled then.
/// Methods already compiled ahead (a ReadyToRun build) cost next to nothing here.
/// </summary>
public static class CodeWarmup
{
    private static int _started;

    /// <summary>Starts once per process; later calls do nothing. The task ends with the count of methods compiled.</summary>
    public static Task<int>? Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return null;
        return Task.Factory.StartNew(() => Prepare(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        int count = 0;
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                // Open generic code has no one shape to compile; it is compiled per use.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    // Only methods with a body of IL of their own compile; asking for the body itself would
                    // make a copy of it for every method.
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
                        (method.MethodImplementationFlags & (MethodImplAttributes.CodeTypeMask | MethodImplAttributes.InternalCall)) != MethodImplAttributes.IL) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException) { }
                }
            }
        }
        return count;
    }
}

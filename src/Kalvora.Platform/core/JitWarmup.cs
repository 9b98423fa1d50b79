using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kalvora.Platform.Core;

/// <summary>
/// Compiles the methods of the given assemblies on background threads, so the first frame does not wait
/// for the just-in-time compiler. Start-up runs it while the window opens, when most cores are idle.
/// </summary>
public static class JitWarmup
{
    public static void Start(int threads, params Assembly[] assemblies) =>
        new Thread(() => Run(threads, assemblies)) { IsBackground = true, Name = "jit-warmup", Priority = ThreadPriority.BelowNormal }.Start();

    static void Run(int threads, Assembly[] assemblies)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    methods.Add(m.MethodHandle);
                }
                foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    methods.Add(c.MethodHandle);
            }
        }
        int next = -1;
        void Compile()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < methods.Count;)
            {
                try { RuntimeHelpers.PrepareMethod(methods[i]); }
                catch (Exception) { /* a method that cannot be compiled ahead is compiled on its first call */ }
            }
        }
        for (int t = 1; t < threads; t++)
            new Thread(Compile) { IsBackground = true, Name = "jit-warmup", Priority = ThreadPriority.BelowNormal }.Start();
        Compile();
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Windstack.Desktop;

/// <summary>
/// Compiles the game's own code on a worker while the window opens. The build that runs from its
/// folder is compiled as it goes, and the title's first frame and the game scene behind the menu
/// would otherwise wait for the compiler on the frame thread, method by method; a method asked for
/// here is compiled once, as it would have been, only sooner and beside the frame thread. A method
/// the worker has not reached yet is compiled by the frame that runs it, as before.
/// </summary>
public static class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
        BindingFlags.NonPublic;

    /// <summary>Starts the worker over the assemblies, in order: the code of the first screens first.</summary>
    public static void Start(IReadOnlyList<Assembly> assemblies)
    {
        // A build compiled ahead of time, whole, has no compiler to wait for.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        new Thread(() => Compile(assemblies)) { IsBackground = true, Name = "Code warmer" }.Start();
    }

    /// <summary>Compiles every method with a body of the assemblies' types that are not generic: how many were, and how many could not be.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the types a build holds are asked for; a trimmed build is compiled ahead and never gets here.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only the types a build holds are asked for; a trimmed build is compiled ahead and never gets here.")]
    public static (int Compiled, int Failed) Compile(IReadOnlyList<Assembly> assemblies)
    {
        int compiled = 0, failed = 0;
        foreach (var assembly in assemblies)
            foreach (var type in Types(assembly))
            {
                // Generic code is compiled for each type it is used with: only its uses can ask for it.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
                    if (HasBody(method))
                    {
                        try
                        {
                            RuntimeHelpers.PrepareMethod(method.MethodHandle);
                            compiled++;
                        }
                        catch (Exception)
                        {
                            // Whatever stops a method being compiled here meets it where it runs, as it
                            // would have without the worker: the worker never stops the game.
                            failed++;
                        }
                    }
            }
        return (compiled, failed);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the types a build holds are asked for; a trimmed build is compiled ahead and never gets here.")]
    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static bool HasBody(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters && (method.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;
}

/*
 * Runs command-line tools for tests, throwing with their error text on a non-zero exit, and tells
 * whether the process has root rights.
 */
using System.Diagnostics;

namespace Windstack.Tests.Shared;

// The bad-file tables make FIFOs, immutable folders and full mounts with the system's own tools.
internal static class SystemTools
{
    /// <summary>
    /// The Linux check comes first, so libc is not called on other systems.
    /// </summary>
    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    public static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading comes before waiting, because a tool that fills the error pipe would otherwise
        // block and never exit.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {errors}");
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}

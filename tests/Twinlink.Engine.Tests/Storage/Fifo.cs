using System.Runtime.InteropServices;

namespace Twinlink.Engine.Tests.Storage;

/// <summary>Makes named pipes, which the store and the log must neither read nor wait on.</summary>
public static class Fifo
{
    public static void Make(string path) =>
        Assert.True(MakeFifo(path, Convert.ToUInt32("600", 8)) == 0, $"cannot make a pipe at {path}: error {Marshal.GetLastPInvokeError()}");

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}

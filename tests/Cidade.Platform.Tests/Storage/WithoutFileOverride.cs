using System.Runtime.InteropServices;

namespace Cidade.Platform.Tests.Storage;

/// <summary>
/// Runs code on a thread that obeys file modes. Test machines often run as root, which reads
/// and writes any file whatever its mode; Linux keeps capabilities per thread, so a dedicated
/// thread can give up the override (and only that thread, which then ends) to see what a
/// player's account sees. As a normal user the thread changes nothing.
/// </summary>
internal static class WithoutFileOverride
{
    private const uint CapabilityVersion3 = 0x20080522;
    // CAP_DAC_OVERRIDE, CAP_DAC_READ_SEARCH, CAP_FOWNER.
    private const uint FileOverrides = (1u << 1) | (1u << 2) | (1u << 3);

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public uint Version;
        public int Pid;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Data
    {
        public uint Effective;
        public uint Permitted;
        public uint Inheritable;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int capget(ref Header header, [Out] Data[] data);

    [DllImport("libc", SetLastError = true)]
    private static extern int capset(ref Header header, Data[] data);

    /// <summary>Runs <paramref name="action"/> on such a thread and waits for it; its exception is rethrown here.</summary>
    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Drop();
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    public static T Run<T>(Func<T> func)
    {
        T result = default!;
        Run(() => { result = func(); });
        return result;
    }

    private static void Drop()
    {
        var header = new Header { Version = CapabilityVersion3, Pid = 0 };
        var data = new Data[2];
        if (capget(ref header, data) != 0) throw new InvalidOperationException($"capget failed ({Marshal.GetLastPInvokeError()})");
        if ((data[0].Effective & FileOverrides) == 0) return;
        data[0].Effective &= ~FileOverrides;
        if (capset(ref header, data) != 0) throw new InvalidOperationException($"capset failed ({Marshal.GetLastPInvokeError()})");
    }
}

using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kestrow.Loadgen;

/// <summary>
/// Sleeps until one of a worker's sockets can be read or a timeout passes (ppoll, so waits shorter
/// than a millisecond are kept). A spinning worker would take the cores the server is measured on.
/// </summary>
internal sealed unsafe class ReadyWait
{
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const short PollIn = 0x001;

    [DllImport("libc", SetLastError = true)]
    private static extern int ppoll(PollFd* fds, nuint count, TimeSpec* timeout, void* sigmask);

    private readonly PollFd[] _fds;

    public ReadyWait(IReadOnlyList<Socket> sockets)
    {
        _fds = new PollFd[sockets.Count];
        for (int i = 0; i < sockets.Count; i++) _fds[i] = new PollFd { Fd = (int)sockets[i].Handle, Events = PollIn };
    }

    /// <summary>Waits up to <paramref name="seconds"/>; afterwards <see cref="IsReady"/> tells which sockets have data.</summary>
    public void Wait(double seconds)
    {
        seconds = Math.Max(0, seconds);
        var timeout = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        fixed (PollFd* fds = _fds)
        {
            int n = ppoll(fds, (nuint)_fds.Length, &timeout, null);
            if (n < 0)
            {
                // Interrupted by a signal: report nothing ready; the caller polls everyone on its next sweep.
                for (int i = 0; i < _fds.Length; i++) fds[i].Revents = 0;
            }
        }
    }

    public bool IsReady(int i) => _fds[i].Revents != 0;
}

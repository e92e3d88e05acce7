using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Parkside.Server.Transport;

/// <summary>
/// One datagram to many addresses in as few system calls as the platform allows: Linux's
/// sendmmsg takes a whole room's fan-out at once, where one sendto per receiver spent most of
/// the server's time entering the kernel. Elsewhere, or if the call is refused, it is sent one by one.
/// </summary>
internal static class DatagramBatch
{
    /// <summary>Receivers per system call; a room holds 50 players, so one call serves a room.</summary>
    public const int MaxPerCall = 64;

    // Sockaddr storage per entry: large enough for IPv6 (28 bytes), aligned.
    private const int AddressSlot = 32;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public IntPtr Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public IntPtr Name;
        public uint NameLength;
        public IntPtr Iov;
        public nuint IovLength;
        public IntPtr Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code turned on for the whole assembly
    [DllImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    private static extern int SendMMsg(IntPtr socket, IntPtr messages, uint count, int flags);
#pragma warning restore SYSLIB1054

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Per receive thread: pinned so the kernel can read them without copies or handles.</summary>
    [ThreadStatic]
    private static Scratch? _scratch;

    private sealed class Scratch
    {
        public readonly MMsgHdr[] Messages = GC.AllocateArray<MMsgHdr>(MaxPerCall, pinned: true);
        public readonly IoVec[] Vectors = GC.AllocateArray<IoVec>(1, pinned: true);
        public readonly byte[] Addresses = GC.AllocateArray<byte>(MaxPerCall * AddressSlot, pinned: true);
        public readonly byte[] Payload = GC.AllocateArray<byte>(64 * 1024, pinned: true);
    }

    public static bool IsBatching => !_unavailable;

    /// <summary>Sends <paramref name="datagram"/> to every address; what the batch could not take goes through <paramref name="single"/>.</summary>
    public static void Send(Socket socket, IReadOnlyList<SocketAddress> to, byte[] datagram, Action<SocketAddress, byte[]> single)
    {
        int done = 0;
        if (!_unavailable && datagram.Length <= 64 * 1024)
            done = TrySendBatched(socket, to, datagram);
        for (int i = done; i < to.Count; i++)
            single(to[i], datagram);
    }

    private static int TrySendBatched(Socket socket, IReadOnlyList<SocketAddress> to, byte[] datagram)
    {
        var s = _scratch ??= new Scratch();
        datagram.CopyTo(s.Payload, 0);
        s.Vectors[0] = new IoVec { Base = Marshal.UnsafeAddrOfPinnedArrayElement(s.Payload, 0), Length = (nuint)datagram.Length };
        var iov = Marshal.UnsafeAddrOfPinnedArrayElement(s.Vectors, 0);
        var addresses = Marshal.UnsafeAddrOfPinnedArrayElement(s.Addresses, 0);
        bool added = false;
        int sent = 0;
        try
        {
            socket.SafeHandle.DangerousAddRef(ref added);
            var fd = socket.SafeHandle.DangerousGetHandle();
            while (sent < to.Count)
            {
                int count = Math.Min(MaxPerCall, to.Count - sent);
                for (int i = 0; i < count; i++)
                {
                    var address = to[sent + i];
                    if (address.Size > AddressSlot) return sent;
                    address.Buffer.Span[..address.Size].CopyTo(s.Addresses.AsSpan(i * AddressSlot, AddressSlot));
                    s.Messages[i] = new MMsgHdr
                    {
                        Header = new MsgHdr
                        {
                            Name = addresses + i * AddressSlot,
                            NameLength = (uint)address.Size,
                            Iov = iov,
                            IovLength = 1,
                        },
                    };
                }
                int n = SendMMsg(fd, Marshal.UnsafeAddrOfPinnedArrayElement(s.Messages, 0), (uint)count, 0);
                // A refusal (a full buffer, a gone peer's error) leaves the rest to the single path.
                if (n <= 0) return sent;
                sent += n;
            }
            return sent;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return sent;
        }
        catch (ObjectDisposedException)
        {
            return to.Count;
        }
        finally
        {
            if (added) socket.SafeHandle.DangerousRelease();
        }
    }
}

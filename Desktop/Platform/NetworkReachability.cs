using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvex.Desktop;

/// <summary>
/// Whether the network can be reached, from the state of the network interfaces (no traffic): some interface
/// that is up, neither the loopback nor a tunnel, has a gateway (a next hop in the IPv4 route table, or an IPv6
/// default route with one). On Linux this is read from the kernel's files (<c>/proc/net/route</c>,
/// <c>/proc/net/ipv6_route</c>, <c>/sys/class/net/NAME/operstate</c> and <c>type</c>) into buffers kept from one
/// check to the next, so a check allocates nothing once they have grown to the files; elsewhere the runtime's
/// interface list answers (which builds objects for every interface and reads every file again each time).
/// </summary>
internal sealed unsafe class NetworkReachability
{
    // Link types (ARPHRD_*) the runtime reports as a tunnel or the loopback.
    private const int TUNNEL = 768;
    private const int TUNNEL6 = 769;
    private const int LOOPBACK = 772;

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;

    private readonly bool _files;
    private readonly int _rootLength;
    private readonly byte[] _path = new byte[512];
    private byte[] _data = new byte[16 * 1024];
    private readonly byte[] _attribute = new byte[64];

    /// <param name="root">Where the kernel's files are looked for ("/" unless a test lays out its own).</param>
    public NetworkReachability(string root = "/")
    {
        _files = OperatingSystem.IsLinux();
        string prefix = root.EndsWith('/') ? root : root + "/";
        _rootLength = Encoding.UTF8.GetBytes(prefix, _path);
    }

    public bool Check()
    {
        if (!_files)
        {
            return FromRuntime();
        }
        return RouteWithGateway("proc/net/route"u8, ipv6: false) || RouteWithGateway("proc/net/ipv6_route"u8, ipv6: true);
    }

    /// <summary>
    /// Whether a route of the table goes through a gateway on a usable interface. IPv4 (a header line, then
    /// tab-separated: interface, destination, gateway, ...): any route with a gateway. IPv6 (space-separated:
    /// destination, its prefix length, source, its prefix length, next hop, metric, references, use, flags,
    /// interface): a default route with a next hop.
    /// </summary>
    private bool RouteWithGateway(ReadOnlySpan<byte> file, bool ipv6)
    {
        int length = ReadAll(file);
        if (length <= 0)
        {
            return false;
        }
        Span<Range> fields = stackalloc Range[11];
        int start = 0;
        bool header = !ipv6;
        while (start < length)
        {
            int end = _data.AsSpan(start, length - start).IndexOf((byte)'\n');
            end = end < 0 ? length : start + end;
            ReadOnlySpan<byte> line = new(_data, start, end - start);
            start = end + 1;
            if (header)
            {
                header = false;
                continue;
            }
            int n = Split(line, fields);
            if (ipv6)
            {
                if (n >= 10 && IsZeros(line[fields[0]], 32) && !IsZeros(line[fields[4]], 0) && Usable(line[fields[9]]))
                {
                    return true;
                }
            }
            else if (n >= 3 && !IsZeros(line[fields[2]], 0) && Usable(line[fields[0]]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The line's fields between tabs and spaces; returns how many (at most the span's length).</summary>
    private static int Split(ReadOnlySpan<byte> line, Span<Range> fields)
    {
        int n = 0;
        int i = 0;
        while (i < line.Length && n < fields.Length)
        {
            while (i < line.Length && line[i] is (byte)' ' or (byte)'\t' or (byte)'\r')
            {
                i++;
            }
            int from = i;
            while (i < line.Length && line[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r'))
            {
                i++;
            }
            if (i > from)
            {
                fields[n++] = new Range(from, i);
            }
        }
        return n;
    }

    /// <summary>True when every character is '0' (and there are exactly <paramref name="length"/> of them, unless 0).</summary>
    private static bool IsZeros(ReadOnlySpan<byte> hex, int length)
    {
        if (hex.IsEmpty || (length > 0 && hex.Length != length))
        {
            return false;
        }
        return hex.IndexOfAnyExcept((byte)'0') < 0;
    }

    /// <summary>The interface is up, and neither the loopback nor a tunnel.</summary>
    private bool Usable(ReadOnlySpan<byte> name)
    {
        if (name.IsEmpty || name.Contains((byte)'/'))
        {
            return false;
        }
        ReadOnlySpan<byte> state = ReadAttribute(name, "/operstate"u8);
        if (!state.Trim("\n\r\t "u8).SequenceEqual("up"u8))
        {
            return false;
        }
        ReadOnlySpan<byte> type = ReadAttribute(name, "/type"u8).Trim("\n\r\t "u8);
        if (!System.Buffers.Text.Utf8Parser.TryParse(type, out int kind, out int used) || used != type.Length)
        {
            return true; // a kind not known is not one of those left out
        }
        return kind is not (TUNNEL or TUNNEL6 or LOOPBACK);
    }

    /// <summary>The start of sys/class/net/NAME/ATTRIBUTE (empty when it cannot be read).</summary>
    private ReadOnlySpan<byte> ReadAttribute(ReadOnlySpan<byte> name, ReadOnlySpan<byte> attribute)
    {
        ReadOnlySpan<byte> folder = "sys/class/net/"u8;
        int length = _rootLength + folder.Length + name.Length + attribute.Length;
        if (length >= _path.Length)
        {
            return default;
        }
        Span<byte> path = _path;
        folder.CopyTo(path[_rootLength..]);
        name.CopyTo(path[(_rootLength + folder.Length)..]);
        attribute.CopyTo(path[(_rootLength + folder.Length + name.Length)..]);
        path[length] = 0;
        int fd;
        fixed (byte* p = _path)
        {
            fd = Native.open(p, O_RDONLY | O_CLOEXEC);
        }
        if (fd < 0)
        {
            return default;
        }
        nint read;
        fixed (byte* d = _attribute)
        {
            read = Native.read(fd, d, _attribute.Length);
        }
        _ = Native.close(fd); // a file only read: nothing to lose if closing fails
        return read > 0 ? new ReadOnlySpan<byte>(_attribute, 0, (int)read) : default;
    }

    /// <summary>Reads all of ROOT/FILE into the kept buffer (growing it when a file outgrows it); the bytes read, or -1.</summary>
    private int ReadAll(ReadOnlySpan<byte> file)
    {
        int length = _rootLength + file.Length;
        if (length >= _path.Length)
        {
            return -1;
        }
        file.CopyTo(_path.AsSpan(_rootLength));
        _path[length] = 0;
        int fd;
        fixed (byte* p = _path)
        {
            fd = Native.open(p, O_RDONLY | O_CLOEXEC);
        }
        if (fd < 0)
        {
            return -1;
        }
        int total = 0;
        try
        {
            while (true)
            {
                if (total == _data.Length)
                {
                    Array.Resize(ref _data, _data.Length * 2);
                }
                nint read;
                fixed (byte* d = _data)
                {
                    read = Native.read(fd, d + total, _data.Length - total);
                }
                if (read < 0)
                {
                    return -1;
                }
                if (read == 0)
                {
                    return total;
                }
                total += (int)read;
            }
        }
        finally
        {
            _ = Native.close(fd); // a file only read: nothing to lose if closing fails
        }
    }

    private static bool FromRuntime()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable())
            {
                return false;
            }
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                    && nic.GetIPProperties().GatewayAddresses.Count > 0)
                {
                    return true;
                }
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private static class Native
    {
        [DllImport("libc")]
        internal static extern int open(byte* path, int flags);

        [DllImport("libc")]
        internal static extern nint read(int fd, byte* buffer, nint count);

        [DllImport("libc")]
        internal static extern int close(int fd);
    }
}

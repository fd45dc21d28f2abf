/*
 * Checks camera matrices and sphere culling, the handing of web addresses to a launcher, and the
 * search for a network gateway. The camera and address tests work on values built in place, with a
 * recording delegate standing where a process would be started. The network tests write a small
 * tree of the kernel's sys and proc files into a temporary folder and point NetworkReachability at
 * it; a last one compares the real machine with the runtime's own interface list. Each test builds
 * what it uses, so none depends on another having run.
 */
using System.Diagnostics;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

public class ViewMathTests
{
    /// <summary>
    /// Projects a world point to normalised device coordinates: System.Numerics uses row vectors,
    /// so the view matrix comes first in the product, and dividing by W applies the perspective. A
    /// point behind the camera would come out with its signs flipped, so callers pass points in
    /// front of it.
    /// </summary>
    private static Vector2 Ndc(in ViewMath v, Vector3 p)
    {
        Vector4 clip = Vector4.Transform(new Vector4(p, 1f), v.View() * v.Projection());
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>
    /// Pins the handedness of the view with points 10 units ahead of the camera. A sign slip in
    /// either matrix would move a point to the other side of the centre, which the 0.1 margins
    /// catch.
    /// </summary>
    [Fact]
    public void LookingAlongPlusZ_PlusXIsRight_PlusYIsUp_AndTheViewIsAMirror()
    {
        var v = new ViewMath(new Vector3(0f, 3f, -10f), Quaternion.Identity, 50f, 0.1f, 200f, 720f / 1560f);
        Assert.True(Ndc(v, new Vector3(1.5f, 3f, 0f)).X > 0.1f);
        Assert.True(Ndc(v, new Vector3(-1.5f, 3f, 0f)).X < -0.1f);
        Assert.True(Ndc(v, new Vector3(0f, 5f, 0f)).Y > 0.1f);
        Assert.Equal(-1f, v.View().GetDeterminant(), 4); // hence front faces are culled in the 3D pass

        // A yaw of +90° looks along +x: then world -z is on the right.
        var turned = new ViewMath(Vector3.Zero, MathX.Euler(0f, 90f, 0f), 50f, 0.1f, 200f, 1f);
        // The point is 10 ahead and 2 to the side, so its X must come out clearly positive if yaw
        // turns the view towards +x.
        Assert.True(Ndc(turned, new Vector3(10f, 0f, -2f)).X > 0.1f);
    }

    [Fact]
    public void SphereVisible_KeepsWhatTouchesTheView_AndDropsWhatIsBehindOrBeside()
    {
        var v = new ViewMath(Vector3.Zero, Quaternion.Identity, 50f, 0.1f, 200f, 0.5f);
        Assert.True(v.SphereVisible(new Vector3(0f, 0f, 10f), 0.5f));
        Assert.False(v.SphereVisible(new Vector3(0f, 0f, -5f), 1f));
        // Horizontal half-angle is about 12.9°: 3 m aside at 8 m is out, unless the sphere reaches in.
        Assert.False(v.SphereVisible(new Vector3(3f, 0f, 8f), 0.5f));
        // The centre lies about 1.1 outside the side plane, measured at right angles to it, so a
        // radius of 0.5 falls short and 1.5 reaches in.
        Assert.True(v.SphereVisible(new Vector3(3f, 0f, 8f), 1.5f));
        // Straight ahead but 100 past the far distance of 200, so only the far limit can reject
        // it.
        Assert.False(v.SphereVisible(new Vector3(0f, 0f, 300f), 1f));
    }
}

public class DesktopSystemTests
{
    /// <summary>
    /// The accepted address carries an ampersand and a dollar sign with brackets, characters a
    /// shell would act on. The refused rows cover plain http, a file address and text that does not
    /// parse as an absolute address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=$(reboot)", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    public void OpenUrl_OnlyHandsHttpsAddressesToTheOpener_AsOneArgument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        // The delegate records the start request and reports success, so no browser opens during
        // the test.
        var system = new DesktopSystem(() => 0.0, info =>
        {
            started.Add(info);
            return true;
        });
        using var t = new TestWorld(); // for the warning's log
        Assert.Equal(opened, system.OpenUrl(url));
        if (opened)
        {
            ProcessStartInfo info = Assert.Single(started);
            Assert.False(info.UseShellExecute);
            // The whole address must arrive as a single argument in the form Uri gives it; a split
            // or a second argument fails here.
            Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
        }
        else
        {
            Assert.Empty(started);
        }
    }
}

public class NetworkReachabilityTests
{
    /// <summary>
    /// The table's first line holds column names, so a reader has to pass over it before it finds a
    /// route.
    /// </summary>
    private const string ROUTE_HEADER = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";
    private const string ZEROS = "00000000000000000000000000000000";

    /// <summary>
    /// Destination and mask are zero and the flags are the same in each line, so only the gateway
    /// column tells a route through a gateway from a plain device route.
    /// </summary>
    private static string V4(string name, string gateway) => $"{name}\t00000000\t{gateway}\t0003\t0\t0\t0\t00000000\t0\t0\t0\n";

    /// <summary>
    /// The prefix length column is 00 in each line, so the "prefix" row differs from a default
    /// route by its destination alone.
    /// </summary>
    private static string V6(string destination, string nextHop, string name) =>
        $"{destination} 00 {ZEROS} 00 {nextHop} 00000400 00000004 00000000 00000003     {name}\n";

    /// <summary>Interfaces as NAME:OPERSTATE:TYPE; route files as the kernel writes them (null: no file).</summary>
    [Theory]
    [InlineData("eth0:up:1", "gw eth0", null, true)]
    [InlineData("eth0:down:1", "gw eth0", null, false)]
    [InlineData("eth0:unknown:1", "gw eth0", null, false)] // only "up" counts
    [InlineData("lo:up:772", "gw lo", null, false)]
    [InlineData("tun0:up:768", "gw tun0", null, false)]
    [InlineData("ip6tnl0:up:769", "gw ip6tnl0", null, false)]
    [InlineData("wg0:up:65534", "gw wg0", null, true)] // a link the runtime does not call a tunnel
    [InlineData("eth0:up:1", "device eth0", null, false)] // a route without a gateway
    [InlineData("eth0:up:1 eth1:up:1", "gw eth0.5 device eth0", null, false)] // the gateway's interface is not there
    [InlineData("eth0:down:1 wlan0:up:801", "gw eth0 gw wlan0", null, true)]
    [InlineData("wlan0:up:1", null, "default wlan0", true)]
    [InlineData("wlan0:up:1", "device wlan0", "nohop wlan0", false)]
    [InlineData("wlan0:up:1", "", "prefix wlan0", false)] // a next hop on a route other than the default one
    [InlineData("wlan0:down:1", null, "default wlan0", false)]
    [InlineData("", null, null, false)]
    [InlineData("eth0:up:1", "many eth0", null, true)] // a table larger than the first read
    public void Check_FindsAGatewayOnAnInterfaceThatIsUp_AndNotTheLoopbackOrATunnel(string interfaces, string? v4, string? v6, bool reachable)
    {
        // Acts as the root of the file system for the checker; the random name keeps parallel runs
        // apart.
        string root = Path.Combine(Path.GetTempPath(), "orvex-net-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string nic in interfaces.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] p = nic.Split(':');
                string dir = Path.Combine(root, "sys", "class", "net", p[0]);
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "operstate"), p[1] + "\n");
                File.WriteAllText(Path.Combine(dir, "type"), p[2] + "\n");
            }
            Directory.CreateDirectory(Path.Combine(root, "proc", "net"));
            // Null leaves the route file out altogether, while an empty string writes a table with
            // only its header.
            if (v4 != null)
            {
                var table = new System.Text.StringBuilder(ROUTE_HEADER);
                string[] w = v4.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Words are read in pairs of route kind and interface, so "gw eth0.5 device eth0"
                // gives two lines, the first with a gateway and the second without.
                for (int i = 0; i + 1 < w.Length; i += 2)
                {
                    if (w[i] == "many")
                    {
                        // 400 gatewayless lines of 49 bytes for eth0 put some 19,600 bytes ahead
                        // of the one line that counts, so a reader that stops after its first
                        // buffer answers false.
                        for (int k = 0; k < 400; k++)
                        {
                            table.Append(V4(w[i + 1], "00000000"));
                        }
                    }
                    table.Append(V4(w[i + 1], w[i] == "device" ? "00000000" : "010200C0"));
                }
                File.WriteAllText(Path.Combine(root, "proc", "net", "route"), table.ToString());
            }
            if (v6 != null)
            {
                string[] w = v6.Split(' ');
                string line = w[0] switch
                {
                    "default" => V6(ZEROS, "fd000000000000000000000000000001", w[1]),
                    "nohop" => V6(ZEROS, ZEROS, w[1]),
                    _ => V6("fd000000000000000000000000000000", "fd000000000000000000000000000001", w[1]),
                };
                // A loopback route without a next hop follows in each table, so the reader also
                // meets a line it must not count.
                File.WriteAllText(Path.Combine(root, "proc", "net", "ipv6_route"), line + V6(ZEROS, ZEROS, "lo"));
            }
            Assert.Equal(reachable, new NetworkReachability(root).Check());
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void OnThisMachine_ItAnswersAsTheRuntimesInterfaceList_AndAllocatesNothingAfterItsFirstCheck()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // elsewhere the runtime's list is what answers
        }
        // The expected answer applies the same rule through the runtime: an interface that is up,
        // is neither loopback nor tunnel, and has a gateway.
        bool runtime = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            && System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                && n.NetworkInterfaceType is not (System.Net.NetworkInformation.NetworkInterfaceType.Loopback or System.Net.NetworkInformation.NetworkInterfaceType.Tunnel)
                && n.GetIPProperties().GatewayAddresses.Count > 0);
        var reachability = new NetworkReachability();
        // This first check also does the one-time work, so it has to stay ahead of the allocation
        // reading below.
        Assert.Equal(runtime, reachability.Check());

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool again = true;
        for (int i = 0; i < 20; i++)
        {
            // Results are folded into one flag and asserted after the counter is read, which keeps
            // the assertions' own allocations out of the measurement.
            again &= reachability.Check() == runtime;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(again);
    }
}

using System.Diagnostics;
using System.Numerics;
using Orvex.Desktop;
using Orvex.Engine;

namespace Orvex.Tests.Desktop;

public class ViewMathTests
{
    private static Vector2 Ndc(in ViewMath v, Vector3 p)
    {
        Vector4 clip = Vector4.Transform(new Vector4(p, 1f), v.View() * v.Projection());
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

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
        Assert.True(v.SphereVisible(new Vector3(3f, 0f, 8f), 1.5f));
        Assert.False(v.SphereVisible(new Vector3(0f, 0f, 300f), 1f));
    }
}

public class DesktopSystemTests
{
    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=$(reboot)", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    public void OpenUrl_OnlyHandsHttpsAddressesToTheOpener_AsOneArgument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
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
            Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
        }
        else
        {
            Assert.Empty(started);
        }
    }
}

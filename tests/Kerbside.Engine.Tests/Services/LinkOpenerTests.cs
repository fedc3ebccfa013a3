using System.Diagnostics;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Services;

public sealed class LinkOpenerTests
{
    sealed class RecordingLauncher : IProcessLauncher
    {
        public List<ProcessStartInfo> Started { get; } = [];
        public bool Start(ProcessStartInfo startInfo) { Started.Add(startInfo); return true; }
    }

    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/path?q=1&r=a%20b#frag", "https://example.com/path?q=1&r=a%20b#frag")]
    [InlineData("HTTPS://Example.COM/Case", "https://example.com/Case")]
    [InlineData("http://127.0.0.1:8080/x", "http://127.0.0.1:8080/x")]
    [InlineData("http://[::1]/", "http://[::1]/")]
    [InlineData("https://example.com/it's;$(id)`x`", "https://example.com/it's;$(id)%60x%60")]
    public void Opens_http_and_https_with_xdg_open_as_one_argument(string url, string passed)
    {
        var launcher = new RecordingLauncher();
        Assert.True(new LinkOpener(launcher, DesktopPlatform.Linux).Open(url));

        var psi = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([passed], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("\\\\server\\share\\x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://example.com/%0Aalert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("relative/page.html")]
    [InlineData("example.com")]
    [InlineData("//example.com/")]
    [InlineData("http:example.com")]
    [InlineData("http://")]
    [InlineData("http://x y")]
    [InlineData("http://example.com/a b")]
    [InlineData(" http://example.com")]
    [InlineData("http://example.com\n")]
    [InlineData("http://example.com/\tx")]
    [InlineData("http://exa\u00A0mple.com/")]
    [InlineData("http://example.com/\u0000")]
    [InlineData("http://user:pass@example.com/")]
    [InlineData("https://bank.example@evil.example/")]
    [InlineData("http://example.com:99999/")]
    [InlineData("-http://example.com")]
    public void Refuses_anything_else_with_a_warning(string? url)
    {
        using var log = new LogCapture();
        var launcher = new RecordingLauncher();

        Assert.False(new LinkOpener(launcher, DesktopPlatform.Linux).Open(url));

        Assert.Empty(launcher.Started);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Refused to open link: "));
        // Whatever was refused, the log line stays a single line.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains('\n', StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DesktopPlatform.Linux, "xdg-open", false)]
    [InlineData(DesktopPlatform.MacOS, "open", false)]
    [InlineData(DesktopPlatform.Windows, "https://example.com/a", true)]
    public void Uses_the_desktop_opener(DesktopPlatform platform, string fileName, bool shellExecute)
    {
        var psi = LinkOpener.CreateStartInfo(new Uri("https://example.com/a"), platform);

        Assert.Equal(fileName, psi.FileName);
        Assert.Equal(shellExecute, psi.UseShellExecute);
        Assert.Equal(shellExecute ? [] : ["https://example.com/a"], psi.ArgumentList);
    }

    [Fact]
    public void Static_facade_uses_the_configured_opener()
    {
        var launcher = new RecordingLauncher();
        Links.SetOpener(new LinkOpener(launcher, DesktopPlatform.MacOS));
        try
        {
            Assert.True(Links.Open("https://example.com/"));
            Assert.False(Links.Open("file:///etc/passwd"));
        }
        finally
        {
            Links.SetOpener(null);
        }
        Assert.Equal("open", Assert.Single(launcher.Started).FileName);
    }
}

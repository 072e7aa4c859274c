/*
 * Checks which addresses WebOpener passes to the operating system and how it builds the command.
 * The constructor takes the start action as a delegate, so the tests collect the ProcessStartInfo
 * objects in a list, or throw, and no browser is launched.
 */
using System.Diagnostics;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Splash;

public class WebOpenerTests
{
    /// <summary>
    /// The cases cover other schemes, relative paths, a missing host, empty text and null. On Unix
    /// .NET parses "/store/page" as an absolute file address, so being absolute is not enough and
    /// the scheme has to be checked.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/store/page")]
    [InlineData("store/page")]
    [InlineData("ftp://example.com/game")]
    [InlineData("mailto:team@example.com")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_AnythingButAnAbsoluteHttpAddress(string? address)
    {
        var log = new Log { Console = false };
        var started = new List<ProcessStartInfo>();
        var opener = new WebOpener(log, started.Add);
        Assert.False(opener.Open(address));
        Assert.Empty(started);
        Assert.Empty(opener.Opened);
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning && l.text.Contains("only http and https"));
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.quillbay.stacktower")]
    [InlineData("http://example.com/a b; rm -rf ~")]
    public void Opens_WebAddresses_WithoutAShell_AsOneArgument(string address)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new WebOpener(new Log { Console = false }, started.Add);
        Assert.True(opener.Open(address));
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        var canonical = new Uri(address).AbsoluteUri;
        Assert.Equal(canonical, psi.ArgumentList[^1]);
        Assert.DoesNotContain(' ', canonical);
        Assert.Equal(canonical, opener.Opened.Single());
    }

    [Theory]
    [InlineData(WebOpener.Os.Linux, "xdg-open", 1)]
    [InlineData(WebOpener.Os.MacOS, "open", 1)]
    [InlineData(WebOpener.Os.Windows, "rundll32.exe", 2)]
    public void TheSystemsOpener_IsStartedDirectly(WebOpener.Os os, string program, int args)
    {
        var psi = WebOpener.CommandFor("https://example.com/", os);
        Assert.Equal(program, psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(args, psi.ArgumentList.Count);
        // The address comes last on each system; on Windows another argument precedes it.
        Assert.Equal("https://example.com/", psi.ArgumentList[^1]);
        // ProcessStartInfo accepts either Arguments or ArgumentList but not both, so the string
        // form has to stay empty.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void AFailingStart_IsLogged_NotThrown()
    {
        var log = new Log { Console = false };
        var opener = new WebOpener(log, _ => throw new System.ComponentModel.Win32Exception("no opener"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning && l.text.Contains("could not open"));
    }
}

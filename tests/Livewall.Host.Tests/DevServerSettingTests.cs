/*
 * Checks that the development server address travels from the host's state file to the static
 * CommonUI.Server at start. One test starts a host without and then with a stored address; the
 * other stores values that are refused in favour of the default. State files are written before
 * StartHost, so that the host finds them when it starts.
 */
using DefaultNamespace;
using Livewall.Engine;

namespace Livewall.Host.Tests;

public class DevServerSettingTests
{
    [Fact]
    public void The_development_server_defaults_to_loopback_and_the_stored_address_reaches_the_loader()
    {
        // CommonUI.Server is static and outlives both fixtures, so the finally block puts the
        // default back even when an assertion fails.
        try
        {
            using (var f = new HostFixture())
            {
                f.StartHost();
                Assert.Equal("http://127.0.0.1:8000", f.Host!.StoredState.DevServer);
                Assert.Equal("http://127.0.0.1:8000", CommonUI.Server);
                Assert.Contains("\"devServer\": \"http://127.0.0.1:8000\"", File.ReadAllText(f.Host.StatePath));
            }
            using (var f = new HostFixture())
            {
                File.WriteAllText(Path.Combine(f.DataDir, HostState.FileName), "{ \"devServer\": \"http://192.168.1.20:8080\" }");
                f.StartHost();
                Assert.Equal("http://192.168.1.20:8080", CommonUI.Server);
            }
        }
        finally { CommonUI.Server = CommonUI.DefaultServer; }
    }

    /// <summary>
    /// Refused in turn: another scheme, no scheme, a path after the port, and empty text.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("127.0.0.1:8000")]
    [InlineData("http://127.0.0.1:8000/scene/")]
    [InlineData("")]
    public void A_development_server_that_is_not_an_http_origin_is_a_damaged_state_file(string value)
    {
        using var f = new HostFixture();
        var path = Path.Combine(f.DataDir, HostState.FileName);
        File.WriteAllText(path, "{ \"devServer\": \"" + value + "\" }");
        f.StartHost();
        // The field that does not read takes its default; the rest of the file is kept.
        Assert.Contains(f.Lines(LogType.Warning), l => l.Contains("devServer", StringComparison.Ordinal));
        Assert.True(File.Exists(path + ".bad"));
        Assert.Equal(CommonUI.DefaultServer, f.Host!.StoredState.DevServer);
    }
}

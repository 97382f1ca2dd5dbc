/*
 * Checks how command-line words become server options, and what a running host writes into its
 * port file. The parsing tests call DevServerOptions.Parse directly and need no server. The port
 * file tests start a loopback host, have it write the file, and compare the lines with the end
 * points the host itself reports. The last test loads the protocol descriptor set found beside the
 * test binaries.
 */
using System.Net;
using Google.Protobuf.Reflection;

namespace DevServer.Tests;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void Defaults_bind_loopback_on_the_demo_ports()
    {
        var options = DevServerOptions.Parse([], out var error);

        Assert.Null(error);
        // The cast gives the bare null a type, without which the expected tuple has none to
        // compare by.
        Assert.Equal((IPAddress.Loopback, 7000, 7001, (string?)null), (options!.Host, options.TcpPort, options.UdpPort, options.PortFile));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // 0 and 65535 are the ends of the accepted port range; the refused cases below include -1
        // and 65536, one step outside each end.
        var options = DevServerOptions.Parse(["--host", "::1", "--tcp-port", "0", "--udp-port", "65535", "--port-file", "ports.txt"], out _);

        Assert.Equal((IPAddress.IPv6Loopback, 0, 65535, "ports.txt"), (options!.Host, options.TcpPort, options.UdpPort, options.PortFile));
        Assert.True(DevServerOptions.Parse(["--tcp-port", "1", "--help"], out _)!.ShowHelp);
    }

    [Fact]
    public void The_file_server_options_are_read_and_without_a_folder_there_is_none()
    {
        var options = DevServerOptions.Parse(["--http-port", "0", "--http-root", "server"], out _);
        var defaults = DevServerOptions.Parse([], out _);

        Assert.Equal((0, "server"), (options!.HttpPort, options.HttpRoot));
        // The port has its default of 7002 even when no folder is given, so only HttpRoot tells
        // whether a folder was named.
        Assert.Equal((7002, (string?)null), (defaults!.HttpPort, defaults.HttpRoot));
    }

    [Theory]
    [InlineData("--tcp-port")]
    [InlineData("--tcp-port", "65536")]
    [InlineData("--udp-port", "-1")]
    [InlineData("--udp-port", "7e3")]
    [InlineData("--host", "localhost")]
    [InlineData("--http-port", "http")]
    [InlineData("--http-root")]
    [InlineData("--http-root", "")]
    [InlineData("--verbose")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args)
    {
        // A refusal is a null result together with a non-empty error. The cases are a missing
        // value, a port out of range or not in plain digits, a host name in place of an address,
        // an empty folder and an unknown option.
        Assert.Null(DevServerOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public async Task The_port_file_names_the_ports_actually_bound()
    {
        await using var host = DevServerHost.StartLoopback();
        var path = Path.Combine(Path.GetTempPath(), "devserver-ports-" + Guid.NewGuid().ToString("N"));
        try
        {
            host.WritePortFile(path);

            // Comparing the whole array also shows that no http line is written when no folder is
            // served.
            Assert.Equal([$"tcp={host.GameEndPoint.Port}", $"udp={host.RoomEndPoint.Port}"], File.ReadAllLines(path));
            Assert.NotEqual(0, host.GameEndPoint.Port);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public async Task With_a_folder_the_port_file_names_the_file_server_port_too_and_it_serves_the_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "devserver-root-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "hello.txt"), "hello");
        var path = Path.Combine(root, "ports");
        try
        {
            // The inner block disposes the host before the finally deletes the folder it serves.
            await using (var host = DevServerHost.StartLoopback(httpRoot: root))
            {
                host.WritePortFile(path);
                using var client = new HttpClient();

                Assert.Equal([$"tcp={host.GameEndPoint.Port}", $"udp={host.RoomEndPoint.Port}", $"http={host.Files!.LocalEndPoint.Port}"], File.ReadAllLines(path));
                Assert.Equal("hello", await client.GetStringAsync($"http://127.0.0.1:{host.Files.LocalEndPoint.Port}/hello.txt", TestContext.Current.CancellationToken));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_descriptor_set_for_the_scripts_is_in_the_output_and_describes_the_demo_package()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Protocol", "demo.pb");

        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(path));

        // Other packages may be in the set, but exactly one file may declare the demo package.
        var file = Assert.Single(set.File, f => f.Package == "demo");
        Assert.Contains(file.MessageType, m => m.Name == "Envelope");
        Assert.Contains(file.MessageType, m => m.Name == "LoginRequest");
        Assert.Contains(file.EnumType, e => e.Name == "MsgId");
    }
}

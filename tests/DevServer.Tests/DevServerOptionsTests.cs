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
        Assert.Equal((IPAddress.Loopback, 7000, 7001, (string?)null), (options!.Host, options.TcpPort, options.UdpPort, options.PortFile));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var options = DevServerOptions.Parse(["--host", "::1", "--tcp-port", "0", "--udp-port", "65535", "--port-file", "ports.txt"], out _);

        Assert.Equal((IPAddress.IPv6Loopback, 0, 65535, "ports.txt"), (options!.Host, options.TcpPort, options.UdpPort, options.PortFile));
        Assert.True(DevServerOptions.Parse(["--tcp-port", "1", "--help"], out _)!.ShowHelp);
    }

    [Theory]
    [InlineData("--tcp-port")]
    [InlineData("--tcp-port", "65536")]
    [InlineData("--udp-port", "-1")]
    [InlineData("--udp-port", "7e3")]
    [InlineData("--host", "localhost")]
    [InlineData("--verbose")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args)
    {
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

            Assert.Equal([$"tcp={host.GameEndPoint.Port}", $"udp={host.RoomEndPoint.Port}"], File.ReadAllLines(path));
            Assert.NotEqual(0, host.GameEndPoint.Port);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_descriptor_set_for_the_scripts_is_in_the_output_and_describes_the_demo_package()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Protocol", "demo.pb");

        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(path));

        var file = Assert.Single(set.File, f => f.Package == "demo");
        Assert.Contains(file.MessageType, m => m.Name == "Envelope");
        Assert.Contains(file.MessageType, m => m.Name == "LoginRequest");
        Assert.Contains(file.EnumType, e => e.Name == "MsgId");
    }
}

/*
 * Checks how the development server's arguments are parsed, without starting a server. Parse
 * returns a command and an error, and the tests expect one of them to be null. A command carries
 * serve options, game options, or an admin request for a server that is already running, and the
 * tests look at the part that belongs to the arguments given.
 */
using System.Net;
using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

public sealed class CommandLineTests
{
    [Fact]
    public void ServeReadsEverySetting()
    {
        (DevServerCommand? command, string? error) = DevServerCommandLine.Parse(
        [
            "serve", "--root", "pub", "--address", "0.0.0.0", "--public-host", "devbox", "--version-port", "1",
            "--content-port", "2", "--code-port", "3", "--stats-port", "0", "--maintenance", "on",
            "--min-version", "1.0.2", "--gate", "127.0.0.1:23333",
        ]);

        Assert.Null(error);
        DevServerOptions options = command!.Serve!;
        // The folder is given relative and comes back as a full path.
        Assert.Equal(Path.GetFullPath("pub"), options.PublishedFolder);
        Assert.Equal(IPAddress.Any, options.Address);
        // Port 0 is accepted and kept as given.
        Assert.Equal(("devbox", 1, 2, 3, 0), (options.PublicHost, options.VersionPort, options.ContentPort, options.CodePort, options.StatisticsPort));
        Assert.Equal((true, "1.0.2", "127.0.0.1:23333"), (options.Maintenance, options.MinimumPackageVersion, options.GateUrl));
    }

    [Fact]
    public void ServeDefaultsToLoopbackOnTheFixedPorts()
    {
        // No verb is given here: arguments that start with an option are read as serve.
        DevServerOptions options = DevServerCommandLine.Parse(["--root", "pub"]).Command!.Serve!;

        Assert.Equal(IPAddress.Loopback, options.Address);
        Assert.Equal((22001, 6688, 6689, 12001), (options.VersionPort, options.ContentPort, options.CodePort, options.StatisticsPort));
        Assert.Equal((false, null), (options.Maintenance, options.MinimumPackageVersion));
    }

    /// <summary>
    /// Without --vms the request goes to port 22001 on loopback, the default version port of serve.
    /// The value none turns into an empty string, and the trailing slash in the expected addresses
    /// comes from Uri.ToString.
    /// </summary>
    [Theory]
    [InlineData(new[] { "maintenance", "off" }, "/admin/maintenance", "off", "http://127.0.0.1:22001/")]
    [InlineData(new[] { "min-version", "1.0.4", "--vms", "http://127.0.0.1:5000" }, "/admin/min-version", "1.0.4", "http://127.0.0.1:5000/")]
    [InlineData(new[] { "min-version", "none" }, "/admin/min-version", "", "http://127.0.0.1:22001/")]
    public void SettingsForARunningServerBecomeAdminRequests(string[] args, string path, string value, string server)
    {
        DevServerCommand command = DevServerCommandLine.Parse(args).Command!;

        Assert.Null(command.Serve);
        Assert.Equal((path, value, server), (command.AdminPath, command.AdminValue, command.AdminServer!.ToString()));
    }

    /// <summary>
    /// The host stays a string here, whereas serve turns its address into an IPAddress.
    /// </summary>
    [Theory]
    [InlineData(new[] { "game" }, "127.0.0.1", 23333)]
    [InlineData(new[] { "game", "--host", "0.0.0.0", "--port", "0" }, "0.0.0.0", 0)]
    public void GameReadsItsAddress(string[] args, string host, int port)
    {
        DevServerCommand command = DevServerCommandLine.Parse(args).Command!;

        Assert.Null(command.Serve);
        Assert.Equal((host, port), (command.Game!.Host, command.Game.Port));
    }

    /// <summary>
    /// An empty argument list also counts as serve, which is why it complains about the root. Port
    /// 70000 is above the largest port, 65535, and localhost is refused because --address takes a
    /// numeric address, not a name.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--root is required")]
    [InlineData(new[] { "--root" }, "--root needs a folder")]
    [InlineData(new[] { "--root", "p", "--content-port", "70000" }, "--content-port needs a port")]
    [InlineData(new[] { "--root", "p", "--address", "localhost" }, "--address needs an IP address")]
    [InlineData(new[] { "--root", "p", "--maintenance", "yes" }, "--maintenance needs on or off")]
    [InlineData(new[] { "--root", "p", "--min-version", "x" }, "--min-version needs a version")]
    [InlineData(new[] { "--root", "p", "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "maintenance" }, "maintenance needs on or off")]
    [InlineData(new[] { "--root", "p", "--root", "q" }, "--root is given twice")]
    [InlineData(new[] { "game", "--port", "70000" }, "--port needs a port from 0 to 65535")]
    [InlineData(new[] { "maintenance", "on", "--vms", "ftp://x" }, "--vms needs an http address")]
    public void BadArgumentsAreNamed(string[] args, string message)
    {
        (DevServerCommand? command, string? error) = DevServerCommandLine.Parse(args);

        Assert.Null(command);
        // Only the start of the message is compared, so its wording may continue after the part
        // that names the argument.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }
}

/*
 * Parses the arguments, runs the client and returns its exit code; an ArgumentException escaping
 * any step becomes ExitBadArguments.
 */
using Client;

try
{
    var options = ClientOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(ClientOptions.Usage);
        return 0;
    }

    int code;
    using (var output = DeferredConsoleWriter.Out())
    using (var error = DeferredConsoleWriter.Error())
    {
        code = ClientApp.Run(options, output, error);
    }

    // Read only after the run has ended and both writers are disposed; a requested relaunch's
    // result replaces code.
    return Platform.Native.ClientRestart.Requested ? ClientRelaunch.Run(args, Console.Error) : code;
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"Client: {ex.Message}");
    return ClientApp.ExitBadArguments;
}

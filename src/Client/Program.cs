using Client;

try
{
    var options = ClientOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(ClientOptions.Usage);
        return 0;
    }

    // Started before the console's writers are made, which takes a while: the start-up's preparation runs beside.
    int code;
    using (Shell.Core.LaunchPreparation.Start())
    {
        code = ClientApp.Run(options, Console.Out, Console.Error);
    }

    return Platform.Native.ClientRestart.Requested ? ClientRelaunch.Run(args, Console.Error) : code;
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"Client: {ex.Message}");
    return ClientApp.ExitBadArguments;
}

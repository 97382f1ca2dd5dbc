using Client;

try
{
    var options = ClientOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(ClientOptions.Usage);
        return 0;
    }

    return ClientApp.Run(options, Console.Out, Console.Error);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"Client: {ex.Message}");
    return ClientApp.ExitBadArguments;
}

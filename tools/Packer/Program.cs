using Packer.Packing;

return PackerCommandLine.Run(args, Console.Out, Console.Error);

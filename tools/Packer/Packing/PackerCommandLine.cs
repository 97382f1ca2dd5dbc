/*
 * Parses the packer's arguments, runs ContentPacker and reports the result as text and an exit
 * code. Run first collects the options and the two folders without touching the disk, then checks
 * that options which need each other are given together, and only then builds PackOptions and
 * packs. Usage mistakes return 2 before anything is read; a PackException from the info.dat file
 * or from packing returns 1. Listings go to the output writer, warnings and errors to the error
 * writer, so a caller can separate them.
 */
namespace Packer.Packing;

/// <summary>The packer's command line.</summary>
public static class PackerCommandLine
{
    /// <summary>
    /// The option names and defaults are typed out here rather than taken from the code, so a
    /// change to the switch in Run, to InstallPackage.DefaultFileName or to the default resource
    /// root has to be repeated in this text. The indentation of the closing quotes is cut from the
    /// lines; a non-blank line indented less than that does not compile.
    /// </summary>
    public const string Help = """
        Packer: builds the shipped files of the game from a content folder.

        Usage: Packer [options] <content-folder> <output-folder>

        Options:
          --info-dat FILE   ship FILE's bytes as info.dat, the RC4 key of enciphered shipped bundles
          --apk NAME        file name of the install package (default: game.apk)
          --server-out DIR  also write the download server's files to DIR (see "Server output")
          --release-url URL with --server-out: also the server side of a release served at URL
                            (ending in "/"; see "Release"); package.json needs "codeVersion"
          --patch-from PKG  with --release-url: an older install package to patch from (repeatable)
          --browser-update  with --release-url: the gateway sends players to the download page
                            instead of letting the client build the new client itself
          -h, --help        show this text

        Content folder:
          package.json      {"identifier": "com.example.game", "versionCode": 1, "versionName": "1.0"}
                            optional "resourceRoot": folder of the shipped resources (default "GameResources/")
                            optional "serverOnly": ["Optional/Extra.bundle", ...], optional resources
                            (their paths contain "Optional") that the install package leaves out: the
                            client downloads them when it needs them
          settings.json     build settings, any of: MiniBuild, SelectIp, Debug (true/false),
                            UploadLogUrl, DownloadName, WebViewHosts, MicrophoneFeed (texts)
          lua/**            script package; entries are named by their path from the content folder,
                            so lua/Main.lua is module 'Lua.Main' (modules "a.b.c" are entries "a/b/c.lua",
                            looked up in lowercase); descriptor files are looked up by their path
          data/**           data package, named the same way: data/Items.bytes is data file "Items",
                            data/Language_en/Items.bytes its "en" variant
          raw/**            raw resources, catalogued by their path under raw/ (a path containing
                            "Optional" is optional, others are installed) and shipped under that path
          bundles/**        asset bundles, one per file, catalogued by its path under bundles/ (a folder
                            named "*.bundle" is one bundle of every file below it); assets are named
                            "Assets/GameResources/" + path, and a JSON asset (.prefab, .scene, .mat,
                            .sprite, .atlas, .json) naming another bundle's asset depends on that bundle
          assets/**         copied as they are under "assets/" in the install package
          web/**            pages for the web view, copied as they are under "web/" in the server output

        Output folder:
          Install/Unpackage/Lua.bin, Install/Unpackage/Data.bin
                            the packages: a zip of stored entries, in the LZMA container, RC4 with the
                            build's built-in key
          setting.txt       the build settings: RC4 over one JSON object of ASCII text
          NewResourceList.ab  the resource catalogue (resource key -> entry)
          paths.ab          the shipped file map (resource key -> shipped name)
          root.txt          the folder of the shipped resources, "/GameResources/" by default
          info.dat          only with --info-dat
          game.apk          the install package, a zip of stored entries:
                              manifest.json                {"identifier", "versionCode", "versionName"}
                              assets/setting.txt, assets/root.txt
                              assets/<root>/NewResourceList.ab, paths.ab, info.dat
                              assets/<root>/Install/Unpackage/Lua.bin, Data.bin, raw resources by path
                              assets/<root>/<k2>/<key>.ab  the bundles, under their key (k2: its first
                                                  two characters), enciphered with info.dat when given
                              assets/** from the content folder

        Server output (with --server-out DIR), for a static web server whose address the gateway
        configuration gives as "resourceUrl" (the client adds "Android/"):
          Android/<key><suffix>   every catalogued resource, flat, as the client asks for it (suffix ".ab"
                                  for a bundle; bundles unenciphered, as catalogued), server-only ones too
          Android/NewResourceList.ab  the catalogue in the LZMA container
          web/**                  the content's web pages

        Release (with --release-url URL), in the server folder as well:
          gateway.txt             the gateway configuration (JSON) pointing at URL
          Android/newversion.txt  "<codeVersion> <CRC-32 of the catalogue> <versionName>"
          patch/patchs.txt        the patch configuration: MD5 and size of the new package, and per older
                                  package its version, MD5 and patch
          patch/<old>_to_<new>.patch  a bsdiff 4 patch from each --patch-from package (Debian's bsdiff)
          patch/_<DownloadName>.apk   the new install package, as the client downloads it whole

        The same content gives byte-identical output on every run.
        """;

    /// <summary>Runs the packer; 0 on success, 1 on a packing error, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Null means that the option was not given. The pairing check and the defaults in
        // PackOptions below rely on that.
        string? infoDat = null;
        string? apk = null;
        string? serverOut = null;
        string? releaseUrl = null;
        var patchFrom = new List<string>();
        var browserUpdate = false;
        var positional = new List<string>();
        // The index also moves inside the switch: an option with a value advances it past that
        // value. With "--apk a.apk in out" the first pass uses positions 0 and 1, and the next one
        // starts at "in".
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Help ends parsing at once: "-h --bogus" prints the text and returns 0, while
                // "--bogus -h" stops at the unknown option and returns 2.
                case "-h" or "--help":
                    output.WriteLine(Help);
                    return 0;
                // The guard asks for one more argument. When the option comes last, this case does
                // not match and the general option case below reports it as incomplete, so
                // args[++i] cannot run past the end.
                case "--info-dat" when i + 1 < args.Length:
                    infoDat = args[++i];
                    break;
                // The value is taken whatever it looks like: "--apk --browser-update" makes the
                // second text the file name, which ContentPacker then refuses for its leading "-".
                case "--apk" when i + 1 < args.Length:
                    apk = args[++i];
                    break;
                case "--server-out" when i + 1 < args.Length:
                    serverOut = args[++i];
                    break;
                case "--release-url" when i + 1 < args.Length:
                    releaseUrl = args[++i];
                    break;
                case "--patch-from" when i + 1 < args.Length:
                    // Each use adds one package, in the order given. The options with a single
                    // value keep the last one instead.
                    patchFrom.Add(args[++i]);
                    break;
                case "--browser-update":
                    browserUpdate = true;
                    break;
                // This must stay below the named options, since it matches them too. What begins
                // with "-" and gets this far is refused, so a folder called "-out" has to be given
                // as "./-out".
                case var option when option.StartsWith('-'):
                    error.WriteLine($"packer: unknown or incomplete option '{option}' (see --help)");
                    return 2;
                default:
                    positional.Add(args[i]);
                    break;
            }
        }

        // Counting after the loop lets options stand before, between or after the folders. Only
        // the order of the two matters: content first, output second.
        if (positional.Count != 2)
        {
            error.WriteLine("packer: expected <content-folder> <output-folder> (see --help)");
            return 2;
        }

        // ReleaseStage does nothing without a release address and a server folder, so these
        // options would be dropped silently if given alone. "--patch-from old.apk in out"
        // therefore returns 2, while "--server-out" by itself is accepted.
        if ((releaseUrl is not null && serverOut is null) || ((patchFrom.Count > 0 || browserUpdate) && releaseUrl is null))
        {
            error.WriteLine("packer: --release-url needs --server-out, and --patch-from and --browser-update need --release-url");
            return 2;
        }

        try
        {
            // Built inside the try because ReadInfoDat can throw PackException. A null Release
            // makes ReleaseStage return at once, and --browser-update is inverted here:
            // UpdateInGame is true unless the flag was given.
            var options = new PackOptions
            {
                ContentFolder = positional[0],
                OutputFolder = positional[1],
                ServerFolder = serverOut,
                PackageFileName = apk ?? Shell.Resources.InstallPackage.DefaultFileName,
                InfoDat = infoDat is null ? null : ReadInfoDat(infoDat),
                Release = releaseUrl is null ? null : new ReleaseOptions { BaseUrl = releaseUrl, OlderPackages = patchFrom, UpdateInGame = !browserUpdate },
            };
            var result = new ContentPacker().Pack(options);
            // Warnings do not change the exit code; a run that has them still returns 0.
            foreach (var warning in result.Warnings)
            {
                error.WriteLine("packer: warning: " + warning);
            }

            // Sizes are in bytes, right-aligned to ten columns, so 2048 is printed after six
            // spaces.
            foreach (var (name, size) in result.Files)
            {
                output.WriteLine($"{size,10}  {name}");
            }

            // Without --server-out this dictionary is empty and the loop prints nothing.
            foreach (var (name, size) in result.ServerFiles)
            {
                output.WriteLine($"{size,10}  server: {name}");
            }

            // GetFullPath resolves a relative folder against the working directory, so the line
            // shows where the files really went.
            output.WriteLine($"packed {result.CatalogueEntries} catalogued resources into {Path.GetFullPath(result.OutputFolder)}");
            if (result.ServerFolder is { } server)
            {
                output.WriteLine($"server files in {Path.GetFullPath(server)}");
            }
            return 0;
        }
        catch (PackException e)
        {
            // Failures inside a stage also arrive here, since ContentPacker wraps them in
            // PackException. Other exception types go on to the caller.
            error.WriteLine("packer: error: " + e.Message);
            return 1;
        }
    }

    private static byte[] ReadInfoDat(string path)
    {
        // ReadContentFile turns a missing or unreadable file into a PackException, so a bad key
        // file ends with exit code 1 like bad content. The length is checked here, where the
        // message can name the file.
        var bytes = PackContext.ReadContentFile(path);
        return bytes.Length == 0 ? throw new PackException($"{path} is empty; an info.dat key needs at least one byte") : bytes;
    }
}

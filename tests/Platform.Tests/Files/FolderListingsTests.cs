/*
 * Tests that FolderListings never calls a file missing once it exists. MayExist answering false
 * means known to be missing, while true means only that the file may be there. The main test runs
 * in three steps: Before builds the folders, the questions let the listings be remembered, and
 * After makes the file appear in one particular way. Both helpers switch on the same change text,
 * so a new case needs matching entries in them.
 */
using System.Diagnostics;
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>
/// A file that any writer makes exist between two questions is seen by the second, however it came: written in
/// this process or another, moved in, in a folder made meanwhile, or behind a folder above that was replaced or
/// linked elsewhere. The first question is answered from the listing alone, unless a link is on the way.
/// </summary>
public sealed class FolderListingsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("listings-").FullName;
    private readonly FolderListings _listings = new();

    private string Copy => Path.Combine(_root, "data", "files", "copy.bin");

    public void Dispose()
    {
        // Drops the remembered listings before the folders they describe are deleted.
        _listings.Forget();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("written here", true)]
    [InlineData("written by another process", true)]
    [InlineData("moved in", true)]
    [InlineData("folder made", true)]
    [InlineData("folder above replaced", true)]
    [InlineData("folder above replaced by a link", true)]
    [InlineData("link above retargeted", false)]
    public void AFileMadeBetweenQuestionsIsSeen(string change, bool listed)
    {
        Before(change);
        Assert.False(File.Exists(Copy));
        // With listed true the file must be known missing. With a link on the way the listing
        // cannot decide, so MayExist says true although the file is absent.
        Assert.Equal(listed, !_listings.MayExist(Copy));
        // Asked again so that an answer from an already remembered listing is covered as well.
        Assert.Equal(listed, !_listings.MayExist(Copy));

        After(change);
        Assert.True(File.Exists(Copy));
        Assert.True(_listings.MayExist(Copy));
    }

    [Fact]
    public void OtherNamesInTheFolderStayKnownMissing()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Copy)!);
        File.WriteAllText(Path.Combine(_root, "data", "files", "other.bin"), "");
        Assert.False(_listings.MayExist(Copy));
        // Names are matched without regard to case: other.bin on disk makes OTHER.BIN a possible
        // file.
        Assert.True(_listings.MayExist(Path.Combine(_root, "data", "files", "OTHER.BIN")));

        File.WriteAllText(Copy, "");
        File.Delete(Copy);
        // A change in the folder must not make unrelated names uncertain: third.bin is still known
        // missing after copy.bin came and went.
        Assert.False(_listings.MayExist(Path.Combine(_root, "data", "files", "third.bin")));
        Assert.False(File.Exists(Copy) && _listings.MayExist(Copy));
    }

    private void Before(string change)
    {
        switch (change)
        {
            // Leaves even the data folder unmade, so the question is asked about a path whose
            // parents do not exist yet.
            case "folder made":
                break;
            case "link above retargeted":
                Directory.CreateDirectory(Path.Combine(_root, "first", "files"));
                // Makes data a link to first, so that the path to the copy runs through a link
                // from the start.
                File.CreateSymbolicLink(Path.Combine(_root, "data"), Path.Combine(_root, "first"));
                break;
            default:
                Directory.CreateDirectory(Path.GetDirectoryName(Copy)!);
                break;
        }
    }

    private void After(string change)
    {
        switch (change)
        {
            case "written here":
            case "folder made":
                // Does nothing where the folder exists already, which lets both cases share this
                // code.
                Directory.CreateDirectory(Path.GetDirectoryName(Copy)!);
                File.WriteAllText(Copy, "copy");
                break;
            case "written by another process":
                // The path is handed to the shell as $0 rather than pasted into the command, so
                // special characters in it do no harm.
                using (var writer = Process.Start("/bin/sh", ["-c", "echo copy > \"$0\"", Copy]))
                {
                    Assert.True(writer.WaitForExit(10_000));
                }

                break;
            case "moved in":
                // The file is written outside the watched path and then renamed into place, so it
                // arrives complete and without a write in the folder.
                var made = Path.Combine(_root, "made.bin");
                File.WriteAllText(made, "copy");
                File.Move(made, Copy);
                break;
            case "folder above replaced":
                // The folder that was listed lives on as old, while a new one takes its path; a
                // listing tied to the old folder would miss the copy.
                Directory.Move(Path.Combine(_root, "data"), Path.Combine(_root, "old"));
                Directory.CreateDirectory(Path.GetDirectoryName(Copy)!);
                File.WriteAllText(Copy, "copy");
                break;
            case "folder above replaced by a link":
                Directory.CreateDirectory(Path.Combine(_root, "second", "files"));
                // The copy is finished in second beforehand, so it appears under data only when
                // the link is put in place.
                File.WriteAllText(Path.Combine(_root, "second", "files", "copy.bin"), "copy");
                Directory.Move(Path.Combine(_root, "data"), Path.Combine(_root, "old"));
                File.CreateSymbolicLink(Path.Combine(_root, "data"), Path.Combine(_root, "second"));
                break;
            case "link above retargeted":
                Directory.CreateDirectory(Path.Combine(_root, "second", "files"));
                File.WriteAllText(Path.Combine(_root, "second", "files", "copy.bin"), "copy");
                // Deletes the link itself and not the folder it points to; a new link of the same
                // name then leads to second.
                File.Delete(Path.Combine(_root, "data"));
                File.CreateSymbolicLink(Path.Combine(_root, "data"), Path.Combine(_root, "second"));
                break;
        }
    }
}

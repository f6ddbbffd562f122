/*
 * Pins how the user's pictures folder is worked out from user-dirs lines and how a new file is
 * saved beneath a folder. The parsing cases hand lines and a fixed home to the parser, so they
 * need no disk. The others work in a temporary directory that is removed when the test ends.
 */
using Xunit;

namespace Kivo.Platform.Tests;

public class UserFoldersTests
{
    private const string Home = "/home/ana";

    /// <summary>
    /// Null means the lines give no usable folder. The rows fix that $HOME becomes Home, that
    /// quotes and outer spaces are optional, that a closing slash is dropped and that the last of
    /// two entries wins.
    /// </summary>
    public static TheoryData<string[], string?> PicturesDirs => new()
    {
        { new[] { "# written by xdg-user-dirs-update", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "XDG_PICTURES_DIR=\"$HOME/Bilder\"" }, "/home/ana/Bilder" },
        { new[] { "XDG_PICTURES_DIR=\"/data/photos/\"" }, "/data/photos" },
        { new[] { "  XDG_PICTURES_DIR=$HOME/Pics  " }, "/home/ana/Pics" },
        { new[] { "XDG_PICTURES_DIR=\"$HOME/Old\"", "XDG_PICTURES_DIR=\"$HOME/New\"" }, "/home/ana/New" },
        { new[] { "XDG_PICTURES_DIR=\"$HOME\"" }, null },              // disabled
        { new[] { "XDG_PICTURES_DIR=\"relative/dir\"" }, null },       // not allowed by the format
        { new[] { "#XDG_PICTURES_DIR=\"$HOME/Commented\"", "XDG_MUSIC_DIR=\"$HOME/Music\"" }, null },
    };

    [Theory]
    [MemberData(nameof(PicturesDirs))]
    public void The_pictures_entry_of_user_dirs_is_read(string[] lines, string? expected) =>
        Assert.Equal(expected, UserFolders.ParsePicturesDir(lines, Home));

    [Fact]
    public void A_missing_user_dirs_file_gives_no_entry()
    {
        using var dir = new TempDirectory();
        // Asking for the same path before and after the file is written shows that the null comes
        // from the file's absence.
        Assert.Null(UserFolders.PicturesFromUserDirs(dir.File("user-dirs.dirs"), Home));
        File.WriteAllText(dir.File("user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
        Assert.Equal("/home/ana/Fotos", UserFolders.PicturesFromUserDirs(dir.File("user-dirs.dirs"), Home));
    }

    [Fact]
    public void New_files_go_into_a_created_subfolder_and_never_replace_one()
    {
        using var dir = new TempDirectory();
        var first = UserFolders.SaveNewFile(dir.Path, "Kivo", "Kivo-20250101-120000", ".png", [1, 2, 3]);
        // The same stem again must get "-2" and leave the first file's bytes alone.
        var second = UserFolders.SaveNewFile(dir.Path, "Kivo", "Kivo-20250101-120000", ".png", [4]);
        Assert.Equal(Path.Combine(dir.Path, "Kivo", "Kivo-20250101-120000.png"), first);
        Assert.Equal(Path.Combine(dir.Path, "Kivo", "Kivo-20250101-120000-2.png"), second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([4], File.ReadAllBytes(second));
    }

    [Fact]
    public void Saving_creates_a_missing_parent_and_fails_cleanly_when_the_subfolder_is_a_file()
    {
        using var dir = new TempDirectory();
        var saved = UserFolders.SaveNewFile(Path.Combine(dir.File("missing"), "Pictures"), "Kivo", "a", ".png", [1]);
        Assert.Equal(Path.Combine(dir.File("missing"), "Pictures", "Kivo", "a.png"), saved);
        Assert.Equal([1], File.ReadAllBytes(saved));
        // Clears the first half's tree, so the listing at the end can hold only the blocking file.
        Directory.Delete(dir.File("missing"), recursive: true);

        File.WriteAllText(dir.File("Kivo"), "in the way");
        // A plain file holds the subfolder's name, so the folder can't be made.
        Assert.ThrowsAny<IOException>(() => UserFolders.SaveNewFile(dir.Path, "Kivo", "a", ".png", [1]));
        Assert.Equal(["Kivo"], dir.Entries());
    }
}

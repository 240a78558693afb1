using Frostride.Desktop;

namespace Frostride.Desktop.Tests;

public class OutputFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("frostride-out").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_file_is_written_whole_under_its_name_with_nothing_left_beside_it()
    {
        var target = Path.Combine(_dir, "r.json");
        File.WriteAllText(target, "old");
        Assert.Null(OutputFile.Write(target, s => s.Write("new"u8)));
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_one()
    {
        var target = Path.Combine(_dir, "r.json");
        File.WriteAllText(target, "old");
        var problem = OutputFile.Write(target, s => { s.Write("half"u8); throw new IOException("No space left on device"); });
        Assert.Equal("the disk is full", problem);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("missing/r.json", "does not exist")]
    [InlineData("missing/deeper/r.json", "does not exist")]
    [InlineData("afile/r.json", "is not a folder")]
    [InlineData("", "it is a folder")]
    public void A_target_whose_folder_is_not_there_is_refused_and_no_folder_is_made(string relative, string said)
    {
        File.WriteAllText(Path.Combine(_dir, "afile"), "");
        var target = Path.Combine(_dir, relative);
        var problem = OutputFile.Write(target, s => s.Write("x"u8));
        Assert.Contains(said, problem);
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
        Assert.DoesNotContain("'", problem); // our words, not the runtime's
    }

    [Fact]
    public void A_device_is_written_in_place_never_replaced()
    {
        if (!File.Exists("/dev/null")) return;
        Assert.Equal("/dev/null", OutputFile.Begin("/dev/null", ".png", out var problem));
        Assert.Null(problem);
        Assert.Null(OutputFile.Write("/dev/null", s => s.Write("x"u8)));
        Assert.Equal("the disk is full", OutputFile.Write("/dev/full", s => { s.Write(new byte[4096]); s.Flush(); }));
    }
}

public class UserFoldersTests
{
    static UserFolders For(string system, params (string name, string value)[] env) =>
        UserFolders.For(system, k => env.FirstOrDefault(e => e.name == k).value, "/home/ann");

    [Theory]
    [InlineData("linux", "", "", "/home/ann/.config/frostride", "/home/ann/Pictures/Frostride")]
    [InlineData("linux", "/xdg/config", "/xdg/pics", "/xdg/config/frostride", "/xdg/pics/Frostride")]
    [InlineData("linux", "relative/config", "relative/pics", "/home/ann/.config/frostride", "/home/ann/Pictures/Frostride")]
    [InlineData("macos", "/xdg/config", "", "/home/ann/Library/Application Support/Frostride", "/home/ann/Pictures/Frostride")]
    public void Each_desktop_keeps_settings_and_pictures_in_its_own_place(string system, string config, string pictures, string wantConfig, string wantShots)
    {
        var f = For(system, ("XDG_CONFIG_HOME", config), ("XDG_PICTURES_DIR", pictures));
        Assert.Equal(wantConfig, f.Config);
        Assert.Equal(wantShots, f.Screenshots);
        Assert.Equal(Path.Combine(wantConfig, "settings.json"), f.SettingsFile);
    }

    [Fact]
    public void Windows_keeps_settings_in_appdata()
    {
        var f = For("windows", ("APPDATA", "/roaming"));
        Assert.Equal(Path.Combine("/roaming", "Frostride"), f.Config);
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ann/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/srv/pics\"", "/srv/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musik\"", null)]
    public void The_pictures_folder_follows_xdg_user_dirs(string content, string? want)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, content);
            Assert.Equal(want, UserFolders.UserDirsPictures("/home/ann", file));
        }
        finally { File.Delete(file); }
    }
}

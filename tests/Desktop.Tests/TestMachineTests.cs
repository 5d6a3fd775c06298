/*
 * Each test starts a helper, checks that it is up, lets the using block dispose it, and only then
 * looks on disk for leftovers, so the display number or folder is copied out beforehand.
 */
namespace Windstack.Desktop.Tests;

/// <summary>The helpers the window tests start leave the machine as they found it.</summary>
public class TestMachineTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_virtual_screen_takes_its_socket_and_lock_file_away_when_it_ends(bool windowManager)
    {
        string number;
        using (var screen = VirtualScreen.Start(640, 480, windowManager))
        {
            // Display ":99" gives "99", the form both file names take: X99 for the socket,
            // .X99-lock for the lock.
            number = screen.Display.TrimStart(':');
            Assert.True(File.Exists($"/tmp/.X11-unix/X{number}"), $"Xvfb on {screen.Display} made no socket, so this tells nothing.");
        }
        // Xvfb deletes both files only when it ends in order, so a killed server fails here.
        Assert.False(File.Exists($"/tmp/.X{number}-lock"), $"Display :{number}'s lock file stayed behind.");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{number}"), $"Display :{number}'s socket stayed behind.");
    }

    [WindowFact]
    public void The_sound_server_starts_silent_and_goes_away_with_its_folder()
    {
        string folder;
        using (var server = SoundServer.Start())
        {
            folder = server.Folder;
            Assert.Equal(0, server.Streams());
        }
        Assert.False(Directory.Exists(folder), $"The sound server's folder {folder} stayed behind.");
    }
}

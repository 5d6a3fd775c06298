/*
 * Runs the game in a real window and judges its start from photographs and log lines. One test
 * points the leaderboard address at a loopback server that withholds its replies, so the title
 * stays up long enough to photograph; releasing the replies must then bring the menu without a
 * click. The other starts under two locales and checks that the New Game button carries words and
 * that the log reports no missing letters. Colour shares and single pixels, placed by the layout,
 * decide what is on screen.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Windstack.Platform.Scene;

namespace Windstack.Desktop.Tests;

/// <summary>The program's first seconds in its window: the title while the start-up check runs, then the menu by itself.</summary>
public class StartUpWindowTests
{
    private const int Width = 1280;
    private const int Height = 800;

    [WindowFact]
    public void The_title_is_on_screen_from_the_first_frame_and_the_menu_follows_without_input()
    {
        var layout = PlayLayout.At(Width, Height);
        // A leaderboard server that holds its answer keeps the check, and so the title, waiting.
        using var server = new HeldServer();
        // Declared after the server, so it is disposed before it: the game's session ends while
        // the server it may still be calling is there.
        using var play = PlaySession.Start(Width, Height,
            new Dictionary<string, string?> { ["WINDSTACK_LEADERBOARD_SERVER"] = server.Address.ToString() }, untilGame: false);
        play.PointerAside();

        var title = play.Photograph("1-title");
        // The areas are fractions of the window: here 384 to 896 across and 96 to 224 down, where
        // more than 3% must be gold.
        var name = new RectF(Width * 0.3f, Height * 0.12f, Width * 0.4f, Height * 0.16f);
        var tiles = new RectF(Width * 0.35f, Height * 0.33f, Width * 0.3f, Height * 0.3f);
        Assert.True(title.Share(name, IsGold) > 0.03, $"The game's name is not on the title: {title.Share(name, IsGold):P1} gold ({title.File})");
        Assert.True(title.Share(tiles, WindowTests.IsIvory) > 0.15, $"No tiles on the title: {title.Share(tiles, WindowTests.IsIvory):P1} ivory ({title.File})");
        var lines = play.Game.Output;
        // FindIndex gives -1 for a line that is not there. A missing scene line fails the ">= 0"
        // part, and a missing window line fails the comparison, because no index from 0 up is less
        // than -1.
        Assert.True(lines.ToList().FindIndex(l => l.Contains("Scene \"Start\" on screen.")) is >= 0 and var shown
            && shown < lines.ToList().FindIndex(l => l.Contains("Windstack window open")), "The first frame drawn was not the title.\n" + play.Game.Transcript());
        // With the server's answer still held back, the game scene must not have been reported
        // yet.
        Assert.DoesNotContain(lines, l => l.Contains(PlaySession.GameSceneShown));

        server.Answer();
        // Twenty pixels in from the button's left edge at half its height, to hit the button's
        // plain colour and not its label.
        var newGame = new System.Numerics.Vector2(layout.NewGame.Rect.X + 20, layout.NewGame.Rect.Y + layout.NewGame.Rect.Height / 2);
        var amber = WindowTests.Bytes(layout.NewGame.Color);
        var menu = play.PhotographUntil("2-menu", p => WindowTests.Near(p[newGame], amber, 8));
        // Repeats the wait's condition on the picture that came back, so a failure names the
        // colour found and the file to look at.
        Assert.True(WindowTests.Near(menu[newGame], amber, 8), $"The menu did not follow the title: {menu[newGame]} where New Game should be ({menu.File})\n" + play.Game.Transcript());
        Assert.True(menu.Share(tiles, WindowTests.IsIvory) < 0.05, $"The title's tiles are still there under the menu ({menu.File})");
        Assert.DoesNotContain(play.LogLines(), l => l.Contains("Cirrel"));
        Assert.Contains("\"Loaded\"", File.ReadAllText(play.PreferencesFile));
        play.Passed();
    }

    /// <summary>
    /// The letters of the menu are made after the first screen: once the menu shows, its words in
    /// the player's language are drawn with letters of their own, not question marks.
    /// </summary>
    [WindowTheory]
    [InlineData("ru_RU.UTF-8")]
    [InlineData("en_GB.UTF-8")]
    public void The_menu_after_the_title_shows_its_words_with_all_their_letters(string locale)
    {
        var layout = PlayLayout.At(Width, Height);
        // LC_ALL and LC_MESSAGES outrank LANG, so both are set to null here to leave the choice of
        // language to the case's locale.
        using var play = PlaySession.Start(Width, Height, new Dictionary<string, string?>
        {
            ["LANG"] = locale,
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
        });
        play.PointerAside();
        var amber = WindowTests.Bytes(layout.NewGame.Color);
        var label = layout.NewGame.Rect;
        var edge = new System.Numerics.Vector2(label.X + 6, label.Y + label.Height / 2);
        var menu = play.PhotographUntil("menu-" + locale, p => WindowTests.Near(p[edge], amber, 8));
        Assert.True(WindowTests.Near(menu[edge], amber, 8), $"No menu: {menu[edge]} where New Game should be ({menu.File})");
        // The label is dark ink on the amber button.
        var ink = menu.Share(label, p => p.R + p.G + p.B < 250);
        // Ink counts pixels whose three channels add up to less than 250 of 765. Question marks
        // are ink too, so this only shows that something is written; the log checks below cover
        // the letters themselves.
        Assert.True(ink > 0.02, $"New Game shows no words: {ink:P1} ink ({menu.File})");
        // First throws when the line is missing, so the check after it cannot pass for want of a
        // line to read.
        var open = play.Game.Output.First(l => l.Contains("Windstack window open"));
        Assert.DoesNotContain("cannot show", open);
        Assert.DoesNotContain(play.Game.Errors, l => l.Contains("without all of its letters"));
        play.Passed();
    }

    /// <summary>
    /// Green needs both limits: (220, 180, 80) counts as gold, while white fails on green and on
    /// blue.
    /// </summary>
    private static bool IsGold((int R, int G, int B) p) => p.R > 200 && p.G > 160 && p.G < 230 && p.B < 150;

    /// <summary>A loopback server that takes requests and answers them all, "200 OK", only when told to.</summary>
    private sealed class HeldServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so runs side by side do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Once completed it stays completed, so requests that come after Answer get their reply at
        /// once. The option keeps the waiting replies from running inside the call to Answer.
        /// </summary>
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<TcpClient> _clients = new();
        private readonly Task _loop;

        public HeldServer()
        {
            // Must come before the address is built: the port the system picked is known only once
            // the listener has started.
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _loop = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                    // Locked because the accept loop runs on a pool thread while Dispose walks the
                    // list from the test's.
                    lock (_clients) _clients.Add(client);
                    // Not awaited, so a held request does not keep the loop from accepting the
                    // next connection.
                    _ = Reply(client);
                }
            });
        }

        public Uri Address { get; }

        public void Answer() => _release.TrySetResult();

        private async Task Reply(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                // One read of at most 4096 bytes is enough, as the request's content plays no part
                // in the reply.
                _ = await stream.ReadAsync(new byte[4096]);
                await _release.Task;
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                client.Close();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        }

        public void Dispose()
        {
            // The order matters: held replies are let go first, then stopping the listener makes
            // the pending accept throw, which ends the loop. Clients are disposed after the wait
            // for the loop, when it should add no more. TrySetResult does nothing if Answer was
            // called before.
            _release.TrySetResult();
            _listener.Stop();
            _loop.Wait(TimeSpan.FromSeconds(5));
            lock (_clients) foreach (var c in _clients) c.Dispose();
        }
    }
}

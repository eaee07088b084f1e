/*
 * Checks how a quit request from outside is queued, put to the app's handler and carried out.
 * RequestQuit only records the request; the next Step asks Platform.QuitRequestHandler, and the
 * app quits on true, when no handler is set, or when the handler throws.
 */
using Quorlind.Engine.Hosting;

namespace Quorlind.Engine.Tests;

/// <summary>A quit the user asks for from outside the app: the app's handler decides each request.</summary>
public class QuitRequestTests
{
    [Fact]
    public void Without_a_handler_a_request_quits_in_the_next_frame_with_the_preferences_saved()
    {
        var root = Path.Combine(Path.GetTempPath(), "ql-quit-request-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = Hosts.Start(dataRoot: root))
            {
                app.Step();
                Prefs.SetInt("k", 5);
                app.RequestQuit();
                Assert.False(app.Engine.HasQuit);
                app.Step();
                Assert.True(app.Engine.HasQuit);
                Assert.False(app.Engine.System.QuitRequestPending);
            }
            // Disposed at the end of the try block, so this host is done with the folder before
            // finally deletes it.
            using var again = Hosts.Start(dataRoot: root);
            Assert.Equal(5, Prefs.GetInt("k"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_refused_request_keeps_the_app_running_and_every_request_is_asked_once()
    {
        using var app = Hosts.Start();
        var answers = new Queue<bool>(new[] { false, false, true });
        int asked = 0;
        Platform.QuitRequestHandler = () => { asked++; return answers.Dequeue(); };
        app.RequestQuit();
        // Three frames but one question: a refused request is dropped, not asked again.
        app.Step(3);
        Assert.Equal(1, asked);
        Assert.False(app.Engine.HasQuit);

        // Two requests before one frame: each is asked, and the second one's yes quits.
        app.RequestQuit();
        app.RequestQuit();
        app.Step();
        Assert.Equal(3, asked);
        Assert.True(app.Engine.HasQuit);
    }

    [Fact]
    public void A_handler_that_fails_lets_the_request_quit()
    {
        using var app = Hosts.Start();
        // An exception counts as a yes, so a broken handler can't keep the app open; its message
        // still goes to the log.
        Platform.QuitRequestHandler = () => throw new InvalidOperationException("no answer");
        app.RequestQuit();
        app.Step();
        Assert.True(app.Engine.HasQuit);
        Assert.Contains(app.Log.Errors, l => l.Contains("no answer"));
    }
}

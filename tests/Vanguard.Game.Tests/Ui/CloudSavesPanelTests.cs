/*
 * Plays the cloud saves panel with mouse and keyboard input against a real WebDAV server started
 * for the test. Open builds a game whose saves go to a temporary folder and wraps it with the
 * panel in a Panel helper, whose methods click, type and wait by stepping frames. The test then
 * walks one long path: a refused address, a wrong password, a right one, the switch to the server,
 * and back to the folder. The steps build on each other, since later ones rely on the text already
 * typed and the settings already kept.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Storage;
using Vanguard.Engine.Ui;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;
using Vanguard.Game.Tests.Persistence;
using Vanguard.Game.Ui;
using Vanguard.Game.Ui.Screens;
using Vanguard.Quality;

namespace Vanguard.Game.Tests.Ui;

/// Options → Cloud saves as a player uses it: typing a server's address, user and password, a bad
/// address refused with its reason, a test of the connection as typed, and the saves moving to the
/// server without a restart, the password kept only in the private file.
[Collection(nameof(ApacheDavCollection))]
public sealed class CloudSavesPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so the server and the data folder are not
    /// shared between tests.
    /// </summary>
    private readonly ApacheDav _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("cv-panel-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using has already disposed the game that
    /// keeps its files in this folder.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private sealed class Panel
    {
        public required GameFixture Game;
        public required UICloudSavesPanel View;

        /// <summary>
        /// Waits for both services' background work before every frame, so a result that is ready
        /// is picked up by that frame and the outcome does not hang on thread timing.
        /// TestingService may be null, but the bridge must already have its service.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                View.TestingService?.WaitForPendingWork();
                Game.Bridge!.Service!.WaitForPendingWork();
                Game.Host.RunFrames(1);
            }
        }

        /// <summary>
        /// Press and release go into separate frames, so the panel sees the button go down and then
        /// up at the centre of the control.
        /// </summary>
        public void Click(Component control)
        {
            var at = control.GetComponent<RectTransform>()!.Rect.Center;
            Game.Host.Input.SetMouse(at, true);
            Frames(1);
            Game.Host.Input.SetMouse(at, false);
            Frames(1);
        }

        /// Clicks into a field, empties it with Backspace as a player would, and types.
        public void TypeInto(TextField field, string text)
        {
            Click(field);
            Assert.True(field.IsEditing);
            // Backspace removes what stands before the caret, so the caret is sent to the end
            // first; otherwise the loop below might not empty the field.
            Game.Host.Input.PressKey(Key.End);
            Frames(1);
            while (field.Value.Length > 0)
            {
                Game.Host.Input.PressKey(Key.Backspace);
                Frames(1);
            }
            // Text goes in up to 16 characters a frame, so 40 characters take three frames of 16,
            // 16 and 8.
            foreach (var chunk in text.Chunk(16))
            {
                Game.Host.Input.Type(new string(chunk));
                Frames(1);
            }
            Assert.Equal(text, field.Value);
        }

        public string Result => View._result!.Content;

        /// <summary>
        /// Tests the condition before each frame and gives up after 600, then evaluates it once
        /// more so that a timeout fails with the given description.
        /// </summary>
        public void Until(Func<bool> done, string what)
        {
            for (int i = 0; i < 600 && !done(); i++) Frames(1);
            Assert.True(done(), what);
        }
    }

    /// <summary>
    /// The cloud folder lies inside the data folder, so deleting the latter removes both. The panel
    /// is opened only once the bridge has loaded, because Frames and the panel work with its
    /// service.
    /// </summary>
    private Panel Open()
    {
        var cloud = Path.Combine(_data, "cloud");
        var settings = new SaveSettings { CloudDir = cloud, DataDir = _data };
        var game = new GameFixture(new MemoryKeyValueStore(), settings: settings, cloud: new FolderSavedGames(cloud, guest: false, new Vanguard.Engine.Platform.MemoryLog()));
        var root = new SceneObject("CloudUi");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        CloudSavesBuilder.Build(game.Hub, root);
        game.World.Spawn(root);
        var panel = new Panel { Game = game, View = game.Hub._uiCloudSaves! };
        panel.Until(() => game.Bridge!.IsLoaded, "the cloud folder is read");
        panel.View.Open();
        panel.Frames(2);
        return panel;
    }

    [Fact]
    public void A_typed_server_is_checked_tested_and_used_without_a_restart()
    {
        var p = Open();
        using var game = p.Game;
        var view = p.View;
        // The address can be edited only while the server is the chosen place.
        Assert.False(view._url!.Interactable);
        p.Click(view._serverChoice!);
        Assert.True(view._url.Interactable);

        // An address that would send the password readable over the network is refused, and nothing is kept.
        p.TypeInto(view._url, "http://saves.example.com/dav/");
        p.Click(FindButton(view, "Use"));
        Assert.Equal("Plain http:// works only on this computer (127.0.0.1, localhost): use https://", p.Result);
        Assert.False(game.Store.HasKey(CloudAccount.URL_KEY));

        p.TypeInto(view._url, _server.Url.ToString());
        p.TypeInto(view._user!, ApacheDav.USER);
        p.TypeInto(view._password!, "wr0ng-pw-7");
        // The wrong password has ten characters, so ten mask signs must show in place of the text.
        Assert.Equal(new string(TextField.MASK, 10), view._password!.TextComponent!.Content);
        p.Click(FindButton(view, "Test"));
        // The wait ends as soon as the busy text is gone. That text must therefore be up when
        // Click returns, or the previous result would pass for the answer.
        p.Until(() => p.Result != "Asking the cloud…", "the server answers the test");
        Assert.Equal("The server refuses this user name or password", p.Result);

        p.TypeInto(view._password, ApacheDav.PASSWORD);
        p.Click(FindButton(view, "Test"));
        p.Until(() => p.Result != "Asking the cloud…", "the server answers the test");
        Assert.Equal("The cloud answers: no save there yet", p.Result);
        // Testing a connection must leave the server as it was: no save is written there.
        Assert.False(File.Exists(Path.Combine(_server.Collection, "saves.save")));

        // Kept and used now: the next save goes to the server.
        p.Click(FindButton(view, "Use"));
        // The shown address is put together from scheme, server and path only, so user details or
        // a query would not appear in it.
        Assert.Equal($"Kept: saves go to the server {_server.Url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped)} now", p.Result);
        Assert.Equal(_server.Url.ToString(), game.Store.GetString(CloudAccount.URL_KEY));
        Assert.Equal(ApacheDav.USER, game.Store.GetString(CloudAccount.USER_KEY));
        // The file can be there before the bridge has finished its round, so both are awaited.
        p.Until(() => File.Exists(Path.Combine(_server.Collection, "saves.save")) && game.Bridge!.State == CloudState.Idle, "the save reaches the server");
        Assert.True(game.Bridge!.Service!.IsRemote);

        // The password is kept in the private file only: not a key, not the log, not shown back.
        var file = Path.Combine(_data, CloudAccount.PASSWORD_FILE);
        Assert.Equal(ApacheDav.PASSWORD, File.ReadAllText(file));
        // Only the owner may read and write the file. Windows has no such modes, and the call
        // throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal("", view._password.Value);
        Assert.Equal("a password is kept; type to replace it", view._passwordHint!.Content);
        // The wrong password was only tested and not kept, yet it must not reach the log either.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(ApacheDav.PASSWORD) || l.Contains("wr0ng-pw-7"));
        foreach (var key in new[] { CloudAccount.URL_KEY, CloudAccount.USER_KEY })
            Assert.DoesNotContain(ApacheDav.PASSWORD, game.Store.GetString(key));

        // Back to the folder, also without a restart; Clear removes the kept password.
        p.Click(view._clearPassword!);
        // Clear takes effect at once, without pressing Use.
        Assert.False(File.Exists(file));
        p.Click(view._folderChoice!);
        p.Click(FindButton(view, "Use"));
        // Having no address key is what stands for the folder, so going back removes the key.
        Assert.False(game.Store.HasKey(CloudAccount.URL_KEY));
        p.Until(() => game.Bridge.State == CloudState.Idle && !game.Bridge.Service!.IsRemote, "the saves go to the folder again");
    }

    /// <summary>
    /// Looks buttons up by the name of their object, hidden ones included. Single throws if the
    /// name is missing or used twice within the panel.
    /// </summary>
    private static Button FindButton(UICloudSavesPanel view, string name)
        => view.SceneObject.GetComponentsInChildren<Button>(includeHidden: true).Single(b => b.SceneObject.Name == name);
}

/*
 * Checks that a session which cannot save tells the player so once, and that one which can save
 * stays quiet. Start boots a whole guest game over an in-memory store whose NotSavedReason is the
 * only thing that differs between the tests, then returns the host and the notice.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class StorageNoticeTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. A null reason stands for a session
    /// that saves.
    /// </summary>
    private static (HeadlessHost Host, UIStorageNotice Notice) Start(string? notSaved)
    {
        var host = new HeadlessHost(new WorldOptions { RethrowErrors = true, Log = new MemoryLog(), Store = new MemoryKeyValueStore { NotSavedReason = notSaved } });
        GameBoot.Start(host.World, new GameSettings { Guest = true, Seed = 3 });
        var notice = host.World.FindObjectsOfType<UIStorageNotice>(includeHidden: true).Single();
        // The dialog is due after the loading screen, so its state means nothing until that screen
        // has opened and closed.
        host.RunUntil(() => UIStartLoadingPanel.Instance is { } screen && !screen.IsActive(), 1200, "the loading screen closes");
        host.RunFrames(2);
        return (host, notice);
    }

    [Fact]
    public void A_session_whose_progress_cannot_be_kept_says_so_once_after_the_loading_screen_naming_the_folder()
    {
        var (host, notice) = Start("the folder /home/p/.local/share/crystal-vanguard cannot be written");
        using (host)
        {
            Assert.True(notice._dialog!.ActiveInHierarchy, "the dialog is up once the map shows");
            Assert.Contains("/home/p/.local/share/crystal-vanguard cannot be written", notice._message!.Content);
            Assert.Contains("--data-dir", notice._message.Content);
            notice.Close();
            notice.Show();
            Assert.False(notice._dialog.ActiveInHierarchy, "it is said once");
        }
    }

    [Fact]
    public void A_session_that_saves_shows_no_such_dialog()
    {
        var (host, notice) = Start(null);
        using (host) Assert.False(notice._dialog!.ActiveInHierarchy);
    }
}

using Kivo.Platform;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The settings panel's online board row: a switch (off by default) and Paste, which takes a board
/// server's address from the clipboard. A line under them says where games go, or why an address was
/// not taken. An address that would carry the player's token unencrypted is never taken.
/// </summary>
public sealed class BoardSetting : Behaviour
{
    internal const string NotHere = "The online board is not available here.";
    internal const string CopyFirst = "Copy a board server's address, then press Paste.";

    public UiText switchCaption = null!;
    public UiText note = null!;

    private Uri? shownServer;
    private Uri? shownChosen;
    private bool refreshed;
    private string? problem;
    private long lastFrame = -2;

    private IOnlineBoard? Board => Scene.Host.Social as IOnlineBoard;

    /// <summary>The switch: on with the server last chosen, or off.</summary>
    public void SwitchClick()
    {
        var board = Board;
        problem = null;
        if (board == null) problem = NotHere;
        else if (board.Server != null) board.Turn(false);
        else if (board.ChosenServer != null) board.Turn(true);
        else problem = CopyFirst;
        Refresh();
    }

    /// <summary>Paste: the clipboard's address becomes the board server, and the board turns on.</summary>
    public void PasteClick()
    {
        var board = Board;
        if (board == null)
        {
            problem = NotHere;
            Refresh();
            return;
        }
        var text = Scene.Host.GetClipboardText();
        var refused = string.IsNullOrWhiteSpace(text) ? "the clipboard holds no address" : board.Choose(text);
        problem = refused == null ? null : "Not taken: " + refused + ".";
        Refresh();
    }

    protected override void Update()
    {
        // Steps run only while the panel shows: a gap means it was opened again, and an old refusal is forgotten.
        var frame = Scene.Clock.FrameCount;
        if (frame != lastFrame + 1 && problem != null)
        {
            problem = null;
            refreshed = false;
        }
        lastFrame = frame;
        var board = Board;
        if (!refreshed || board?.Server != shownServer || board?.ChosenServer != shownChosen) Refresh();
    }

    private void Refresh()
    {
        var board = Board;
        refreshed = true;
        shownServer = board?.Server;
        shownChosen = board?.ChosenServer;
        switchCaption.Text = shownServer != null ? "Online board: On" : "Online board: Off";
        note.Text = problem ?? (shownServer != null
            ? "Games go to " + BoardAddress.Show(shownServer)
            : shownChosen != null
                ? "Off. On sends games to " + BoardAddress.Show(shownChosen)
                : "Off: games stay on this computer.");
    }
}

namespace Kivo.Platform.Social;

/// <summary>
/// Which board servers the game talks to. Every submission carries the player's token, so the token
/// only ever travels encrypted (https) or stays on this computer (http to a loopback address).
/// </summary>
public static class BoardAddress
{
    /// <summary>
    /// The server's base address (ending in "/", so API paths combine under it), or null with what is
    /// wrong in <paramref name="problem"/>.
    /// </summary>
    public static Uri? Parse(string? text, out string problem)
    {
        problem = "";
        var t = text?.Trim() ?? "";
        if (t.Length == 0)
        {
            problem = "no address was given";
            return null;
        }
        if (t.Length > 2000 || !Uri.TryCreate(t, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            problem = $"'{Shorten(t)}' is not a web address like https://board.example.org";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            problem = $"'{Shorten(t)}' is not an https:// address";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            // A password in the address would be written to the settings file and sent along.
            problem = "the address must not hold a user name or password";
            return null;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the address must not hold a query (?) or fragment (#)";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problem = $"http://{uri.Authority} would carry the player's token unencrypted; use https://, or http:// only to this computer (127.0.0.1, ::1 or localhost)";
            return null;
        }
        var b = new UriBuilder(uri);
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }

    /// <summary>The address as the player sees it: without the trailing "/" of the root.</summary>
    public static string Show(Uri server)
    {
        var s = server.GetLeftPart(UriPartial.Path);
        return s.EndsWith('/') ? s[..^1] : s;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
}

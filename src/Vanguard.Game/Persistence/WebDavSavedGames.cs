using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Xml;
using Vanguard.Engine.Platform;

namespace Vanguard.Game.Persistence;

/// What keeps an address from being used for saves.
public enum AddressProblem { None, Empty, NotHttp, HoldsUser, HoldsQuery, PlainHttpElsewhere }

/// Where a WebDAV cloud is and who signs in; the password never leaves this object but as the
/// request's Authorization header, and ToString shows neither it nor the user.
public sealed record WebDavAccount(Uri Collection, string User, string Password)
{
    /// The collection's address as the player may be shown it: scheme, host, port and path only.
    public string Where => Collection.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped);

    /// Why an address cannot be used for saves, or null: an absolute http(s) address without a user,
    /// password, query or fragment in it, and plain http only on this computer (the password would
    /// cross the network readable).
    public static string? WhyRefused(string? url, out Uri? collection) => Check(url, out collection) switch
    {
        AddressProblem.None => null,
        AddressProblem.Empty => "no address given",
        AddressProblem.NotHttp => "it is not an http:// or https:// address",
        AddressProblem.HoldsUser => "it holds a user or password (give them as --cloud-user and the password setting instead)",
        AddressProblem.HoldsQuery => "it holds a query or fragment",
        _ => "plain http is allowed only on this computer (127.0.0.1, ::1, localhost); use https",
    };

    /// What is wrong with an address for saves (None when nothing): the command line and Options refuse the same ones.
    public static AddressProblem Check(string? url, out Uri? collection)
    {
        collection = null;
        if (string.IsNullOrWhiteSpace(url)) return AddressProblem.Empty;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")) return AddressProblem.NotHttp;
        if (uri.UserInfo.Length > 0) return AddressProblem.HoldsUser;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return AddressProblem.HoldsQuery;
        if (uri.Scheme == "http" && !uri.IsLoopback) return AddressProblem.PlainHttpElsewhere;
        var text = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        collection = new Uri(text.EndsWith('/') ? text : text + "/");
        return AddressProblem.None;
    }

    public override string ToString() => $"WebDavAccount({Where})";
}

/// The saved-games service on a WebDAV collection (Apache mod_dav, nginx dav, Nextcloud, ownCloud, a
/// NAS): the same file as the folder service keeps, "saves.save" with its played time, description
/// and checksum, read with GET and written with PUT. A write carries If-Match with the entity tag its
/// open read (If-None-Match: * when there was none), so a write from a device that missed another's
/// save is refused (412) and reconciled, never blind; with a weak tag or none the record is read again
/// just before the write and compared. Requests run one at a time on a worker, with timeouts;
/// completions come back on the main thread in a later frame.
public sealed class WebDavSavedGames : ISavedGamesService
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    private const int MAX_FILE_BYTES = 17 * 1024 * 1024;
    private const int MAX_COPIES_A_SECOND = 8;

    private readonly WebDavAccount _account;
    private readonly ILog _log;
    private readonly HttpClient _http;
    private readonly SavedGamesWorker _worker;
    private bool _signedIn;
    private bool _disposed;

    public WebDavSavedGames(WebDavAccount account, ILog log, HttpMessageHandler? handler = null)
    {
        _account = account;
        _log = log;
        _worker = new SavedGamesWorker(e => _log.Error($"cloud server: {e.GetType().Name}: {e.Message}"));
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = ConnectTimeout, AllowAutoRedirect = false, UseCookies = false })
        {
            Timeout = RequestTimeout,
            MaxResponseContentBufferSize = MAX_FILE_BYTES,
        };
        var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(account.User + ":" + account.Password));
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", basic);
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("CrystalVanguard", "1"));
    }

    public string Where => _account.Where;

    public bool IsRemote => true;

    public void SignIn(Action<bool> done)
    {
        // Signing in is having an account; whether the server answers is seen at the first request,
        // so a start with the server down plays on locally and syncs later.
        bool ok = _account.User.Length > 0 && _account.Password.Length > 0;
        if (!ok) _log.Warning($"cloud server {Where}: no {(_account.User.Length == 0 ? "user" : "password")} given; playing without cloud saves");
        _worker.Run(post => post(() =>
        {
            _signedIn = ok;
            done(ok);
        }));
    }

    public void Open(string name, Action<SavedGameStatus, SavedGameHandle?> done) => Open(name, static _ => null, done);

    public void Open(string name, Func<byte[], string?> whyUnreadable, Action<SavedGameStatus, SavedGameHandle?> done)
    {
        RequireSignIn();
        var uri = FileUri(name);
        _worker.Run(post =>
        {
            var (status, handle) = Fetch(name, uri, whyUnreadable, post);
            post(() => done(status, handle));
        });
    }

    public void Read(SavedGameHandle handle, Action<SavedGameStatus, byte[]> done)
    {
        var data = handle.Data;
        _worker.Run(post => post(() => done(SavedGameStatus.Success, data)));
    }

    public void Commit(SavedGameHandle handle, TimeSpan totalTimePlayed, string description, byte[] data, Action<SavedGameStatus> done)
    {
        RequireSignIn();
        var uri = FileUri(handle.Name);
        var body = FolderSavedGames.Encode(totalTimePlayed, description, data);
        _worker.Run(post =>
        {
            var status = Put(handle, uri, body);
            post(() => done(status));
        });
    }

    public void Delete(SavedGameHandle handle)
    {
        RequireSignIn();
        var uri = FileUri(handle.Name);
        _worker.Run(post =>
        {
            var status = Send(new HttpRequestMessage(HttpMethod.Delete, uri), out _, out _);
            if (status != SavedGameStatus.Success) post(() => _log.Warning($"cloud server {Where}: saved game '{handle.Name}' was not deleted ({status})"));
        });
    }

    public void KeepConflictCopy(string name, string device, DateTime utc, TimeSpan played, string description, byte[] data, Action<SavedGameStatus> done)
    {
        RequireSignIn();
        var file = FileName(name);
        var body = FolderSavedGames.Encode(played, description, data);
        _worker.Run(post =>
        {
            // Never over another copy: one already made in the same second takes the next number.
            var status = SavedGameStatus.Conflict;
            for (int number = 1; number <= MAX_COPIES_A_SECOND && status == SavedGameStatus.Conflict; number++)
            {
                var copy = new Uri(_account.Collection, Uri.EscapeDataString(ConflictCopies.FileName(file, utc, device, number)));
                using var put = new HttpRequestMessage(HttpMethod.Put, copy) { Content = new ByteArrayContent(body) };
                put.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Any);
                status = Send(put, out _, out _);
            }
            if (status == SavedGameStatus.Success && List(file, out var names) == SavedGameStatus.Success)
                foreach (var old in ConflictCopies.BeyondCap(names, file, ISavedGamesService.CONFLICT_COPIES))
                    Send(new HttpRequestMessage(HttpMethod.Delete, new Uri(_account.Collection, Uri.EscapeDataString(old))), out _, out _);
            post(() => done(status));
        });
    }

    public void ListConflictCopies(string name, Action<SavedGameStatus, IReadOnlyList<ConflictCopy>> done)
    {
        RequireSignIn();
        var file = FileName(name);
        _worker.Run(post =>
        {
            var copies = new List<ConflictCopy>();
            var status = List(file, out var names);
            foreach (var copyName in ConflictCopies.NewestFirst(names, file))
            {
                if (status != SavedGameStatus.Success) break;
                if (!ConflictCopies.TryParse(copyName, file, out var utc, out var device)) continue;
                var got = Send(new HttpRequestMessage(HttpMethod.Get, new Uri(_account.Collection, Uri.EscapeDataString(copyName))), out var bytes, out _);
                if (got == SavedGameStatus.Success && bytes is not null && FolderSavedGames.TryDecode(bytes, out var copyPlayed, out _, out var data))
                    copies.Add(new ConflictCopy(copyName, utc, device, copyPlayed, data));
            }
            post(() => done(status, copies));
        });
    }

    public void DeliverCompletions(long frame) => _worker.DeliverCompletions(frame);

    public void WaitForPendingWork() => _worker.WaitForPendingWork();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A write under way may finish; one that hangs is given up with the request's own timeout.
        if (!_worker.WaitForPendingWork(RequestTimeout + TimeSpan.FromSeconds(1))) _log.Warning($"cloud server {Where}: the last request did not finish before quitting");
        _http.Dispose();
    }

    // ---- requests ----------------------------------------------------------------------------

    private void RequireSignIn()
    {
        if (!_signedIn) throw new InvalidOperationException("not signed in to the cloud server");
    }

    private static string FileName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || !name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException($"saved game name '{name}' is not allowed");
        return name + FolderSavedGames.EXTENSION;
    }

    private Uri FileUri(string name) => new(_account.Collection, FileName(name));

    private (SavedGameStatus, SavedGameHandle?) Fetch(string name, Uri uri, Func<byte[], string?> whyUnreadable, Action<Action> post)
    {
        var status = Send(new HttpRequestMessage(HttpMethod.Get, uri), out var bytes, out var tag, notFoundIsEmpty: true);
        if (status != SavedGameStatus.Success) return (status, null);
        if (bytes is null || bytes.Length == 0) return (SavedGameStatus.Success, new SavedGameHandle(name, TimeSpan.Zero, "", [], version: null));
        if (!FolderSavedGames.TryDecode(bytes, out var played, out var description, out var data))
        {
            // A body that is no saved game (a proxy's page, a cut answer, a damaged file): nothing is
            // written over it, and the game plays on locally until the server gives a readable one.
            post(() => _log.Warning($"cloud server {Where}: {uri.Segments[^1]} is not a saved game ({bytes.Length} bytes); it is left as it is"));
            return (SavedGameStatus.InternalError, null);
        }
        if (data.Length > 0 && whyUnreadable(data) is { } unreadable)
        {
            // Ours in form but not readable (another key, another game): kept aside on the server.
            var aside = $"{uri.Segments[^1]}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(_account.Collection, aside)) { Content = new ByteArrayContent(bytes) };
            var kept = Send(put, out _, out _);
            if (kept != SavedGameStatus.Success) return (kept, null);
            var setAside = new[] { $"{Where}{uri.Segments[^1]} (copied to {aside}): {unreadable}" };
            return (SavedGameStatus.Success, new SavedGameHandle(name, TimeSpan.Zero, "", [], setAside, tag));
        }
        return (SavedGameStatus.Success, new SavedGameHandle(name, played, description, data, version: tag ?? ""));
    }

    private SavedGameStatus Put(SavedGameHandle handle, Uri uri, byte[] body)
    {
        using var put = new HttpRequestMessage(HttpMethod.Put, uri) { Content = new ByteArrayContent(body) };
        put.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (handle.Version is null) put.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Any);
        else if (IsStrong(handle.Version)) put.Headers.TryAddWithoutValidation("If-Match", handle.Version);
        else
        {
            // A weak tag (Apache's for a file changed within the second) or none cannot guard a write:
            // the record is read again and compared with what the open found.
            var again = Send(new HttpRequestMessage(HttpMethod.Get, uri), out var bytes, out var tag, notFoundIsEmpty: true);
            if (again != SavedGameStatus.Success) return again;
            var now = bytes is { Length: > 0 } && FolderSavedGames.TryDecode(bytes, out _, out _, out var data) ? data : bytes ?? [];
            if (!now.AsSpan().SequenceEqual(handle.Data)) return SavedGameStatus.Conflict;
            if (tag is not null && IsStrong(tag)) put.Headers.TryAddWithoutValidation("If-Match", tag);
        }
        return Send(put, out _, out _);
    }

    private static bool IsStrong(string tag) => tag.Length > 1 && tag[0] == '"';

    // PROPFIND of the collection: the names of its members.
    private SavedGameStatus List(string file, out List<string> names)
    {
        names = new List<string>();
        using var find = new HttpRequestMessage(new HttpMethod("PROPFIND"), _account.Collection)
        {
            Content = new StringContent("<?xml version=\"1.0\"?><propfind xmlns=\"DAV:\"><prop><resourcetype/></prop></propfind>", Encoding.UTF8, "application/xml"),
        };
        find.Headers.Add("Depth", "1");
        var status = Send(find, out var bytes, out _);
        if (status != SavedGameStatus.Success || bytes is null) return status;
        try
        {
            using var xml = XmlReader.Create(new MemoryStream(bytes), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 4 * 1024 * 1024 });
            while (xml.Read())
            {
                if (xml.NodeType != XmlNodeType.Element || xml.LocalName != "href" || xml.NamespaceURI != "DAV:") continue;
                var href = xml.ReadElementContentAsString().TrimEnd('/');
                var last = Uri.UnescapeDataString(href[(href.LastIndexOf('/') + 1)..]);
                if (last.StartsWith(file + ConflictCopies.MARK, StringComparison.Ordinal)) names.Add(last);
            }
        }
        catch (XmlException) { return SavedGameStatus.InternalError; }
        return SavedGameStatus.Success;
    }

    /// One request; the answer's status as the bridge knows them. Never throws for what the server or
    /// the network did.
    private SavedGameStatus Send(HttpRequestMessage request, out byte[]? body, out string? tag, bool notFoundIsEmpty = false)
    {
        body = null;
        tag = null;
        try
        {
            using (request)
            using (var response = _http.Send(request))
            {
                tag = response.Headers.ETag?.ToString();
                int code = (int)response.StatusCode;
                if (response.StatusCode == HttpStatusCode.NotFound && notFoundIsEmpty) return SavedGameStatus.Success;
                if (code is >= 200 and < 300)
                {
                    // The whole answer was read within the timeout and the size cap.
                    using var stream = response.Content.ReadAsStream();
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    body = copy.ToArray();
                    return SavedGameStatus.Success;
                }
                return code switch
                {
                    401 or 403 => SavedGameStatus.AuthenticationError,
                    412 => SavedGameStatus.Conflict,
                    507 => SavedGameStatus.StorageFull,
                    404 or 405 or 409 => SavedGameStatus.BadInputError,
                    408 or 504 => SavedGameStatus.TimeoutError,
                    _ => SavedGameStatus.InternalError,
                };
            }
        }
        catch (TaskCanceledException) { return SavedGameStatus.TimeoutError; }
        catch (HttpRequestException) { return SavedGameStatus.NetworkError; }
        catch (IOException) { return SavedGameStatus.NetworkError; }
        catch (SocketException) { return SavedGameStatus.NetworkError; }
    }

}

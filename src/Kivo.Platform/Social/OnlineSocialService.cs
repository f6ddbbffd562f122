using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Kivo.Platform.Social;

/// <summary>
/// The desktop's social service with a board server: everything the local service does (this
/// computer's board, the achievements, the kept games), and, while the online board is on, every
/// game over with a positive score put in the <see cref="Outbox"/> and sent from there in the
/// background. No network call runs on the game's thread: the HTTP calls run on the thread pool and
/// their answers wait in a queue that <see cref="DeliverAnswers"/> empties once per frame.
/// </summary>
public sealed class OnlineSocialService : ISocialService, IRecordingArchive, IOnlineBoard, IDisposable
{
    /// <summary>The first wait after a failed send; it doubles with each failure after it.</summary>
    public TimeSpan FirstRetry { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The longest wait between two tries.</summary>
    public TimeSpan MaxRetry { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How the sender waits between tries; tests give one that does not.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; set; } = static (t, c) => Task.Delay(t, c);

    private const int NameTries = 5;
    private readonly ConcurrentQueue<Action> answers = new();
    private readonly ManualResetEventSlim arrived = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly DebugLog log;
    private readonly object clientGate = new();
    private BoardClient? client;
    private Task? sender;
    private string? name;

    /// <param name="local">This computer's board, achievements and kept games.</param>
    /// <param name="log">Where what happens to the games sent is said (the desktop: stderr).</param>
    public OnlineSocialService(LocalSocialService local, BoardSettings settings, Outbox outbox, DebugLog log)
    {
        Local = local;
        Settings = settings;
        Outbox = outbox;
        this.log = log;
        if (Server != null) StartSender();
    }

    /// <summary>This computer's service, behind the "This computer" board.</summary>
    public LocalSocialService Local { get; }

    /// <summary>The server chosen and whether the board is on, and the player registered there.</summary>
    public BoardSettings Settings { get; }

    /// <summary>Games waiting to be sent.</summary>
    public Outbox Outbox { get; }

    /// <inheritdoc/>
    public ISocialScreens? Screens
    {
        get => Local.Screens;
        set => Local.Screens = value;
    }

    /// <inheritdoc/>
    public Uri? Server => Settings.Active;

    /// <inheritdoc/>
    public Uri? ChosenServer => Settings.Server;

    // ---- the local service's part ----

    /// <inheritdoc/>
    public void Authenticate(Action<bool> done) => Local.Authenticate(done);

    /// <inheritdoc/>
    public void ReportScore(string board, ScoreReport report, Action<bool> done)
    {
        Local.ReportScore(board, report, done);
        if (Server == null || report.Score <= 0 || report.RecordingId == null) return;
        var replay = Local.Recording(report.RecordingId);
        if (replay == null) return;
        if (Outbox.Add(new OutboxGame(report.RecordingId, report.Score, report.When, replay))) wake.Release();
    }

    /// <inheritdoc/>
    public void ReportAchievement(string achievement, Action<bool> done) => Local.ReportAchievement(achievement, done);

    /// <inheritdoc/>
    public void ShowBoard(string board) => Screens?.ShowBoard(board, Board(board));

    /// <inheritdoc/>
    public void ShowAchievements() => Local.ShowAchievements();

    /// <summary>This computer's board, each game still in the outbox marked unsent.</summary>
    public IReadOnlyList<BoardEntry> Board(string board)
    {
        var entries = Local.Board(board);
        var marked = new BoardEntry[entries.Count];
        for (var i = 0; i < entries.Count; i++)
            marked[i] = Outbox.Waiting(entries[i].Id) ? entries[i] with { Unsent = true } : entries[i];
        return marked;
    }

    /// <inheritdoc/>
    public string? KeepLastGame(byte[] recording) => Local.KeepLastGame(recording);

    /// <inheritdoc/>
    public string? LastGameId => Local.LastGameId;

    /// <inheritdoc/>
    public byte[]? Recording(string id) => Local.Recording(id);

    /// <inheritdoc/>
    public string? RecordingPath(string id) => Local.RecordingPath(id);

    /// <inheritdoc/>
    public void DeliverAnswers()
    {
        if (!arrived.IsSet) return;
        arrived.Reset();
        // A few per frame at most: answers are rare, and a burst must not make one frame long.
        for (var i = 0; i < 8 && answers.TryDequeue(out var a); i++) a();
        if (!answers.IsEmpty) arrived.Set();
    }

    /// <summary>
    /// Blocks until something arrived for <see cref="DeliverAnswers"/> or <paramref name="timeout"/>
    /// passed; false on the timeout. For a thread with nothing else to do meanwhile (a test).
    /// </summary>
    public bool WaitForAnswers(TimeSpan timeout) => arrived.Wait(timeout);

    private void Answer(Action a)
    {
        answers.Enqueue(a);
        arrived.Set();
    }

    // ---- the online board ----

    /// <inheritdoc/>
    public string? Choose(string address)
    {
        var server = BoardAddress.Parse(address, out var problem);
        if (server == null) return problem;
        Settings.Choose(server);
        StartSender();
        return null;
    }

    /// <inheritdoc/>
    public void Turn(bool enabled)
    {
        Settings.Turn(enabled);
        if (Server != null) StartSender();
    }

    /// <inheritdoc/>
    public void FetchBoard(string period, Action<OnlineBoardAnswer> done)
    {
        var c = Client();
        if (c == null)
        {
            done(new OnlineBoardAnswer(null, "the online board is off"));
            return;
        }
        _ = Task.Run(async () =>
        {
            OnlineBoardAnswer result;
            try
            {
                var answer = await c.Board(period, stop.Token).ConfigureAwait(false);
                result = answer.Ok ? ParseBoard(answer) : new OnlineBoardAnswer(null, answer.Why());
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                result = new OnlineBoardAnswer(null, e.Message);
            }
            Answer(() => done(result));
        });
    }

    /// <inheritdoc/>
    public void FetchReplay(string gameId, Action<byte[]?, string?> done)
    {
        var c = Client();
        if (c == null)
        {
            done(null, "the online board is off");
            return;
        }
        _ = Task.Run(async () =>
        {
            BoardAnswer answer;
            try
            {
                answer = await c.Replay(gameId, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                answer = new BoardAnswer(0, [], null, e.Message);
            }
            Answer(answer.Ok ? () => done(answer.Body, null) : () => done(null, answer.Why()));
        });
    }

    private static OnlineBoardAnswer ParseBoard(BoardAnswer answer)
    {
        if (answer.Json() is not { } root || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            return new OnlineBoardAnswer(null, "the server's answer is not a board");
        var entries = new List<OnlineEntry>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            var game = e.TryGetProperty("game", out var g) ? g.ValueKind switch
            {
                JsonValueKind.String => g.GetString(),
                JsonValueKind.Number => g.GetRawText(),
                _ => null,
            } : null;
            var when = SmallJsonFile.String(e, "when");
            DateTimeOffset.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var w);
            entries.Add(new OnlineEntry(
                SmallJsonFile.Long(e, "rank") ?? entries.Count + 1,
                SmallJsonFile.String(e, "name") ?? "",
                SmallJsonFile.Long(e, "score") ?? 0,
                w,
                SmallJsonFile.Long(e, "lengthSeconds") ?? 0,
                SmallJsonFile.Long(e, "matches") ?? 0,
                SmallJsonFile.Long(e, "streak") ?? 0,
                game ?? ""));
        }
        return new OnlineBoardAnswer(entries, null);
    }

    /// <summary>The client for the server in use, made anew when the server changes; null while the board is off.</summary>
    private BoardClient? Client()
    {
        var server = Server;
        if (server == null) return null;
        lock (clientGate)
        {
            if (client?.Server != server)
            {
                client?.Dispose();
                client = new BoardClient(server);
            }
            return client;
        }
    }

    // ---- the sender ----

    private void StartSender()
    {
        if (sender == null) sender = Task.Run(() => Send(stop.Token));
        else wake.Release();
    }

    /// <summary>Sends the outbox, oldest first, one at a time; after a failure everything waits, ever longer.</summary>
    private async Task Send(CancellationToken cancel)
    {
        var failures = 0;
        var nameTries = 0;
        while (!cancel.IsCancellationRequested)
        {
            var game = Outbox.First;
            var c = Client();
            if (game == null || c == null)
            {
                try { await wake.WaitAsync(cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            TimeSpan? wait;
            try
            {
                wait = await SendOne(c, game, () => nameTries++, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the sender lives on and the game stays in the outbox.
                Say($"Could not send a game to the board ({e.GetType().Name}: {e.Message}); trying again later");
                wait = TimeSpan.Zero;
            }
            if (wait == null)
            {
                failures = 0;
                nameTries = 0;
                continue;
            }
            if (wait == AgainNow) continue;
            failures++;
            var backoff = Backoff(failures);
            var pause = wait.Value > backoff ? wait.Value : backoff;
            if (pause > TimeSpan.FromHours(1)) pause = TimeSpan.FromHours(1);
            try { await Delay(pause, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>What <see cref="SendOne"/> answers to try again at once, with no failure counted (another name to join under).</summary>
    private static readonly TimeSpan AgainNow = TimeSpan.FromTicks(-1);

    /// <summary>The wait after the <paramref name="failures"/>-th failure in a row: doubling, capped, with a fifth either way so clients spread out.</summary>
    public TimeSpan Backoff(int failures)
    {
        var ticks = FirstRetry.Ticks * Math.Pow(2, Math.Min(failures - 1, 30));
        ticks = Math.Min(ticks, MaxRetry.Ticks);
        return TimeSpan.FromTicks((long)(ticks * (0.8 + 0.4 * Random.Shared.NextDouble())));
    }

    /// <summary>
    /// One try at the oldest game: null when the outbox moved on (sent or refused), <see cref="AgainNow"/>,
    /// or else the least time to wait before the next try (zero when only the backoff decides).
    /// </summary>
    private async Task<TimeSpan?> SendOne(BoardClient c, OutboxGame game, Func<int> nextNameTry, CancellationToken cancel)
    {
        var player = Settings.Player;
        if (player == null)
        {
            var asName = name ??= Settings.Name ?? NewName();
            var reg = await c.Register(asName, cancel).ConfigureAwait(false);
            if (reg.Status == 409 && nextNameTry() < NameTries)
            {
                // Taken: the same name with digits after it.
                var stem = asName.Length > 11 ? asName[..11] : asName;
                name = stem + "-" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
                return AgainNow;
            }
            if (reg.Status == 400 && !IsGenerated(asName))
            {
                // The server's rules for names refuse this one: join under one it chooses the form of.
                Say($"The board at {BoardAddress.Show(c.Server)} refuses the name {asName} ({reg.Why()}); joining under another");
                name = NewName();
                return AgainNow;
            }
            var o = reg.Ok ? reg.Json() : null;
            var id = o is { } j ? SmallJsonFile.String(j, "id") : null;
            var token = o is { } k ? SmallJsonFile.String(k, "token") : null;
            if (id == null || string.IsNullOrEmpty(token))
            {
                var why = reg.Ok ? "its answer holds no player" : reg.Why();
                Say($"Could not join the board at {BoardAddress.Show(c.Server)} as {asName} ({why}); trying again later");
                return reg.RetryAfter ?? TimeSpan.Zero;
            }
            player = new BoardPlayer(c.Server.AbsoluteUri, id, asName, token);
            Settings.KeepPlayer(player);
            Say($"Joined the board at {BoardAddress.Show(c.Server)} as {asName}");
        }

        var answer = await c.Submit(player.Token, game.Replay, cancel).ConfigureAwait(false);
        var what = $"the game of score {game.Score.ToString(CultureInfo.InvariantCulture)} ({game.When.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture)})";
        if (answer.Ok)
        {
            Outbox.Remove(game.Id);
            var verified = answer.Json() is { } v ? SmallJsonFile.Long(v, "score") : null;
            Say(verified == null || verified == game.Score
                ? $"Sent {what} to the board"
                : $"Sent {what} to the board, which scored its replay {verified.Value.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        if (answer.Status == 401)
        {
            // The server no longer knows the token (a new database): join again, and the game goes after.
            Settings.ForgetPlayer();
            Say($"The board at {BoardAddress.Show(c.Server)} no longer knows this player; joining again");
            return TimeSpan.Zero;
        }
        if (answer.Retry)
        {
            Say($"Could not send {what} to the board ({answer.Why()}); trying again later");
            return answer.RetryAfter ?? TimeSpan.Zero;
        }
        // Any other refusal is the server's final word on this game: sending it again would change nothing.
        Outbox.Remove(game.Id);
        Say($"The board refused {what}: {answer.Why()}");
        return null;
    }

    private static string NewName() => "Player" + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);

    private static bool IsGenerated(string name) =>
        name.Length == 10 && name.StartsWith("Player", StringComparison.Ordinal) && name.AsSpan(6).IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>A line for the log, written on the game's thread.</summary>
    private void Say(string line) => Answer(() => log.Line(line));

    /// <summary>Stops the sender; the outbox stays on disk for the next start.</summary>
    public void Dispose()
    {
        // Not waited for: a save it makes is atomic, and a game it was sending is sent again at the next start.
        stop.Cancel();
        lock (clientGate) client?.Dispose();
    }
}

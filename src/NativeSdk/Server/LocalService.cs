/*
 * Each request runs as one Read or Change: under a lock the whole JSON file is loaded from the
 * cloud folder into a fresh ServiceData, a callback works on it, and Change writes the whole of it
 * back. Nothing is cached between calls, so a callback's data is good for that call only.
 * Arguments are checked and parsed before the file is touched, and events are raised after the
 * lock is released. Boards share one dictionary, kept apart by name prefixes, and missing boards
 * or activity entries come into being on first use.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using NativeSdk.Device;
using NativeSdk.Events;
using NativeSdk.Ui;

namespace NativeSdk.Server;

/// <summary>
/// The maker's service, kept beside the cloud store so every device that shares the folder shares it: own
/// values, leader boards, scores, achievements, the activity and redeem codes. Requests answer through their
/// events, with JSON texts.
/// </summary>
internal sealed class LocalService(DeviceProfile profile, SdkReceivers events, Func<string> playerId)
{
    private const string FileName = ".services.json";
    /// <summary>
    /// Has no prefix, so it cannot meet a "game:" or "platform:" board in the shared dictionary.
    /// </summary>
    private const string OwnBoard = "qv";

    /// <summary>
    /// Held over load, callback and write together; otherwise two threads could load the same state
    /// and the later write would drop the earlier change.
    /// </summary>
    private readonly object gate = new();
    private readonly PanelSlot listing = new();

    /// <summary>
    /// Asked anew at each use, so a changed id takes effect with the next request.
    /// </summary>
    private string Me => playerId();

    /// <summary>
    /// Merges into the player's stored values: fields named in the JSON are replaced, others stay,
    /// and a JSON null is stored as a null value.
    /// </summary>
    public void SetOwnValues(string? json)
    {
        var values = JsonObjectOf(json);
        Change(data =>
        {
            var own = data.OwnValues.TryGetValue(Me, out var existing) ? existing : data.OwnValues[Me] = [];
            foreach (var (field, value) in values)
            {
                // A JsonNode can have one parent only and these still belong to the parsed object,
                // so assigning them without a clone would throw.
                own[field] = value?.DeepClone();
            }
        });
    }

    /// <summary>Answers 77 with the fields asked for that have a value.</summary>
    public void GetOwnValues(string?[]? fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var answer = Read(data => Pick(data, Me, fields));
        events.Raise(EventCodes.UserInfoValues, answer.ToJsonString());
    }

    /// <summary>
    /// The newest score replaces the old one, even when lower. The country goes in with the same
    /// write because the local leader board filters by it.
    /// </summary>
    public void SetBoardScore(int score) => Change(data =>
    {
        Board(data, OwnBoard)[Me] = score;
        data.Countries[Me] = DeviceFacts.Country;
    });

    /// <summary>Answers a leader board as a JSON array of the best scores: user id, score, rank and the fields asked for.</summary>
    public void GetBoard(int code, string?[]? fields, int limit, string?[]? friends = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        var country = DeviceFacts.Country;
        var answer = Read(data =>
        {
            // The filter decides who is ranked, so ranks count within the country or the friends,
            // not over all players. The player is on the friends board even without a friends
            // list.
            var players = Board(data, OwnBoard).Where(p => code switch
            {
                EventCodes.LocalLeaderBoard => data.Countries.GetValueOrDefault(p.Key) == country,
                EventCodes.FriendsLeaderBoard => p.Key == Me || (friends ?? []).Contains(p.Key),
                _ => true,
            });
            return Ranked(players, limit, (entry, player) =>
            {
                foreach (var (field, value) in Pick(data, player, fields))
                {
                    entry[field] = value?.DeepClone();
                }
            });
        });
        events.Raise(code, answer.ToJsonString());
    }

    /// <summary>
    /// Keeps the latest score for each player and game, not the best.
    /// </summary>
    public void SubmitGameScore(string? game, int score)
    {
        ArgumentException.ThrowIfNullOrEmpty(game);
        Change(data => Board(data, "game:" + game)[Me] = score);
    }

    /// <summary>Answers 55 with a game's scores as a JSON array.</summary>
    public void GetGameScores(string? game)
    {
        ArgumentException.ThrowIfNullOrEmpty(game);
        events.Raise(EventCodes.ScoresSuccess, Read(data => Ranked(Board(data, "game:" + game), int.MaxValue)).ToJsonString());
    }

    /// <summary>Answers 55 with one player's score in a game, or 56 with the player's id when there is none.</summary>
    public void GetGameScoreOf(string? game, string? player)
    {
        ArgumentException.ThrowIfNullOrEmpty(game);
        ArgumentException.ThrowIfNullOrEmpty(player);
        // The cast to a nullable lets a stored score of 0 count as found; only a missing entry
        // gives null and the failure event.
        var score = Read(data => Board(data, "game:" + game).TryGetValue(player, out var s) ? s : (long?)null);
        if (score is { } found)
        {
            events.Raise(EventCodes.ScoresSuccess, new JsonObject { ["userid"] = player, ["score"] = found }.ToJsonString());
        }
        else
        {
            events.Raise(EventCodes.ScoresFailed, player);
        }
    }

    /// <summary>A platform leader board keeps each player's best score.</summary>
    public void SubmitPlatformScore(int score, string? board)
    {
        ArgumentException.ThrowIfNullOrEmpty(board);
        Change(data =>
        {
            var scores = Board(data, "platform:" + board);
            // With long.MinValue as the default a first score stands even when negative: -5 is
            // kept as -5, where a default of 0 would store 0. After that 3 replaces it, and a
            // later 1 leaves 3.
            scores[Me] = Math.Max(score, scores.GetValueOrDefault(Me, long.MinValue));
        });
    }

    /// <summary>Answers 69 with "1|" and the board as a JSON array, or "0|[]" when it is empty.</summary>
    public void GetPlatformScores(string? board, bool onlyMine)
    {
        ArgumentException.ThrowIfNullOrEmpty(board);
        var answer = Read(data => Ranked(Board(data, "platform:" + board).Where(p => !onlyMine || p.Key == Me), int.MaxValue));
        events.Raise(EventCodes.GameCenterScores, (answer.Count > 0 ? "1|" : "0|") + answer.ToJsonString());
    }

    /// <summary>
    /// Reporting the same identifier again adds no second entry.
    /// </summary>
    public void ReportAchievement(string? identifier)
    {
        ArgumentException.ThrowIfNullOrEmpty(identifier);
        Change(data =>
        {
            if (!data.Achievements.Contains(identifier))
            {
                data.Achievements.Add(identifier);
            }
        });
    }

    /// <summary>Shows a platform leader board, or every board with none named, as a panel.</summary>
    public void ShowBoard(string? board)
    {
        // Takes the five best of each board and cuts the prefix off, so "platform:jump" shows as
        // "jump". ShowList then keeps eight lines, so two full boards show five and three.
        var lines = Read(data => data.Scores
            .Where(b => b.Key.StartsWith("platform:", StringComparison.Ordinal) && (string.IsNullOrEmpty(board) || b.Key == "platform:" + board))
            .SelectMany(b => b.Value.OrderByDescending(p => p.Value).Take(5).Select(p => $"{b.Key["platform:".Length..]}: {p.Value} ({p.Key})"))
            .ToList());
        ShowList(string.IsNullOrEmpty(board) ? "Leader boards" : $"Leader board · {board}", lines);
    }

    public void ShowAchievements() => ShowList("Achievements", Read(data => data.Achievements.ToList()));

    /// <summary>
    /// Joining again replaces the joined data but keeps the entry's score, properties and claim.
    /// </summary>
    public void JoinActive(string? json)
    {
        var joined = JsonObjectOf(json);
        Change(data => Activity(data).Joined = joined);
        events.Raise(EventCodes.JoinActive, new JsonObject { ["joined"] = 1 }.ToJsonString());
    }

    /// <summary>
    /// The score replaces the earlier one; the game type is only handed back in the answer and not
    /// stored.
    /// </summary>
    public void UploadActiveScore(string? gameType, int score)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameType);
        var rank = Change(data =>
        {
            Activity(data).Score = score;
            // Only strictly higher scores of others count, so equal scores share a rank: with 90
            // and 70 stored for others, uploading 70 gives rank 2.
            return 1 + data.Activity.Count(a => a.Key != Me && a.Value.Score > score);
        });
        events.Raise(EventCodes.ActiveUploadScore, new JsonObject { ["gameType"] = gameType, ["score"] = score, ["rank"] = rank }.ToJsonString());
    }

    /// <summary>Answers 82 with this player's part: joined, score, rank, and the activity's start and end (this week, UTC).</summary>
    public void GetActiveTimeAndRank()
    {
        // Score and rank come from one load, so they agree with each other. A player without an
        // entry gets 0 for both, while real ranks begin at 1.
        var (joined, score, rank) = Read(data => data.Activity.TryGetValue(Me, out var mine)
            ? (true, mine.Score, 1 + data.Activity.Count(a => a.Key != Me && a.Value.Score > mine.Score))
            : (false, 0L, 0));
        // DayOfWeek is 0 on Sunday, so the week begins there: on a Wednesday three days are taken
        // off.
        var start = DateTimeOffset.UtcNow.Date.AddDays(-(int)DateTimeOffset.UtcNow.DayOfWeek);
        events.Raise(EventCodes.ActiveTimeAndRank, new JsonObject
        {
            ["joined"] = joined ? 1 : 0,
            ["score"] = score,
            ["rank"] = rank,
            ["start"] = new DateTimeOffset(start).ToUnixTimeSeconds(),
            ["end"] = new DateTimeOffset(start.AddDays(7)).ToUnixTimeSeconds(),
        }.ToJsonString());
    }

    /// <summary>Answers 81: a joined player claims once.</summary>
    public void ClaimReward()
    {
        // The test and the mark sit in one Change, so a second call finds the claim already marked
        // and answers 0.
        var claimed = Change(data =>
        {
            if (!data.Activity.TryGetValue(Me, out var mine) || mine.Claimed)
            {
                return false;
            }

            mine.Claimed = true;
            return true;
        });
        events.Raise(EventCodes.ClaimReward, new JsonObject { ["claimed"] = claimed ? 1 : 0 }.ToJsonString());
    }

    /// <summary>
    /// Merges like SetOwnValues: properties not named in the JSON keep their values.
    /// </summary>
    public void ModifyActiveProperty(string? json)
    {
        var properties = JsonObjectOf(json);
        Change(data =>
        {
            foreach (var (name, value) in properties)
            {
                Activity(data).Properties[name] = value?.DeepClone();
            }
        });
    }

    /// <summary>Answers 85; the desktop service issues no redeem codes, so none is valid.</summary>
    public void Redeem(string? redeemId)
    {
        ArgumentException.ThrowIfNullOrEmpty(redeemId);
        events.Raise(EventCodes.Redeem, new JsonObject { ["redeemid"] = redeemId, ["valid"] = 0 }.ToJsonString());
    }

    /// <summary>
    /// Refuses null, empty, unreadable and non-object texts such as "[1]" with an
    /// ArgumentException, so callers have a usable object before they open the data.
    /// </summary>
    private static JsonObject JsonObjectOf(string? json)
    {
        ArgumentException.ThrowIfNullOrEmpty(json);
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? throw new ArgumentException("The JSON text is not an object.", nameof(json));
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"The JSON text cannot be read: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>
    /// Adds an empty board when the name is new. Under Read that addition vanishes with the loaded
    /// copy; under Change it is saved.
    /// </summary>
    private static Dictionary<string, long> Board(ServiceData data, string name) =>
        data.Scores.TryGetValue(name, out var board) ? board : data.Scores[name] = [];

    /// <summary>
    /// Null names and fields without an entry are left out, while a field stored as null is
    /// returned as null. Values are cloned because they still belong to the stored object.
    /// </summary>
    private static JsonObject Pick(ServiceData data, string player, IEnumerable<string?> fields)
    {
        var picked = new JsonObject();
        if (data.OwnValues.TryGetValue(player, out var own))
        {
            foreach (var field in fields.OfType<string>().Where(own.ContainsKey))
            {
                picked[field] = own[field]?.DeepClone();
            }
        }

        return picked;
    }

    /// <summary>
    /// Ties are ordered by user id, which keeps the order the same between calls, and each still
    /// gets its own rank: c 90, a 70, b 70 become 1, 2, 3. The extra callback can add fields before
    /// the entry joins the array.
    /// </summary>
    private static JsonArray Ranked(IEnumerable<KeyValuePair<string, long>> scores, int limit, Action<JsonObject, string>? extra = null)
    {
        var ranked = new JsonArray();
        var rank = 0;
        foreach (var (player, score) in scores.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(limit))
        {
            var entry = new JsonObject { ["userid"] = player, ["score"] = score, ["rank"] = ++rank };
            extra?.Invoke(entry, player);
            ranked.Add(entry);
        }

        return ranked;
    }

    /// <summary>
    /// Creates the entry when missing. GetActiveTimeAndRank and ClaimReward take its presence as
    /// having joined, so use this only in changes.
    /// </summary>
    private ActivityEntry Activity(ServiceData data) =>
        data.Activity.TryGetValue(Me, out var mine) ? mine : data.Activity[Me] = new ActivityEntry();

    /// <summary>
    /// Boards and achievements share one slot, so a request is dropped while a list is up. The text
    /// is fixed when the panel opens and does not follow later changes.
    /// </summary>
    private void ShowList(string title, IReadOnlyList<string> lines)
    {
        if (!listing.TryClaim())
        {
            return;
        }

        var text = lines.Count == 0 ? "nothing yet" : string.Join("\n", lines.Take(8));
        var layout = PanelLayout.Centred(profile, "QVSDK " + title, title, 5, 0.86f, 0.6f) with { Status = _ => text };
        listing.Open(layout, profile.HasWindow, _ => { });
    }

    /// <summary>
    /// The callback gets a private copy that is not written back.
    /// </summary>
    private T Read<T>(Func<ServiceData, T> read)
    {
        lock (gate)
        {
            return read(Load());
        }
    }

    private void Change(Action<ServiceData> change) => Change(data =>
    {
        change(data);
        return 0;
    });

    /// <summary>
    /// When the callback throws, nothing is written and the file stays as it was. A failed write is
    /// only logged: the result is still returned, and the caller's event still goes out.
    /// </summary>
    private T Change<T>(Func<ServiceData, T> change)
    {
        lock (gate)
        {
            var data = Load();
            var result = change(data);
            var path = Path.Combine(profile.CloudFolder, FileName);
            try
            {
                SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"NativeSdk: the service's data cannot be written to {path} ({e.Message}); the change is lost.");
            }

            return result;
        }
    }

    // Read fresh every time: another device may share the folder.
    private ServiceData Load()
    {
        var path = Path.Combine(profile.CloudFolder, FileName);
        // Only damaged JSON falls back to empty data, which the next Change then writes over the
        // file. Other read errors pass to the caller, so Change stops before it could replace a
        // file it failed to read.
        try
        {
            return PlainFile.Exists(path) ? JsonSerializer.Deserialize<ServiceData>(File.ReadAllBytes(path)) ?? new ServiceData() : new ServiceData();
        }
        catch (JsonException e)
        {
            Log.Warning($"NativeSdk: {path} is damaged ({e.Message}); the service starts afresh.");
            return new ServiceData();
        }
    }
}

using System.Collections;
using System.Text.Json.Nodes;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Social;

/// <summary>
/// The signed-in player and his friends. Sign-in is the device grant: the game shows a code and
/// opens our sign-in page; once the player connected the game there, his record is read. An
/// existing account signing in for the first time on this device gets its backup restored; a new
/// one gets its profile, a first backup and the first-sign-in diamonds (once per device, with the
/// mark in the same group). While signed in every best score goes to the boards and the profile,
/// and the backup is written when the window loses focus, is minimized, or closes. Sign-out
/// forgets the tokens and the cached player; the progress stays on the device.
/// </summary>
public sealed class CoreUser : PersistentSingleton<CoreUser>, IScoreReport
{
    /// <summary>The account this device's progress was last tied to (restore happens once per account and device).</summary>
    public const string DeviceAccountKey = "cloud_account";

    readonly CoreUserServices services;
    CancellationTokenSource? signInCancel;

    public CoreUser(CoreUserServices services) => this.services = services;

    public UserEntry? user;
    public List<UserEntry> friendList = [];
    public bool loadedFriend;

    /// <summary>Told when the player is signed in (at once, before his record is read).</summary>
    public event Action? onLogged;

    /// <summary>Told when the friends list is complete.</summary>
    public event Action? onFriendLoaded;

    /// <summary>Told when restored progress should be shown again (song list, balance).</summary>
    public event Action? onReloadUI;

    /// <summary>Told whenever the sign-in state, the code shown or the friends change (screens redraw).</summary>
    public event Action? Changed;

    /// <summary>A sign-in is under way: the full-screen overlay shows, with <see cref="PendingCode"/> once there is one.</summary>
    public bool SigningIn { get; private set; }

    public DeviceCode? PendingCode { get; private set; }

    /// <summary>Friend edges as the server lists them (invites sent and received, friends, blocked).</summary>
    public IReadOnlyList<FriendEdge> Edges { get; private set; } = [];

    /// <summary>The record read finished (or failed): the step after it ran. Tests wait on it.</summary>
    public bool RecordSettled { get; private set; }

    public bool IsAvailable => services.Cloud.Session is not null && services.Cloud.status != CloudStatus.FAILED;

    CloudServices Cloud => services.Cloud;
    ProgressStore Progress => services.Progress;
    AtomicPreferenceStore Prefs => services.Progress.Prefs;
    AccountSession? Session => services.Cloud.Session;

    protected override void OnBecameInstance()
    {
        Kernel.Instances.Set<IScoreReport>(this);
        Kernel.ApplicationPause += OnApplicationPause;
        services.Achievements.SignInAvailable = Session is not null;
        if (Session is { } session)
        {
            session.SignedOut += () => Kernel.MainThread.Post(OnSignInRevoked);
        }
    }

    protected override void Start()
    {
        if (Session is { } session && session.Load() && session.Player is { } cached)
        {
            StartCoroutine(ResumeWhenReady(cached));
        }
    }

    IEnumerator ResumeWhenReady(SignedInPlayer cached)
    {
        yield return new WaitUntil(() => Cloud.status is CloudStatus.READY or CloudStatus.FAILED);
        if (!Cloud.IsReady)
        {
            yield break;
        }
        Cloud.Writes?.Kick();
        AuthenticationStep(cached);
        // The name may have changed on the server; a revoked sign-in ends here (SignedOut).
        var session = Session!;
        _ = Task.Run(async () =>
        {
            var (fresh, _) = await session.WhoAmIAsync(CancellationToken.None);
            if (fresh is not null)
            {
                Kernel.MainThread.Post(() =>
                {
                    if (user is { } u && u.auId == fresh.AuId && u.name != fresh.Name)
                    {
                        u.name = fresh.Name;
                        Changed?.Invoke();
                    }
                });
            }
        });
    }

    // Sign-in

    /// <summary>Starts the sign-in: asks for a code, opens the page, waits for the player there.</summary>
    public void SocialLogin()
    {
        if (SigningIn || user is not null)
        {
            return;
        }
        if (Session is not { } session || !Cloud.IsReady)
        {
            services.ShowMessage(services.Text("SIGN_IN_UNAVAILABLE"));
            return;
        }
        SigningIn = true;
        PendingCode = null;
        RecordSettled = false;
        Changed?.Invoke();
        var cancel = signInCancel = new CancellationTokenSource();
        var post = Kernel.MainThread.Post;
        _ = Task.Run(async () =>
        {
            try
            {
                var (code, problem) = await session.SignIn.StartAsync(cancel.Token);
                if (code is null)
                {
                    post(() => SignInFailed(problem));
                    return;
                }
                post(() =>
                {
                    PendingCode = code;
                    services.Urls.Open(code.VerificationUrl);
                    Changed?.Invoke();
                });
                var (tokens, pollProblem) = await session.SignIn.PollAsync(code, cancel.Token);
                if (tokens is null)
                {
                    post(() => SignInFailed(pollProblem));
                    return;
                }
                var (player, whoProblem) = await session.BeginAsync(tokens, cancel.Token);
                post(() =>
                {
                    if (player is null)
                    {
                        SignInFailed(whoProblem);
                        return;
                    }
                    PendingCode = null;
                    Cloud.Writes?.KeepOnly(player.AuId);
                    Cloud.Writes?.Kick();
                    AuthenticationStep(player);
                });
            }
            catch (OperationCanceledException)
            {
                post(() => SignInFailed(AccountProblem.None));
            }
        });
    }

    /// <summary>Opens the sign-in page again (the player closed the browser tab).</summary>
    public void OpenSignInPage()
    {
        if (PendingCode is { } code)
        {
            services.Urls.Open(code.VerificationUrl);
        }
    }

    public void CancelSignIn() => signInCancel?.Cancel();

    void SignInFailed(AccountProblem problem)
    {
        SigningIn = false;
        PendingCode = null;
        RecordSettled = true;
        Changed?.Invoke();
        if (MessageKey(problem) is { } key)
        {
            services.ShowMessage(services.Text(key));
        }
    }

    /// <summary>The text key of a failure the player is told about (none for his own cancel).</summary>
    public static string? MessageKey(AccountProblem problem) => problem switch
    {
        AccountProblem.None => null,
        AccountProblem.Denied => "SIGN_IN_DENIED",
        AccountProblem.Expired => "SIGN_IN_EXPIRED",
        AccountProblem.Unreachable => "SIGN_IN_UNREACHABLE",
        AccountProblem.SignedOut => "SIGN_IN_REVOKED",
        _ => "SIGN_IN_BAD_ANSWER",
    };

    /// <summary>The step once the server said who signed in (a fresh sign-in, or a stored one at start).</summary>
    void AuthenticationStep(SignedInPlayer player)
    {
        if (user is not null)
        {
            return;
        }
        user = new UserEntry(player.AuId, player.Name, player.FbId, player.PhotoUrl);
        if (Prefs.GetInt(PrefKeys.LoginBonus, 0) == 1 && Prefs.GetString(DeviceAccountKey, "") == player.AuId)
        {
            RecordSettled = true;
            SigningIn = false;
            StartCoroutine(SaveProfileWhenCatalogReady());
            RequestFriends();
        }
        else
        {
            ReadRecord(player.AuId);
        }
        onLogged?.Invoke();
        Changed?.Invoke();
    }

    /// <summary>The first sign-in of this account on this device: restore an existing account, or set up a new one.</summary>
    void ReadRecord(string auId)
    {
        Cloud.GetValues(UsersPath(auId), null, (record, problem) =>
        {
            if (user?.auId != auId)
            {
                return;
            }
            RecordSettled = true;
            if (record is null)
            {
                Log.Error("the player's record could not be read: " + problem);
                user = null;
                SigningIn = false;
                Changed?.Invoke();
                services.ShowMessage(services.Text("CANT_LOAD_USER"));
                return;
            }
            if (record.Value is JsonObject)
            {
                Log.Info("login: existing user");
                Analytics.AnalyticHelper.Of(Kernel)?.FacebookLogin(newUser: false);
                user.Bind(record);
                RestoreGameData();
                Prefs.Atomically(() =>
                {
                    Prefs.SetInt(PrefKeys.LoginBonus, 1);
                    Prefs.SetString(DeviceAccountKey, auId);
                });
                onReloadUI?.Invoke();
            }
            else
            {
                Log.Info("login: new user");
                Analytics.AnalyticHelper.Of(Kernel)?.FacebookLogin(newUser: true);
                StartCoroutine(SaveProfileWhenCatalogReady());
                user.createdDate = UserEntry.DateText(services.Clock.GetLocalNow().DateTime);
                // The reward and its mark together: a device pays it once, whatever accounts follow.
                var reward = Prefs.GetInt(PrefKeys.LoginBonus, 0) == 1 ? 0 : Math.Max(0, services.LoginReward());
                Progress.Wallet.Credit(reward, Income_Type.ACHIEVEMENT, () =>
                {
                    Prefs.SetInt(PrefKeys.LoginBonus, 1);
                    Prefs.SetString(DeviceAccountKey, auId);
                });
                services.Achievements.UpdateAllStatuses(forceChange: true);
                Backup();
            }
            RequestFriends();
            Changed?.Invoke();
        });
    }

    void OnSignInRevoked()
    {
        if (user is null && !SigningIn)
        {
            return;
        }
        ForgetUser();
        services.ShowMessage(services.Text("SIGN_IN_REVOKED"));
    }

    /// <summary>Signs out: what waits to be written goes first (a little while), then the tokens and the cached player are forgotten.</summary>
    public void SignOut()
    {
        if (Session is not { } session)
        {
            return;
        }
        var writes = Cloud.Writes;
        ForgetUser();
        _ = Task.Run(async () =>
        {
            if (writes is not null)
            {
                await writes.DrainAsync(TimeSpan.FromSeconds(3));
            }
            await session.SignOutAsync(CancellationToken.None);
        });
    }

    void ForgetUser()
    {
        CancelSignIn();
        user = null;
        friendList = [];
        Edges = [];
        loadedFriend = false;
        SigningIn = false;
        PendingCode = null;
        Changed?.Invoke();
    }

    // Records

    static string UsersPath(string auId) => "Users/" + auId;

    IEnumerator SaveProfileWhenCatalogReady()
    {
        yield return new WaitUntil(() => Progress.Catalog.SongList.Count > 0 || user is null);
        if (user is not null)
        {
            user.scores = CurrentScores();
            SaveProfiles();
        }
    }

    /// <summary>The best score of every open official song above 0, by board, with their sum under "Total".</summary>
    Dictionary<string, int> CurrentScores()
    {
        var scores = new Dictionary<string, int>(StringComparer.Ordinal);
        long total = 0;
        foreach (var song in Progress.Catalog.SongList.Values)
        {
            if (song.path is not { } path || Progress.GetSongType(path, song.type) != SONGTYPE.OPEN)
            {
                continue;
            }
            var best = Progress.GetBestScore(path);
            if (best > 0)
            {
                scores[UserEntry.SongToBoardId(path)] = best;
                total += best;
            }
        }
        scores[PrefKeys.Total] = (int)Math.Min(total, int.MaxValue);
        return scores;
    }

    /// <summary>
    /// Name, friend code and link and the score map, in one update. The boards themselves take
    /// a best only with its run's token (<see cref="Leaderboards"/>), never from the tree.
    /// </summary>
    public void SaveProfiles()
    {
        if (user is not { auId.Length: > 0 } u)
        {
            return;
        }
        var update = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [$"Users/{u.auId}/name"] = u.name,
        };
        if (u.fbId.Length > 0)
        {
            update[$"Users/{u.auId}/fbId"] = u.fbId;
            update[$"Links/{u.fbId}"] = u.auId;
        }
        update[$"Users/{u.auId}/score"] = new Dictionary<string, int>(u.scores);
        Cloud.UpdateValues(u.auId, update);
    }

    public void SaveScores(string boardId, int score, int total)
    {
        if (user is not { auId.Length: > 0 } u)
        {
            return;
        }
        u.scores[boardId] = score;
        u.scores[PrefKeys.Total] = total;
        Cloud.UpdateValues(u.auId, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [$"Users/{u.auId}/score/{boardId}"] = score,
            [$"Users/{u.auId}/score/{PrefKeys.Total}"] = total,
            [$"Users/{u.auId}/level"] = Progress.GetGameLevel(),
        });
        RankFriends(boardId);
        RankFriends(PrefKeys.Total);
    }

    /// <summary>Writes the progress backup with the language, level, date and version (and the creation date once).</summary>
    public void Backup()
    {
        if (user is not { auId.Length: > 0 } u)
        {
            return;
        }
        var update = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [$"Users/{u.auId}/gameData"] = new GameDataBackup(Progress, services.Achievements).Make(u.scores),
            [$"Users/{u.auId}/lang"] = services.Language(),
            [$"Users/{u.auId}/level"] = Progress.GetGameLevel(),
            [$"Users/{u.auId}/lastDate"] = UserEntry.DateText(services.Clock.GetLocalNow().DateTime),
            [$"Users/{u.auId}/version"] = services.AppVersion,
        };
        if (u.createdDate.Length > 0)
        {
            update[$"Users/{u.auId}/createdDate"] = u.createdDate;
            u.createdDate = "";
        }
        Cloud.UpdateValues(u.auId, update);
    }

    public void RestoreGameData()
    {
        if (user is { } u)
        {
            new GameDataBackup(Progress, services.Achievements).Restore(u.gameData, u.scores);
        }
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && user is not null)
        {
            Prefs.Save();
            Backup();
        }
    }

    protected override void OnDestroy()
    {
        if (IsInstance)
        {
            Kernel.ApplicationPause -= OnApplicationPause;
            // At exit the backup is stored in the queue; it leaves now or at the next start.
            Backup();
            signInCancel?.Cancel();
        }
        base.OnDestroy();
    }

    // Scores

    /// <summary>A new best (an equal score counts) is stored; an official song's also moves the total and, signed in, the cloud.</summary>
    public void ReportScore(int score, string songID)
    {
        var prev = Progress.GetBestScore(songID);
        if (score < prev)
        {
            return;
        }
        var total = 0;
        var official = Progress.Catalog.SongList.ContainsKey(songID);
        Prefs.Atomically(() =>
        {
            Progress.SetBestScore(score, songID);
            if (official)
            {
                total = (int)Math.Clamp((long)Progress.GetBestScore(PrefKeys.Total) + score - prev, 0, int.MaxValue);
                Prefs.SetInt(PrefKeys.BestScore(PrefKeys.Total), total);
            }
        });
        if (official && user is not null)
        {
            SaveScores(UserEntry.SongToBoardId(songID), score, total);
        }
    }

    // Friends

    /// <summary>Asks the server for the friend edges, then reads the accepted friends' public records.</summary>
    public void RequestFriends()
    {
        if (Session is not { } session || user is null)
        {
            CompleteFriends();
            return;
        }
        var auId = user.auId;
        _ = Task.Run(async () =>
        {
            var answer = await session.SendAsync(HttpMethod.Get, "/friends", null, CancellationToken.None);
            var edges = answer.Ok ? FriendEdge.List(answer.Body) : null;
            Kernel.MainThread.Post(() =>
            {
                if (user?.auId != auId)
                {
                    return;
                }
                if (edges is null)
                {
                    Log.Error("friends: " + answer.Problem);
                    CompleteFriends();
                    return;
                }
                SetEdges(edges);
                ReloadFriends(true);
            });
        });
    }

    void SetEdges(IReadOnlyList<FriendEdge> edges)
    {
        Edges = edges;
        var known = friendList.ToDictionary(f => f.auId, StringComparer.Ordinal);
        friendList = [.. edges.Where(e => e.State == FriendState.Friends).Select(e =>
            known.TryGetValue(e.AuId, out var old) ? old : new UserEntry(e.AuId, e.Name, e.FbId, e.PhotoUrl(Session!.Http.Server))) ];
        Changed?.Invoke();
    }

    /// <summary>Reads every friend's record again (without force only once the list was complete).</summary>
    public void ReloadFriends(bool force)
    {
        if (!force && !loadedFriend)
        {
            return;
        }
        var friends = friendList;
        if (friends.Count == 0)
        {
            CompleteFriends();
            return;
        }
        var replies = 0;
        foreach (var friend in friends)
        {
            Cloud.GetValues(UsersPath(friend.auId), null, (record, _) =>
            {
                friend.Bind(record);
                if (++replies == friends.Count)
                {
                    CompleteFriends();
                }
            });
        }
    }

    void CompleteFriends()
    {
        SigningIn = false;
        loadedFriend = true;
        onFriendLoaded?.Invoke();
        Changed?.Invoke();
    }

    /// <summary>The player (with a score on the board) and every friend with one, best first, each ranked from 1.</summary>
    public List<UserEntry> GetFriendList(string boardId)
    {
        var list = friendList.Where(f => f.scores.ContainsKey(boardId)).ToList();
        if (user is { } u && u.scores.ContainsKey(boardId))
        {
            list.Add(u);
        }
        list.Sort((a, b) => b.scores[boardId].CompareTo(a.scores[boardId]));
        for (var i = 0; i < list.Count; i++)
        {
            list[i].ranks[boardId] = i + 1;
        }
        return list;
    }

    void RankFriends(string boardId) => GetFriendList(boardId);

    public long GetMyRank(string boardId)
    {
        if (user is not { } u)
        {
            return 0;
        }
        if (!u.ranks.ContainsKey(boardId))
        {
            GetFriendList(boardId);
        }
        return u.GetMyRank(boardId);
    }

    /// <summary>Adds a friend by code or name, or answers an invite; the list comes back, or a message says why not.</summary>
    public void Friend(string action, string codeOrName, Action<bool>? done = null)
    {
        if (Session is not { } session || user is null)
        {
            done?.Invoke(false);
            return;
        }
        var text = codeOrName.Trim();
        // An invite names a friend code or a player name; the server tries the code first.
        var body = action == "invite" ? new JsonObject { ["code"] = text, ["name"] = text } : new JsonObject { ["code"] = text };
        var auId = user.auId;
        _ = Task.Run(async () =>
        {
            var answer = await session.SendAsync(HttpMethod.Post, "/friends/" + action, body, CancellationToken.None);
            var edges = answer.Ok ? FriendEdge.List(answer.Body) : null;
            Kernel.MainThread.Post(() =>
            {
                if (user?.auId != auId)
                {
                    return;
                }
                if (edges is null)
                {
                    services.ShowMessage(services.Text(answer.Error switch
                    {
                        "not_found" => "FRIEND_NOT_FOUND",
                        "ambiguous" => "FRIEND_AMBIGUOUS",
                        "yourself" => "FRIEND_YOURSELF",
                        _ => MessageKey(answer.Problem == AccountProblem.Refused ? AccountProblem.BadAnswer : answer.Problem) ?? "SIGN_IN_BAD_ANSWER",
                    }));
                    done?.Invoke(false);
                    return;
                }
                SetEdges(edges);
                ReloadFriends(true);
                done?.Invoke(true);
            });
        });
    }
}

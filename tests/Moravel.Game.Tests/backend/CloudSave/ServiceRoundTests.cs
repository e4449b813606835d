using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.CloudSave;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Backend.CloudSave;

/// <summary>One game window's backend client on its own engine (its own stored settings, like its own data folder), talking to the real service.</summary>
internal sealed class ServiceClient : ICloudSaveHost
{
    public ServiceClient(LocalService service, string deviceId, string? localJson = null)
    {
        Host = new HeadlessHost();
        Host.Engine.Settings.SetString(PlayFabController.DeviceIdSetting, deviceId);
        if (localJson != null) SaveGameUtil.SaveLocalSavegame(Host.Engine.Settings, localJson, false);
        Service = service;
        NewLaunch();
    }

    public HeadlessHost Host { get; }
    public LocalService Service { get; }
    public PlayFabController PlayFab { get; private set; } = null!;
    public List<(bool Destroy, bool Home)> Restarts { get; } = new();
    public List<string?> Conflicts { get; } = new();
    public bool GameContinued => true;

    /// <summary>What a restart of the window does to the backend client: a new one, logged in again by device.</summary>
    public void NewLaunch()
    {
        PlayFabController.Singleton.Clear();
        PlayFab?.SceneObject.Destroy();
        PlayFab = Host.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        PlayFab.Backend = new HttpGameBackend(Service.Address, Host.Engine.Dispatcher.Post);
        PlayFab.CloudHost = this;
        PlayFab.Setup();
    }

    public string LocalSave => SaveGameUtil.GetLocalSavegame(Host.Engine.Settings);

    public string KeptCopy => CloudSaveBackup.Read(Host.Engine.Settings);

    /// <summary>The device login with its first cloud round, waited for.</summary>
    public void Login()
    {
        PlayFab.LoginReturningUserNative();
        Assert.True(RunUntil(() => PlayFab.uid.Length > 0 && !PlayFab.isSaving), "the device login did not finish");
    }

    /// <summary>The game saved: the save goes to the local copy and waits for the cloud.</summary>
    public void Saves(string json)
    {
        SaveGameUtil.SaveLocalSavegame(Host.Engine.Settings, json, false);
        PlayFab.latestSaveGame = json;
    }

    /// <summary>One cloud round, waited for (an adoption ends in a restart with the round still marked in flight).</summary>
    public void CloudRound()
    {
        var restarts = Restarts.Count;
        PlayFab.WriteSaveGameWithMergeConflictCheck();
        Assert.True(RunUntil(() => !PlayFab.isSaving || Restarts.Count > restarts), "the cloud round did not finish");
    }

    /// <summary>Runs a call with a callback and waits for its answer.</summary>
    public T Await<T>(Action<Action<T>> call)
    {
        var answered = false;
        T result = default!;
        call(value =>
        {
            result = value;
            answered = true;
        });
        Assert.True(RunUntil(() => answered), "no answer from the service");
        return result;
    }

    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !condition())
        {
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void OnPlayFabSaveResult(bool success, string? error, bool mergeConflict, string? conflictedSaveGame)
    {
        if (mergeConflict) Conflicts.Add(conflictedSaveGame);
    }

    public void RestartGame(bool destroySingletons, bool returnToDefaultMode) => Restarts.Add((destroySingletons, returnToDefaultMode));
    public void ContinueToGame() { }
    public void ShowConnectionError(Action retry) => throw new InvalidOperationException("The service answered with an error.");

    public static string SaveAt(int level, int coins) =>
        "{\"gameController\":{\"lastSaveDate\":\"2026-06-01\"},\"progressController\":{\"level\":" + level + "},\"walletController\":{\"currencies\":[{\"id\":0,\"balance\":" + coins + "},{\"id\":1,\"balance\":5}]}}";
}

/// <summary>The account calls and the cloud round of real clients against the real local service in this process.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class ServiceRoundTests
{
    private static string MailFolder(LocalService service) => Path.Combine(service.DataDir, "mail-outbox");

    private static int Mails(LocalService service) => Directory.Exists(MailFolder(service)) ? Directory.GetFiles(MailFolder(service)).Length : 0;

    [Fact]
    public async Task Sign_up_then_login_elsewhere_refuses_wrong_details_mails_only_known_addresses_and_moves_the_device_onto_the_account()
    {
        await using var service = await LocalService.StartAsync();
        var first = new ServiceClient(service, "window-a");
        first.Login();
        first.Saves(ServiceClient.SaveAt(12, 4000));
        first.CloudRound();
        var signUp = first.Await<(bool, PlayFabErrorCode)>(done => first.PlayFab.RegisterWithEmail("rook@example.com", "secret-123", (ok, code) => done((ok, code))));
        Assert.Equal((true, PlayFabErrorCode.Success), signUp);

        var second = new ServiceClient(service, "window-b", ServiceClient.SaveAt(2, 10));
        second.Login();
        Assert.NotEqual(first.PlayFab.uid, second.PlayFab.uid);
        foreach (var (mail, password) in new[] { ("rook@example.com", "wrong-pass"), ("nobody@example.com", "secret-123") })
        {
            var refused = second.Await<(bool, PlayFabErrorCode)>(done => second.PlayFab.LoginWithEmail(mail, password, (ok, code) => done((ok, code))));
            Assert.Equal((false, PlayFabErrorCode.InvalidEmailOrPassword), refused);
        }
        Assert.True(second.Await<bool>(done => second.PlayFab.SendAccountRecoveryMail("nobody@example.com", done)));
        Assert.Equal(0, Mails(service));
        Assert.True(second.Await<bool>(done => second.PlayFab.SendAccountRecoveryMail("rook@example.com", done)));
        Assert.Equal(1, Mails(service));

        var login = second.Await<(bool, PlayFabErrorCode)>(done => second.PlayFab.LoginWithEmail("rook@example.com", "secret-123", (ok, code) => done((ok, code))));
        Assert.Equal((true, PlayFabErrorCode.Success), login);
        Assert.True(second.RunUntil(() => second.Restarts.Count > 0));
        Assert.Equal((true, true), second.Restarts.Single());
        Assert.Equal(ServiceClient.SaveAt(12, 4000), second.LocalSave);
        Assert.Equal(ServiceClient.SaveAt(2, 10), second.KeptCopy);

        second.NewLaunch();
        second.Login();
        Assert.Equal(first.PlayFab.uid, second.PlayFab.uid);
    }

    [Fact]
    public async Task A_taken_name_says_so_and_a_removed_account_is_gone_with_its_sessions()
    {
        await using var service = await LocalService.StartAsync();
        var first = new ServiceClient(service, "window-a");
        first.Login();
        var second = new ServiceClient(service, "window-b");
        second.Login();
        Assert.Equal((true, ""), first.Await<(bool, string)>(done => first.PlayFab.UpdatePlayerName("Rook", (ok, text) => done((ok, text)))));
        var taken = second.Await<(bool, string)>(done => second.PlayFab.UpdatePlayerName("ROOK", (ok, text) => done((ok, text))));
        Assert.Equal((false, Moravel.Game.Core.Localization.ScriptLocalization.Account.NameErrorNotAvailable), taken);

        Assert.True(first.Await<bool>(done => first.PlayFab.RegisterWithEmail("rook@example.com", "secret-123", (ok, _) => done(ok))));
        Assert.True(first.Await<bool>(first.PlayFab.ResetCurrentAccount));
        // The account and its name are gone: the name is free again and its e-mail login no longer works.
        Assert.True(second.Await<(bool, string)>(done => second.PlayFab.UpdatePlayerName("Rook", (ok, text) => done((ok, text)))).Item1);
        var gone = second.Await<(bool, PlayFabErrorCode)>(done => second.PlayFab.LoginWithEmail("rook@example.com", "secret-123", (ok, code) => done((ok, code))));
        Assert.Equal((false, PlayFabErrorCode.InvalidEmailOrPassword), gone);
    }

    [Fact]
    public async Task Two_windows_on_one_account_hand_their_progress_to_each_other_and_ask_when_they_cannot_tell()
    {
        await using var service = await LocalService.StartAsync();
        var a = new ServiceClient(service, "window-a");
        a.Login();
        a.Saves(ServiceClient.SaveAt(3, 100));
        a.CloudRound();
        Assert.True(a.Await<bool>(done => a.PlayFab.RegisterWithEmail("pair@example.com", "secret-123", (ok, _) => done(ok))));
        var b = new ServiceClient(service, "window-b");
        b.Login();
        Assert.True(b.Await<bool>(done => b.PlayFab.LoginWithEmail("pair@example.com", "secret-123", (ok, _) => done(ok))));
        Assert.True(b.RunUntil(() => b.Restarts.Count > 0));
        b.NewLaunch();
        b.Login();
        Assert.Equal(ServiceClient.SaveAt(3, 100), b.LocalSave);

        // B plays on; its round uploads, and A's next round adopts B's progress and restarts into it.
        b.Saves(ServiceClient.SaveAt(5, 700));
        b.CloudRound();
        a.Saves(ServiceClient.SaveAt(3, 120));
        a.CloudRound();
        Assert.Equal((true, false), a.Restarts.Single());
        Assert.Equal(ServiceClient.SaveAt(5, 700), a.LocalSave);
        Assert.Equal(ServiceClient.SaveAt(3, 120), a.KeptCopy);
        a.NewLaunch();
        a.Login();

        // A writes a hundred times while B is away: too far apart to trust, so B's round reports a conflict and uploads nothing.
        for (var i = 0; i < 100; i++)
        {
            a.Saves(ServiceClient.SaveAt(6, 800 + i));
            a.CloudRound();
        }
        b.Saves(ServiceClient.SaveAt(5, 900));
        b.CloudRound();
        var cloud = Assert.Single(b.Conflicts);
        Assert.Equal(ServiceClient.SaveAt(6, 899), CompressUtil.DecompressString(cloud!));

        // B keeps its own copy; A's next round takes it over and keeps what it replaces.
        b.PlayFab.ResolveConflict(ServiceClient.SaveAt(5, 900), false);
        Assert.True(b.RunUntil(() => b.PlayFab.autoSaveEnabled));
        a.Saves(ServiceClient.SaveAt(6, 999));
        a.CloudRound();
        Assert.Equal(ServiceClient.SaveAt(5, 900), a.LocalSave);
        Assert.Equal(ServiceClient.SaveAt(6, 999), a.KeptCopy);
    }
}

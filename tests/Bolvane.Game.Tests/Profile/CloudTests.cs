/*
 * Runs the Cloud component inside a small test world and checks sign-in, the start of advertising,
 * the removal of a second copy, and the kill and death record that survives between runs. Most
 * tests take a world from World, which installs both keys, then call Start, which adds the
 * component, hands it a games service and steps one frame so that its startup has run before the
 * asserts. Two recorder classes replace the outside services and list their calls in order. Tests
 * that span two runs share a preference file in a temporary folder.
 */
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;
using Bolvane.Game.Core;
using Bolvane.Game.Profile;
using Bolvane.Game.Settings;
using Bolvane.Game.Tests.Support;

namespace Bolvane.Game.Tests.Profile;

public sealed class CloudTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder. The worlds
    /// are disposed inside the test body, before Dispose deletes the folder under their preference
    /// files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("bolvane-cloud-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static GameSettings Keys => new() { RecordTextKey = MatchRig.RecordTextKey, SecureValueKey = MatchRig.SecureValueKey };

    private static Cloud Start(TestWorld t, IGamesService? games = null)
    {
        var cloud = new GameObject(t.World, "Cloud").AddComponent<Cloud>();
        // The service has to be in place before the frame below, because the component's startup
        // already signs in and loads the save through it.
        cloud.games = games ?? new LocalGamesService(t.World);
        t.Frames(1);
        return cloud;
    }

    private TestWorld World(string? prefsFile = null)
    {
        var t = new TestWorld();
        // The store is swapped before a Cloud exists, since startup reads the saved record from
        // it. Two worlds given the same file name model two runs of the game; without a name the
        // world keeps the store it was built with.
        if (prefsFile is not null) t.World.Preferences = new PreferenceStore(Path.Combine(folder, prefsFile), t.World.Log);
        Keys.Install(t.World);
        return t;
    }

    [Fact]
    public void Start_signs_the_local_profile_in_and_its_name_is_the_stored_nickname()
    {
        using var t = World();
        Preferences.SetPlayerName(t.World, "Dana");

        var cloud = Start(t);

        var info = t.Lines(LogLevel.Info).ToList();
        Assert.Contains("Cloud::Start: no advertising service here: banners and interstitials are off", info);
        var login = info.IndexOf("Cloud.ShowGpgsLogin");
        // IndexOf gives -1 for a missing line, so this is checked before login + 1 and login + 2
        // are used. Those offsets require the three sign-in lines to follow each other directly.
        Assert.True(login >= 0);
        Assert.Equal("LocalGamesService::Authenticate: signed in the local profile (level 2)", info[login + 1]);
        Assert.Equal("Dana logged to the games service", info[login + 2]);
        Assert.Equal("Dana", cloud.SignedInName);
        Assert.Same(cloud, Cloud.Of(t.World));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_signed_in_name_wins_over_the_stored_one()
    {
        using var t = World();
        Preferences.SetPlayerName(t.World, "Stored");
        var games = new RecordingGames { UserName = "FromService" };

        Start(t, games);

        // The service's name takes precedence when the name is read, but it is not written to the
        // preferences: the stored key still holds the old value.
        Assert.Equal("FromService", Preferences.GetPlayerName(t.World));
        Assert.Equal("Stored", t.World.Preferences.GetString(Preferences.playerKey));
    }

    [Fact]
    public void A_service_already_signed_in_is_not_set_up_again_and_says_so()
    {
        using var t = World();
        var games = new RecordingGames { IsAuthenticated = true };

        var cloud = Start(t, games);
        cloud.ShowGpgsLogin(1);

        // The first error comes from the startup frame and the second from the explicit call. Both
        // paths stop before reaching the service, so its call list stays empty and the usual login
        // line is not logged.
        Assert.Equal(["Cloud.Start: the local user is already authenticated", "Cloud.ShowGpgsLogin: the local user is already authenticated"], t.Lines(LogLevel.Error));
        Assert.Empty(games.Calls);
        Assert.DoesNotContain("Cloud.ShowGpgsLogin", t.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Sign_in_asks_at_level_one_for_zero(int asked, int used)
    {
        using var t = World();
        // Sign-in is made to fail so that the service stays signed out; otherwise the explicit
        // call below would be refused as already authenticated.
        var games = new RecordingGames { Signs = false };
        var cloud = Start(t, games);
        // Startup itself asks at level 2. Its calls are cleared afterwards so that the last assert
        // sees just the explicit request: 0 is raised to 1, while 1 and 2 pass unchanged.
        Assert.Equal(["Activate(True)", "Authenticate(2)"], games.Calls);
        games.Calls.Clear();

        cloud.ShowGpgsLogin(asked);

        Assert.Equal([$"Authenticate({used})"], games.Calls);
    }

    [Fact]
    public void The_advertising_services_start_with_the_game_identifier_and_the_browser_shows_interstitials()
    {
        using var t = new TestWorld();
        new GameSettings { BannerId = "1234567" }.Install(t.World);
        var ads = new RecordingAds();
        var cloud = new GameObject(t.World, "Cloud").AddComponent<Cloud>();
        // One recorder plays both roles, so a single list shows the order across the two services.
        // Both fields are set before the frame because startup initialises them.
        cloud.banner = ads;
        cloud.interstitial = ads;
        t.Frames(1);

        cloud.ShowInterstitial();

        Assert.Equal(["Banner.Initialise(1234567)", "Interstitial.Initialise", "Interstitial.Show"], ads.Calls);
        Assert.DoesNotContain(t.Lines(LogLevel.Info), l => l.StartsWith("Cloud::Start: no advertising", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_copy_removes_itself()
    {
        using var t = World();
        var first = Start(t);

        var second = Start(t);

        // The second Start also steps a frame, in which the newer copy finds the first one
        // registered and destroys itself. Cloud.Of must go on returning the first.
        Assert.Same(first, Cloud.Of(t.World));
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Without_a_key_kills_and_deaths_are_not_kept_and_adding_changes_nothing()
    {
        using var t = new TestWorld();
        // The record key is set but the secure-value key is not, so no Statistics object is made.
        // AddKill and AddDeath must accept that null and write nothing under the save's key.
        new GameSettings { RecordTextKey = MatchRig.RecordTextKey }.Install(t.World);
        var cloud = Start(t);

        cloud.AddKill();
        cloud.AddDeath();

        Assert.Null(cloud.Statistics);
        Assert.False(t.World.Preferences.HasKey(LocalGamesService.SavePrefix + Cloud.SaveName));
        Assert.Contains(t.Lines(LogLevel.Info), l => l.StartsWith("Cloud::LoadSave: no secure-value key is set", StringComparison.Ordinal));
    }

    [Fact]
    public void Kills_and_deaths_are_kept_in_the_preference_file_and_read_again_by_the_next_run()
    {
        using (var first = World("prefs.json"))
        {
            var cloud = Start(first);
            Assert.Equal((0, 0), (cloud.Statistics!.kills.Get(), cloud.Statistics.deaths.Get()));
            for (var i = 0; i < 3; i++) cloud.AddKill();
            cloud.AddDeath();
        }
        // Written at each change: the file already holds them without a save at exit.
        var text = File.ReadAllText(Path.Combine(folder, "prefs.json"));
        Assert.Contains(LocalGamesService.SavePrefix + Cloud.SaveName, text, StringComparison.Ordinal);

        // A new store on the same file has nothing in memory from the first run, so the 3 kills
        // and 1 death below can come only from disk.
        using var second = World("prefs.json");
        var again = Start(second);

        Assert.Equal((3, 1), (again.Statistics!.kills.Get(), again.Statistics.deaths.Get()));
        Assert.Contains("Cloud::LoadSave: 3 kills and 1 deaths so far", second.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_saved_game_from_another_secure_value_key_starts_a_new_record_with_a_warning()
    {
        using (var first = World("prefs.json"))
        {
            var cloud = Start(first);
            cloud.AddKill();
        }
        using var t = new TestWorld();
        // The file and the record key stay the same and just the secure-value key changes. The
        // outer record therefore still opens while the numbers inside it do not decrypt, which
        // gives a warning here and not the error of a damaged record.
        t.World.Preferences = new PreferenceStore(Path.Combine(folder, "prefs.json"), t.World.Log);
        (Keys with { SecureValueKey = "another0key0of0thirty0two0chars0" }).Install(t.World);

        var again = Start(t);

        Assert.Equal(0, again.Statistics!.kills.Get());
        Assert.Equal("Cloud::LoadSave: the saved statistics do not decrypt with this key: a new record starts", Assert.Single(t.Lines(LogLevel.Warning)));
        // Counting from 0 to 1 shows that the replacement record is usable under the new key and
        // is not a leftover of the old one.
        again.AddKill();
        Assert.Equal(1, again.Statistics.kills.Get());
    }

    [Fact]
    public void A_damaged_saved_game_starts_a_new_record_with_the_error()
    {
        using var t = World();
        // The text is valid base64, so it gets past that step and is refused by
        // SaveData.FromByteArray. That logs the one error and returns null, and Cloud then starts
        // from a zero record.
        t.World.Preferences.SetString(LocalGamesService.SavePrefix + Cloud.SaveName, Convert.ToBase64String("garbage!"u8.ToArray()));

        var cloud = Start(t);

        Assert.Equal((0, 0), (cloud.Statistics!.kills.Get(), cloud.Statistics.deaths.Get()));
        Assert.StartsWith("FromByteArray", Assert.Single(t.Lines(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_peer_counts_its_own_players_kills_of_enemies_and_its_deaths()
    {
        using var rig = new MatchRig(clients: 1, roundTime: 600, mapTime: 6000, frameTime: 0.1f);
        // ToList creates the components at once. A lazy query would create none until it was read,
        // and would add new ones on each later enumeration.
        var clouds = rig.Peers.Select(p =>
        {
            var cloud = new GameObject(p.World, "Cloud").AddComponent<Cloud>();
            cloud.games = new LocalGamesService(p.World);
            return cloud;
        }).ToList();
        var host = rig.Join("h");
        // The server's copy: teams and lives are set there.
        rig.Join("c", rig.Clients[0]);
        var client = MatchRig.Player(rig.Host, "c");
        var mate = rig.AddBot("m");
        var enemies = new[] { rig.AddBot("x"), rig.AddBot("y"), rig.AddBot("z") };
        foreach (var (p, team) in new[] { (host, Team.Counter), (mate, Team.Counter), (client, Team.Terro) }.Concat(enemies.Select(e => (e, Team.Terro))))
        {
            p.SetTeam(team, team == Team.Counter ? ModelType.CTB : ModelType.TEB);
            p.Reset(true, false, true);
        }
        rig.Step(3);
        var manager = rig.HostManager;

        manager.SendRpcHit(host.NetId, enemies[0].NetId, 150);
        manager.SendRpcHit(host.NetId, client.NetId, 150);
        manager.SendRpcHit(host.NetId, mate.NetId, 150);
        manager.SendRpcHit(enemies[1].NetId, host.NetId, 150);
        rig.Step(4);

        // The host hits x and the client, both of the other team, for 2 kills; the hit on its team
        // mate adds none, and y's hit gives it 1 death. The client has 0 kills and 1 death from
        // the host's hit. Each peer's Cloud thus counts for its own player, although both peers
        // see the same hits.
        Assert.Equal((2, 1), (clouds[0].Statistics!.kills.Get(), clouds[0].Statistics!.deaths.Get()));
        Assert.Equal((0, 1), (clouds[1].Statistics!.kills.Get(), clouds[1].Statistics!.deaths.Get()));
    }

    private sealed class RecordingGames : IGamesService
    {
        public List<string> Calls { get; } = [];

        public bool IsAuthenticated { get; set; }

        public bool Signs { get; init; } = true;

        public string UserName { get; init; } = "";

        public void Activate(bool debugLogging) => Calls.Add($"Activate({debugLogging})");

        public void Authenticate(int interactivity, Action<bool> done)
        {
            Calls.Add($"Authenticate({interactivity})");
            // The state is set before the callback runs, so a callback that reads IsAuthenticated
            // sees the result. The callback runs before Authenticate returns, so sign-in needs no
            // further frame.
            IsAuthenticated = Signs;
            done(Signs);
        }

        /// <summary>
        /// Null stands for no save yet, and WriteSave reports success but drops the data, so
        /// nothing carries over through this recorder.
        /// </summary>
        public byte[]? ReadSave(string name) => null;

        public bool WriteSave(string name, byte[] data) => true;
    }

    private sealed class RecordingAds : IBannerService, IInterstitialService
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Turns true with the first recorded call, so either Initialise is enough to make it
        /// ready.
        /// </summary>
        public bool IsReady => Calls.Count > 0;

        public void Initialise(string gameId) => Calls.Add($"Banner.Initialise({gameId})");

        void IInterstitialService.Initialise() => Calls.Add("Interstitial.Initialise");

        public void Show() => Calls.Add("Interstitial.Show");

        public void Show(string placement) => Calls.Add($"Banner.Show({placement})");

        public void Hide() => Calls.Add("Banner.Hide");
    }
}
